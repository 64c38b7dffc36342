using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Input;

/// <summary>
/// A floating on-screen stick. A press anywhere in <see cref="Area"/> puts the stick's base there; dragging gives
/// <see cref="Direction"/> (x right, y up, length at most 1), zero inside the dead zone and full at
/// <see cref="Radius"/> pixels. Releasing, or the pointer leaving the window, gives zero until the next press.
/// With no press, the arrow keys and WASD give the same direction. Positions are window pixels (the mouse is
/// touch 0). While pressed it draws its base and knob as a screen layer.
/// </summary>
public sealed class OnScreenStick : Component, IScreenDrawable
{
    private int _frame = -1;
    private Vector2 _direction;
    private Vector2 _knobOffset;
    private bool _registered;

    /// <summary>Pixels from the base to the knob at full deflection.</summary>
    public float Radius { get; set; } = 80f;
    /// <summary>Fraction of the radius that reads as no input.</summary>
    public float DeadZone { get; set; } = 0.15f;
    /// <summary>Where a press may start (window pixels); null is the whole window.</summary>
    public Rendering.RectF? Area { get; set; }
    public bool KeyboardEnabled { get; set; } = true;
    public bool Visible { get; set; } = true;
    public int SortOrder { get; set; } = 800;
    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.25f);
    public Color RingColor { get; set; } = new(1f, 1f, 1f, 0.6f);
    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.85f);

    public bool IsPressed { get; private set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 Origin { get; private set; }
    public Vector2 KnobPosition => Origin + _knobOffset;

    public Vector2 Direction
    {
        get
        {
            Refresh();
            return _direction;
        }
    }

    public bool HasInput => Direction != Vector2.Zero;

    protected override void OnEnable()
    {
        _frame = -1;
        if (_registered) return;
        Host.Rendering.AddScreen(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        _direction = Vector2.Zero;
        _knobOffset = Vector2.Zero;
        if (!_registered) return;
        Host.Rendering.RemoveScreen(this);
        _registered = false;
    }

    // Read every frame, so a press is never missed on a frame nobody asked for the direction.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (!IsActiveAndEnabled) { _direction = Vector2.Zero; return; }
        // Between frames a read belongs to the frame that just ended, not to the next one.
        var frame = Time.InFrame ? Time.FrameCount : Time.FrameCount - 1;
        if (frame == _frame) return;
        _frame = frame;
        var input = Host.Input;
        var pos = input.MousePosition;
        var size = input.ScreenSize;
        var inWindow = pos.X >= 0f && pos.Y >= 0f && pos.X <= size.X && pos.Y <= size.Y;

        if (IsPressed && (!input.GetMouseButton(0) || !inWindow))
        {
            IsPressed = false;
            _knobOffset = Vector2.Zero;
        }
        else if (!IsPressed && input.GetMouseButtonDown(0) && inWindow && (Area is not { } area || area.Contains(pos)))
        {
            IsPressed = true;
            Origin = pos;
        }

        if (IsPressed)
        {
            var off = pos - Origin;
            var radius = MathF.Max(Radius, 1e-3f);
            var len = off.Length();
            _knobOffset = len > radius ? off * (radius / len) : off;
            // Screen y runs down; the stick's y runs up.
            _direction = Shape(new Vector2(off.X, -off.Y) / radius);
            return;
        }
        _direction = KeyboardEnabled ? Keys(input) : Vector2.Zero;
    }

    private Vector2 Shape(Vector2 v)
    {
        var mag = v.Length();
        var dz = Math.Clamp(DeadZone, 0f, 0.99f);
        if (mag <= dz || mag < 1e-6f) return Vector2.Zero;
        // Past the dead zone the length starts again from 0, so there is no jump at its edge.
        var scaled = (MathF.Min(mag, 1f) - dz) / (1f - dz);
        return v / mag * scaled;
    }

    private static Vector2 Keys(InputSystem input)
    {
        var x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        var y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return x != 0f && y != 0f ? Vector2.Normalize(v) : v;
    }

    public void Draw(IRenderer renderer)
    {
        if (!Visible || !IsPressed) return;
        renderer.DrawCircle(Origin, Radius, BaseColor);
        renderer.DrawRing(Origin, Radius - 3f, Radius, 0f, 360f, RingColor);
        renderer.DrawCircle(KnobPosition, Radius * 0.42f, KnobColor);
    }
}
