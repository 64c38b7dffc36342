using Quillfen.Game.Economy;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Economy;

/// <summary>The shop a level offers at its start belongs to that level.</summary>
public sealed class ShopOfferInGameTests
{
    [Fact]
    public void A_level_left_before_its_shop_offer_comes_takes_the_offer_along()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 2; // the gala sells ad removal at its start
        run.UntilLevelReady().Win();
        run.MainViewModel.OnNextLevelTrigger();
        run.UntilLevelReady();
        run.Frames(120);

        Assert.Equal(3, run.Storage.LevelIndex);
        Assert.False(run.Flow.IsPopupVisible(RemoveAdsPopupManagerSO.RemoveAdsPopupName));
        Assert.False(run.Flow.IsPopupVisible(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName));
    }
}
