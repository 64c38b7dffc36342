/*
 * Checks what happens to a content error from the moment it is thrown inside a frame until it is
 * shown. Faults are raised from a scene build or a coroutine, the game is stepped, and the host's
 * ContentError is compared with the thrown instance. The error screen is tested apart from that,
 * first as lines of text and then drawn through a renderer that counts texts.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.Core;

/// <summary>
/// Broken content that reaches a frame's catch-all must stop the game, not leave it at a loading bar: the host
/// keeps the first such error for the executable to show.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// One shared instance, so that tests can check by reference that the host kept this very
    /// exception. The arguments are file, problem, field and value.
    /// </summary>
    private static readonly ContentException Broken = new("Levels/Case1/04_NightArchive.json", "expected a whole number in range", "diamondsCompletingLevel", "\"x\"");

    /// <summary>
    /// The flag says whether the host should keep the error. In the wrapped case it must hold the
    /// inner Broken and not the exception around it.
    /// </summary>
    public static TheoryData<string, Func<Exception>, bool> Faults() => new()
    {
        { "scene build", () => Broken, true },
        { "scene build, wrapped", () => new InvalidOperationException("while building", Broken), true },
        { "scene build, other fault", () => new InvalidOperationException("not content"), false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_content_error_in_a_frame_is_kept_for_the_executable(string where, Func<Exception> fault, bool isContent)
    {
        var game = new TestGame(withScene: false);
        game.Host.Scenes.Register("Level", _ => throw fault());
        game.Host.Scenes.LoadSceneAsync("Level");

        // The load is asynchronous, so the scene build, and with it the fault, happens during
        // these steps and not in the call above.
        game.Step(3);

        Assert.True(game.LogLines.Lines.Count > 0, where);
        if (isContent) Assert.Same(Broken, game.Host.ContentError);
        else Assert.Null(game.Host.ContentError);
    }

    [Fact]
    public void A_content_error_in_an_update_counts_and_the_first_one_is_kept()
    {
        var game = new TestGame();
        var later = new ContentException("App/AppSettingsSO.json", "unknown field", "winNodee");
        game.Host.Scheduler.Start(Throwing(Broken));
        game.Step(2);
        game.Host.Scheduler.Start(Throwing(later));
        game.Step(2);
        Assert.Same(Broken, game.Host.ContentError);
    }

    private static System.Collections.IEnumerator Throwing(Exception e)
    {
        // Yielding first moves the throw to a later resume, so it happens within a stepped frame.
        yield return null;
        throw e;
    }

    [Fact]
    public void The_error_screen_names_the_file_the_field_and_the_problem()
    {
        Assert.Equal(
            [ContentErrorScreen.Title, "", "File: Levels/Case1/04_NightArchive.json", "Field: diamondsCompletingLevel", "Value: \"x\"",
                "Problem: expected a whole number in range", "", ContentErrorScreen.Hint],
            ContentErrorScreen.Lines(Broken));
        // Skips the title and the blank line. With no field or value given, their lines are left
        // out and the problem follows the file directly.
        Assert.Equal(["File: x.json", "Problem: not a JSON object"], ContentErrorScreen.Lines(new ContentException("x.json", "not a JSON object")).Skip(2).Take(2));

        var renderer = new NullRenderer(new System.Numerics.Vector2(540, 960));
        ContentErrorScreen.Draw(renderer, Broken);
        // Broken gives eight lines, two of them blank, which leaves six with text to draw.
        Assert.True(renderer.TextsDrawn >= 6);
    }
}
