/*
 * Holds the game's prices and awards as plain integers with no range checks, two of them also
 * readable through single-value interfaces.
 */
using Quillfen.Engine.Assets;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Economy;

/// <summary>The price and award table; every value comes from content.</summary>
public sealed class PricesContainerSO : ScriptableAsset, IStartingAward, IPremiumChoicePrice
{
    public int diamondsFromShopAmountFirstBuy;
    public int diamondsFromShopAmount;
    public int awardWhenGameStarts;
    /// <summary>
    /// Reachable only through the interface; reads the field on each call, so it cannot drift from
    /// it.
    /// </summary>
    int IStartingAward.AwardWhenGameStarts => awardWhenGameStarts;
    public int dialoguePremiumChoicePrice;
    int IPremiumChoicePrice.DialoguePremiumChoicePrice => dialoguePremiumChoicePrice;
    public int dressingPremiumItemPrice;
    public int makeupItemPrice;
    public int hairColorItemPrice;
    public int hairShapeItemPrice;
    /// <summary>
    /// Counted in premium currency by LevelRewardManager, where 0 skips that payout;
    /// LevelRewardController copies it into a button caption only when enabled.
    /// </summary>
    public int awardForWatchingAd;
    public int freeGemsAdAwardBasicCoins;
    public int freeGemsAdAwardPremiumCoins;
    public int bundleA1BasicCoins;
    public int bundleA1PremiumCoins;
    public int bundleA2BasicCoins;
    public int bundleA2PremiumCoins;
}
