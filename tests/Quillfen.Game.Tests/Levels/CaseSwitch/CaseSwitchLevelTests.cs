/*
 * Plays the level at story 0, level 8 inside a whole running game and checks that it moves the
 * stored position to (1, 0), whether it plays to its end, is skipped or is interrupted by a
 * restart. Tests start from AtTheSwitch, wait with UntilLevelReady, then advance frames and read
 * the CaseSwitchManager found in the scene. The story and level indexes must be set before
 * UntilLevelReady, because they decide which level loads.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Timeline;
using Quillfen.Game.Levels.CaseSwitch;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.CaseSwitch;

/// <summary>The switch from case 1 to case 2 in the running game.</summary>
public class CaseSwitchLevelTests
{
    private static GameRun AtTheSwitch(string? folder = null)
    {
        var run = new GameRun(folder);
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 8;
        return run;
    }

    /// <summary>
    /// Searches the scenes afresh on each call, so it can give null once the switch scene has gone.
    /// </summary>
    private static CaseSwitchManager Manager(GameRun run) => run.Host.Scenes.FindObjectOfType<CaseSwitchManager>()!;

    [Fact]
    public void PlaysTheCutsceneAndTheTitleCardThenHandsOverOnceWithNoWinLoseOrPayout()
    {
        using var run = AtTheSwitch();
        var nodes = new List<string>();
        run.UntilLevelReady();
        run.Flow.NodeEntered += nodes.Add;
        var diamonds = run.Storage.Diamonds;
        var wins = 0;
        run.Context.Assets.OnLevelWonChannel.OnEventRaised += () => wins++;
        // Taken while the scene is loaded, so that its unloading can still be checked after the
        // hand-over.
        var switchScene = run.Host.Scenes.LoadedScenes.First(s => s.Name == CaseSwitchScene.SceneName);
        var manager = Manager(run);

        // Mid-play: the portrait is on its way, no card yet.
        run.Frames(60);
        Assert.Equal(DirectorState.Playing, manager.director!.State);
        Assert.False(manager.CardStarted);

        run.Until(() => manager.CardStarted, "the title card");
        var handOvers = 0;
        run.MainViewModel.OnNextLevel += () => handOvers++;
        run.Until(() => run.Storage.StoryIndex == 1, "case 2");
        run.UntilLevelReady();
        // The extra frames give a second hand-over time to show up in the count.
        run.Frames(60);

        Assert.Equal(1, handOvers);
        Assert.Equal((1, 0), (run.Storage.StoryIndex, run.Storage.LevelIndex));
        Assert.Equal(["Narrative"], run.LoadedLevelScenes);
        Assert.False(switchScene.IsLoaded);
        Assert.Equal(diamonds, run.Storage.Diamonds);
        Assert.Equal(0, wins);
        Assert.DoesNotContain(nodes, n => n is "Win" or "Loose");
        Assert.Equal(1, run.MaxLevelScenes);
    }

    public static TheoryData<string> Skips => ["escape", "hold"];

    [Theory]
    [MemberData(nameof(Skips))]
    public void EscOrAHeldPressSkipsStraightToCase2(string how)
    {
        using var run = AtTheSwitch();
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        run.UntilLevelReady();
        run.Frames(10);
        if (how == "escape") input.Press(Key.Escape);
        else input.MouseDown(new Vector2(270, 480)).Wait(45).MouseUp();
        // 50 frames outlast the 45-frame hold, so the release of the button is played as well.
        run.Frames(50);

        // The manager may already be unloaded with its scene by now, so its absence also counts as
        // a hand-over.
        Assert.True(Manager(run) is null || Manager(run).HandedOver);
        run.UntilLevelReady();
        Assert.Equal((1, 0), (run.Storage.StoryIndex, run.Storage.LevelIndex));
    }

    [Fact]
    public void AShortTapDoesNotSkip()
    {
        using var run = AtTheSwitch();
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        run.UntilLevelReady();
        // Two short presses, two frames apart, must not add up to a held one.
        input.Tap(new Vector2(270, 480)).Wait(2).Tap(new Vector2(270, 480));
        run.Frames(20);

        Assert.False(Manager(run).HandedOver);
        Assert.Equal(DirectorState.Playing, Manager(run).director!.State);
    }

    [Fact]
    public void AGameKilledMidSwitchComesBackToTheSwitchAndItStillHandsOver()
    {
        var folder = Path.Combine(Path.GetTempPath(), "storyloom-switch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = AtTheSwitch(folder))
            {
                first.UntilLevelReady();
                first.Frames(90);
                // Killed here: nothing more is written.
            }
            // Disposed when the try block ends, so before the finally block deletes the folder it
            // runs on.
            using var second = new GameRun(folder);
            second.UntilLevelReady();
            // The stored position is still (0, 8) because starting the switch does not advance it;
            // the restart therefore replays the switch.
            Assert.Equal((0, 8), (second.Storage.StoryIndex, second.Storage.LevelIndex));
            Assert.Equal([CaseSwitchScene.SceneName], second.LoadedLevelScenes);

            Manager(second).Skip();
            second.UntilLevelReady();
            Assert.Equal((1, 0), (second.Storage.StoryIndex, second.Storage.LevelIndex));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
