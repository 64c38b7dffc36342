using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.App.Loading;

/// <summary>
/// The scene the game opens with: title, emblem and loading bar over a soft wash, its two popups and its own
/// small UI flow ("Loading", then "EndLoading", which fades out and unloads the scene).
/// </summary>
public static class LoadingScene
{
    public const string SceneName = LoadingScreenLevelManager.LoadingSceneName;
    public const string LoadingView = "LoadingView";

    public const string NoInternetConfigViewModelPath = "Services/NoInternetConfigViewModel";
    public const string AdsInitialisationManagerPath = "Services/AdsInitialisationManager";
    public const string FirstScreenUnloadPath = "App/LoadingFirstScreenUnload";
    public const string LoadingUIViewModelPath = "App/LoadingUIViewModel";

    /// <summary>Real seconds the screen takes to fade before the scene unloads.</summary>
    public const float EndFadeSeconds = 0.35f;

    /// <summary>Over every other canvas, the main scene's included, until it leaves.</summary>
    public const int SortOrder = 10_000;

    public static void Register(GameHost host, AssetDatabase assets) =>
        host.Scenes.Register(SceneName, scene => Build(scene, assets));

    public static LoadingScreenLevelManager Build(Scene scene, AssetDatabase assets)
    {
        var host = scene.Host;
        var flow = UiFlow.Create(host, "LoadingFlow", SortOrder);
        flow.ViewLayer.Modal = true; // nothing under the loading screen takes input
        // It covers the whole screen, the banner's strip included.
        flow.ViewLayer.Canvas!.IgnoresInsets = true;
        flow.PopupLayer.Canvas!.IgnoresInsets = true;

        var view = flow.RegisterView(new UiView(LoadingView) { ShowDuration = 0f, HideDuration = EndFadeSeconds, PopFrom = 1f });
        // Opaque and full-screen: while it shows, nothing under the loading screen is drawn.
        flow.ViewLayer.Canvas!.Backdrop = LoadingBackdrop.Build(view);

        var emblem = view.Add(new LoadingEmblem("Emblem"));
        emblem.Place(new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(560f, 560f), new Vector2(0.5f, 0f));

        var title = view.Add(UiTheme.Title("Title", "Storyloom"));
        title.FontSize = UiTheme.FontHeadline * 1.3f;
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 930f), new Vector2(1000f, 160f), new Vector2(0.5f, 0f));
        var tagline = view.Add(new Label("Tagline", "Her story, told in cases") { FontSize = UiTheme.FontTitle * 0.7f, Color = UiTheme.TextMuted });
        tagline.Place(new Vector2(0.5f, 0f), new Vector2(0f, 1090f), new Vector2(1000f, 70f), new Vector2(0.5f, 0f));

        var track = view.Add(new Panel("BarTrack")
        {
            Color = UiTheme.Surface.WithAlpha(0.85f),
            CornerRadius = 30f,
            OutlineColor = UiTheme.Outline,
            OutlineThickness = UiTheme.OutlineWidth,
            ShadowColor = UiTheme.Shadow,
        });
        track.Place(new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(780f, 60f), new Vector2(0.5f, 1f));
        var bar = track.Add(new Image("Bar") { Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 22f, RaycastTarget = false });
        bar.Stretch(8f, 8f, 8f, 8f);
        bar.FillAmount = 0f;
        var label = view.Add(new Label("Percentage", LoadingScreenLevelManager.PercentageText(0f)) { FontSize = UiTheme.FontBody, Color = UiTheme.Text });
        label.Place(new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(780f, 60f), new Vector2(0.5f, 1f));

        var splash = view.Add(new Label("Publisher", "a Quillfen Studio game") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted });
        splash.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 50f), new Vector2(0.5f, 1f));

        var noInternet = assets.Load<NoInternetConfigViewModel>(NoInternetConfigViewModelPath);
        BuildPopup(flow, LoadingScreenLevelManager.NoAdsPopup, "No ads right now",
            "Ads are unavailable right now. The story goes on!", "OK", "Ok", () => flow.HidePopup(LoadingScreenLevelManager.NoAdsPopup));
        BuildPopup(flow, LoadingScreenLevelManager.InternetActivationPopup, "You're offline",
            "Connect to the internet to keep the story going.", "Retry", "Retry", () =>
            {
                flow.HidePopup(LoadingScreenLevelManager.InternetActivationPopup);
                noInternet.HidePopup();
            });

        var manager = scene.CreateObject("LoadingScreenLevelManager").AddComponent(new LoadingScreenLevelManager
        {
            noInternetConfigViewModelSO = noInternet,
            adsInitialisationManager = (IAdsStartup)assets.Load<ScriptableAsset>(AdsInitialisationManagerPath),
            firstScreenUnload = assets.Load<VoidEventChannelSO>(FirstScreenUnloadPath),
            progressor = bar,
            percentage = label,
            loadingFlow = flow,
            // Paced for a desktop boot: the bar starts at once and fills in about a second, so the first level
            // is up quickly while the loading screen still reads as a loading screen.
            delayProgressAnimation = 0.3f,
            minSliderTime = 0.9f,
            maxSliderTime = 1.1f,
        });

        flow.AddNode(LoadingScreenLevelManager.LoadingNode, LoadingView);
        flow.AddNode(LoadingScreenLevelManager.EndLoadingEvent).OnEnter(() =>
        {
            flow.HideAllPopups();
            host.Scheduler.After(EndFadeSeconds, manager.UnLoadFirstScene, manager, realTime: true);
        });
        flow.SendEvent(LoadingScreenLevelManager.LoadingNode);
        return manager;
    }

    /// <summary>A centred card popup with a title, a line of text and one button; the main scene's ad popups share it.</summary>
    internal static void BuildPopup(UiFlow flow, string name, string heading, string body, string buttonText, string buttonName, Action onButton)
    {
        var popup = flow.RegisterPopup(name, new UiView(name));
        popup.Add(UiTheme.ScrimPanel("Scrim"));
        var card = popup.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 560f));
        card.Add(UiTheme.Title("Title", heading)).Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(760f, 100f), new Vector2(0.5f, 0f));
        card.Add(new Label("Body", body) { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(740f, 150f), new Vector2(0.5f, 0f));
        var button = card.Add(UiTheme.PrimaryButton(buttonName, buttonText));
        button.KeyRole = ButtonKeyRole.Continue;
        button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(520f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        button.Clicked += onButton;
    }
}
