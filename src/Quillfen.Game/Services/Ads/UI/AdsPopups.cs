using Quillfen.Game.Services.Config;
using Quillfen.Game.App.Loading;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Services.Ads.UI;

/// <summary>The ad layer's two popups on the main UI flow: no video to show, and no connection before an interstitial.</summary>
public static class AdsPopups
{
    public const string OfflineTitle = "You're offline";
    public const string OfflineBody = "Connect to the internet to keep the story going.";
    public const string OnlineTitle = "You're back online!";
    public const string OnlineBody = "All set. Tap Continue to carry on with the story.";

    public static InternetActivationPopupController Build(GameObject owner, UiFlow flow, NoInternetConfigViewModel noInternet)
    {
        LoadingScene.BuildPopup(flow, AdsManagerSO.NoAdsPopup, "No video right now",
            "There is no video to watch at the moment. Try again a little later!", "OK", "Ok",
            () => flow.HidePopup(AdsManagerSO.NoAdsPopup));
        LoadingScene.BuildPopup(flow, AdsManagerSO.InternetActivationPopup, OfflineTitle, OfflineBody, "Continue", "Close",
            () => flow.HidePopup(AdsManagerSO.InternetActivationPopup));
        var popup = flow.GetPopup(AdsManagerSO.InternetActivationPopup)!;
        return owner.AddComponent(new InternetActivationPopupController
        {
            noInternetConfigViewModel = noInternet,
            uIPopup = popup,
            title = popup.Find<Label>("Title")!,
            body = popup.Find<Label>("Body")!,
        });
    }
}

public enum StateInternetPopup { OFFLINE = 0, ONLINE = 1 }

/// <summary>
/// The no-internet popup: the game is paused (under the popup's own holder) from the moment it starts showing
/// until it has hidden; its face follows the connection each frame; closing it lets the waiting interstitial try.
/// </summary>
public sealed class InternetActivationPopupController : Component
{
    public const string PauseHolder = "InternetActivationPopup";

    public NoInternetConfigViewModel noInternetConfigViewModel = null!;
    public UiView uIPopup = null!;
    public Label title = null!;
    public Label body = null!;
    public StateInternetPopup currentStatePopup = StateInternetPopup.OFFLINE;

    private IReachability? _reachability;
    private Action<UiView>? _onShowing, _onHidden;

    protected override void OnEnable()
    {
        _reachability = Host.Services.TryGet<IReachability>();
        this.Bind(() => uIPopup.Showing += _onShowing ??= _ => StartShowPopup(), () => uIPopup.Showing -= _onShowing);
        this.Bind(() => uIPopup.Hidden += _onHidden ??= _ => ReturnToGame(), () => uIPopup.Hidden -= _onHidden);
    }

    protected override void OnDisable()
    {
        // A popup torn down while open must not leave the game paused behind it.
        Host.Time.Resume(PauseHolder);
    }

    protected override void Update()
    {
        if (!uIPopup.IsVisible) return;
        var state = _reachability is { IsOnline: false } ? StateInternetPopup.OFFLINE : StateInternetPopup.ONLINE;
        if (state != currentStatePopup) SetFace(state);
    }

    public void StartShowPopup()
    {
        Host.Time.Pause(PauseHolder);
        SetFace(StateInternetPopup.OFFLINE);
    }

    public void CloseUIPopup() => uIPopup.Hide();

    public void ReturnToGame()
    {
        Host.Time.Resume(PauseHolder);
        currentStatePopup = StateInternetPopup.OFFLINE;
        noInternetConfigViewModel.HidePopup();
    }

    private void SetFace(StateInternetPopup state)
    {
        currentStatePopup = state;
        var online = state == StateInternetPopup.ONLINE;
        title.Text = online ? AdsPopups.OnlineTitle : AdsPopups.OfflineTitle;
        body.Text = online ? AdsPopups.OnlineBody : AdsPopups.OfflineBody;
    }
}

/// <summary>Watches the live ad-removal flag: the moment it is bought, the banner goes.</summary>
public sealed class AdsRemovalWatcher : Component
{
    public AdsManagerSO adsManager = null!;
    private bool _removed;

    protected override void Start() => _removed = adsManager.AdsRemoved;

    // Late, after the scheduled callbacks where the store answers a purchase, so the banner goes in that frame.
    protected override void LateUpdate()
    {
        var removed = adsManager.AdsRemoved;
        if (removed == _removed) return;
        _removed = removed;
        if (removed) adsManager.OnAdsRemoved();
    }
}
