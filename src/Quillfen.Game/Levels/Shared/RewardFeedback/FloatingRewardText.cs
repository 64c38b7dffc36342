using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>
/// The pay of one move rising over the play: "+12" with a diamond and the streak's "x3" beside it (none for ×1).
/// It rises for <see cref="RiseSeconds"/> and fades; <see cref="CurrentPosition"/> is where it is now, which is
/// where the diamonds burst out of a moment after it appears.
/// </summary>
public sealed class FloatingRewardText
{
    public const float RiseSeconds = 1.1f;
    public float rise = 170f;

    private float _clock = -1f;
    private Vector2 _start;

    public FloatingRewardText(Widget container, NumberText reward, NumberText multiplier)
    {
        Container = container;
        RewardText = reward;
        MultiplierText = multiplier;
        Container.Visible = false;
    }

    public Widget Container { get; }
    public NumberText RewardText { get; }
    public NumberText MultiplierText { get; }
    public bool IsShowing => _clock >= 0f;

    /// <summary>The rising text's centre in canvas units.</summary>
    public Vector2 CurrentPosition => Container.Rect.Center;

    /// <summary>Built under <paramref name="overlay"/>, a full-canvas widget, rising from <paramref name="start"/> (canvas units).</summary>
    public static FloatingRewardText Build(Widget overlay, Vector2 start)
    {
        var box = overlay.Add(new Widget("FloatingReward"));
        box.Place(Vector2.Zero, start, new Vector2(420f, 110f), new Vector2(0.5f, 0.5f));
        var pill = box.Add(new Panel("FloatingRewardPill")
        {
            Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 55f,
            OutlineColor = Engine.Rendering.Color.White, OutlineThickness = 5f, ShadowColor = UiTheme.Shadow,
        });
        pill.RaycastTarget = false;
        pill.Stretch();
        var icon = box.Add(new Image("FloatingDiamond") { Texture = ParticleSprites.Get(ParticleSprite.Diamond), Color = DiamondCounter.DiamondColor });
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(-150f, 0f), new Vector2(76f, 76f), new Vector2(0.5f, 0.5f));
        var reward = box.Add(new NumberText("FloatingRewardDiamonds") { Prefix = "+", FontSize = 84f, Color = UiTheme.TextOnColor, AlignH = TextAlignH.Left });
        reward.Place(new Vector2(0.5f, 0.5f), new Vector2(-104f, 0f), new Vector2(200f, 100f), new Vector2(0f, 0.5f));
        var mult = box.Add(new NumberText("FloatingDiamondMultiplier") { Prefix = "x", FontSize = 64f, Color = UiTheme.Accent, AlignH = TextAlignH.Left });
        mult.Place(new Vector2(0.5f, 0.5f), new Vector2(90f, 4f), new Vector2(130f, 90f), new Vector2(0f, 0.5f));
        var text = new FloatingRewardText(box, reward, mult) { _start = start };
        return text;
    }

    public void Show(int rewardDiamonds, int multiplier)
    {
        RewardText.Value = rewardDiamonds;
        MultiplierText.Value = multiplier;
        MultiplierText.ShowsText = RewardFeedbackRules.ShowsMultiplier(multiplier);
        _clock = 0f;
        Container.Visible = true;
        Container.BringToFront();
        Apply(0f);
    }

    public void Hide()
    {
        _clock = -1f;
        Container.Visible = false;
    }

    public void Tick(float dt)
    {
        if (_clock < 0f) return;
        _clock += dt;
        var t = _clock / RiseSeconds;
        if (t >= 1f)
        {
            Hide();
            return;
        }
        Apply(t);
    }

    private void Apply(float t)
    {
        // Quick out, then easing to a stop near the top, fading in its last third.
        var up = 1f - (1f - t) * (1f - t) * (1f - t);
        Container.AnchoredPosition = _start - new Vector2(0f, rise * up);
        Container.Alpha = t < 0.66f ? 1f : Math.Max(0f, (1f - t) / 0.34f);
        Container.Scale = new Vector2(t < 0.12f ? 0.7f + 0.3f * (t / 0.12f) * 1.1f : 1f);
    }
}
