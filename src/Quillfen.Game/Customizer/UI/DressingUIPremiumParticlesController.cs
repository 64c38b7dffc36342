using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>The sparkles a premium card throws when it is bought.</summary>
public sealed class DressingUIPremiumParticlesController : Component
{
    public SparkleBurst? onClickParticles;

    public void EmitOnClickParticles() => onClickParticles?.Emit();
}

/// <summary>
/// A burst of soft sparkles flying out from the middle and fading, drawn in the UI. Fixed arrays, so a burst
/// allocates nothing while it plays.
/// </summary>
public sealed class SparkleBurst : Widget
{
    private const int Count = 14;
    private const float Lifetime = 0.7f;
    private readonly Vector2[] _dir = new Vector2[Count];
    private readonly float[] _speed = new float[Count];
    private float _age = Lifetime;

    public SparkleBurst(string name = "Sparkles") : base(name)
    {
        Stretch();
        for (var i = 0; i < Count; i++)
        {
            // Even angles with a fixed wobble: the same burst every time, never a clump.
            var a = i * MathF.Tau / Count + 0.35f * MathF.Sin(i * 2.7f);
            _dir[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _speed[i] = 0.7f + 0.3f * (0.5f + 0.5f * MathF.Sin(i * 1.9f));
        }
    }

    public Color Tint { get; set; } = UiTheme.Accent;
    public bool IsPlaying => _age < Lifetime;

    public void Emit() => _age = 0f;

    protected override void OnUpdate(float deltaTime)
    {
        if (_age < Lifetime) _age += deltaTime;
    }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        if (_age >= Lifetime) return;
        var t = _age / Lifetime;
        var reach = MathF.Min(a.Rect.Width, a.Rect.Height) * 0.6f;
        var ease = 1f - (1f - t) * (1f - t);
        var size = 12f * a.PixelsPerUnit * (1f - t * 0.6f);
        for (var i = 0; i < Count; i++)
        {
            var p = a.Rect.Center + _dir[i] * reach * ease * _speed[i];
            var c = (i % 3 == 0 ? Color.White : Tint).WithAlpha((1f - t) * a.Alpha);
            a.Renderer.DrawCircle(p, size * _speed[i], c);
        }
    }
}
