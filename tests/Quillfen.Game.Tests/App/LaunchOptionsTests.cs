using Quillfen.Game.App;

namespace Quillfen.Game.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void Parses_every_flag()
    {
        var (o, error) = LaunchOptions.Parse(["--frames", "90", "--screenshot", "s.png", "--data-dir", "d", "--content-dir", "c"]);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { Frames = 90, ScreenshotPath = "s.png", DataDir = "d", ContentDir = "c" }, o);
        Assert.True(LaunchOptions.Parse(["--headless"]).Options!.Headless);
        Assert.True(LaunchOptions.Parse(["--help"]).Options!.Help);
        Assert.Equal(60, LaunchOptions.Parse(["--screenshot", "x.png"]).Options!.Frames);
    }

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
