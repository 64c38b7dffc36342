/*
 * Loads timelines and clips from JSON strings and steps a director through them while recording
 * what it reports. InlineContent writes the string to a temporary folder and reads it back by
 * asset path, giving either the asset or the ContentException it causes. DirectorRig loads its
 * timeline that way, puts it on a director in a new test game and turns the director's events into
 * strings. A test then calls Run to move time and Take to compare what happened.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.Tests.Storage;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.Video;

namespace Quillfen.Engine.Tests.Timeline;

/// <summary>Reads timelines and clips from inline JSON through a real asset database, as the game loads them.</summary>
public static class InlineContent
{
    public static T Load<T>(string json, string path = "Timelines/Test") where T : ScriptableAsset
    {
        using var dir = new TempFolder();
        // The file gets the .json extension, while the load below is given the path without it.
        dir.Write(path + ".json", json);
        var db = new AssetDatabase(dir.Path, new Logger(new MemoryLogSink()));
        db.RegisterType<TimelineAsset>();
        db.RegisterType<ProceduralClip>();
        return db.Load<T>(path);
    }

    public static ContentException Error(string json, string path = "Timelines/Test")
    {
        using var dir = new TempFolder();
        dir.Write(path + ".json", json);
        var db = new AssetDatabase(dir.Path, new Logger(new MemoryLogSink()));
        db.RegisterType<TimelineAsset>();
        db.RegisterType<ProceduralClip>();
        // Assert.Throws accepts ContentException itself, not a subclass, and fails if the load
        // succeeds.
        return Assert.Throws<ContentException>(() => db.Load<ScriptableAsset>(path));
    }
}

/// <summary>Records the named triggers an animator would get.</summary>
public sealed class TriggerLog : Component, ITriggerTarget
{
    public List<string> Fired { get; } = [];
    public void SetTrigger(string name) => Fired.Add(name);
}

/// <summary>A test scene with a director on "Director", stepped by hand (manual update) unless a test says otherwise.</summary>
public sealed class DirectorRig
{
    public DirectorRig(string timelineJson)
    {
        Game = new TestGame();
        Asset = InlineContent.Load<TimelineAsset>(timelineJson);
        Director = Game.Create("Director").AddComponent<PlayableDirector>();
        Director.UpdateMode = DirectorUpdateMode.Manual;
        Director.Asset = Asset;
        // Subscribed after the asset is set, so an event raised by that assignment would not reach
        // Events.
        Director.Signal += (_, s) => Events.Add("signal " + s);
        Director.SoundCue += (_, s, v) => Events.Add($"sound {s} {v}");
        Director.Stopped += _ => Events.Add("stopped");
        Director.Played += _ => Events.Add("played");
    }

    public TestGame Game { get; }
    public TimelineAsset Asset { get; }
    public PlayableDirector Director { get; }
    public List<string> Events { get; } = [];

    public GameObject Create(string name, Transform? parent = null) => Game.Create(name, parent);

    /// <summary>Advances a playing director in frames no longer than <paramref name="frame"/>.</summary>
    public void Run(double seconds, double frame = 1.0 / 60.0)
    {
        double left = seconds;
        // The tolerance drops the rounding residue of repeated subtraction, which would cost an
        // extra tiny frame. Run(0.05, 0.02) advances by 0.02, 0.02 and 0.01. The frame must be
        // above zero, or left never shrinks.
        while (left > 1e-9)
        {
            double d = Math.Min(frame, left);
            Director.Advance(d);
            left -= d;
        }
    }

    /// <summary>
    /// Empties the list, so the next Take and StoppedCount see just what came afterwards.
    /// </summary>
    public string[] Take()
    {
        var taken = Events.ToArray();
        Events.Clear();
        return taken;
    }

    public int StoppedCount => Events.Count(e => e == "stopped");
}
