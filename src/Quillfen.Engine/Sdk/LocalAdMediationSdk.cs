using Quillfen.Engine.Core;

namespace Quillfen.Engine.Sdk;

/// <summary>Knobs of the ad stand-in, the "ads" section of the settings file. Rates are 0..1; 0 and 1 act as switches.</summary>
/// <remarks>Read live, so command-line overrides written after start-up take effect.</remarks>
public sealed class AdsSdkSettings
{
    /// <summary>Chance that a rewarded video is on hand when asked, and that an interstitial load finds an ad.</summary>
    public double Fill { get; set; } = 1.0;

    /// <summary>Chance that an interstitial load fails outright (a network error rather than no fill).</summary>
    public double LoadFailRate { get; set; }

    /// <summary>Chance that showing an ad fails.</summary>
    public double ShowFailRate { get; set; }

    /// <summary>Real seconds an ad runs: the rewarded video pays out when they are over, an interstitial may be closed.</summary>
    public double DurationSeconds { get; set; } = 5.0;

    /// <summary>Real seconds an interstitial takes to load.</summary>
    public double LoadSeconds { get; set; } = 0.5;

    /// <summary>Seeds the dice, so a run with rates between 0 and 1 can be repeated; null rolls differently each run.</summary>
    public int? Seed { get; set; }
}

public enum AdKind { Interstitial, RewardedVideo }

/// <summary>The full-screen ad the stand-in has on screen.</summary>
public sealed class ShownAd(AdKind kind, string placement, float duration)
{
    public AdKind Kind { get; } = kind;
    public string Placement { get; } = placement;
    public float Duration { get; } = duration;
    /// <summary>Real seconds left on the countdown, never below 0.</summary>
    public float Remaining { get; internal set; } = duration;
    /// <summary>True once a rewarded video has run its course and paid out.</summary>
    public bool PaidOut { get; internal set; }
    /// <summary>A rewarded video may be closed at any time (early: no reward); an interstitial once its countdown is over.</summary>
    public bool CanClose => Kind == AdKind.RewardedVideo || Remaining <= 0f;
}

/// <summary>
/// The ad mediation on this machine. It keeps the state a real service would (an interstitial loading or ready,
/// a rewarded video on hand or not, the ad on screen, the banner) and the game draws that state: the full-screen
/// ad as a modal overlay with its countdown, the banner as a strip. Every event comes from <see cref="Tick"/> on a
/// frame after the call that caused it; the countdown runs on real time, so it goes on while the game is paused.
/// </summary>
public sealed class LocalAdMediationSdk : IAdMediationSdk, IFrameSystem
{
    /// <summary>The section of the settings file that holds <see cref="AdsSdkSettings"/>.</summary>
    public const string SettingsSection = "ads";

    private enum AdEvent { RewardedPaidOut, RewardedClosed, RewardedFailedToShow, InterstitialFailedToLoad, InterstitialFailedToShow, InterstitialClosed }

    private readonly GameHost _host;
    private readonly SdkJournal _journal;
    private readonly Random _random;
    private readonly List<(AdEvent Event, int Frame)> _queued = new(8);
    private readonly List<AdEvent> _raising = new(8);
    private bool? _rewardedOnHand;
    private bool _interstitialLoading;
    private double _interstitialLoadedAt;
    private bool _bannerLoading;
    private bool _bannerLoaded;
    private bool _bannerHidden;

