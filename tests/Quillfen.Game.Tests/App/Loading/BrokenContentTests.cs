using Quillfen.Engine.Assets;

namespace Quillfen.Game.Tests.App.Loading;

/// <summary>
/// A content file that breaks while the game boots or plays once sat the window at "Loading… 100%" for ever. The
/// host must hold the error (file and field) so the executable can show it and exit with its content-error code.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "storyloom-broken-" + Guid.NewGuid().ToString("N"));

    public BrokenContentTests()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_copy, Path.GetRelativePath(RepoPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Theory]
    [InlineData("App/AppSettingsSO.json", "\"winNode\"", "\"winNodee\"", "winNodee")]
    [InlineData("Levels/Case1/00_Arrival.json", "\"diamondsCompletingLevel\": 20", "\"diamondsCompletingLevel\": \"x\"", "diamondsCompletingLevel")]
    [InlineData("Stories/Story0.json", "\"startAnalyticsLevelId\": 0", "\"startAnalyticsLevelId\": \"zero\"", "startAnalyticsLevelId")]
    public void A_broken_file_stops_the_game_with_its_file_and_field(string file, string find, string replace, string field)
    {
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        ContentException? error = null;
        try
        {
            using var run = new GameRun(contentRoot: _copy);
            run.Until(() => run.Host.ContentError != null, "the content error to reach the host", 60 * 20);
            error = run.Host.ContentError;
        }
        catch (ContentException e)
        {
            // Broken before the first frame: the executable catches this one itself.
            error = e;
        }

        Assert.NotNull(error);
        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
    }
}
