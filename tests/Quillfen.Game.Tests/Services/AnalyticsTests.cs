using Quillfen.Game.App.Story;
using Quillfen.Engine.Sdk;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly RecordingPublisher _publisher = new();
    private readonly RecordingAnalytics _analytics = new();

    public void Dispose() => _f.Dispose();

    private (AnalyticsManager Manager, AnalyticsViewModel ViewModel) Build(int startAnalyticsLevelId, int levelIndex)
    {
        _f.Host.Services.Register<IPublisherSdk>(_publisher);
        _f.Host.Services.Register<IAnalyticsSdk>(_analytics);
        var storage = _f.Storage();
        storage.LevelIndex = levelIndex;
        var story = _f.Assets.Adopt(new StorySO { startAnalyticsLevelId = startAnalyticsLevelId }, "Stories/Story0");
        var funnel = _f.Assets.Adopt(new LevelsFunnelManager { storage = new(storage), levels = story }, "App/LevelsFunnelManager");
        var viewModel = _f.Assets.Adopt(new AnalyticsViewModel(), "Services/AnalyticsViewModel");
        var manager = _f.Assets.Adopt(new AnalyticsManager { analyticsViewModel = new(viewModel), levelFunnel = new(funnel) }, "Services/AnalyticsManager");
        return (manager, viewModel);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(10, 2, 13, 12)]
    [InlineData(25, 0, 26, 25)]
    public void LevelNotificationsCountFromOne_DesignEventsCarryTheAbsoluteId(int startId, int levelIndex, int levelNumber, int designValue)
    {
        var (manager, viewModel) = Build(startId, levelIndex);

        manager.ProvideStartAnalytics();
        manager.ProvideWinAnalytics();
        manager.ProvideFailAnalytics();
        viewModel.SendDesignEventWithLevelNumber("GUI:premChoiceInit:Level");

        Assert.Equal([$"LevelStarted({levelNumber})", $"LevelCompleted({levelNumber})", $"LevelFailed({levelNumber})"], _publisher.Calls);
        Assert.Equal([$"GUI:premChoiceInit:Level={designValue}"], _analytics.Calls);
        Assert.True(_f.Logged("Custom design event GUI:premChoiceInit:Level"));
    }

    [Fact]
    public void DesignEventsWithoutLevel_GoOutBareAndAreLogged()
    {
        var (manager, viewModel) = Build(0, 0);
        viewModel.SendDesignEvent("FailRestart");
        manager.CustomDesignEvent("RewardedVideoTimeLine");
        Assert.Equal(["FailRestart", "RewardedVideoTimeLine"], _analytics.Calls);
        Assert.True(_f.Logged("Custom design event FailRestart"));
        Assert.True(_f.Logged("Custom design event RewardedVideoTimeLine"));
    }

    [Fact]
    public void ADisabledManager_NoLongerHearsTheViewModel()
    {
        var (manager, viewModel) = Build(0, 0);
        _f.Assets.Release(manager);
        viewModel.SendDesignEvent("FailRestart");
        viewModel.SendDesignEventWithLevelNumber("GUI:premChoiceInit:Level");
        Assert.Empty(_analytics.Calls);
    }


}
