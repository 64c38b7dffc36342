using System.Collections;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.App.Loading;

/// <summary>
/// Runs the loading screen: moves the bar, starts the publisher SDK, loads the main scene behind it and lets it
/// in once it has loaded and the SDK is ready (or the SDK has kept us waiting too long), then leaves when the
/// first level is up.
/// </summary>
public sealed class LoadingScreenLevelManager : Component
{
    public const string MainSceneName = "Main";
    public const string LoadingSceneName = "LoadingScene";
    public const string NoAdsPopup = "NoAdsPopup";
    public const string InternetActivationPopup = "InternetActivationPopup";
    public const string LoadingNode = "Loading";
    public const string EndLoadingEvent = "EndLoading";
    public const string PercentageFormat = "Loading...{0}%";

    /// <summary>Where a held-back load stops and waits to be let in.</summary>
    public const float LoadedProgress = 0.9f;
    // The engine's progress can land a float step under 0.9 (0.9 * n / n).
    private const float ProgressSlack = 1e-4f;

    // The bar's label for each whole percent, so moving the bar allocates nothing.
    private static readonly string[] PercentLabels = BuildPercentLabels();

    public NoInternetConfigViewModel noInternetConfigViewModelSO = null!;
    public IAdsStartup adsInitialisationManager = null!;
    /// <summary>Raised by the app controller when the first level has loaded.</summary>
    public VoidEventChannelSO firstScreenUnload = null!;
    /// <summary>Where the bar pauses for a moment (the main scene is loading behind it from the start).</summary>
    public float percentageProgressorWhenLoadMainScene = 0.15f;
    public float minSliderTime = 2f;
    public float maxSliderTime = 2.5f;
    /// <summary>Seconds of game time the publisher SDK gets before the game goes on without it.</summary>
    public float publisherInitTimeout = 10f;
    /// <summary>The bar: its fill amount is the progress.</summary>
    public Image progressor = null!;
    public Label percentage = null!;
    public float delayProgressAnimation = 2.5f;
    /// <summary>Seconds the whole bar takes, drawn from [minSliderTime, maxSliderTime] when it starts.</summary>
    public float animationTime;
    public float maxAvailableSliderValue; // kept for content that sets it; nothing reads it
    public Sequence? sequence; // likewise
    public SceneOperation? mainSceneLoadOperation;
    public bool isMainSceneLoaded;
    /// <summary>Game time when the loading scene started.</summary>
    public float levelLoadTime;
    public Tween? loadingMainSceneTweener;
    public bool isOnline = true;

    /// <summary>The loading screen's own UI flow: its nodes and its popups.</summary>
    public UiFlow loadingFlow = null!;
    public Random random = Random.Shared;

    private IReachability _reachability = null!;
    private bool _publisherGaveUp;
    private bool _barFinished;
    // Made once, so subscribing and the bar's tweens allocate nothing later.
    private readonly Action _setOnline, _startUnload, _activate;
    private readonly Action<float> _setter;
    private readonly Func<float> _getter;

    public LoadingScreenLevelManager()
    {
        _setOnline = SetOnline;
        _startUnload = StartUnloadFirstScene;
        _activate = ActivateMainSceneIfNeed;
        _setter = Setter;
        _getter = () => progressor.FillAmount;
    }

    protected override void Awake()
    {
        adsInitialisationManager.PreInit();
        _reachability = Host.Services.Get<IReachability>();
    }

    protected override void OnEnable()
    {
        this.Bind(() => noInternetConfigViewModelSO.OnPopupHide += _setOnline, () => noInternetConfigViewModelSO.OnPopupHide -= _setOnline);
        firstScreenUnload.Bind(this, _startUnload);
        this.Bind(() => adsInitialisationManager.OnAdsReady += _activate, () => adsInitialisationManager.OnAdsReady -= _activate);
    }


    protected override void Start()
    {
        Setter(0f);
        StartCoroutine(AnimateBar());
        // The main scene loads at once behind the bar; the bar only paces what the player sees.
        StartCoroutine(LoadMainScene());
        levelLoadTime = (float)Time.Time;
        adsInitialisationManager.Init();
    }

