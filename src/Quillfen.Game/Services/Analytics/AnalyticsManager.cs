using Quillfen.Engine.Core;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.Services.Analytics;

/// <summary>Lets components that do not know the analytics manager send design events through it.</summary>
public sealed class AnalyticsViewModel : ScriptableAsset
{
    public event Action<string> OnNewDesignEvent = static _ => { };
    public event Action<string> OnNewDesignEventWithLevelNumber = static _ => { };

    public void SendDesignEvent(string msg) => OnNewDesignEvent(msg);

    public void SendDesignEventWithLevelNumber(string msg) => OnNewDesignEventWithLevelNumber(msg);
}

/// <summary>
/// The one place that numbers levels for analytics. Level notifications to the publisher count from 1 (absolute
/// level id + 1); design events sent with the level number carry the absolute id itself, counting from 0.
/// </summary>
public sealed class AnalyticsManager : ScriptableAsset
{
    public required AssetRef<AnalyticsViewModel> analyticsViewModel;
    public required AssetRef<LevelsFunnelManager> levelFunnel;

    private IPublisherSdk Publisher => Services.Get<IPublisherSdk>();
    private IAnalyticsSdk Analytics => Services.Get<IAnalyticsSdk>();

    protected override void OnEnable()
    {
        this.Bind(() => analyticsViewModel.Value.OnNewDesignEvent += CustomDesignEvent, () => analyticsViewModel.Value.OnNewDesignEvent -= CustomDesignEvent);
        this.Bind(() => analyticsViewModel.Value.OnNewDesignEventWithLevelNumber += CustomDesignEventWithLevelNumber, () => analyticsViewModel.Value.OnNewDesignEventWithLevelNumber -= CustomDesignEventWithLevelNumber);
    }


    public void ProvideStartAnalytics() => Publisher.LevelStarted(LevelNumber());

    public void ProvideWinAnalytics() => Publisher.LevelCompleted(LevelNumber());

    public void ProvideFailAnalytics() => Publisher.LevelFailed(LevelNumber());

    public void CustomDesignEvent(string msg)
    {
        Analytics.DesignEvent(msg);
        Log.Log("Custom design event " + msg);
    }

    public void CustomDesignEventWithLevelNumber(string msg)
    {
        Analytics.DesignEvent(msg, levelFunnel.Value.GetAbsoluteLevelId());
        Log.Log("Custom design event " + msg);
    }

    private int LevelNumber() => levelFunnel.Value.GetAbsoluteLevelId() + 1;
}
