using System.Globalization;
using Quillfen.Game.App.Controller;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Economy.Rewards;

/// <summary>
/// The win screen's texts and count-ups: the title, the balances, the level's reward, the multiplied amount on
/// offer under the arrow, and, when the player moves on, the count-up that ends in the next level.
/// </summary>
public sealed class LevelRewardController : Component
{
    public const string LevelCompletedFormat = "Level {0}\ncomplete!";
    public const string BonusFormat = "Get x{0}";

    public float durationTotalDiamondsAnimation = 5f;
    public UiView view = null!;
    public MainViewModelSO mainViewModelSO = null!;
    public RewardedViewModelSO rewardedViewModelSO = null!;
    public Label textTotalDiamonds = null!;
    public Label textPremiumCurrecy = null!;
    public Label textRewardLevelDiamonds = null!;
    public Label textRewardLevelPremiumCurrency = null!;
    public Label textBonusRewardDiamonds = null!;
    /// <summary>The same caption on the video button of premium-currency mode.</summary>
    public Label? textBonusRewardDiamondsPremium;
    public Label multiplieadAwardText = null!;
    public Label premiumAwardButtonText = null!;
    public Label levelCompletedText = null!;
    public WheelFortuneController wheelFortuneController = null!;
    public InAppPurchaseViewModel inAppPurchaseViewModel = null!;
    public UiSparkles? basicCoinsParticle;
    public UiSparkles? premiumCoinsParticle;
    public Widget topPanelParent = null!;
    public PricesContainerSO pricesContainerSO = null!;
    public int totalDiamonds;
    public int totalPremiumCurrency;
    public int rewardLevelDiamonds;
    public int rewardLevelPremiumCurrency;
    public int rewardAchievementDiamonds;
    public int basicReward;

    private Action<UiView>? _onShown, _onShowing;
    private int _shownMultiplier = -1;
    private int _shownAward = int.MinValue;
    private bool _countingUp;

    protected override void OnEnable()
    {
        var vm = rewardedViewModelSO;
        this.Bind(() => vm.OnTotalDiamondsSet += SetDiamonds, () => vm.OnTotalDiamondsSet -= SetDiamonds);
        this.Bind(() => vm.OnRewardLevelDiamondsSet += SetRewardLevelDiamonds, () => vm.OnRewardLevelDiamondsSet -= SetRewardLevelDiamonds);
        this.Bind(() => vm.OnRewardAchievementDiamondsSet += SetRewardAchievementDiamonds, () => vm.OnRewardAchievementDiamondsSet -= SetRewardAchievementDiamonds);
        this.Bind(() => vm.OnBonusRewardDiamondsSet += SetBonusRewardDiamonds, () => vm.OnBonusRewardDiamondsSet -= SetBonusRewardDiamonds);
        this.Bind(() => vm.OnLevelNumberSet += SetLevelNumber, () => vm.OnLevelNumberSet -= SetLevelNumber);
        this.Bind(() => vm.OnContinueButtonClick += AnimateCurrency, () => vm.OnContinueButtonClick -= AnimateCurrency);
        this.Bind(() => vm.OnTotalPremiumCurrencySet += SetPremiumCurrency, () => vm.OnTotalPremiumCurrencySet -= SetPremiumCurrency);
        this.Bind(() => vm.OnRewardLevelPremiumCurrencySet += SetRewardLevelPremiumCurrency, () => vm.OnRewardLevelPremiumCurrencySet -= SetRewardLevelPremiumCurrency);
        this.Bind(() => vm.OnBasicRewardLevelDiamondsSet += SetBasicReward, () => vm.OnBasicRewardLevelDiamondsSet -= SetBasicReward);
        this.Bind(() => vm.OnWinPanelAnimateParticles += HandleParticles, () => vm.OnWinPanelAnimateParticles -= HandleParticles);
        inAppPurchaseViewModel.CurrentBasicCoinsAmount.Bind(this, UpdateTopPanel);
        inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Bind(this, UpdateTopPanel);
        this.Bind(() => inAppPurchaseViewModel.onPremiumPopupStateChanged += HandleTopPanelsState, () => inAppPurchaseViewModel.onPremiumPopupStateChanged -= HandleTopPanelsState);
        this.Bind(() => wheelFortuneController.ArrowMoved += SetBonusMultiplierToText, () => wheelFortuneController.ArrowMoved -= SetBonusMultiplierToText);
        this.Bind(() => view.Showing += _onShowing ??= _ => HandleViewChanged(0f), () => view.Showing -= _onShowing);
        this.Bind(() => view.Shown += _onShown ??= _ => OnScreenShowAnimationEnd(), () => view.Shown -= _onShown);
        premiumAwardButtonText.Text = "+" + pricesContainerSO.awardForWatchingAd.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        var vm = rewardedViewModelSO;
        Host.Tweens.Kill(this);
    }


    protected override void Update() => RefreshOffer();

    // Also run as the arrow moves (after this frame's update), so the offer and the caption never disagree.
    private void RefreshOffer()
    {
        var m = wheelFortuneController.GetBonusMultiplier();
        var award = basicReward * m;
        if (award == _shownAward) return;
        _shownAward = award;
        multiplieadAwardText.Text = AwardText(m, award);
    }

    // The few amounts one win can offer are made once each, so the swinging arrow allocates nothing.
    private readonly string?[] _awardTexts = new string?[11];
    private int _awardTextsFor = -1;