    protected override void Update()
    {
        // The SDK has had its time and is still silent: say so once and go on without it.
        if (!_publisherGaveUp && !adsInitialisationManager.IsAdsInitialized && IsAdsInitialisationTimeOut())
        {
            _publisherGaveUp = true;
            Host.Log.Warning("Publisher SDK not ready in time; continuing without it");
            loadingFlow.ShowPopup(NoAdsPopup);
        }
        ActivateMainSceneIfNeed();

        // Asked once per time offline: the popup closing marks us online again, and we ask again if still not.
        if (isOnline && noInternetConfigViewModelSO.showNoInternetPopup.Value && !_reachability.IsOnline)
        {
            isOnline = false;
            loadingFlow.ShowPopup(InternetActivationPopup);
        }
    }

    /// <summary>Lets the main scene in when it has loaded and the publisher SDK is ready (or was given up on).</summary>
    public void ActivateMainSceneIfNeed()
    {
        if (!isMainSceneLoaded || mainSceneLoadOperation == null || mainSceneLoadOperation.AllowSceneActivation) return;
        if (!adsInitialisationManager.IsAdsInitialized && !_publisherGaveUp) return;
        mainSceneLoadOperation.AllowSceneActivation = true;
    }

    public bool IsAdsInitialisationTimeOut() => Time.Time - levelLoadTime >= publisherInitTimeout;

    /// <summary>The first level is up: fill the bar and leave through the loading flow's end node.</summary>
    public void StartUnloadFirstScene()
    {
        _barFinished = true;
        loadingMainSceneTweener?.Kill();
        loadingMainSceneTweener = null;
        Setter(1f);
        loadingFlow.SendEvent(EndLoadingEvent);
    }

    /// <summary>Called by the loading flow once its end node has faded out.</summary>
    public void UnLoadFirstScene() => Host.Scenes.UnloadSceneAsync(LoadingSceneName);

    public void SetOnline() => isOnline = true;

    /// <summary>Sets the bar and its "Loading...N%" label (N = value × 100, truncated).</summary>
    public void Setter(float value)
    {
        progressor.FillAmount = value;
        percentage.Text = PercentageText(value);
    }

    public static string PercentageText(float value)
    {
        // The exact product of the stored value: 0.29f is a hair under 0.29, so it reads 28, not a rounded 29.
        var percent = (int)(value * 100.0);
        return (uint)percent < (uint)PercentLabels.Length
            ? PercentLabels[percent]
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, PercentageFormat, percent);
    }

    private IEnumerator AnimateBar()
    {
        yield return new WaitForSeconds(delayProgressAnimation, realTime: true);
        if (_barFinished) yield break;
        animationTime = minSliderTime + (float)random.NextDouble() * (maxSliderTime - minSliderTime);
        // Whichever phase is moving is the one the first level's arrival stops.
        loadingMainSceneTweener = Host.Tweens.To(_getter, _setter, percentageProgressorWhenLoadMainScene,
                percentageProgressorWhenLoadMainScene * animationTime)
            .SetLink(this)
            .OnComplete(() =>
            {
                if (_barFinished) return;
                loadingMainSceneTweener = Host.Tweens.To(_getter, _setter, 1f,
                        animationTime * (1f - percentageProgressorWhenLoadMainScene))
                    .SetLink(this);
            });
    }

    private IEnumerator LoadMainScene()
    {
        yield return null;
        mainSceneLoadOperation = Host.Scenes.LoadSceneAsync(MainSceneName, LoadSceneMode.Additive);
        mainSceneLoadOperation.AllowSceneActivation = false;
        // Runtime objects made by the main scene's code belong with it, not with this scene that is about to go.
        mainSceneLoadOperation.Completed += static op => op.Scene!.Host.Scenes.SetActiveScene(op.Scene);
        while (!mainSceneLoadOperation.IsDone)
        {
            if (!isMainSceneLoaded && mainSceneLoadOperation.Progress >= LoadedProgress - ProgressSlack)
            {
                isMainSceneLoaded = true;
                ActivateMainSceneIfNeed();
            }
            yield return null;
        }
    }

    private static string[] BuildPercentLabels()
    {
        var labels = new string[101];
        for (var i = 0; i < labels.Length; i++)
            labels[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, PercentageFormat, i);
        return labels;
    }
}
