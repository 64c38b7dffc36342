/*
 * Loads timeline JSON from strings and checks both outcomes: a bad timeline must fail with an
 * error that points to the mistake, and a timeline with each listed track kind must read into the
 * matching objects. Cases supplies the bad content with its expected field, value and part of the
 * reason. WithTrack wraps a single bad track in an otherwise valid timeline, and
 * BadTimelinesNameTheField compares the error from InlineContent.Error with the row.
 */
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

/// <summary>A timeline a writer got wrong is refused at load, naming the file, the field and the value.</summary>
public class TimelineContentTests
{
    /// <summary>
    /// Puts a valid signal track first, so the track under test is at index 1 and its errors must
    /// begin with "tracks[1]". This shows that the index in the path is really counted. The default
    /// duration of 4 is the limit that the time checks work against: an interval ending at 5 fails
    /// with "duration (4)" in its reason.
    /// </summary>
    private static string WithTrack(string track, float duration = 4) =>
        $$"""{ "$type": "TimelineAsset", "duration": {{duration}}, "tracks": [ { "track": "signal", "signals": [ { "time": 1, "name": "ok" } ] }, {{track}} ] }""";

    /// <summary>
    /// The expected value is the JSON text as written, so strings keep their quotes: "\"Bounce\"",
    /// but 5 for a number. A null value means the row makes no claim about it, as when a field is
    /// missing. The empty reason in the "wiggle" row matches any text, so that row tests the file
    /// and the field alone. A new rule in the loader needs a row whose content breaks just that
    /// rule, or another error may be reported first.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases() => new()
    {
        // content, field, value, words in the reason
        { """{ "$type": "TimelineAsset", "duration": 0 }""", "duration", "0", "above 0" },
        { """{ "$type": "TimelineAsset" }""", "duration", null, "above 0" },
        { """{ "$type": "TimelineAsset", "duration": 2, "wrapMode": "Bounce" }""", "wrapMode", "\"Bounce\"", "one of None, Hold, Loop" },
        { WithTrack("""{ "track": "wiggle", "binding": "A" }"""), "tracks[1]", null, "" },
        { WithTrack("""{ "track": "activation", "binding": "A", "intervals": [ { "start": 1, "end": 5 } ] }"""), "tracks[1].intervals[0].end", "5", "duration (4)" },
        { WithTrack("""{ "track": "activation", "binding": "A", "intervals": [ { "start": 2, "end": 1 } ] }"""), "tracks[1].intervals[0].end", "1", "end after it starts" },
        { WithTrack("""{ "track": "activation", "binding": "A", "intervals": [ { "start": 0, "end": 2 }, { "start": 1, "end": 3 } ] }"""), "tracks[1].intervals[1].start", "1", "not overlap" },
        { WithTrack("""{ "track": "activation", "intervals": [] }"""), "tracks[1].binding", null, "needs the path" },
        { WithTrack("""{ "track": "transform", "binding": "A", "position": [ { "time": 0, "value": [1, 2] } ] }"""), "tracks[1].position[0].value", "[1,2]", "three numbers" },
        { WithTrack("""{ "track": "transform", "binding": "A", "scale": [ { "time": 2, "value": [1,1,1] }, { "time": 1, "value": [2,2,2] } ] }"""), "tracks[1].scale[1].time", "1", "time order" },
        { WithTrack("""{ "track": "transform", "binding": "A" }"""), "tracks[1]", null, "position, rotation or scale" },
        { WithTrack("""{ "track": "transform", "binding": "A", "position": [ { "time": 0, "value": [0,0,0], "interpolation": "Bouncy" } ] }"""), "tracks[1].position[0].interpolation", "\"Bouncy\"", "one of Smooth, Linear, Step" },
        { WithTrack("""{ "track": "material", "binding": "A", "property": "Shine", "keys": [] }"""), "tracks[1].property", "\"Shine\"", "one of Color" },
        { WithTrack("""{ "track": "material", "binding": "A", "property": "Color", "keys": [ { "time": 0, "value": 1 } ] }"""), "tracks[1].keys[0]", null, "needs \"color\"" },
        { WithTrack("""{ "track": "material", "binding": "A", "property": "Gloss", "keys": [ { "time": 0, "color": "#FFFFFF" } ] }"""), "tracks[1].keys[0]", null, "needs \"value\"" },
        { WithTrack("""{ "track": "material", "binding": "A", "property": "Color", "keys": [ { "time": 0, "color": "red" } ] }"""), "tracks[1].keys[0].color", "\"red\"", "expected a colour" },
        { WithTrack("""{ "track": "animator", "binding": "A", "triggers": [ { "time": 1, "name": "" } ] }"""), "tracks[1].triggers[0].name", "\"\"", "trigger name" },
        { WithTrack("""{ "track": "audio", "cues": [ { "time": 1, "sound": "pop", "volume": 2 } ] }"""), "tracks[1].cues[0].volume", "2", "volume from 0 to 1" },
        { WithTrack("""{ "track": "signal", "signals": [ { "time": -1, "name": "x" } ] }"""), "tracks[1].signals[0].time", "-1", "from 0" },
        { WithTrack("""{ "track": "signal", "signals": [ { "time": 1, "nmae": "x" } ] }"""), "tracks[1].signals[0].nmae", "\"x\"", "unknown field" },
        { WithTrack("""{ "track": "dialogue", "conversations": [ { "time": 1 } ] }"""), "tracks[1].conversations[0].title", null, "missing required" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadTimelinesNameTheField(string content, string? field, string? value, string reason)
    {
        var e = InlineContent.Error(content);

        Assert.Equal("Timelines/Test.json", e.File);
        // Compared in full and not by a fragment, so a path that stops at the track, such as
        // "tracks[1]", fails when the row expects "tracks[1].keys[0].color".
        Assert.Equal(field, e.Field);
        if (value != null) Assert.Equal(value, e.Value);
        // Looks for a fragment, so the wording around it can change freely. The whole message is
        // shown if the check fails.
        Assert.True(e.Reason.Contains(reason), e.Message);
    }

    [Fact]
    public void EveryTrackKindReads()
    {
        // The order of the tracks here is relied on below, both by the list of kinds and by the
        // index of the dialogue track.
        var asset = InlineContent.Load<TimelineAsset>("""
            { "$type": "TimelineAsset", "duration": 3, "wrapMode": "Loop", "tracks": [
                { "track": "activation", "name": "Door", "binding": "House/Door", "intervals": [ { "start": 0, "end": 1 } ] },
                { "track": "transform", "binding": "Cam", "position": [ { "time": 0, "value": [0, 1, 2], "interpolation": "Linear" } ] },
                { "track": "material", "binding": "Lamp", "property": "Emission", "keys": [ { "time": 0, "color": "#FF000080" } ] },
                { "track": "animator", "binding": "Heroine", "triggers": [ { "time": 0.5, "name": "Wave" } ] },
                { "track": "audio", "cues": [ { "time": 1, "sound": "door" } ] },
                { "track": "signal", "muted": true, "signals": [ { "time": 2, "name": "Pause" } ] },
                { "track": "dialogue", "conversations": [ { "time": 2.5, "title": "Intro", "wait": true } ] },
            ] }
            """);

        Assert.Equal(WrapMode.Loop, asset.wrapMode);
        // Kinds come back in file order, and the muted signal track is kept in the list like the
        // others.
        Assert.Equal(["activation", "transform", "material", "animator", "audio", "signal", "dialogue"], asset.tracks.Select(t => t.Kind));
        Assert.Equal("Door", asset.TrackName(0));
        // A track without a name is called by its kind and its index, so the unnamed transform at
        // index 1 becomes "transform 1". Track 0 has a name and keeps it.
        Assert.Equal("transform 1", asset.TrackName(1));
        // The cast also checks that the "dialogue" kind was read as a DialogueTrack.
        Assert.True(((DialogueTrack)asset.tracks[6]).conversations[0].wait);
    }
}
