/*
 * Tests three cutscene pieces in a bare test host: binding timeline tracks to the partner chosen
 * in the story, pausing and stopping a timeline, and switching two video players between clips.
 * The timeline tests load the same staged JSON through an asset database and set their directors
 * to manual update, so a test moves time on itself with Advance. The video test steps frames
 * instead, to get past the rest between button presses.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.UI;
using Quillfen.Engine.Video;
using Quillfen.Game.App.Events;
using Quillfen.Game.Narrative.Cutscenes;

namespace Quillfen.Game.Tests.Narrative.Cutscenes;

public class CutscenePiecesTests
{
    /// <summary>
    /// Writes the JSON to a temp folder of its own and loads it as an asset, so parsing and type
    /// registration are exercised too. The folder is gone before the caller uses the asset, so Load
    /// must have read all it needs.
    /// </summary>
    private static TimelineAsset Timeline(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Timelines"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Timelines", "T.json"), json);
            var db = new AssetDatabase(dir, new Logger(new MemoryLogSink()));
            db.RegisterType<TimelineAsset>();
            return db.Load<TimelineAsset>("Timelines/T");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Tracks 0 and 2 are the bound ones, and track 1 carries the pause signal at 1 second. The
    /// partner test asks for bindings by these indices, so reordering the tracks breaks it.
    /// </summary>
    private const string Staged = """
        { "$type": "TimelineAsset", "duration": 2, "tracks": [
            { "track": "transform", "name": "PartnerWalks", "binding": "Default", "position": [ { "time": 0, "value": [0, 0, 0] } ] },
            { "track": "signal", "signals": [ { "time": 1, "name": "PauseTimeline" } ] },
            { "track": "transform", "name": "RivalWaits", "binding": "Alt1", "position": [ { "time": 0, "value": [0, 0, 0] } ] },
        ] }
        """;

    // Which objects the two staged tracks end up on, for the story's partner index.
    [Theory]
    [InlineData(2, 0, "Default", "Alt1")]         // the default partner: left as staged
    [InlineData(2, 1, "Alt1", "Default")]         // the other one: swapped
    [InlineData(3, 2, "Alt2", "Alt1")]            // three variants: the default gives way to the chosen one
    [InlineData(3, 1, "Alt1", "Default")]
    [InlineData(2, 5, "Default", "Alt1")]         // out of range: as staged, with a warning
    [InlineData(2, -1, "Default", "Alt1")]
    public void ThePartnerChosenInTheStoryTakesTheDefaultPartnersTracks(int variants, int chosen, string walks, string waits)
    {
        var test = new TestHost();
        var dialogue = new DialogueSystem(() => 0, test.Host.Log);
        // Must be set before the frame below, in which the binder reads the choice and rebinds the
        // tracks.
        dialogue.Lua.SetVariable("Story_01_Boyfriend.name", chosen);
        // The names match the bindings in the JSON. The binder is given the first two or three of
        // these objects, so index 2 needs three variants to be valid.
        var objects = new[] { "Default", "Alt1", "Alt2" }.Select(n => test.Create(n)).ToArray();
        var director = test.Create("Director").AddComponent(new PlayableDirector { UpdateMode = DirectorUpdateMode.Manual });
        director.Asset = Timeline(Staged);
        var binder = test.Create("Binder").AddComponent(new TimelineCharacterBinder
        {
            defaultPartner = objects[0], characterVariants = [.. objects.Take(variants)], directors = [director], dialogue = dialogue,
        });
        test.Frames(1);

        Assert.Equal((walks, waits), (director.GetBinding(0)!.Name, director.GetBinding(2)!.Name));
        Assert.Equal(chosen is >= 0 && chosen < variants, !test.LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("no partner variant")));
        _ = binder;
    }

    [Fact]
    public void APauseSignalHoldsTheTimelineAndAWinOrAChoiceStopsIt()
    {
        var test = new TestHost();
        var go = test.Create("Cutscene");
        var director = go.AddComponent(new PlayableDirector { UpdateMode = DirectorUpdateMode.Manual });
        director.Asset = Timeline(Staged);
        go.AddComponent(new DisableTimeline());
        var won = new VoidEventChannelSO();
        var vm = new Quillfen.Game.Narrative.UI.NarrativeViewModelSO();
        var stopper = go.AddComponent(new TimelineStopper { levelWon = won, narrativeViewModel = vm });
        stopper.FindAllTimelinesInPrefab();
        test.Frames(1);

        director.Play();
        // Asks for 1.5 but must stop at 1.0, the time of the signal, so a large step does not
        // overshoot a pause.
        director.Advance(1.5);
        Assert.Equal((DirectorState.Paused, 1.0), (director.State, director.Time));

        won.RaiseEvent();
        Assert.Equal(DirectorState.Stopped, director.State);

        // Started again so that the choice button is tested on a running director, not on one the
        // win has already stopped.
        director.Play();
        vm.NarrativeButtonClick();
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal([director], stopper.timelinesToStop);
    }

    /// <summary>
    /// Draws nothing and returns its name from ToString, which is how the test tells the clips
    /// apart.
    /// </summary>
    private sealed class Clip(string name) : IVideoClip
    {
        public double Length => 10;
        public void DrawFrame(Quillfen.Engine.Rendering.IRenderer renderer, Quillfen.Engine.Rendering.RectF dest, double time, float alpha) { }
        public override string ToString() => name;
    }

    [Fact]
    public void EachButtonPressPlaysTheNextClip_AndASecondPressWithinTheRestIsIgnored()
    {
        var test = new TestHost();
        var canvas = test.Create("UI").AddComponent<Canvas>();
        VideoPlayerController Player(string name, IVideoClip clip)
        {
            var go = test.Create(name);
            var player = go.AddComponent(new VideoPlayer());
            player.Prepare(clip);
            return go.AddComponent(new VideoPlayerController { player = player, surface = canvas.Add(new VideoSurface(name) { Player = player }) });
        }
        var first = Player("First", new Clip("one"));
        // The manager swaps this clip for its own second one as it starts, so the check below
        // expects "two" here.
        var second = Player("Second", new Clip("placeholder"));
        var a = canvas.Add(new Button("A"));
        var b = canvas.Add(new Button("B"));
        var manager = test.Create("Video").AddComponent(new VideoManager
        {
            firstButton = a, secondButton = b, firstPlayer = first, secondPlayer = second,
            second = new Clip("two"), third = new Clip("three"), fourth = new Clip("four"),
        });
        test.Frames(1);
        Assert.Equal(("one", true, "two", false), (first.player.Clip!.ToString(), first.player.IsPlaying, second.player.Clip!.ToString(), second.player.IsPlaying));

        Assert.False(a.Click());                  // resting after the start
        test.Frames(190);                         // over 3 s at the test's frame
        Assert.True(a.Click());
        Assert.False(b.Click());                  // the second press of a double tap
        Assert.Equal(1, manager.currentState);
        Assert.Equal((true, VideoManager.FOREGROUND_DEPTH), (second.player.IsPlaying, second.Depth));
        // The player that has just left the foreground is loaded with the next clip and waits
        // behind, ready for the following press.
        Assert.Equal(("three", VideoManager.BACKGROUND_DEPTH), (first.player.Clip!.ToString(), first.Depth));

        test.Frames(190);
        b.Click();
        test.Frames(190);
        a.Click();
        test.Frames(190);
        // The last clip is already up, so a further press, though past the rest, must leave the
        // state at 3 and "four" in place.
        a.Click();
        Assert.Equal(3, manager.currentState);
        Assert.Equal("four", second.player.Clip!.ToString());
    }
}