    public LocalAdMediationSdk(GameHost host, SdkSettings settings, SdkJournal journal)
    {
        _host = host;
        Settings = settings.Section<AdsSdkSettings>(SettingsSection, host.Log);
        _journal = journal;
        _random = Settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    public FramePhase Phase => FramePhase.AfterUpdate;

    /// <summary>The knobs in force; changing one takes effect at the next call that reads it.</summary>
    public AdsSdkSettings Settings { get; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public ShownAd? Current { get; private set; }

    public bool IsInterstitialReady { get; private set; }

    public bool IsRewardedVideoAvailable
    {
        get
        {
            if (Current != null) return false;
            // Rolled once per video, so asking twice gives the same answer.
            _rewardedOnHand ??= Roll(Settings.Fill);
            return _rewardedOnHand.Value;
        }
    }

    /// <summary>True while a loaded banner is displayed.</summary>
    public bool BannerVisible => _bannerLoaded && !_bannerHidden;

    public event Action? RewardedVideoPaidOut;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoFailedToShow;
    public event Action? InterstitialFailedToLoad;
    public event Action? InterstitialFailedToShow;
    public event Action? InterstitialClosed;

    public void LoadInterstitial()
    {
        _journal.Write("LoadInterstitial");
        if (_interstitialLoading || IsInterstitialReady) return;
        _interstitialLoading = true;
        _interstitialLoadedAt = _host.Time.RealTime + Math.Max(0.0, Settings.LoadSeconds);
    }

    public void ShowInterstitial(string placement)
    {
        _journal.Write("ShowInterstitial", ("placement", placement));
        if (Current != null || !IsInterstitialReady || Roll(Settings.ShowFailRate))
        {
            Queue(AdEvent.InterstitialFailedToShow);
            return;
        }
        IsInterstitialReady = false;
        Current = new ShownAd(AdKind.Interstitial, placement, Duration);
    }

    public void ShowRewardedVideo(string placement)
    {
        _journal.Write("ShowRewardedVideo", ("placement", placement));
        if (!IsRewardedVideoAvailable || Roll(Settings.ShowFailRate))
        {
            _rewardedOnHand = null;
            Queue(AdEvent.RewardedFailedToShow);
            return;
        }
        _rewardedOnHand = null;
        Current = new ShownAd(AdKind.RewardedVideo, placement, Duration);
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        _journal.Write("LoadBanner", ("size", size.ToString()), ("position", position.ToString()));
        if (!_bannerLoaded) _bannerLoading = true;
    }

    public void DisplayBanner()
    {
        _journal.Write("DisplayBanner");
        _bannerHidden = false;
    }

    public void HideBanner()
    {
        _journal.Write("HideBanner");
        _bannerHidden = true;
    }

    public void DestroyBanner()
    {
        _journal.Write("DestroyBanner");
        _bannerLoaded = false;
        _bannerLoading = false;
    }

    /// <summary>
    /// The overlay's close button. A rewarded video closed before its countdown ends pays nothing; an interstitial
    /// cannot be closed until its countdown is over. Returns whether the ad closed.
    /// </summary>
    public bool Close()
    {
        var ad = Current;
        if (ad == null || !ad.CanClose) return false;
        _journal.Write("Close", ("kind", ad.Kind.ToString()), ("placement", ad.Placement), ("paidOut", ad.PaidOut), ("remaining", ad.Remaining));
        Current = null;
        Queue(ad.Kind == AdKind.RewardedVideo ? AdEvent.RewardedClosed : AdEvent.InterstitialClosed);
        return true;
    }

    public void Tick()
    {
        var dt = _host.Time.UnscaledDeltaTime;
        if (Current is { } ad && ad.Remaining > 0f)
        {
            ad.Remaining = Math.Max(0f, ad.Remaining - dt);
            if (ad.Remaining <= 0f && ad.Kind == AdKind.RewardedVideo)
            {
                ad.PaidOut = true;
                _journal.Write("RewardedVideoPaidOut", ("placement", ad.Placement));
                Raise(AdEvent.RewardedPaidOut);
            }
        }

        if (_interstitialLoading && _host.Time.RealTime >= _interstitialLoadedAt)
        {
            _interstitialLoading = false;
            if (Roll(Settings.LoadFailRate) || !Roll(Settings.Fill))
            {
                _journal.Write("InterstitialFailedToLoad");
                Raise(AdEvent.InterstitialFailedToLoad);
            }
            else
            {
                IsInterstitialReady = true;
                _journal.Write("InterstitialLoaded");
            }
        }

        if (_bannerLoading)
        {
            _bannerLoading = false;
            _bannerLoaded = true;
            _journal.Write("BannerLoaded");
        }

        RaiseQueued();
    }

    private float Duration => (float)Math.Max(0.0, Settings.DurationSeconds);

    private bool Roll(double chance) => chance >= 1.0 || (chance > 0.0 && _random.NextDouble() < chance);

    private void Queue(AdEvent e) => _queued.Add((e, _host.Time.AskFrame));

    // Events asked for on an earlier frame go out now, in the order they were asked.
    private void RaiseQueued()
    {
        var frame = _host.Time.FrameCount;
        _raising.Clear();
        for (var i = 0; i < _queued.Count; i++)
        {
            if (_queued[i].Frame >= frame) continue;
            _raising.Add(_queued[i].Event);
            _queued.RemoveAt(i--);
        }
        foreach (var e in _raising) Raise(e);
    }

    private void Raise(AdEvent e)
    {
        if (e is AdEvent.RewardedFailedToShow or AdEvent.InterstitialFailedToShow or AdEvent.InterstitialClosed or AdEvent.RewardedClosed)
            _journal.Write(e.ToString());
        var handlers = e switch
        {
            AdEvent.RewardedPaidOut => RewardedVideoPaidOut,
            AdEvent.RewardedClosed => RewardedVideoClosed,
            AdEvent.RewardedFailedToShow => RewardedVideoFailedToShow,
            AdEvent.InterstitialFailedToLoad => InterstitialFailedToLoad,
            AdEvent.InterstitialFailedToShow => InterstitialFailedToShow,
            _ => InterstitialClosed,
        };
        SdkEvents.Raise(handlers, _host.Log);
    }
}
