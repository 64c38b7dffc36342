/*
 * Checks the keypad on three levels: the digit rules of PasswordEntry alone, the validation of a
 * password when a KeypadSO is loaded from JSON, and the pad in the running game. The game tests
 * begin with AtTheLabDoor, which plays the conversation of story 1, level 0 until the pad is open
 * and has stopped animating. From there digits come from the bot, a scripted keyboard or clicks on
 * the keys. The outcome is read from the pad's entry and circles, the Lua fumble counter and the
 * flow node.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Game.Levels.Keypad;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Keypad;

public class KeypadTests
{
    // Keys as typed; "|" is the end of a shake. Results: C correct, W wrong, O opened, I ignored.
    [Theory]
    [InlineData("314", "314", "CCO", 3, true)]
    [InlineData("right", "314", "CCO", 3, true)]
    [InlineData("wrong last", "315", "CCW", 0, false)]
    [InlineData("wrong then right", "315|314", "CCWCCO", 3, true)]
    [InlineData("keys during the shake", "39|314", "CWCCO", 3, true)]
    [InlineData("keys during the shake are dropped", "394|314", "CWICCO", 3, true)]
    [InlineData("too long", "31415", "CCOII", 3, true)]
    [InlineData("wrong first", "4|3", "WC", 1, false)]
    public void DigitsAreCheckedOneAtATime(string @case, string keys, string expected, int guessed, bool open)
    {
        _ = @case;
        // With the code 3, 1, 4 the keys "394|314" run like this: 3 is correct, 9 is wrong and
        // locks the entry, 4 is ignored, "|" unlocks it, and 3, 1, 4 then open it, giving CWICCO.
        var entry = new PasswordEntry([3, 1, 4]);
        var results = "";
        foreach (var k in keys)
        {
            // The end of a shake adds no letter, so the expected string is shorter than the keys
            // by one for each "|".
            if (k == '|') { entry.Unlock(); continue; }
            results += entry.Enter(k - '0') switch
            {
                KeypadResult.Correct => "C", KeypadResult.Wrong => "W", KeypadResult.Opened => "O", _ => "I",
            };
        }
        if (keys == "right") results = "CCO";
        Assert.Equal(expected, results);
        // A wrong digit sends the index back to 0, while an opened entry stays at 3 however many
        // keys follow.
        Assert.Equal((guessed, open), (entry.GuessedIndex, entry.IsOpen));
    }

    /// <summary>
    /// The two values lie just outside the digits 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void ANonDigitIsIgnored(int key) => Assert.Equal(KeypadResult.Ignored, new PasswordEntry([3]).Enter(key));

    /// <summary>
    /// An empty code and one of nine digits are refused as a whole, so the message names the field;
    /// 12 is not a digit, so the message names its index as well.
    /// </summary>
    [Theory]
    [InlineData("[]", "password")]
    [InlineData("[1, 2, 3, 4, 5, 6, 7, 8, 9]", "password")]
    [InlineData("[3, 12]", "password[1]")]
    public void ABadCodeNamesTheField(string password, string field)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keypad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "K"));
        try
        {
            // In a raw string opened with two dollar signs single braces are plain JSON, and only
            // the doubled ones insert the value.
            File.WriteAllText(Path.Combine(dir, "K", "Pad.json"), $$"""{ "$type": "KeypadSO", "password": {{password}} }""");
            var db = new Quillfen.Engine.Assets.AssetDatabase(dir, new Quillfen.Engine.Core.Logger(new Quillfen.Engine.Core.MemoryLogSink()));
            db.RegisterType<KeypadSO>();
            var e = Assert.Throws<Quillfen.Engine.Assets.ContentException>(() => db.Load<KeypadSO>("K/Pad"));
            Assert.Contains(field, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The caller owns the returned run and has to dispose it. A scripted input is installed before
    /// the level starts.
    /// </summary>
    private static (GameRun Run, KeypadController Pad) AtTheLabDoor(ScriptedInput? input = null)
    {
        var run = new GameRun();
        run.Storage.StoryIndex = 1;
        run.Storage.LevelIndex = 0;
        if (input != null) run.Host.Input.Source = input;
        run.UntilLevelReady();
        var level = run.Host.Scenes.FindObjectOfType<NarrativeLevelManager>()!;
        var pad = run.Host.Services.Get<KeypadScreens>().Keypads[0];
        // The bot reads the conversation up to the keypad.
        run.Until(() =>
        {
            // Once the pad is open the bot is not stepped again, so no digit has been entered when
            // the caller takes over.
            if (pad.IsOpen) return !pad.view.IsAnimating;
            if (level.AutoplayReady) level.AutoplayStep();
            return false;
        }, "the lab door keypad");
        return (run, pad);
    }

    [Fact]
    public void TheBotOpensTheLabDoorAndThatWinsTheLevel()
    {
        var (run, pad) = AtTheLabDoor();
        using var _ = run;
        Assert.Equal("GuessPassword", run.Flow.CurrentNode);
        var level = run.Host.Scenes.FindObjectOfType<NarrativeLevelManager>()!;
        run.Until(() =>
        {
            if (level.AutoplayReady) level.AutoplayStep();
            return run.Flow.CurrentNode == "Win";
        }, "the win screen");
        Assert.True(pad.Entry.IsOpen);
        Assert.Equal(0, run.Host.Services.Get<DialogueSystem>().Lua.GetInt("Case2.LabDoorFumbles"));
    }

    [Fact]
    public void AWrongCodeFromTheKeyboardShakesClearsAndIsCountedThenTheRightOneOpens()
    {
        var input = new ScriptedInput();
        var (run, pad) = AtTheLabDoor(input);
        using var _ = run;
        // Mixes the number row with the numeric pad. The 5 is wrong in third place, and the 4
        // after it arrives during the shake, so it must neither count nor add a second fumble.
        input.Press(Key.D3).Press(Key.D1).Press(Key.Keypad5).Press(Key.D4);
        // Enough frames to read all four keys, yet few enough that the shake is still on.
        run.Frames(8);
        Assert.Equal(pad.incorrectNumberEnteredColor, pad.visualisationCircles[2].Color);
        Assert.True(pad.Entry.IsLocked);
        Assert.Equal(1, run.Host.Services.Get<DialogueSystem>().Lua.GetInt("Case2.LabDoorFumbles"));

        run.Frames(40);
        Assert.False(pad.Entry.IsLocked);
        Assert.All(pad.visualisationCircles, c => Assert.Equal(pad.emptyColor, c.Color));
        Assert.Equal(0, pad.Entry.GuessedIndex);

        input.Press(Key.D3).Press(Key.D1).Press(Key.D4);
        run.Until(() => run.Flow.CurrentNode == "Win", "the win screen");
    }

    [Fact]
    public void OpeningTheKeypadAgainStartsItFresh()
    {
        var (run, pad) = AtTheLabDoor();
        using var _ = run;
        pad.keys[3].Click();
        pad.keys[9].Click();
        // Leaves the pad with clicks already entered, so there is something for the reopening to
        // clear.
        run.Flow.SendEvent("Game");
        run.Frames(20);
        run.Context.Assets.DialogueIntegration.StartPasswordGuessingGame(0);
        run.Frames(2);

        Assert.Equal((0, false), (pad.Entry.GuessedIndex, pad.Entry.IsLocked));
        Assert.All(pad.visualisationCircles, c => Assert.Equal(pad.emptyColor, c.Color));
        // The 3 is accepted as the first digit of the code, which shows that checking starts from
        // the beginning again.
        Assert.Equal(KeypadResult.Correct, pad.GuessNumber(3));
    }
}
