using Quillfen.Game.UI;

namespace Quillfen.Game.Tests.UI;

public class CutsceneSkipTests
{
    // Frames of (Esc, pointer held), 0.1 s each; the frame the skip fires on, or -1.
    [Theory]
    [InlineData("--,--,--", -1)]
    [InlineData("--,E-,--", 1)]               // Esc skips at once
    [InlineData("-H,-H,-H,-H,-H,-H,-H", 5)]   // held for 0.6 s
    [InlineData("-H,-H,-H,--,-H,-H,-H", -1)]  // let go early: the hold starts over
    [InlineData("-H,-H,E-,E-,-H", 2)]         // fires once, never again
    public void EscOrAHeldPressSkipsOnce(string frames, int firesAt)
    {
        var skip = new CutsceneSkip();
        var fired = new List<int>();
        var steps = frames.Split(',');
        for (var i = 0; i < steps.Length; i++)
            if (skip.Step(steps[i][0] == 'E', steps[i][1] == 'H', 0.1f + 1e-4f)) fired.Add(i);
        Assert.Equal(firesAt < 0 ? [] : [firesAt], fired);
    }

    [Fact]
    public void ProgressFillsWhileHeldAndResetMakesItReadyAgain()
    {
        var skip = new CutsceneSkip { HoldSeconds = 1f };
        skip.Step(false, true, 0.25f);
        Assert.Equal(0.25f, skip.Progress, 3);
        skip.Step(true, false, 0.1f);
        skip.Reset();
        Assert.Equal(0f, skip.Progress);
        Assert.True(skip.Step(true, false, 0.1f));
    }
}
