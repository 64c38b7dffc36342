/*
 * Checks how choice buttons look and behave when a choice is ordinary, premium, or premium with
 * the premium removed. Each test opens the same four-answer menu through a shared rig, clicks
 * buttons and reads back what the rig gathered: Recorded for choices taken, Selected for premium
 * taps awaiting approval, plus haptics and analytics events. An ordinary click moves the
 * conversation on at once, while a premium one stays put until ApprovePremiumChoice names the same
 * entry. Flags on the view model are set before the menu opens, so they are in force when the
 * buttons take their look.
 */
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Tests.Narrative.UI;

public sealed class PremiumChoiceTests : IDisposable
{
    private readonly DialogueUiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Look { Common, Video, Diamonds }

    /// <summary>
    /// The removal flag outranks the rest: with it on, "Gold" gets the common look in either
    /// currency mode. With it off, the premium field decides whether the choice is special, and
    /// currency mode then picks diamonds over video. "Plain" ignores the mode.
    /// </summary>
    [Theory]
    [InlineData(false, "Plain", false, Look.Common)]
    [InlineData(false, "Plain", true, Look.Common)]
    [InlineData(false, "Gold", false, Look.Video)]
    [InlineData(false, "Gold", true, Look.Diamonds)]
    [InlineData(true, "Gold", false, Look.Common)]
    [InlineData(true, "Gold", true, Look.Common)]
    public void RemovalFlag_PremiumField_AndCurrencyMode_PickTheLook(bool removePremium, string choice, bool currencyMode, Look look)
    {
        _rig.DialogueViewModel.shouldRemovePremiumChoice.Value = removePremium;
        _rig.CurrencyMode = currencyMode;
        _rig.OpenMenu();
        var b = _rig.Button(choice);

        Assert.Equal(look == Look.Common, b.commonButtonLayout.Visible);
        Assert.Equal(look == Look.Video, b.premiumButtonLayout.Visible);
        Assert.Equal(look == Look.Diamonds, b.premiumButtonLayoutDiamonds.Visible);
        // The price is paid in premium gems, so it wears the gem's colour, like the premium balance.
        Assert.Equal(Quillfen.Game.UI.UiTheme.GemColor, b.premiumButtonLayoutDiamonds.Find<UiIcon>("Gem")!.Color);
        Assert.Equal(look != Look.Common, b.isPremiumNode);
        Assert.Equal(look == Look.Diamonds, b.premiumSpendParticles.IsPlaying);
        Assert.Equal(look != Look.Common, b.premiumChoiceBackgroundParticles.IsPlaying);
        // The diamonds look carries its own text beside the price; the others show the ordinary label.
        Assert.Equal(look == Look.Diamonds, b.premiumButtonText.Visible);
        Assert.Equal(look != Look.Diamonds, b.commonButtonText.Visible);
        // The premium text holds the choice's wording even in the looks that hide it, so this
        // holds for all the rows.
        Assert.Equal(choice, b.premiumButtonText.Text);
        Assert.Same(b.button, look == Look.Common ? b.commonButtonImage.source : b.premiumButtonImage.source);
    }

    [Fact]
    public void PremiumChoicesOnScreen_AreReportedOnceEach_AndHiddenAgainWithTheMenu()
    {
        _rig.OpenMenu();
        // "Gold wrong" and "Gold" are premium.
        Assert.Equal(["GUI:premChoiceInit:Level", "GUI:premChoiceInit:Level"], _rig.DesignEvents);
        Assert.Equal(2, _rig.Fixture.CountLogged(DialogueButton.PremiumInitiatedLine));
        Assert.Equal([true, true], _rig.PremiumShown);

        // Closing the menu adds one false per button, four in all, after the two trues from
        // opening. The count of trues staying at 2 shows that the click reported nothing new as
        // shown.
        _rig.Button("Plain").button.Click();
        // Every button of the closed menu says no premium item is shown any more.
        Assert.Equal(2, _rig.PremiumShown.Count(s => s));
        Assert.Equal([false, false, false, false], _rig.PremiumShown.Skip(2));
    }

