using Quillfen.Game.App;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App;

public sealed class ContentValidatorTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "storyloom-validate-" + Guid.NewGuid().ToString("N"));

    public ContentValidatorTests()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_copy, Path.GetRelativePath(RepoPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    private IReadOnlyList<string> Validate() => ContentValidator.Validate(_copy, new Logger(new MemoryLogSink()));

    [Fact]
    public void The_shipped_content_is_valid() => Assert.Empty(Validate());

    [Theory]
    [InlineData("Stories/Story0.json", "\"startAnalyticsLevelId\": 0", "\"startAnalyticsLevelId\": \"zero\"", "startAnalyticsLevelId")]
    [InlineData("App/AppSettingsSO.json", "\"winNode\"", "\"winNodee\"", "winNodee")]
    [InlineData("Stories/Story1.json", "\"Levels/Case2/", "\"Levels/Nowhere/", "Levels/Nowhere")]
    public void A_bad_file_is_reported_by_file_and_field(string file, string find, string replace, string field)
    {
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var error = Assert.Single(Validate());
        Assert.Contains(Path.GetFileNameWithoutExtension(file), error);
        Assert.Contains(field, error);
    }
}
