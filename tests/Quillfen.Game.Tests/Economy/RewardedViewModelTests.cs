/*
 * Checks the win screen's view model on its own, without a game host, and then the reward offer
 * popup inside a small test host. The view model tests subscribe to an event, call a setter, and
 * compare both the stored value and what subscribers received. The popup test toggles its
 * controller on and off to see that subscriptions follow the enabled state.
 */
using Quillfen.Game.Economy;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.Economy;

public class RewardedViewModelTests
{
    public static TheoryData<RewardedViewModelState, RewardedViewModelUIState> States => new()
    {
        { new RewardedViewModelState.OpenWinScreen(), new RewardedViewModelUIState(true, true, true) },
        { new RewardedViewModelState.GoToNextLevel(), new RewardedViewModelUIState(false, false, false) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_maps_to_its_buttons_and_arrow(RewardedViewModelState state, RewardedViewModelUIState expected)
    {
        var vm = new RewardedViewModelSO();
        var seen = new List<RewardedViewModelUIState>();
        vm.viewModelUIState.OnValueChanged += seen.Add;

        vm.SetState(state);
        vm.SetState(state);

        Assert.Equal(expected, vm.viewModelUIState.Value);
        // The same record twice still notifies twice: the win screen refreshes on every assignment.
        Assert.Equal([expected, expected], seen);
    }

    /// <summary>
    /// A state type the view model has no mapping for, used to reach its rejection path.
    /// </summary>
    private sealed class OtherState : RewardedViewModelState;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_or_missing_state_throws_and_leaves_the_value(bool useNull)
    {
        var vm = new RewardedViewModelSO();
        // Puts a known non-default value in place first, so a failed call that reset the state
        // would be noticed.
        vm.SetState(new RewardedViewModelState.OpenWinScreen());
        var notified = 0;
        // Attached after the valid state was set, so the count covers the rejected call alone.
        vm.viewModelUIState.OnValueChanged += _ => notified++;

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => vm.SetState(useNull ? null : new OtherState()));

        Assert.Equal("state", e.ParamName);
        Assert.Equal(new RewardedViewModelUIState(true, true, true), vm.viewModelUIState.Value);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void The_ui_state_starts_locked_with_the_arrow_left_alone()
    {
        var start = new RewardedViewModelSO().viewModelUIState.Value;
        Assert.False(start.isButtonGetx3Enable);
        Assert.False(start.isButtonContinueEnable);
        // Null is a third value beside true and false: it gives the arrow no instruction either
        // way.
        Assert.Null(start.isFortuneWheelAnimationEnable);
    }

    [Fact]
    public void The_multiplier_is_stored_before_its_subscribers_run()
    {
        var vm = new RewardedViewModelSO();
        // Starts at -1 so that a callback that never ran cannot be mistaken for one that read a
        // stored value.
        var readInside = -1;
        vm.OnBonusMultiplierSet += m => readInside = vm.currentBonumsMultiplier.Value;

        vm.SetBonusMultiplier(1);

        Assert.Equal(1, readInside);
    }

    /// <summary>
    /// Each string is both the method name to invoke by reflection and the label recorded by its
    /// callback, so a renamed method must be changed here too.
    /// </summary>
    public static TheoryData<string> Raisers => new()
    {
        "SetTotalDiamonds", "SetTotalCurrency", "SetRewardLevelDiamonds", "SetBasicLevelDiamonds",
        "SetRewardLevelPremiumCurrency", "SetRewardAchievementDiamonds", "SetBonusRewardDiamonds",
        "GetX3ButtonClick", "SetLevelNumber",
    };

    // Each raiser must reach its own callback and no other: a crossed wire shows the wrong number on the win screen.
    [Theory]
    [MemberData(nameof(Raisers))]
    public void Each_int_raiser_reaches_only_its_own_callback(string raiser)
    {
        var vm = new RewardedViewModelSO();
        var hits = new List<(string, int)>();
        vm.OnTotalDiamondsSet += v => hits.Add(("SetTotalDiamonds", v));
        vm.OnTotalPremiumCurrencySet += v => hits.Add(("SetTotalCurrency", v));
        vm.OnRewardLevelDiamondsSet += v => hits.Add(("SetRewardLevelDiamonds", v));
        vm.OnBasicRewardLevelDiamondsSet += v => hits.Add(("SetBasicLevelDiamonds", v));
        vm.OnRewardLevelPremiumCurrencySet += v => hits.Add(("SetRewardLevelPremiumCurrency", v));
        vm.OnRewardAchievementDiamondsSet += v => hits.Add(("SetRewardAchievementDiamonds", v));
        vm.OnBonusRewardDiamondsSet += v => hits.Add(("SetBonusRewardDiamonds", v));
        vm.OnGetX3ButtonClick += v => hits.Add(("GetX3ButtonClick", v));
        vm.OnLevelNumberSet += v => hits.Add(("SetLevelNumber", v));

        // GetMethod returns null for a misspelt or non-public name, so this line throws and the
        // row cannot pass unnoticed.
        typeof(RewardedViewModelSO).GetMethod(raiser)!.Invoke(vm, [7]);

        // Compares the whole list, so an extra callback or a repeated one fails just like a
        // missing one.
        Assert.Equal([(raiser, 7)], hits);
    }

    [Fact]
    public void The_offer_popup_is_hidden_on_enable_and_keeps_one_subscription_across_re_enables()
    {
        var t = new TestHost();
        var vm = new RewardForAdsViewModelSO();
        var popup = new UiView("RewardOffer") { ShowDuration = 0f, HideDuration = 0f };
        // Shown before the controller is added; otherwise the hidden check below would pass
        // without the controller doing anything.
        popup.Show();
        var go = t.Create("offer");
        var controller = go.AddComponent(new RewardForAdsUIController { rewardForAdsViewModel = vm, popup = popup });

        Assert.False(popup.IsVisible);

        controller.Enabled = false;
        controller.Enabled = true;
        controller.Enabled = false;
        controller.Enabled = true;

        vm.ShowRewardOffer();
        Assert.True(popup.IsVisible);
        vm.CloseRewardOfferButtonClicked();
        Assert.False(popup.IsVisible);

        // A subscription left over from an earlier enable would still answer here.
        controller.Enabled = false;
        // Raised while the controller is disabled, when nothing should be listening. Open and
        // close calls alone could not reveal doubled subscriptions, since showing twice looks the
        // same as once.
        vm.ShowRewardOffer();
        Assert.False(popup.IsVisible);
    }
}
