/*
 * Checks the panel that lets a choice menu be driven from the keyboard. The rig opens the menu and
 * its responses go to the panel, which keeps them off the screen until Shift is held. Arrow keys
 * then move the selection, and releasing Shift clicks the button at that index.
 */
using Quillfen.Engine.Input;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Tests.Narrative.UI;

public class KeyboardMenuTests
{
    [Theory]
    [InlineData(0, "")]              // the first answer, as it opens
    [InlineData(3, "u")]             // Up wraps to the last: "Wrong"
    [InlineData(1, "dd u")]          // down, down, up: "Gold wrong" (paid: it waits for approval)
    public void HoldingShiftOpensTheMenuAndLettingGoClicksTheSelectedAnswer(int selected, string moves)
    {
        using var rig = new DialogueUiRig();
        rig.OpenMenu();
        var keyboard = rig.Fixture.Test.Create("Keyboard").AddComponent(new KeyboardMenuPanel { menuPanel = rig.Menu });
        keyboard.ShowResponses(rig.Dialogue.CurrentMenu!);
        rig.Frames(1);
        Assert.False(keyboard.IsOpen);
        Assert.Null(rig.Menu.Menu);

        rig.Input.KeyDown(Key.LeftShift);
        rig.Frames(2);
        Assert.True(keyboard.IsOpen);
        Assert.NotNull(rig.Menu.Menu);
        foreach (var m in moves.Replace(" ", ""))
        {
            rig.Input.KeyDown(m == 'u' ? Key.Up : Key.Down).KeyUp(m == 'u' ? Key.Up : Key.Down);
            rig.Frames(2);
        }
        Assert.Equal(selected, keyboard.Selected);

        // Read before Shift goes up, since an ordinary choice closes the menu once it is clicked.
        // Index 1 is premium, so its click only lands in Selected.
        var chosen = rig.Menu.Buttons[selected].response!;
        rig.Input.KeyUp(Key.LeftShift);
        rig.Frames(2);
        if (chosen.Destination.GetBool("IsPremium")) Assert.Single(rig.Selected);
        else Assert.Equal([chosen.Destination.Id], rig.Recorded);
    }
}
