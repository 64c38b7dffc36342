using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Economy.Rewards;

/// <summary>One sector of the multiplier wheel: <see cref="angle"/> is its upper edge, in degrees of the arrow's rotation.</summary>
public sealed record WheelFortuneSector(float angle, int bonusMultiplier, Label? sectorText, Color debugDrawColor);

/// <summary>
/// The arrow over the multiplier sectors. It swings back and forth on a looping tween while the win screen waits
/// for the player, stops where it is when the player commits, and tells which sector it points at.
/// </summary>
public sealed class WheelFortuneController : Component
{
    public RewardedViewModelSO viewModel = null!;
    /// <summary>Ascending by <see cref="WheelFortuneSector.angle"/>.</summary>
    public List<WheelFortuneSector> wheelFortuneSectors = [];
    public Tween? arrowWheelFortuneAnimation;
    public WheelArrow arrowWheelFortune = null!;
    /// <summary>Degrees either side of straight up that the arrow swings through.</summary>
    public float swingDegrees = 72f;
    /// <summary>Seconds from one side to the other.</summary>
    public float swingSeconds = 0.85f;


    /// <summary>Raised each frame the arrow moved; the win screen follows the sector under it.</summary>
    public event Action? ArrowMoved;

    protected override void Awake()
    {
        foreach (var sector in wheelFortuneSectors)
            if (sector.sectorText != null) sector.sectorText.Text = "x" + sector.bonusMultiplier;
        arrowWheelFortune.Rotation = swingDegrees;
        arrowWheelFortuneAnimation = Host.Tweens.To(() => arrowWheelFortune.Rotation, SetArrow, -swingDegrees, swingSeconds, this)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(realTime: true);
        arrowWheelFortuneAnimation.Pause();
    }

    protected override void OnEnable() => viewModel.viewModelUIState.Bind(this, OnCompleteScreenStateChane);


    protected override void OnDestroy() => arrowWheelFortuneAnimation?.Kill();

    public void OnCompleteScreenStateChane(RewardedViewModelUIState s)
    {
        if (s.isFortuneWheelAnimationEnable is { } run) SetWheelFortuneAnimation(run);
    }

    /// <summary>Swings the arrow (true) or stops it where it is (false).</summary>
    public void SetWheelFortuneAnimation(bool isEnabled)
    {
        if (isEnabled) arrowWheelFortuneAnimation?.Play();
        else arrowWheelFortuneAnimation?.Pause();
    }

    public bool IsSwinging => arrowWheelFortuneAnimation is { IsPlaying: true };

    /// <summary>The multiplier of the first sector whose upper edge reaches the arrow's rotation; 1 when none does.</summary>
    public int GetBonusMultiplier() => GetBonusMultiplier(wheelFortuneSectors, arrowWheelFortune.EulerAngle);

    public static int GetBonusMultiplier(IReadOnlyList<WheelFortuneSector> sectors, float eulerAngle)
    {
        for (var i = 0; i < sectors.Count; i++)
            if (sectors[i].angle >= eulerAngle) return sectors[i].bonusMultiplier;
        return 1;
    }

    private void SetArrow(float degrees)
    {
        arrowWheelFortune.Rotation = degrees;
        ArrowMoved?.Invoke();
    }
}

/// <summary>
/// The wheel drawn in code: a half-disc of coloured sectors with a rim, and the arrow on its hub. Rotation is in
/// degrees, 0 pointing straight up and positive turning anticlockwise, as the arrow's transform would report it.
/// </summary>
public sealed class WheelArrow : Widget
{
    /// <summary>One coloured arc of the face, from <see cref="From"/> to <see cref="To"/> degrees (signed, anticlockwise).</summary>
    public readonly record struct Arc(float From, float To, Color Color);

    private readonly Arc[] _arcs;

    public WheelArrow(string name, Arc[] arcs) : base(name) => _arcs = arcs;

    /// <summary>The arrow's rotation as tweened: signed degrees.</summary>
    public float Rotation { get; set; }

    /// <summary>The rotation as an engine reports an Euler angle: in [0, 360).</summary>
    public float EulerAngle
    {
        get
        {
            var a = Rotation % 360f;
            return a < 0f ? a + 360f : a;
        }
    }

    /// <summary>Where on the face the label of a rotation goes, relative to the hub, at a share of the radius.</summary>
    public static Vector2 Direction(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var g = a.Renderer;
        var k = a.PixelsPerUnit;
        var (hub, radius) = Hub(a);

        // Soft shadow and rim behind the face.
        g.DrawRing(hub + new Vector2(0f, 12f * k), 0f, radius + 14f * k, -180f, 0f, a.Faded(UiTheme.Shadow));
        g.DrawRing(hub, 0f, radius + 14f * k, -180f, 0f, a.Faded(UiTheme.Surface));
        foreach (var arc in _arcs)
            g.DrawRing(hub, radius * 0.3f, radius, ScreenAngle(arc.To), ScreenAngle(arc.From), a.Faded(arc.Color));
        // Thin white spokes between the sectors.
        foreach (var arc in _arcs)
        {
            var d = Direction(arc.From);
            g.DrawLine(hub + d * radius * 0.3f, hub + d * radius, 5f * k, a.Faded(Color.White.WithAlpha(0.85f)));
        }
        g.DrawRing(hub, radius, radius + 10f * k, -180f, 0f, a.Faded(UiTheme.AccentDeep));
        g.DrawRing(hub, radius * 0.26f, radius * 0.31f, -180f, 0f, a.Faded(Color.White.WithAlpha(0.9f)));
    }

    // Over the sector labels, which are children.
    protected override void OnDrawOver(in WidgetDrawArgs a)
    {
        var g = a.Renderer;
        var (hub, radius) = Hub(a);
        var k = a.PixelsPerUnit;
        // The arrow: a tapered needle with a rounded tip, over a jewel hub.
        var dir = Direction(Rotation);
        var tip = hub + dir * radius * 1.02f;
        var needle = a.Faded(UiTheme.Text);
        g.DrawLine(hub, hub + dir * radius * 0.72f, 26f * k, needle);
        g.DrawLine(hub + dir * radius * 0.6f, tip, 13f * k, needle);
        g.DrawCircle(tip, 6.5f * k, needle);
        g.DrawCircle(hub, 42f * k, a.Faded(UiTheme.PrimaryDeep));
        g.DrawCircle(hub, 30f * k, a.Faded(UiTheme.Primary));
        g.DrawCircle(hub - new Vector2(9f, 9f) * k, 9f * k, a.Faded(Color.White.WithAlpha(0.7f)));
    }

    private static (Vector2 Hub, float Radius) Hub(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var k = a.PixelsPerUnit;
        return (new Vector2(r.X + r.Width * 0.5f, r.Bottom - 40f * k), Math.Min(r.Width * 0.5f, r.Height - 40f * k));
    }

    // Our rotation (0 up, anticlockwise) to the renderer's (0 right, clockwise).
    private static float ScreenAngle(float degrees) => -90f - degrees;
}
