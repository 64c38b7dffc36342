/*
 * Covers the command-line parser and the filter that decides which log lines reach the console.
 * Parse returns a pair: on success the options with a null error, on a bad command line null
 * options with a message, and the tests check both halves.
 */
using Quillfen.Game.App;

namespace Quillfen.Game.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void Parses_every_flag()
    {
        var (o, error) = LaunchOptions.Parse(["--frames", "90", "--screenshot", "s.png", "--data-dir", "d", "--content-dir", "c"]);
        Assert.Null(error);
        // Comparing the whole object also shows that flags not given keep their defaults.
        Assert.Equal(new LaunchOptions { Frames = 90, ScreenshotPath = "s.png", DataDir = "d", ContentDir = "c" }, o);
        Assert.True(LaunchOptions.Parse(["--headless"]).Options!.Headless);
        Assert.True(LaunchOptions.Parse(["--help"]).Options!.Help);
        // A screenshot without --frames still gets a frame count, 60.
        Assert.Equal(60, LaunchOptions.Parse(["--screenshot", "x.png"]).Options!.Frames);
        Assert.True(LaunchOptions.Parse(["--verbose"]).Options!.Verbose);
        Assert.Equal("Win", LaunchOptions.Parse(["--from-node", "Win"]).Options!.FramesFromNode);
    }

    /// <summary>
    /// The last column says whether the line gets through. Level alone does not decide it: one
    /// warning is shown and another, the ads one, is held back even with a 3 appended to its text.
    /// </summary>
    public static TheoryData<Engine.Core.LogLevel, string, bool> ConsoleLines => new()
    {
        { Engine.Core.LogLevel.Error, "could not write prefs.json", true },
        { Engine.Core.LogLevel.Warning, "Levels/Case1/00_Arrival.json: field 'diamondsCompletingLevel' is negative", true },
        { Engine.Core.LogLevel.Warning, Quillfen.Game.Services.Ads.AdsInitialisationManager.TestWarning + "3", false },
        { Engine.Core.LogLevel.Log, "LoadFile/home/p/.local/share/Storyloom/characterCustomizer.txt", false },
        { Engine.Core.LogLevel.Log, "File not found", false },
    };

    [Theory]
    [MemberData(nameof(ConsoleLines))]
    public void The_console_shows_only_what_someone_must_act_on(Engine.Core.LogLevel level, string line, bool shown)
    {
        var seen = new Engine.Core.MemoryLogSink();
        new ActionableConsoleSink(seen).Write(level, line);
        // The memory sink sits behind the filter, so it holds one line if the filter let it
        // through and none if not.
        Assert.Equal(shown, seen.Lines.Count == 1);
    }

    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--show-fps" }, true, false)]
    [InlineData(new[] { "--msaa" }, false, true)]
    [InlineData(new[] { "--msaa", "--show-fps", "--frames", "5" }, true, true)]
    public void The_overlay_and_multisampling_are_off_unless_asked_for(string[] args, bool showFps, bool msaa)
    {
        var (o, error) = LaunchOptions.Parse(args);
        Assert.Null(error);
        Assert.Equal((showFps, msaa), (o!.ShowFps, o.Msaa));
        Assert.Contains("--show-fps", LaunchOptions.HelpText);
        Assert.Contains("--msaa", LaunchOptions.HelpText);
    }

    /// <summary>
    /// The expected message comes first because a params array must be the last parameter. A
    /// missing number is reported as an empty value, and a flag following --screenshot is not taken
    /// as its path.
    /// </summary>
    [Theory]
    [InlineData("unknown flag '--fly'", "--fly")]
    [InlineData("--frames needs a positive whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a positive whole number, not '-5'", "--frames", "-5")]
    [InlineData("--frames needs a positive whole number, not ''", "--frames")]
    [InlineData("--screenshot needs a file path", "--screenshot", "--headless")]
    [InlineData("--data-dir needs a folder", "--data-dir")]
    [InlineData("--screenshot needs a window; drop --headless", "--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_give_a_message(string expected, params string[] args)
    {
        var (o, error) = LaunchOptions.Parse(args);
        Assert.Null(o);
        Assert.Equal(expected, error);
    }
}
