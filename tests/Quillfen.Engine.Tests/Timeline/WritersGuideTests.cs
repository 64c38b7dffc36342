/*
 * Pulls the fenced JSON examples out of the writers' guides and loads them through InlineContent,
 * so a guide that drifts from the loader fails a test. JsonBlock finds the blocks, each test
 * filters them by their text, and ContentFolder locates the guides from the path of this source
 * file.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Quillfen.Engine.Assets;

namespace Quillfen.Engine.Tests.Timeline;

/// <summary>The whole-file examples in the writers' guides load as written.</summary>
public partial class WritersGuideTests
{
    [Theory]
    [InlineData("Timelines/README.md", "TimelineAsset")]
    [InlineData("Videos/README.md", "ProceduralClip")]
    public void WholeFileExamplesLoad(string guide, string type)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder(), guide));
        // Keeps blocks that hold the exact $type text, single space included; the NotEmpty check
        // stops a reformatted guide from passing with nothing loaded.
        var examples = JsonBlock().Matches(text).Select(m => m.Groups[1].Value).Where(b => b.Contains($"\"$type\": \"{type}\"")).ToList();

        Assert.NotEmpty(examples);
        foreach (var json in examples)
        {
            var asset = InlineContent.Load<ScriptableAsset>(json, "Guide/Example");
            Assert.Equal(type, asset.GetType().Name);
        }
    }

    [Fact]
    public void EveryTrackSnippetLoadsInATimeline()
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder(), "Timelines/README.md"));
        var snippets = JsonBlock().Matches(text).Select(m => m.Groups[1].Value.Trim()).Where(b => b.StartsWith("{ \"track\"")).ToList();

        Assert.Equal(8, snippets.Count); // one per track kind
        foreach (var track in snippets)
            InlineContent.Load<Quillfen.Engine.Timeline.TimelineAsset>($$"""{ "$type": "TimelineAsset", "duration": 6, "tracks": [ {{track}} ] }""");
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy group stops at the nearest closing
    /// fence.
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    /// <summary>
    /// The compiler fills in this file's path; three steps up from its Timeline folder is the
    /// folder that holds both tests and content.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
