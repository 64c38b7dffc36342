/*
 * Exercises PlayableDirector by scrubbing, playing, skipping, looping, holding and pausing
 * timelines, and checks both the scene objects and the events raised. Most tests call Stage, which
 * builds the objects that the Staged JSON binds to, then move time by Run, Advance, Skip or the
 * Time property. The rig's Take returns the events gathered so far and clears them, so a test
 * calls it before the action it wants to judge. Other tests cover bindings, material, animator and
 * audio tracks, and allocation during steady play.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

public class DirectorPlaybackTests
{
    /// <summary>
    /// Track order matters to tests that bind by index: 0 is the door and 1 is the walk. The walk
    /// covers 10 units in x between 1 s and 3 s, so x is 5 × (time − 1) in that span; at 2.5 s it
    /// is 7.5. The signals at 0 and 4 sit on the two ends of the timeline, where wrapping and
    /// stopping are decided.
    /// </summary>
    private const string Staged = """
        { "$type": "TimelineAsset", "duration": 4, "tracks": [
            { "track": "activation", "name": "Door", "binding": "House/Door", "intervals": [ { "start": 1, "end": 2 }, { "start": 3, "end": 4 } ] },
            { "track": "transform", "name": "Walk", "binding": "Heroine", "position": [
                { "time": 1, "value": [0, 0, 0], "interpolation": "Linear" }, { "time": 3, "value": [10, 0, -2] } ] },
            { "track": "signal", "signals": [ { "time": 0, "name": "begin" }, { "time": 1, "name": "a" }, { "time": 4, "name": "end" } ] },
        ] }
        """;

    /// <summary>
    /// Door is made a child of House so that the path "House/Door" resolves. Tests that need
    /// another wrap mode pass an edited copy of the JSON.
    /// </summary>
    private static (DirectorRig Rig, GameObject Door, GameObject Heroine) Stage(string json = Staged)
    {
        var rig = new DirectorRig(json);
        var house = rig.Create("House");
        var door = rig.Create("Door", house.Transform);
        var heroine = rig.Create("Heroine");
        return (rig, door, heroine);
    }

    [Theory]
    [InlineData(0.0, false, 0f)]
    [InlineData(0.999, false, 0f)]
    [InlineData(1.0, true, 0f)]    // an interval starts on its first instant
    [InlineData(2.0, false, 5f)]   // and is over on its last
    [InlineData(2.5, false, 7.5f)]
    [InlineData(3.0, true, 10f)]   // exactly at the last key
    [InlineData(4.0, true, 10f)]   // the end keeps an interval that runs to it
    public void ScrubbingEvaluatesEveryTrackAtThatTime(double time, bool doorActive, float x)
    {
        var (rig, door, heroine) = Stage();

        // The director has not been played, so setting the time must itself pose the objects.
        rig.Director.Time = time;

        Assert.Equal(doorActive, door.ActiveSelf);
        Assert.Equal(x, heroine.Transform.LocalPosition.X, 4);
        Assert.Empty(rig.Take());   // scrubbing fires nothing
    }

    [Fact]
    public void PlayingThroughFiresEachSignalOnceInOrderThenStopsOnce()
    {
        var (rig, door, heroine) = Stage();

        rig.Director.Play();
        Assert.Equal(["played", "signal begin"], rig.Take());   // what sits at 0 fires as play starts
        rig.Run(1.5);
        Assert.True(door.ActiveSelf);
        Assert.Equal(["signal a"], rig.Take());
        // Far more than the 2.5 s left, so a second "stopped" or a repeated end signal would show
        // up here.
        rig.Run(10);

        Assert.Equal(["signal end", "stopped"], rig.Take());
        Assert.Equal(DirectorState.Stopped, rig.Director.State);
        Assert.True(door.ActiveSelf);                                 // the end state stays
        Assert.Equal(new Vector3(10, 0, -2), heroine.Transform.LocalPosition);
    }

    [Fact]
    public void ScrubbingBackDoesNotFireAndPlayingOverAgainDoes()
    {
        var (rig, _, _) = Stage();
        rig.Director.Play();
        rig.Run(2.5);
        rig.Take();

        rig.Director.Time = 0.5;
        Assert.Empty(rig.Take());
        // The director is still playing after both moves back. Running one second from 0.2 reaches
        // about 1.2 and crosses the signal at 1 a second time.
        rig.Director.SetTime(0.2, fireEvents: true);   // backwards never fires, even when asked
        Assert.Empty(rig.Take());
        rig.Run(1);

        Assert.Equal(["signal a"], rig.Take());
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "signal a" })]
    public void ScrubbingForwardFiresPassedEventsOnlyWhenAsked(bool fire, string[] expected)
    {
        var (rig, _, _) = Stage();
        rig.Director.Play();
        // Drops "played" and "signal begin", which came from Play. Between 0 and 3 that leaves the
        // signal at 1 as the one event to pass.
        rig.Take();

        rig.Director.SetTime(3, fire);

        Assert.Equal(expected, rig.Take());
        Assert.Equal(3, rig.Director.Time, 6);
        Assert.Equal(DirectorState.Playing, rig.Director.State);
    }

    /// <summary>
    /// Each string is a list of actions carried out in order, after an initial Play unless it opens
    /// with "never-played". The end, Stop and Skip can each stop a play, but whichever comes first
    /// uses up that play's single stopped event.
    /// </summary>
    [Theory]
    [InlineData("end", 1)]
    [InlineData("stop", 1)]
    [InlineData("skip", 1)]
    [InlineData("stop stop", 1)]
    [InlineData("skip stop skip", 1)]
    [InlineData("end stop skip", 1)]
    [InlineData("pause stop", 1)]
    [InlineData("stop play end", 2)]    // a second play is a second stop
    [InlineData("never-played skip stop", 0)]
    public void StoppedIsRaisedExactlyOncePerPlay(string actions, int expected)
    {
        var (rig, door, heroine) = Stage();
        var steps = actions.Split(' ');
        // "never-played" matches no case in the switch below, so it does nothing beyond
        // suppressing this call.
        if (steps[0] != "never-played") rig.Director.Play();
        foreach (var step in steps)
        {
            switch (step)
            {
                case "end": rig.Run(5); break;
                case "stop": rig.Director.Stop(); break;
                case "skip": rig.Director.Skip(); break;
                case "pause": rig.Director.Pause(); break;
                case "play": rig.Director.Play(); break;
            }
        }
        // Gives a late or repeated stop time to appear before the count is read.
        rig.Run(5);

        Assert.Equal(expected, rig.StoppedCount);
    }

    [Fact]
    public void SkipAppliesTheEndWithoutFiringWhatItJumpedOverUnlessAsked()
    {
        var (rig, door, heroine) = Stage();
        rig.Director.Play();
        rig.Take();

        rig.Director.Skip();

        Assert.Equal(["stopped"], rig.Take());
        Assert.True(door.ActiveSelf);
        Assert.Equal(10f, heroine.Transform.LocalPosition.X);

        // Playing after a skip starts over from 0. The following Take removes "played" and "signal
        // begin", which leaves the signals at 1 and 4 for the second skip to fire.
        rig.Director.Play();
        rig.Take();
        rig.Director.Skip(fireSkippedEvents: true);
        Assert.Equal(["signal a", "signal end", "stopped"], rig.Take());
    }

    [Fact]
    public void LoopWrapsAndFiresOncePerLapEvenInOneBigStep()
    {
        // The replacement matches the exact text of the duration field in Staged. If that text
        // changes, the wrap mode is not inserted and the asset no longer loops.
        var (rig, _, heroine) = Stage(Staged.Replace("\"duration\": 4,", "\"duration\": 4, \"wrapMode\": \"Loop\","));
        rig.Director.Play();
        rig.Take();

        rig.Director.Advance(10);   // 0 → 10 over a 4 s loop: laps end at 4 and 8, and it lands at 2

        // The opening "begin" was taken before the step. Each wrap fires "end" at 4 and then
        // "begin" at 0, and the last partial lap reaches 2, so it adds just "a".
        Assert.Equal(["signal a", "signal end", "signal begin", "signal a", "signal end", "signal begin", "signal a"], rig.Take());
        Assert.Equal(2, rig.Director.Time, 6);
        Assert.Equal(5f, heroine.Transform.LocalPosition.X, 4);
        Assert.Equal(DirectorState.Playing, rig.Director.State);
    }

    [Fact]
    public void HoldStaysOnTheLastFrameUntilStopped()
    {
        var (rig, _, heroine) = Stage(Staged.Replace("\"duration\": 4,", "\"duration\": 4, \"wrapMode\": \"Hold\","));
        rig.Director.Play();
        rig.Run(6);

        Assert.Equal(DirectorState.Playing, rig.Director.State);
        Assert.Equal(4, rig.Director.Time, 6);
        // Moves the object by hand so that the next run shows whether the director still writes
        // the final pose while it holds.
        heroine.Transform.LocalPosition = Vector3.Zero;
        rig.Run(0.1);
        Assert.Equal(10f, heroine.Transform.LocalPosition.X);   // still pinned
        Assert.Equal(0, rig.StoppedCount);

        rig.Director.Stop();
        Assert.Equal(1, rig.StoppedCount);
    }

    [Fact]
    public void PausingFromASignalHoldsAtTheSignal()
    {
        var (rig, _, heroine) = Stage();
        // The handler pauses the director from inside the step that raised the signal, so the rest
        // of that step has to be dropped.
        rig.Director.Signal += (d, name) => { if (name == "a") d.Pause(); };
        rig.Director.Play();

        rig.Director.Advance(2.5);   // one step straight past the signal at 1

        Assert.Equal(DirectorState.Paused, rig.Director.State);
        Assert.Equal(1, rig.Director.Time, 6);
        // The walk's first key is at 1 s with x 0. Had the pose been taken at 2.5 s, x would be
        // 7.5.
        Assert.Equal(0f, heroine.Transform.LocalPosition.X);
        rig.Director.Resume();
        rig.Run(1);
        Assert.Equal(2, rig.Director.Time, 4);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.0)]   // a paused game holds a game-time director
    [InlineData(DirectorUpdateMode.RealTime, 1.0)]
    public void FollowsItsClock(DirectorUpdateMode mode, double expected)
    {
        var (rig, _, _) = Stage();
        rig.Director.UpdateMode = mode;
        rig.Director.Play();
        rig.Game.Host.Time.Pause("Popup");

        // Sixty steps amount to about one second of real time, while the pause above keeps game
        // time still.
        rig.Game.Step(60);

        Assert.Equal(expected, rig.Director.Time, 2);
    }

    [Fact]
    public void MissingObjectsWarnOnceNamingTrackAndBindingAndTheRestPlays()
    {
        // The scene has no House or Door, so track 0 cannot be bound.
        var rig = new DirectorRig(Staged);
        var heroine = rig.Create("Heroine");

        rig.Director.Play();
        rig.Run(2);
        rig.Director.Stop();
        // A second play would repeat the warning if it were kept per play. It also starts from 0
        // again: x ends at 5, the value at 2 s, and not at 10.
        rig.Director.Play();
        rig.Run(2);

        var warning = Assert.Single(rig.Game.Warnings);
        Assert.Contains("'Door'", warning);
        Assert.Contains("'House/Door'", warning);
        Assert.Equal(5f, heroine.Transform.LocalPosition.X, 4);
        Assert.Null(rig.Director.GetBinding(0));
        Assert.Same(heroine, rig.Director.GetBinding(1));
    }

    [Fact]
    public void CodeCanRebindATrackToAnotherObject()
    {
        var (rig, _, heroine) = Stage();
        var partner = rig.Create("Partner");

        // Binds by track name, where the swap test below uses the index. The new binding replaces
        // the path lookup, so the heroine stays at the origin although she matches the path.
        rig.Director.SetBinding("Walk", partner);
        rig.Director.Time = 3;

        Assert.Same(partner, rig.Director.GetBinding(1));
        Assert.Equal(10f, partner.Transform.LocalPosition.X);
        Assert.Equal(Vector3.Zero, heroine.Transform.LocalPosition);
    }

    [Fact]
    public void ASwapWhilePlayingTakesEffectOnTheNextStepWithoutRefiring()
    {
        var (rig, _, heroine) = Stage();
        var partner = rig.Create("Partner");
        rig.Director.Play();
        rig.Run(2);
        rig.Take();

        // Half a second more brings the time to 2.5, where the walk gives 7.5. The partner joins
        // at that point of the curve and does not start the walk afresh.
        rig.Director.SetBinding(1, partner);
        rig.Run(0.5);

        Assert.Equal(7.5f, partner.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, heroine.Transform.LocalPosition.X, 3);   // left where it was when it was swapped out
        Assert.Empty(rig.Take());                                  // "begin" and "a" were already passed
    }

    [Fact]
    public void BindingPathsLookBelowTheDirectorFirst()
    {
        // Two objects answer to "House/Door", one under the director and one at the scene's root.
        var rig = new DirectorRig(Staged);
        var ownHouse = rig.Create("House", rig.Director.Transform);
        var ownDoor = rig.Create("Door", ownHouse.Transform);
        var sceneDoor = rig.Create("Door", rig.Create("House").Transform);

        // At 0 the door track is outside its intervals and switches its target off. The scene's
        // door staying active shows that it was not touched.
        rig.Director.Time = 0;

        Assert.Same(ownDoor, rig.Director.GetBinding(0));
        Assert.True(sceneDoor.ActiveSelf);
    }

    [Fact]
    public void MaterialTrackFadesOnlyItsOwnObject()
    {
        var rig = new DirectorRig("""
            { "$type": "TimelineAsset", "duration": 2, "tracks": [
                { "track": "material", "binding": "Lamp", "property": "Color", "keys": [
                    { "time": 0, "color": "#FF000000", "interpolation": "Linear" }, { "time": 2, "color": "#FF0000FF" } ] },
                { "track": "material", "binding": "Lamp", "property": "Gloss", "keys": [ { "time": 0, "value": 0.9 } ] },
            ] }
            """);
        // Both renderers start with the same material, so a track that wrote straight into it
        // would change the other object too.
        var shared = new Material(Color.White);
        var lamp = rig.Create("Lamp").AddComponent<MeshRenderer>();
        var other = rig.Create("Other").AddComponent<MeshRenderer>();
        lamp.Material = shared;
        other.Material = shared;

        rig.Director.Time = 1;

        // Halfway between alpha 0 and alpha 1 gives 0.5. Gloss has a single key at 0, whose value
        // is held.
        Assert.Equal(new Color(1, 0, 0, 0.5f), lamp.Material.Color);
        Assert.Equal(0.9f, lamp.Material.Gloss);
        Assert.Equal(Color.White, other.Material.Color);
        Assert.Equal(0.3f, other.Material.Gloss);
    }

    [Fact]
    public void AnimatorAndAudioTracksFireAtTheirTimes()
    {
        var rig = new DirectorRig("""
            { "$type": "TimelineAsset", "duration": 2, "tracks": [
                { "track": "animator", "name": "Wave", "binding": "Heroine", "triggers": [ { "time": 0.5, "name": "Wave" }, { "time": 1.5, "name": "Bow" } ] },
                { "track": "animator", "name": "Statue", "binding": "Statue", "triggers": [ { "time": 0.5, "name": "Wave" } ] },
                { "track": "audio", "cues": [ { "time": 1, "sound": "chime", "volume": 0.5 } ] },
            ] }
            """);
        var heroine = rig.Create("Heroine").AddComponent<TriggerLog>();
        // Statue exists but gets no component that takes triggers, so its track is bound and still
        // has nothing to fire. That accounts for the single warning.
        rig.Create("Statue");
        var sounds = new SoundLog();
        // The audio track finds its player through the host's services, so the log is registered
        // before play begins.
        rig.Game.Host.Services.Register<ISoundCuePlayer>(sounds);

        rig.Director.Play();
        rig.Run(3);

        Assert.Equal(["Wave", "Bow"], heroine.Fired);
        Assert.Equal(["chime 0.5"], sounds.Played);
        Assert.Contains(rig.Take(), e => e == "sound chime 0.5");
        Assert.Contains("has no animator", Assert.Single(rig.Game.Warnings));
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        var game = new TestGame();
        game.Create("Door", game.Create("House").Transform);
        game.Create("Heroine");
        var director = game.Create("Director").AddComponent<PlayableDirector>();
        director.Asset = InlineContent.Load<TimelineAsset>(Staged.Replace("\"duration\": 4,", "\"duration\": 4, \"wrapMode\": \"Loop\","));
        director.Play();
        // At sixty steps a second this is about 5 s, more than the four-second lap, so work done
        // on first use is over before the measurement.
        game.Step(300);   // warm: a whole lap, signals and wrap included

        var bytes = SteadyAllocation.Measure(() => game.Step(), 300);

        Assert.Equal(0, bytes);
    }

    private sealed class SoundLog : ISoundCuePlayer
    {
        public List<string> Played { get; } = [];
        public void PlayCue(string sound, float volume) => Played.Add($"{sound} {volume}");
    }
}
