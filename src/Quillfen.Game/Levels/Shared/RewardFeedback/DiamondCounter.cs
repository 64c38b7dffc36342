using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Engine.Effects;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>
/// The diamond chip the flying diamonds land in: it shows the balance before a pay at once, counts up by the pay
/// once the diamonds arrive, and gives a little bounce when it is done. Driven by <see cref="Tick"/> on real time.
/// </summary>
public sealed class DiamondCounter
{
    public float delayBeforeRewardAnimation = 2.1f;
    public float durationTotalDiamondsAnimation = 0.7f;
    public const float BounceSeconds = 0.25f;

    private int _from, _to;
    private float _clock = -1f;

    public DiamondCounter(Widget chip, NumberText text, Widget icon)
    {
        Chip = chip;
        Text = text;
        Icon = icon;
    }

    public Widget Chip { get; }
    public NumberText Text { get; }
    /// <summary>Where the diamonds fly to.</summary>
    public Widget Icon { get; }
    public int Shown => (int)Text.Value;
    public bool IsCounting => _clock >= 0f;

    /// <summary>A chip in the top-right corner of <paramref name="parent"/>.</summary>
    public static DiamondCounter Build(Widget parent, Vector2 topRight)
    {
        var chip = parent.Add(new Panel("DiamondCounter")
        {
            Color = UiTheme.Surface, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 42f,
            OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth, ShadowColor = UiTheme.Shadow,
        });
        chip.RaycastTarget = false;
        chip.Place(new Vector2(1f, 0f), topRight, new Vector2(250f, 84f), new Vector2(1f, 0f));
        var icon = chip.Add(new Image("DiamondIcon") { Texture = ParticleSprites.Get(ParticleSprite.Diamond), Color = DiamondColor });
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        var text = chip.Add(new NumberText("DiamondCount") { FontSize = 46f, Color = UiTheme.Text, AlignH = TextAlignH.Right, Value = 0 });
        text.Place(new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(160f, 60f), new Vector2(1f, 0.5f));
        return new DiamondCounter(chip, text, icon);
    }

    public static readonly Color DiamondColor = Color.FromHex("#7FD6F4");

    /// <summary>Shows <paramref name="total"/> now and counts up by <paramref name="reward"/> after the delay; a newer call replaces a count not finished.</summary>
    public void SetDiamondsAnimation(int totalDiamonds, int rewardDiamonds)
    {
        // A count still running lands first, so the newer one starts from a balance that was really shown.
        _from = totalDiamonds;
        _to = totalDiamonds + Math.Max(0, rewardDiamonds);
        Text.Value = _from;
        _clock = rewardDiamonds > 0 ? 0f : -1f;
    }

    public void Show(int total)
    {
        _clock = -1f;
        Text.Value = total;
        Chip.Scale = Vector2.One;
    }

    public void Tick(float dt)
    {
        if (_clock < 0f) return;
        _clock += dt;
        var t = (_clock - delayBeforeRewardAnimation) / Math.Max(1e-3f, durationTotalDiamondsAnimation);
        if (t <= 0f) return;
        Text.Value = _from + (int)MathF.Round((_to - _from) * Math.Min(1f, t));
        var bounce = (_clock - delayBeforeRewardAnimation - durationTotalDiamondsAnimation) / BounceSeconds;
        Chip.Scale = bounce is > 0f and < 1f ? new Vector2(1f + 0.12f * MathF.Sin(bounce * MathF.PI)) : Vector2.One;
        if (bounce >= 1f) _clock = -1f;
    }
}
