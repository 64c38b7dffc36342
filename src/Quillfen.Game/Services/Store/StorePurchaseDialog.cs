/*
 * Shows a modal prompt for each purchase request the local store raises and hands the player's
 * choice back to that request. Build creates the canvas, the widgets and the component that holds
 * them. While enabled, the component listens to the store's PromptRequested event, whose handler,
 * Open, keeps the request and fills the labels. The three buttons and OnDisable all end in the
 * private Answer, which closes the dialog and completes the request. The Request property is the
 * shared state: non-null means a prompt is waiting for its result.
 */
using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Services.Store;

/// <summary>
/// The local store's purchase dialog: the product, its price, and Buy, Cancel or Fail, over everything and modal.
/// Esc cancels. A dialog taken down with a request still open cancels it, so the request always ends.
/// </summary>
public sealed class StorePurchaseDialog : Component
{
    /// <summary>Above every game screen, the switch cover and the loading screen.</summary>
    public const int SortOrder = 20_000;

    public LocalStoreSdk store = null!;
    public Canvas canvas = null!;
    public UiView view = null!;
    public Label productTitle = null!;
    public Label productId = null!;
    public Label priceText = null!;
    public Button buyButton = null!;
    public Button cancelButton = null!;
    public Button failButton = null!;

    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing use the same delegate, and re-enabling
    /// the component reuses it.
    /// </summary>
    private Action<StorePurchaseRequest>? _onPrompt;

    /// <summary>
    /// Set by Open and cleared by Answer, so it is null whenever no result is owed.
    /// </summary>
    public StorePurchaseRequest? Request { get; private set; }

    public bool IsOpen => Request != null;

    protected override void Awake()
    {
        buyButton.Clicked += Buy;
        cancelButton.Clicked += Cancel;
        failButton.Clicked += Fail;
    }

    protected override void OnEnable()
    {
        _onPrompt ??= Open;
        this.Bind(() => store.PromptRequested += _onPrompt, () => store.PromptRequested -= _onPrompt);
    }

    protected override void OnDisable()
    {
        // Takes the same path as the Cancel button. With no request open, Answer returns at once,
        // so disabling an idle dialog changes nothing.
        Answer(StorePurchaseResult.Cancelled);
    }

    public void Open(StorePurchaseRequest request)
    {
        Request = request;
        var p = request.Product;
        // A product with an empty title shows its id here instead, so the id then appears both as
        // the heading and on the line below.
        productTitle.Text = p.Title.Length > 0 ? p.Title : p.Id;
        productId.Text = p.Id;
        priceText.Text = p.PriceText;
        canvas.Modal = true;
        view.Show();
    }

    public void Buy() => Answer(StorePurchaseResult.Purchased);
    public void Cancel() => Answer(StorePurchaseResult.Cancelled);
    public void Fail() => Answer(StorePurchaseResult.Failed);

    private void Answer(StorePurchaseResult result)
    {
        var request = Request;
        if (request == null) return;
        // Cleared before the request is answered, so a second click finds null and does nothing.
        // The request is answered last for the same reason: if its callback raises a new prompt
        // straight away, Open runs on a closed dialog, and nothing here then hides that prompt or
        // drops its request.
        Request = null;
        view.Hide();
        canvas.Modal = false;
        request.Answer(result);
    }

    /// <summary>Builds the dialog on its own canvas in <paramref name="scene"/>; null when the store is not the local one.</summary>
    public static StorePurchaseDialog? Build(Scene scene, LocalStoreSdk? store)
    {
        // Checked before anything is created, so the scene gains no object when there is no local
        // store.
        if (store == null) return null;
        var go = scene.CreateObject("StorePurchaseDialog");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.IgnoresInsets = true;

        var view = canvas.Add(new UiView("StorePurchaseDialog") { ShowDuration = 0.16f });
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(860f, 980f));

        var badge = card.Add(new Label("StoreBadge", "STORE · TEST PURCHASE") { FontSize = UiTheme.FontCaption, Color = UiTheme.SecondaryDeep });
        badge.Place(new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(700f, 50f), new Vector2(0.5f, 0f));
        var title = card.Add(UiTheme.Title("ProductTitle", ""));
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(760f, 100f), new Vector2(0.5f, 0f));
        var id = card.Add(new Label("ProductId", "") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted });
        id.Place(new Vector2(0.5f, 0f), new Vector2(0f, 215f), new Vector2(760f, 50f), new Vector2(0.5f, 0f));
        var pricePill = card.Add(new Panel("PricePill") { Color = Color.FromHex("#FFF6E0"), GradientBottom = Color.FromHex("#FFE3B8"), CornerRadius = 56f, OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth });
        pricePill.Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(420f, 112f), new Vector2(0.5f, 0f));
        var price = pricePill.Add(new Label("Price", "") { FontSize = UiTheme.FontTitle, Color = UiTheme.Text });
        price.Stretch();

        // The buttons start at 480, 640 and 800, a step of 160. Fail is 120 tall and ends at 920
        // of the card's 980, so another row needs a taller card.
        var buy = card.Add(UiTheme.PrimaryButton("BuyButton", "Buy"));
        buy.Hotkey = Key.D1;
        buy.KeyRole = ButtonKeyRole.Continue;
        buy.Place(new Vector2(0.5f, 0f), new Vector2(0f, 480f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 0f));
        var cancel = card.Add(UiTheme.SecondaryButton("CancelButton", "Cancel"));
        cancel.Hotkey = Key.D2;
        cancel.KeyRole = ButtonKeyRole.Back;
        cancel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 640f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 0f));
        var fail = card.Add(UiTheme.StyleButton(new Button("FailButton", "Fail"), UiTheme.Danger, Color.FromHex("#D9505F")));
        fail.Hotkey = Key.D3;
        fail.Place(new Vector2(0.5f, 0f), new Vector2(0f, 800f), new Vector2(620f, 120f), new Vector2(0.5f, 0f));

        // The references are set in the initialiser, before AddComponent receives the component,
        // because Awake uses the buttons and OnEnable subscribes to the store.
        return go.AddComponent(new StorePurchaseDialog
        {
            store = store, canvas = canvas, view = view, productTitle = title, productId = id, priceText = price,
            buyButton = buy, cancelButton = cancel, failButton = fail,
        });
    }
}
