/*
 * Boots the whole game and feeds it random input for 2500 frames, about 42 simulated seconds. It
 * passes if no error was logged and no two level scenes were ever loaded together.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;

namespace Quillfen.Game.Tests.App;

/// <summary>Random players: whatever they press, click, drag or type, the game carries on without an error.</summary>
public class InputFuzzTests
{
    private static readonly Key[] Keys =
        [Key.Space, Key.Enter, Key.Escape, Key.D1, Key.D2, Key.D3, Key.D9, Key.Backspace, Key.Left, Key.Tab, Key.F11, Key.A];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_random_player_never_breaks_the_game(int seed)
    {
        using var run = new GameRun();
        // The seed fixes the sequence of actions, so a failing case can be run again with the same
        // input.
        var random = new Random(seed);
        var script = new ScriptedInput();
        run.Host.Input.Source = script;
        var sizes = new[] { new Vector2(540, 960), new Vector2(1280, 720), new Vector2(300, 300), new Vector2(1, 1) };

        for (var i = 0; i < 2500; i++)
        {
            // A new action is queued only when the last has finished, since drags and waits can
            // span several frames.
            if (script.IsIdle) Queue(script, random, sizes);
            run.Frames();
        }

        Assert.DoesNotContain(run.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.True(run.MaxLevelScenes <= 1);
    }

    private static void Queue(ScriptedInput s, Random r, Vector2[] sizes)
    {
        // Points reach past the edges of a 540 by 960 screen, from -20 up to 559 and 979.
        var point = new Vector2(r.Next(-20, 560), r.Next(-20, 980));
        switch (r.Next(7))
        {
            case 0: s.Tap(point); break;
            case 1: s.Press(Keys[r.Next(Keys.Length)]); break;
            case 2: s.Drag(point, new Vector2(r.Next(540), r.Next(960)), r.Next(1, 10)); break;
            case 3: s.Type(new string((char)r.Next(32, 0x2FF), r.Next(1, 4))); break;
            case 4: s.Wheel(r.Next(-5, 6)); break;
            case 5: s.SetScreenSize(sizes[r.Next(sizes.Length)]); break;
            default: s.Wait(r.Next(1, 40)); break;
        }
    }
}
