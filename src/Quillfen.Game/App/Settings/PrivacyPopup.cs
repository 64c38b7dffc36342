using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Settings;

/// <summary>
/// The privacy page the local publisher SDK stands in for: a popup with the policy text that scrolls, shown
/// whenever the SDK asks for its page.
/// </summary>
public static class PrivacyPopup
{
    public const string PopupName = "PrivacyUIPopup";

    public static readonly string[] Paragraphs =
    [
        "Storyloom keeps your progress on this device: the case you are on, your heroine's name and looks, your diamonds and your settings.",
        "To improve the game we record which levels are started, finished or failed, and a few choices such as asking for a video. These records carry no name, e-mail or contact details.",
        "Purchases are handled by your store. We only learn which item was bought, so we can deliver it.",
        "Ads may be shown between levels. The ad service decides which ad to show; we do not pass it anything that identifies you.",
        "You can reset your progress at any time by removing the game's data folder. Questions are welcome through the store page of the game.",
    ];

    /// <summary>
    /// Builds and registers the popup, and puts on <paramref name="owner"/> the component that shows it when the
    /// publisher SDK asks for its privacy page. <paramref name="fonts"/> measures the text as the page shows, with the
    /// fonts that will draw it (boot builds the page before the window has any), so it scrolls exactly.
    /// </summary>
    public static PrivacyPageController Build(GameObject owner, UiFlow flow, Func<IFontMetrics> fonts)
    {
        var view = new UiView(PopupName);
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(920f, 1500f));

        var title = card.Add(UiTheme.Title("Title", "Privacy"));
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 110f), new Vector2(0.5f, 0f));

        var scroll = card.Add(new ScrollView("PrivacyText"));
        scroll.Stretch(60f, 190f, 60f, 250f);
        const float textWidth = 800f;
        var paragraphs = new List<Label>();
        foreach (var text in Paragraphs)
        {
            paragraphs.Add(scroll.Content.Add(new Label("Paragraph", text)
            {
                FontSize = UiTheme.FontBody,
                WordWrap = true,
                AlignH = TextAlignH.Left,
                AlignV = TextAlignV.Top,
                Color = UiTheme.Text,
            }));
        }
        var lines = new List<TextLine>();
        view.Showing += _ =>
        {
            var metrics = fonts();
            foreach (var label in paragraphs)
            {
                TextWrap.Wrap(label.Text, UiTheme.FontBody, textWidth, true, metrics, lines);
                label.SizeDelta = new Vector2(textWidth, lines.Count * UiTheme.FontBody * label.LineSpacing + 8f);
            }
        };

        var close = card.Add(UiTheme.PrimaryButton("CloseButton", "Close"));
        close.KeyRole = ButtonKeyRole.Back;
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        close.Clicked += () => flow.HidePopup(PopupName);
        view.Showing += _ => scroll.ScrollToTop();

        flow.RegisterPopup(PopupName, view);
        return owner.AddComponent(new PrivacyPageController { flow = flow });
    }
}

/// <summary>Shows the privacy popup when the publisher SDK asks for its page.</summary>
public sealed class PrivacyPageController : Component
{
    public UiFlow flow = null!;
    private IPublisherSdk? _publisher;

    protected override void OnEnable()
    {
        _publisher = Host.Services.TryGet<IPublisherSdk>();
        if (_publisher != null) this.Bind(() => _publisher.PrivacyPageRequested += Show, () => _publisher.PrivacyPageRequested -= Show);
    }

    protected override void OnDisable()
    {
        _publisher = null;
    }

    private void Show() => flow.ShowPopup(PrivacyPopup.PopupName);
}
