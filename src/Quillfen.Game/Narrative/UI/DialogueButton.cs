using Quillfen.Game.UI;
using Quillfen.Game.Levels.Narrative;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Narrative.UI;

/// <summary>An image that takes its hover and press tint from a button, so any of a button's looks can be its target graphic.</summary>
public sealed class ButtonGraphic : Image
{
    public ButtonGraphic(string name) : base(name) => RaycastTarget = false;

    /// <summary>The button whose state tints this image; null draws it untinted.</summary>
    public Button? source;

    protected override Color CurrentTint(bool interactable)
    {
        var b = source;
        if (b == null) return Color.White;
        return !interactable ? b.DisabledTint : b.IsPressed && b.IsHovered ? b.PressedTint : b.IsHovered ? b.HoverTint : b.NormalTint;
    }
}

/// <summary>
/// One choice of the response menu. It shows an ordinary look, or for a premium choice a video look (play icon,
/// gold) or a premium-currency look (diamond and price). An ordinary tap takes the choice; a premium tap asks the
/// purchase side and the choice is taken only when that side approves it. The button hears approvals only while
/// it shows a response, so an approval that arrives after its menu closed does nothing.
/// </summary>
public sealed class DialogueButton : Widget
{
    public const string PREMIUM_NODE_FIELD = "IsPremium";
    public const string PremiumChoiceInitEvent = "GUI:premChoiceInit:Level";
    public const string PremiumInitiatedLine = "Premium button initiated";
    private static readonly Color PremiumTextColor = Color.FromHex("#6E3F0C");

    // The response-button parts: the clickable button (its label is the choice text) and the panel it reports to.
    public readonly Button button;
    public NarrativeUIPanel? target;

    public HapticsManager? hapticsManager;
    public readonly Widget commonButtonLayout;
    public readonly Widget premiumButtonLayout;
    public readonly Widget premiumButtonLayoutDiamonds;
    public readonly ButtonGraphic commonButtonImage;
    public readonly ButtonGraphic premiumButtonImage;
    public readonly Label commonButtonText;
    public readonly Label premiumButtonText;
    public readonly Label priceText;
    public readonly Label numberText;
    public DialogueViewModelSO? dialogueViewModel;
    public readonly UiSparkles premiumChoiceMadeParticles;
    public readonly UiSparkles premiumChoiceBackgroundParticles;
    public readonly UiSparkles premiumSpendParticles;
    public NarrativeViewModelSO? ViewModel;
    public AnalyticsViewModel? analyticsViewModel;
    public Logger? log;

    /// <summary>Premium-currency mode of the purchase side; until it exists, premium choices are paid by video.</summary>
    public Func<bool> IsPremiumCurrencyMode = static () => false;

    /// <summary>Tells the purchase side a premium item is on screen (it shows the diamonds counter).</summary>
    public Action<bool> OnPremiumItemShown = static _ => { };

    public bool isPremiumNode;
    private DialogueResponse? currentResponse;
    private readonly Action<int> _onApproved;
    private readonly Image _numberBadge;
    private bool _listening;
    private bool _awaitingApproval;

    /// <summary>This button's response is being taken: raised just before the conversation moves on.</summary>
    public event Action<DialogueButton>? ResponseTaken;

