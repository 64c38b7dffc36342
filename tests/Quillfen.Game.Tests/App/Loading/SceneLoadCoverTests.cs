/*
 * Tests the cover that hides a level switch: when it appears, when it goes, and what holds it up.
 * Each case is a timeline of actions and expected states, played against a real controller and
 * view model on a test host. Apply turns an action into the view model calls, and the controller
 * answers by changing the canvas's visibility. A separate test checks that disabling the
 * controller cuts that link.
 */
using Quillfen.Game.App.Loading;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.App.Loading;

public sealed class SceneLoadCoverTests
{
    public enum Do { Unload, Load, AdStart, AdEnd }

    /// <summary>
    /// Times are seconds from the start of the run. Both arrays must be in rising order, because
    /// the loop walks each with an index that only moves forward.
    /// </summary>
    public sealed record Step(double At, Do Action);
    public sealed record Check(double At, bool Covered);

    /// <summary>
    /// Checks sit on either side of the 0.3 s delay. In the last case the load at 0.5 would uncover
    /// at 0.8, but the unload at 0.6 must cancel that, so 0.95 is still covered. The load at 1.5
    /// then uncovers at 1.8, between the checks at 1.75 and 1.85.
    /// </summary>
    public static TheoryData<string, Step[], Check[]> Switches => new()
    {
        {
            "shown at once when the old level has gone",
            [new(0.0, Do.Unload)],
            [new(0.0, true), new(2.0, true)]
        },
        {
            "hidden 0.3 s after the new level reports in",
            [new(0.0, Do.Unload), new(0.5, Do.Load)],
            [new(0.75, true), new(0.85, false)]
        },
        {
            "stays while an ad plays; goes 0.3 s after the ad ends",
            [new(0.0, Do.Unload), new(0.2, Do.AdStart), new(0.5, Do.Load), new(2.0, Do.AdEnd)],
            [new(1.5, true), new(2.25, true), new(2.4, false)]
        },
        {
            "a quick second switch keeps its cover",
            [new(0.0, Do.Unload), new(0.5, Do.Load), new(0.6, Do.Unload), new(1.5, Do.Load)],
            [new(0.7, true), new(0.95, true), new(1.75, true), new(1.85, false)]
        },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Cover_follows_the_level_switch(string name, Step[] steps, Check[] checks)
    {
        var t = new TestHost();
        var loadingSO = new MainSceneLoadingUIViewModel();
        var cover = t.Create("Cover").AddComponent<Canvas>().Root;
        cover.Visible = false;
        t.Create("SceneLoadUI").AddComponent(new SceneLoadUIController { mainCanvas = cover, loadingSO = loadingSO });

        var start = t.Host.Time.RealTime;
        int s = 0, c = 0;
        // Ends after the last check, so a step timed later than that would never be applied.
        while (c < checks.Length)
        {
            var now = t.Host.Time.RealTime - start;
            // Steps go before checks in the same frame, so a check at 0.0 already sees the unload
            // at 0.0. The tolerance stops a rounding error from pushing an entry into the next
            // frame.
            for (; s < steps.Length && steps[s].At <= now + 1e-6; s++) Apply(steps[s].Action, loadingSO);
            for (; c < checks.Length && checks[c].At <= now + 1e-6; c++)
                Assert.True(checks[c].Covered == cover.Visible, $"{name}: at {checks[c].At}s covered should be {checks[c].Covered}");
            t.Frames();
        }
    }

    [Fact]
    public void A_disabled_controller_no_longer_follows_the_view_model()
    {
        var t = new TestHost();
        var loadingSO = new MainSceneLoadingUIViewModel();
        var cover = t.Create("Cover").AddComponent<Canvas>().Root;
        cover.Visible = false;
        var controller = t.Create("SceneLoadUI").AddComponent(new SceneLoadUIController { mainCanvas = cover, loadingSO = loadingSO });

        // Disabled before the unload is raised, so a subscription still in place would show the
        // cover.
        controller.Enabled = false;
        loadingSO.OnSceneUnload();

        Assert.False(cover.Visible);
        loadingSO.OnSceneLoad(); // the do-nothing subscriber is still there
    }

    // As the callers do it: the app controller after an unload, a level manager after its load, the ads manager around an ad.
    private static void Apply(Do action, MainSceneLoadingUIViewModel vm)
    {
        switch (action)
        {
            case Do.Unload: vm.OnSceneUnload(); break;
            case Do.Load: vm.OnSceneLoad(); break;
            case Do.AdStart: vm.isAdPlaying = true; break;
            // The flag is cleared first; a load reported while it is still set leaves the cover
            // up.
            case Do.AdEnd: vm.isAdPlaying = false; vm.OnSceneLoad(); break;
        }
    }
}
