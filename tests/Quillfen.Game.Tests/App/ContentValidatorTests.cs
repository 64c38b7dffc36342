/*
 * Runs the content validator over a private copy of the shipped content, so a test can break a
 * file without touching the repository's own. The constructor makes the copy and Dispose deletes
 * it; xUnit builds a new instance for each test case, so an edit never leaks into the next one. A
 * breaking test edits text in the copy, validates, and checks that the returned problems name the
 * file and the field.
 */
using Quillfen.Game.App;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App;

public sealed class ContentValidatorTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each instance its own folder; File.Copy in the constructor would throw
    /// on a file that already exists.
    /// </summary>
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "storyloom-validate-" + Guid.NewGuid().ToString("N"));

    public ContentValidatorTests()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path preserves the folder layout, so Stories/Story0.json can be
            // found under the copy by the same path.
            var target = Path.Combine(_copy, Path.GetRelativePath(RepoPaths.Content, file));
            // File.Copy does not create folders, and CreateDirectory does nothing when the folder
            // is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    private IReadOnlyList<string> Validate() => ContentValidator.Validate(_copy, new Logger(new MemoryLogSink()));

    [Fact]
    public void The_shipped_content_is_valid() => Assert.Empty(Validate());

    /// <summary>
    /// The cases are a wrong value type, a misspelt key and a path into a folder that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("Stories/Story0.json", "\"startAnalyticsLevelId\": 0", "\"startAnalyticsLevelId\": \"zero\"", "startAnalyticsLevelId")]
    [InlineData("App/AppSettingsSO.json", "\"winNode\"", "\"winNodee\"", "winNodee")]
    [InlineData("Stories/Story1.json", "\"Levels/Case2/", "\"Levels/Nowhere/", "Levels/Nowhere")]
    public void A_bad_file_is_reported_by_file_and_field(string file, string find, string replace, string field)
    {
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, so without this check a case
        // whose text has left the content would not be breaking anything.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var error = Assert.Single(Validate());
        Assert.Contains(Path.GetFileNameWithoutExtension(file), error);
        Assert.Contains(field, error);
    }

    // Content that loads file by file but would fail the game: each must be one problem naming its file and field.
    [Theory]
    [InlineData("Levels/Case1/04_NightArchive.json", "\"diamondsCompletingLevel\": 40", "\"diamondsCompletingLevel\": 2147483647", "diamondsCompletingLevel")]
    [InlineData("Levels/Case1/04_NightArchive.json", "\"diamondsCompletingLevel\": 40", "\"diamondsCompletingLevel\": -5", "diamondsCompletingLevel")]
    [InlineData("Levels/Case1/02_Gala.json", "\"Case1_Gala\"", "\"Case1_Galaa\"", "conversationName")]
    [InlineData("Levels/Case1/04_NightArchive.json", "\"Case1_NightArchive\"", "\"Case1_NightArchve\"", "conversationName")]
    [InlineData("Levels/Case1/05_Ledgers.json", "\"Case1_LedgersDone\"", "\"Case1_LedgerDone\"", "endConversationName")]
    public void Content_that_would_fail_the_game_is_reported(string file, string find, string replace, string field)
    {
        // Both 2147483647 and -5 are legal 32-bit integers, so these cases need a check on the
        // value, not just on its type.
        Edit(file, find, replace);

        var error = Assert.Single(Validate());
        Assert.Contains(file, error);
        Assert.Contains(field, error);
    }

    [Fact]
    public void A_story_with_no_levels_is_reported()
    {
        var path = Path.Combine(_copy, "Stories/Story1.json");
        var text = File.ReadAllText(path);
        int start = text.IndexOf("\"levelsOrdered\"", StringComparison.Ordinal);
        // The cut runs from the key to the first closing bracket after it, so the list must hold
        // no nested array.
        int end = text.IndexOf(']', start);
        File.WriteAllText(path, text[..start] + "\"levelsOrdered\": []" + text[(end + 1)..]);

        var error = Assert.Single(Validate());
        Assert.Contains("Stories/Story1.json", error);
        Assert.Contains("levelsOrdered", error);
    }

    [Fact]
    public void An_empty_content_folder_is_reported()
    {
        // Placed inside the copy so that Dispose removes it too.
        var empty = Path.Combine(_copy, "empty");
        Directory.CreateDirectory(empty);
        Assert.Contains(ContentValidator.FunnelPath, Assert.Single(ContentValidator.Validate(empty, new Logger())));
    }

    [Fact]
    public void Every_problem_is_reported_and_logged_once()
    {
        Edit("Stories/Story0.json", "\"startAnalyticsLevelId\": 0", "\"startAnalyticsLevelId\": \"zero\"");
        Edit("Levels/Case1/02_Gala.json", "\"Case1_Gala\"", "\"Case1_Galaa\"");
        // The minus sign lands in front of whatever number the file holds, so 20 would become -20.
        Edit("Levels/Case2/00_NewJob.json", "\"diamondsCompletingLevel\": ", "\"diamondsCompletingLevel\": -");
        var sink = new MemoryLogSink();

        var errors = ContentValidator.Validate(_copy, new Logger(sink));

        Assert.Equal(3, errors.Count);
        Assert.Equal(errors.Count, errors.Distinct().Count());
        // Compares text and order: the log must hold the same errors as the returned list, with
        // none extra or repeated.
        Assert.Equal(errors, sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>
    /// Replaces every occurrence of the text, and fails first if there is none.
    /// </summary>
    private void Edit(string file, string find, string replace)
    {
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
    }
}