    public DialogueButton(string name, Vector2 size) : base(name)
    {
        _onApproved = HandlePremiumChoice;
        SizeDelta = size;
        Visible = false;
        var radius = size.Y * 0.5f;

        button = Add(new Button(name + "Button", "") { Color = Color.Clear, CornerRadius = radius, PressedScale = 0.95f });
        button.Stretch();
        button.Clicked += OnClick;

        commonButtonLayout = button.Insert(0, new Widget("CommonLayout"));
        commonButtonLayout.Stretch();
        commonButtonImage = commonButtonLayout.Add(new ButtonGraphic("CommonImage")
        {
            Color = UiTheme.Surface, GradientBottom = UiTheme.SurfaceTint, CornerRadius = radius,
            OutlineColor = UiTheme.Primary.WithAlpha(0.55f), OutlineThickness = 4f, ShadowColor = UiTheme.Shadow,
        });
        commonButtonImage.Stretch();

        // Both premium looks sit on the gold card; each adds its own badge.
        premiumButtonImage = button.Insert(1, new ButtonGraphic("PremiumImage")
        {
            Color = Color.FromHex("#FFE08A"), GradientBottom = Color.FromHex("#F2A93B"), CornerRadius = radius,
            OutlineColor = Color.FromHex("#FFF4C9"), OutlineThickness = 4f, ShadowColor = new Color(0.55f, 0.32f, 0.05f, 0.30f),
        });
        premiumButtonImage.Stretch();
        premiumChoiceBackgroundParticles = button.Insert(2, new UiSparkles("PremiumBackgroundParticles", Color.FromHex("#FFF8DC").WithAlpha(0.8f), 7));
        premiumChoiceBackgroundParticles.Stretch(30f, 10f, 30f, 10f);

        premiumButtonLayout = button.Insert(3, new Widget("PremiumLayout"));
        premiumButtonLayout.Stretch();
        var play = premiumButtonLayout.Add(new Image("PlayBadge") { Color = Color.White.WithAlpha(0.95f), CornerRadius = size.Y * 0.3f, RaycastTarget = false });
        play.Place(new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Vector2(1f, 0.5f));
        play.Add(new UiIcon("Play", UiIconKind.Play, Color.FromHex("#E8922A"))).Stretch(size.Y * 0.14f, size.Y * 0.14f, size.Y * 0.11f, size.Y * 0.14f);

        premiumButtonLayoutDiamonds = button.Insert(4, new Widget("PremiumDiamondsLayout"));
        premiumButtonLayoutDiamonds.Stretch();
        var pill = premiumButtonLayoutDiamonds.Add(new Image("PricePill") { Color = UiTheme.Surface, OutlineColor = UiTheme.GemColor, OutlineThickness = 4f, CornerRadius = size.Y * 0.3f, RaycastTarget = false });
        pill.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(200f, size.Y * 0.6f), new Vector2(1f, 0.5f));
        // The choice is paid in premium gems, so its price wears the gem's colour, as the balance does.
        pill.Add(new UiIcon("Gem", UiIconKind.Diamond, UiTheme.GemColor))
            .Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(50f, 50f), new Vector2(0f, 0.5f));
        priceText = pill.Add(new Label("Price", "") { FontSize = 44f, Color = UiTheme.Text, WordWrap = false, AlignH = TextAlignH.Center });
        priceText.Stretch(72f, 0f, 14f, 0f);
        premiumSpendParticles = premiumButtonLayoutDiamonds.Add(new UiSparkles("PremiumSpendParticles", UiTheme.GemColor, 8));
        premiumSpendParticles.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(200f, size.Y * 0.9f), new Vector2(1f, 0.5f));

        var badge = _numberBadge = button.Add(new Image("NumberBadge") { Color = UiTheme.Primary.WithAlpha(0.16f), CornerRadius = 30f, RaycastTarget = false });
        badge.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        numberText = badge.Add(new Label("Number", "") { FontSize = 34f, Color = UiTheme.PrimaryDeep, WordWrap = false });
        numberText.Stretch();

        commonButtonText = button.Label;
        commonButtonText.FontSize = 44f;
        commonButtonText.MinFontSize = 28f;
        commonButtonText.WordWrap = true;
        commonButtonText.AutoShrink = true;
        commonButtonText.Color = UiTheme.Text;
        commonButtonText.Stretch(108f, 10f, 108f, 10f);
        commonButtonText.BringToFront();
        premiumButtonText = button.Add(new Label("PremiumText", "")
        {
            FontSize = 44f, MinFontSize = 28f, WordWrap = true, AutoShrink = true, Color = PremiumTextColor, AlignH = TextAlignH.Left,
        });
        premiumButtonText.Stretch(118f, 10f, 240f, 10f);

        premiumChoiceMadeParticles = Add(new UiSparkles("PremiumChoiceMadeParticles", Color.FromHex("#FFE9A8"), 18, burst: true));
        premiumChoiceMadeParticles.Stretch();

        ShowLayouts(premium: false, currencyMode: false);
    }

    /// <summary>
    /// The response shown. Giving one shows the button, makes it hear approvals and picks its look; null hides it,
    /// stops it hearing approvals and tells the purchase side no premium item is shown.
    /// </summary>
    public DialogueResponse? response
    {
        get => currentResponse;
        set
        {
            currentResponse = value;
            _awaitingApproval = false;
            if (value == null)
            {
                StopListening();
                Visible = false;
                return;
            }
            Visible = true;
            StartListening();
            button.Text = value.Text;
            HandlePremiumButtonState();
        }
    }

    /// <summary>The number key that picks this choice; the badge shows its digit.</summary>
    public void SetNumber(int index)
    {
        var digit = index + 1;
        button.Hotkey = digit <= 9 ? Key.D1 + index : Key.None;
        numberText.Text = digit <= 9 ? ((char)('0' + digit)).ToString() : "";
        _numberBadge.Visible = digit <= 9;
    }

    /// <summary>A player tap is waiting for the purchase side's answer.</summary>
    public bool IsAwaitingApproval => _awaitingApproval;

    public void HandlePremiumButtonState()
    {
        if (currentResponse is not { } r) return;
        var removed = dialogueViewModel?.shouldRemovePremiumChoice.Value == true;
        isPremiumNode = !removed && r.Destination.GetField(PREMIUM_NODE_FIELD).AsBool();
        var currencyMode = isPremiumNode && IsPremiumCurrencyMode();
        ShowLayouts(isPremiumNode, currencyMode);
        premiumButtonText.Text = commonButtonText.Text;

        if (isPremiumNode) analyticsViewModel?.SendDesignEventWithLevelNumber(PremiumChoiceInitEvent);
        if (!isPremiumNode)
        {
            premiumChoiceBackgroundParticles.Stop();
            return;
        }
        premiumChoiceBackgroundParticles.Play();
        OnPremiumItemShown(true);
        log?.Log(PremiumInitiatedLine);
    }

    /// <summary>Which look is up: one place for the layouts, the target graphic, the texts and the spend sparkles.</summary>
    private void ShowLayouts(bool premium, bool currencyMode)
    {
        commonButtonLayout.Visible = !premium;
        premiumButtonLayout.Visible = premium && !currencyMode;
        premiumButtonLayoutDiamonds.Visible = premium && currencyMode;
        premiumButtonImage.Visible = premium;
        commonButtonImage.source = premium ? null : button;
        premiumButtonImage.source = premium ? button : null;
        if (premium && currencyMode) premiumSpendParticles.Play();
        else premiumSpendParticles.Stop();
        premiumButtonText.Visible = premium && currencyMode;
        commonButtonText.Visible = !(premium && currencyMode);
        commonButtonText.Color = premium ? PremiumTextColor : UiTheme.Text;
        numberText.Color = premium ? PremiumTextColor : UiTheme.PrimaryDeep;
        _numberBadge.Color = premium ? Color.White.WithAlpha(0.28f) : UiTheme.Primary.WithAlpha(0.16f);
    }

    public new void OnClick()
    {
        if (currentResponse is not { } r) return;
        ViewModel?.NarrativeButtonClick();
        // One haptic per tap: the choice record does not play its own.
        hapticsManager?.PlayNarrativeHaptic();
        if (!isPremiumNode)
        {
            DeliverClick();
            return;
        }
        _awaitingApproval = true;
        dialogueViewModel?.SelectPremiumChoice(r.Destination.Id);
        premiumChoiceMadeParticles.Play();
    }

    /// <summary>
    /// The purchase side approved a premium choice. Only the button whose choice leads to that entry, and which
    /// the player tapped, goes on; the conversation then continues down the premium branch.
    /// </summary>
    public void HandlePremiumChoice(int entryId)
    {
        if (currentResponse is not { } r || r.Destination.Id != entryId || target == null) return;
        if (!_awaitingApproval) return;
        _awaitingApproval = false;
        isPremiumNode = false;
        DeliverClick();
    }

    public void AnimatePremiumParticles()
    {
        premiumSpendParticles.Stop();
        premiumSpendParticles.Play();
    }

    // The click as the menu panel takes it: recorded, then chosen, so a choice that ends the level is recorded
    // before the level clears its record.
    private void DeliverClick()
    {
        if (currentResponse is not { } r) return;
        if (target == null) throw new InvalidOperationException($"Response button '{Name}' has no menu panel to take its click.");
        if (!target.CanChoose(r)) return;
        ResponseTaken?.Invoke(this);
        target.OnClick(r);
    }

    private void StartListening()
    {
        if (_listening || dialogueViewModel == null) return;
        dialogueViewModel.OnPremiumChoiceApproved += _onApproved;
        _listening = true;
    }

    private void StopListening()
    {
        premiumChoiceBackgroundParticles.Stop();
        premiumSpendParticles.Stop();
        if (!_listening) return;
        _listening = false;
        dialogueViewModel!.OnPremiumChoiceApproved -= _onApproved;
        OnPremiumItemShown(false);
    }
}