    [Fact]
    public void OrdinaryTap_TakesTheChoice_RecordsIt_AndPlaysOneHaptic()
    {
        _rig.OpenMenu();
        var clicks = 0;
        _rig.NarrativeViewModel.OnNarrativeButtonClick += () => clicks++;

        _rig.Button("Plain").button.Click();

        // Entry 10 is where the conversation stands after the choice, while Recorded holds the id
        // of the choice itself, 2.
        Assert.Equal(10, _rig.CurrentEntry);
        Assert.Equal([2], _rig.Recorded);
        Assert.Equal(["Play(Selection)"], _rig.Haptics.Calls);
        Assert.Equal(1, clicks);
        Assert.Empty(_rig.Selected);
    }

    [Fact]
    public void PremiumTap_WaitsForApproval_AndOnlyTheApprovedChoiceGoesOn()
    {
        _rig.OpenMenu();
        _rig.Button("Gold").button.Click();

        // The tap is announced as entry 5 and the haptic plays now, but the conversation stays on
        // entry 1 with its menu open. The approval later must not play a second haptic, which is
        // why the same single call is expected again at the end.
        Assert.Equal([5], _rig.Selected);
        Assert.Equal(1, _rig.CurrentEntry);
        Assert.NotNull(_rig.Menu.Menu);
        Assert.Empty(_rig.Recorded);
        Assert.Equal(["Play(Selection)"], _rig.Haptics.Calls);

        // Approvals for other entries (one premium, one ordinary, none tapped) leave the menu waiting.
        _rig.DialogueViewModel.ApprovePremiumChoice(3);
        _rig.DialogueViewModel.ApprovePremiumChoice(4);
        Assert.Equal(1, _rig.CurrentEntry);
        Assert.Empty(_rig.Recorded);

        _rig.DialogueViewModel.ApprovePremiumChoice(5);
        Assert.Equal(11, _rig.CurrentEntry);
        Assert.Equal([5], _rig.Recorded);
        Assert.Equal(["Play(Selection)"], _rig.Haptics.Calls);
    }

    /// <summary>
    /// The pending "Gold" tap does not lock the menu: "Plain" can still be taken and closes it. The
    /// late approval for 5 must then change nothing, or the conversation would jump from 10 to 11
    /// and a second choice would be recorded.
    /// </summary>
    [Fact]
    public void ApprovalAfterTheMenuClosed_IsIgnored()
    {
        _rig.OpenMenu();
        _rig.Button("Gold").button.Click();
        _rig.Button("Plain").button.Click();
        Assert.Equal(10, _rig.CurrentEntry);

        _rig.DialogueViewModel.ApprovePremiumChoice(5);

        Assert.Equal(10, _rig.CurrentEntry);
        Assert.Equal([2], _rig.Recorded);
        Assert.Null(_rig.Menu.Menu);
    }

    [Fact]
    public void RemovedPremium_IsTakenAsAnOrdinaryChoice()
    {
        _rig.DialogueViewModel.shouldRemovePremiumChoice.Value = true;
        _rig.OpenMenu();

        _rig.Button("Gold").button.Click();

        // The choice goes straight to entry 11 with no approval step, and no premium event is
        // reported for a menu whose premium was removed.
        Assert.Empty(_rig.Selected);
        Assert.Equal(11, _rig.CurrentEntry);
        Assert.Equal([5], _rig.Recorded);
        Assert.Empty(_rig.DesignEvents);
    }

    [Fact]
    public void TheRecordKeepsTheFirstAndTheLatestChoice()
    {
        // Four runs pick 2, 4, 2, 4. A full log would hold four ids; the record holds two, the
        // first pick and the last one.
        foreach (var choice in new[] { "Plain", "Wrong", "Plain", "Wrong" })
        {
            _rig.OpenMenu();
            _rig.Button(choice).button.Click();
        }
        Assert.Equal([2, 4], _rig.Recorded);
    }
}
