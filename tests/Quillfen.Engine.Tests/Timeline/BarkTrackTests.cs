/*
 * Plays a three-second timeline of barks and checks what reaches the IBarkPresenter set on the
 * director, then checks the load errors for malformed barks. The playing tests share one JSON
 * timeline, and BarkLog turns each request into a line of text so that order and content can be
 * compared together.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

public class BarkTrackTests
{
    private sealed class BarkLog : IBarkPresenter
    {
        public List<string> Said { get; } = [];
        /// <summary>
        /// A missing world offset prints as "-", while a missing screen offset adds nothing. Empty
        /// text leaves two spaces, as in "Guest:  0 (0,2,0)".
        /// </summary>
        public void Bark(GameObject speaker, in BarkRequest bark) =>
            Said.Add($"{speaker.Name}: {bark.Text} {bark.Duration} {(bark.WorldOffset is { } o ? $"({o.X},{o.Y},{o.Z})" : "-")}" +
                     (bark.ScreenOffset is { } p ? $" screen ({p.X},{p.Y})" : ""));
    }

    private const string Barks = """
        { "$type": "TimelineAsset", "duration": 3, "tracks": [
            { "track": "bark", "binding": "Guest", "barks": [
                { "time": 0.5, "text": "Hello!", "duration": 1.5 },
                { "time": 2, "text": "", "offset": [0, 2, 0] },
                { "time": 2.5, "text": "Psst", "screen": [0, 20] } ] },
        ] }
        """;

    [Fact]
    public void BarksFireOncePerPassOverTheirSpeakerAndAgainWhenPlayedOver()
    {
        var rig = new DirectorRig(Barks);
        rig.Create("Guest");
        var log = new BarkLog();
        rig.Director.Barks = log;

        rig.Director.Play();
        rig.Run(1);
        Assert.Equal(["Guest: Hello! 1.5 -"], log.Said);
        rig.Run(3);
        Assert.Equal(["Guest: Hello! 1.5 -", "Guest:  0 (0,2,0)", "Guest: Psst 0 - screen (0,20)"], log.Said);

        // Moving back to 0.2 puts the bark at 0.5 ahead again. One second of play ends near 1.2,
        // before the bark at 2, so three entries become four.
        rig.Director.Time = 0.2;
        rig.Director.Play();
        rig.Run(1);
        Assert.Equal(4, log.Said.Count);
    }

    [Fact]
    public void WithNothingToShowBarksItWarnsAndPlaysOn()
    {
        // Barks is left unset here, so the warning must carry the text that was not shown.
        var rig = new DirectorRig(Barks);
        rig.Create("Guest");
        rig.Director.Play();
        rig.Run(4);
        Assert.Contains(rig.Game.Warnings, w => w.Contains("nothing shows barks") && w.Contains("Hello!"));
        Assert.Contains("stopped", rig.Events);
    }

    /// <summary>
    /// Each case has one fault. Time 9, for instance, lies beyond the three-second duration.
    /// </summary>
    [Theory]
    [InlineData("""{ "time": 1, "text": "x", "offset": [0, 2] }""", "tracks[0].barks[0].offset")]
    [InlineData("""{ "time": 1, "text": "x", "duration": -1 }""", "tracks[0].barks[0].duration")]
    [InlineData("""{ "time": 9, "text": "x" }""", "tracks[0].barks[0].time")]
    [InlineData("""{ "time": 1, "text": "x", "screen": [20] }""", "tracks[0].barks[0].screen")]
    public void BadBarksNameTheField(string bark, string field)
    {
        var e = InlineContent.Error($$"""{ "$type": "TimelineAsset", "duration": 3, "tracks": [ { "track": "bark", "binding": "G", "barks": [ {{bark}} ] } ] }""");
        Assert.Contains(field, e.Message);
    }
}
