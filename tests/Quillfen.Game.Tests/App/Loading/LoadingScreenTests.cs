/*
 * Tests the loading screen from its first frame to its own unloading: the two-phase progress bar,
 * the wait for both the main scene and the publisher SDK, the hand-over to the first level, and
 * the offline popup. Each test that needs a scene builds its own LoadingRig, opens it and steps
 * frames while it watches the manager. Expected times are worked out from the manager's own
 * settings and compared within a few frames, since changes are seen only at frame ends. Two tests
 * need no open scene: one calls the label formatter directly, the other drives the ads manager
 * asset.
 */
using Quillfen.Game.App.Loading;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App.Loading;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// About 0.067 s: a state change may take some frames to pass from one part to the next.
    /// </summary>
    private const double FrameSlack = 4 * LoadingRig.Frame;

    /// <summary>
    /// The number is the second at which the SDK answers. Null means it never does, so the timeout
    /// has to open the gate.
    /// </summary>
    public static TheoryData<string, double?> ActivationCases => new()
    {
        { "SDK ready before the main scene reaches 0.9", 1.0 },
        { "main scene at 0.9 before the SDK is ready", 6.0 },
        { "SDK never ready: the timeout lets the game go on", null },
    };

    /// <summary>
    /// Records when the main scene is ready and when it is active, then checks that activation
    /// follows the later of the two conditions, neither before it nor more than the slack after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Main_scene_activates_when_the_later_of_load_and_readiness_arrives(string name, double? sdkReadyAt)
    {
        var rig = new LoadingRig();
        var manager = rig.Open();
        var noAdsShows = rig.CountShows(LoadingScreenLevelManager.NoAdsPopup);
        double? sceneReadyAt = null, activatedAt = null;

        // The loop runs to a fixed time and not just to activation, so a second build, a second
        // popup or an early unload would still be caught.
        while (rig.Now < 14.0)
        {
            // A null time never matches the pattern, and the IsReady check makes the SDK answer
            // once although the loop comes by every frame.
            if (sdkReadyAt is { } t && rig.Now >= t && !rig.Sdk.IsReady) rig.Sdk.BecomeReady();
            rig.Step();
            // The ??= keeps the first time seen; later frames leave it alone.
            if (manager.isMainSceneLoaded) sceneReadyAt ??= rig.Now;
            if (rig.MainLoaded) activatedAt ??= rig.Now;
            // The player dismisses the popup; it must not come back.
            if (rig.Flow.IsPopupVisible(LoadingScreenLevelManager.NoAdsPopup))
                rig.PopupButton(LoadingScreenLevelManager.NoAdsPopup, "Ok").Click();
        }

        Assert.NotNull(sceneReadyAt);
        Assert.NotNull(activatedAt);
        // If the SDK answers at 6.0 and the scene was ready earlier, the gate is 6.0. Without an
        // answer, the load time plus the timeout takes the SDK's place.
        var gate = Math.Max(sceneReadyAt!.Value, sdkReadyAt ?? manager.levelLoadTime + manager.publisherInitTimeout);
        Assert.InRange(activatedAt!.Value, gate - 1e-6, gate + FrameSlack);
        Assert.Equal(1, rig.MainBuilds);
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        // The popup belongs to the timeout case alone: one show there, none when the SDK answered.
        Assert.Equal(sdkReadyAt == null ? 1 : 0, noAdsShows());
        Assert.True(rig.LoadingLoaded, name); // it stays until the first level reports in
    }

    [Fact]
    public void The_bar_stops_at_exactly_15_percent_before_the_main_scene_starts_loading()
    {
        var rig = new LoadingRig();
        var manager = rig.Open();
        Assert.Equal("Loading...0%", manager.percentage.Text);

        while (manager.progressor.FillAmount < manager.percentageProgressorWhenLoadMainScene && rig.Now < 5.0) rig.Step();

        Assert.Equal("Loading...15%", manager.percentage.Text);
        Assert.Null(manager.mainSceneLoadOperation);
        // With the rig's values this is 2.5 + 0.15 × 2 = 2.8 s.
        var phaseOneEnds = manager.delayProgressAnimation + manager.percentageProgressorWhenLoadMainScene * manager.animationTime;
        Assert.InRange(rig.Now, phaseOneEnds - 1e-6, phaseOneEnds + FrameSlack);
        // The load starts a little after the bar stops, not in the same frame. It starts with
        // activation held back, so the scene cannot appear before the gate opens.
        rig.Step(2);
        Assert.NotNull(manager.mainSceneLoadOperation);
        Assert.False(manager.mainSceneLoadOperation!.AllowSceneActivation);
    }

    [Fact]
    public void First_level_loaded_fills_the_bar_ends_the_flow_and_unloads_the_loading_scene()
    {
        var rig = new LoadingRig();
        var manager = rig.Open();
        // With the SDK ready from the start, only the scene load holds activation back, and Main
        // comes up while the bar is still moving. The 5 s limit turns a hang into a failed
        // assertion.
        rig.Sdk.BecomeReady();
        while (!rig.MainLoaded && rig.Now < 5.0) rig.Step();
        Assert.True(manager.loadingMainSceneTweener!.IsActive); // the second phase is still moving

        // Stands in for the first level reporting in. The label, bar and flow node are checked
        // with no frame in between, so the handler has to set them synchronously.
        rig.FirstScreenUnload.RaiseEvent();

        Assert.Equal("Loading...100%", manager.percentage.Text);
        Assert.Equal(1f, manager.progressor.FillAmount);
        Assert.Equal(LoadingScreenLevelManager.EndLoadingEvent, rig.Flow.CurrentNode);
        rig.Step(3);
        Assert.Equal("Loading...100%", manager.percentage.Text); // the killed tween does not pull it back
        Assert.True(rig.LoadingLoaded); // still fading

        // The extra 0.1 s leaves room for the unload that follows the fade.
        rig.StepSeconds(LoadingScene.EndFadeSeconds + 0.1);

        Assert.False(rig.LoadingLoaded);
        Assert.True(rig.MainLoaded);
        Assert.Equal(LoadingScreenLevelManager.MainSceneName, rig.Host.Scenes.ActiveScene.Name);
        rig.FirstScreenUnload.RaiseEvent(); // a later story start raises it again: nobody is listening now
        rig.Step();
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Truncation means 0.999, which is 99.9 %, shows 99 and is not rounded up to 100 before the
    /// bar is full.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading...0%")]
    [InlineData(0.15f, "Loading...15%")]
    [InlineData(0.29f, "Loading...28%")] // the float is a hair under 0.29
    [InlineData(0.999f, "Loading...99%")]
    [InlineData(1f, "Loading...100%")]
    public void Label_shows_the_value_times_100_truncated(float value, string expected)
    {
        Assert.Equal(expected, LoadingScreenLevelManager.PercentageText(value));
    }

    /// <summary>
    /// Thirty frames are half a second, long enough for a popup asked for on every check to push
    /// the count past one. Retry closes the popup and sets isOnline back to true, so the next check
    /// finds the device offline afresh and asks a second time. Once the network is back, the same
    /// click leaves the count at two.
    /// </summary>
    [Fact]
    public void Offline_popup_is_asked_once_per_offline_spell_and_retry_reports_its_close()
    {
        var rig = new LoadingRig();
        rig.Open();
        var shows = rig.CountShows(LoadingScreenLevelManager.InternetActivationPopup);
        var hides = 0;
        rig.NoInternet.OnPopupHide += () => hides++;
        rig.NoInternet.showNoInternetPopup.Value = true;
        rig.Net.IsOnline = false;

        rig.Step(30);
        Assert.Equal(1, shows());
        Assert.False(rig.Manager.isOnline);

        rig.PopupButton(LoadingScreenLevelManager.InternetActivationPopup, "Retry").Click();
        Assert.Equal(1, hides);
        Assert.True(rig.Manager.isOnline);
        rig.Step(30);
        Assert.Equal(2, shows()); // still offline: asked again, once

        rig.Net.IsOnline = true;
        rig.PopupButton(LoadingScreenLevelManager.InternetActivationPopup, "Retry").Click();
        rig.Step(30);
        Assert.Equal(2, shows());
        Assert.False(rig.Flow.IsPopupVisible(LoadingScreenLevelManager.InternetActivationPopup));
    }

    /// <summary>
    /// Listens twice, initialises once and lets the SDK answer twice. One report at the end shows
    /// that neither the double listening nor the repeated answer gets through.
    /// </summary>
    [Fact]
    public void Publisher_ready_is_reported_once_even_if_listened_for_twice()
    {
        var rig = new LoadingRig();
        var ready = 0;
        rig.Ads.OnAdsReady += () => ready++;
        rig.Ads.PreInit();
        rig.Ads.PreInit();
        rig.Ads.Init();

        rig.Sdk.BecomeReady();
        rig.Sdk.BecomeReady();

        Assert.Equal(1, ready);
        Assert.True(rig.Ads.IsAdsInitialized);
        Assert.Equal(1, rig.Sdk.InitializeCalls);
    }
}
