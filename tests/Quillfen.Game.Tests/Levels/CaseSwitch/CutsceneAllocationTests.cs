/*
 * Measures the allocations of rendered frames while a cutscene, a title card, barks or a keypad is
 * showing, and expects zero. Each test loads a level by its stored indexes, brings the
 * presentation up and runs some frames first, so that start-up allocations fall outside the
 * measured ones. A check after the measurement shows that the presentation was still there.
 */
using Quillfen.Game.Levels.CaseSwitch;
using Quillfen.Game.Levels.Keypad;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.CaseSwitch;

/// <summary>A drawn frame of each new presentation allocates nothing once it is going.</summary>
public class CutsceneAllocationTests
{
    [Fact]
    public void TheCutsceneAndTheTitleCardAllocateNothingPerFrame()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 8;
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<CaseSwitchManager>()!;
        run.Frames(30);
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 40));

        run.Until(() => manager.CardStarted, "the title card");
        run.Frames(10);
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 40));
        // Had the hand-over come during the 40 frames, part of the measurement would have been of
        // something other than the card.
        Assert.False(manager.HandedOver);
    }

    [Fact]
    public void BarksFollowingTheirSpeakersAllocateNothingPerFrame()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 7;
        run.UntilLevelReady();
        var barks = run.Host.Services.Get<BarkUI>();
        var holder = run.Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Narrative.NarrativeLevelHolder>()!;
        foreach (var figure in holder.cast) barks.Show(figure.Transform, "Psst. Over here.", 30f, null);
        run.Frames(5);
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 40));
        // At least three barks must still be up, or the zero above would say little about
        // following speakers.
        Assert.True(barks.ActiveCount >= 3);
    }

    [Fact]
    public void AnOpenKeypadAllocatesNothingPerFrame()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 1;
        run.Storage.LevelIndex = 0;
        run.UntilLevelReady();
        run.Context.Assets.DialogueIntegration.StartPasswordGuessingGame(0);
        var pad = run.Host.Services.Get<KeypadScreens>().Keypads[0];
        run.Frames(30);
        pad.GuessNumber(3);
        pad.GuessNumber(9);   // the shake runs while measured
        // Only 8 frames, about 0.13 seconds, are measured, against 40 in the other tests, to stay
        // within the shake.
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 8));
        Assert.True(pad.IsOpen);
    }
}