    private string AwardText(int multiplier, int award)
    {
        if ((uint)multiplier >= (uint)_awardTexts.Length) return award.ToString(CultureInfo.InvariantCulture);
        if (_awardTextsFor != basicReward)
        {
            Array.Clear(_awardTexts);
            _awardTextsFor = basicReward;
        }
        return _awardTexts[multiplier] ??= award.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDiamonds(int v)
    {
        totalDiamonds = v;
        textTotalDiamonds.Text = v.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPremiumCurrency(int v)
    {
        totalPremiumCurrency = v;
        textPremiumCurrecy.Text = v.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRewardLevelDiamonds(int v)
    {
        rewardLevelDiamonds = v;
        textRewardLevelDiamonds.Text = "+" + v.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRewardLevelPremiumCurrency(int v)
    {
        rewardLevelPremiumCurrency = v;
        textRewardLevelPremiumCurrency.Text = "+" + v.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRewardAchievementDiamonds(int v) => rewardAchievementDiamonds = v;

    public void SetBasicReward(int v) => basicReward = v;

    public void SetBonusRewardDiamonds(int v) => rewardLevelDiamonds = v;

    public void SetLevelNumber(int n)
    {
        levelCompletedText.Text = string.Format(CultureInfo.InvariantCulture, LevelCompletedFormat, n);
        // A new win: the count-up of the last one is over and its totals are replaced.
        _countingUp = false;
    }

    /// <summary>Shows the arrow's multiplier on the video button and makes it the one a watched video pays.</summary>
    public void SetBonusMultiplierToText()
    {
        RefreshOffer();
        var m = wheelFortuneController.GetBonusMultiplier();
        if (m == _shownMultiplier) return;
        _shownMultiplier = m;
        textBonusRewardDiamonds.Text = BonusText(m);
        if (textBonusRewardDiamondsPremium != null) textBonusRewardDiamondsPremium.Text = textBonusRewardDiamonds.Text;
        rewardedViewModelSO.SetBonusMultiplier(m);
    }

    public void OnScreenShowAnimationEnd()
    {
        HandleViewChanged(1f);
        wheelFortuneController.SetWheelFortuneAnimation(rewardedViewModelSO.viewModelUIState.Value.isFortuneWheelAnimationEnable ?? true);
        // The button caption is right from the first frame, before the arrow first crosses a sector.
        _shownMultiplier = -1;
        SetBonusMultiplierToText();
    }

    public void HandleViewChanged(float visibility)
    {
        var shown = (int)visibility == 1;
        if (basicCoinsParticle != null) basicCoinsParticle.Visible = shown;
        if (premiumCoinsParticle != null) premiumCoinsParticle.Visible = shown;
    }

    public void HandleTopPanelsState(bool shown) => topPanelParent.Visible = !shown;

    /// <summary>The balances changed (a payout, a purchase): both totals count to the new values in real time.</summary>
    public void UpdateTopPanel(int amount)
    {
        // The win's own count-up is under way; it ends on the paid totals by itself.
        if (_countingUp) return;
        Host.Tweens.Kill(this);
        // Hidden, there is nothing to watch count: the totals are set, so a level paying as it plays (the workout)
        // does not run a count-up behind the game, formatting a number on every step.
        if (!view.IsVisible)
        {
            if (totalDiamonds != inAppPurchaseViewModel.CurrentBasicCoinsAmount.Value) SetDiamonds(inAppPurchaseViewModel.CurrentBasicCoinsAmount.Value);
            if (totalPremiumCurrency != inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Value) SetPremiumCurrency(inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Value);
            return;
        }
        Host.Tweens.To(() => totalDiamonds, SetDiamonds, inAppPurchaseViewModel.CurrentBasicCoinsAmount.Value, durationTotalDiamondsAnimation, this)
            .SetUpdate(realTime: true).SetLink(this);
        Host.Tweens.To(() => totalPremiumCurrency, SetPremiumCurrency, inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Value, durationTotalDiamondsAnimation, this)
            .SetUpdate(realTime: true).SetLink(this);
    }

    /// <summary>The player moves on: the premium and diamond totals count up by this win's reward, then the next level starts.</summary>
    public void AnimateCurrency()
    {
        if (_countingUp) return;
        _countingUp = true;
        var k = Math.Max(1, rewardedViewModelSO.currentBonumsMultiplier.Value);
        Host.Tweens.Kill(this);
        CustomAnimationPremiumCoins(rewardLevelPremiumCurrency);
        Host.Tweens.To(() => totalDiamonds, SetDiamonds, totalDiamonds + basicReward * k, durationTotalDiamondsAnimation, this)
            .SetEase(Ease.OutCubic)
            .SetLink(this)
            .OnComplete(mainViewModelSO.OnNextLevelTrigger);
        HandleParticles();
    }

    public void CustomAnimationPremiumCoins(int reward)
    {
        Host.Tweens.To(() => totalPremiumCurrency, SetPremiumCurrency, totalPremiumCurrency + reward, durationTotalDiamondsAnimation, this)
            .SetEase(Ease.OutCubic).SetLink(this);
    }

    public void HandleParticles()
    {
        basicCoinsParticle?.Stop();
        premiumCoinsParticle?.Stop();
        if (inAppPurchaseViewModel.IsPremiumCurrencyMode() && rewardLevelPremiumCurrency > 0) premiumCoinsParticle?.Play();
        basicCoinsParticle?.Play();
    }

    /// <summary>True from the player's move on until the next win.</summary>
    public bool CountingUp => _countingUp;

    private static readonly string[] BonusTexts = BuildBonusTexts();

    private static string BonusText(int m) =>
        (uint)m < (uint)BonusTexts.Length ? BonusTexts[m] : string.Format(CultureInfo.InvariantCulture, BonusFormat, m);

    private static string[] BuildBonusTexts()
    {
        var texts = new string[11];
        for (var i = 0; i < texts.Length; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, BonusFormat, i);
        return texts;
    }
}
