/*
 * Runs the wardrobe as a player meets it: Open mounts it in a named scene, TapBuy picks a card's
 * tab and taps its buy button, and the tests then compare the stored balance, the controller's
 * outfits and the card's state. The rig holds the storage, controller and view model they share,
 * and is disposed after each test. Balances have to be stored before the purchase is tapped.
 */
using Quillfen.App;
using Quillfen.CharacterCustomization;
using Quillfen.Levels;

namespace Quillfen.Game.Tests.Customizer.Cards;

public sealed class PlaceholderWardrobeTests : IDisposable
{
    private readonly CardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The scene's callback is registered before loading, because it is what fills in view. Loading
    /// is asynchronous, so frames are run before view is read; it stays null when Mount gives the
    /// scene no wardrobe.
    /// </summary>
    private OutfitSelectionView? Open(string sceneName)
    {
        OutfitSelectionView? view = null;
        var assets = new GameAssets(_rig.F.Assets);
        _rig.F.Host.Scenes.Register(sceneName, scene => view = PlaceholderWardrobe.Mount(scene, assets, _rig.Controller));
        _rig.StartCharacter();
        _rig.F.Host.Scenes.LoadSceneAsync(sceneName);
        _rig.F.Test.Frames(3);
        return view;
    }

    private OutfitView Card(OutfitSelectionView view, string name) => view.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == name);

    /// <summary>Opens the card's tab, as the player would, and taps its buy button.</summary>
    private static void TapBuy(OutfitSelectionView view, OutfitView card)
    {
        // A card belongs to the tab whose container is the card's parent. Single fails if no tab
        // or several match.
        view.outfitCategoryViewList.Single(t => t.targetOutfitCategoryContainerView!.outfitCategoryContainerParent == card.root!.Parent).changeToggle!.Click();
        Assert.True(card.buyButton!.Click());
    }

    /// <summary>
    /// The Jacket costs 70 diamonds, so 100 leaves 30. The Gown costs 14 of the premium currency
    /// and leaves the diamonds alone.
    /// </summary>
    [Theory]
    // item, diamonds, premium currency → diamonds after, premium after, bought
    [InlineData("Jacket", 100, 0, 30, 0, true)]
    [InlineData("Jacket", 70, 0, 0, 0, true)]        // exactly enough
    [InlineData("Jacket", 69, 0, 69, 0, false)]      // one short: nothing changes
    [InlineData("Gown", 500, 14, 500, 0, true)]      // premium: paid in premium currency at the dressing premium price
    [InlineData("Gown", 500, 13, 500, 13, false)]
    public void A_purchase_is_paid_from_the_stored_balance_only_when_it_covers_the_price(
        string item, int diamonds, int premium, int diamondsAfter, int premiumAfter, bool bought)
    {
        _rig.Storage.Diamonds = diamonds;
        _rig.Storage.PremiumCurrency = premium;
        var view = Open("Dressing")!;
        var card = Card(view, item);

        TapBuy(view, card);

        Assert.Equal(diamondsAfter, _rig.Storage.Diamonds);
        Assert.Equal(premiumAfter, _rig.Storage.PremiumCurrency);
        Assert.Equal(diamondsAfter, _rig.ViewModel.CurrencyValue.Value);
        Assert.Equal(bought, _rig.Controller.becameUnlockedOutfits.Contains(card.outfitScriptableObject!));
        Assert.Equal(bought, _rig.Controller.equippedOutfits.ContainsKey(card.outfitScriptableObject!));
        // A refused Gown may show LockedPremium, which is folded into Locked so one expected value
        // serves both items.
        Assert.Equal(bought ? OutfitState.Equipped : OutfitState.Locked, card.State == OutfitState.LockedPremium ? OutfitState.Locked : card.State);
    }

    [Fact]
    public void What_was_bought_and_worn_is_still_there_after_a_restart()
    {
        _rig.Storage.Diamonds = 100;
        var view = Open("Dressing")!;
        var guid = Card(view, "Jacket").outfitScriptableObject!.outfitElementGuid;
        TapBuy(view, Card(view, "Jacket"));

        _rig.Relaunch();
        var again = Open("Dressing")!;

        // Still 100 less 70: reopening must neither charge again nor give the diamonds back.
        Assert.Equal(30, _rig.Storage.Diamonds);
        Assert.Equal(OutfitState.Unlocked, Card(again, "Jacket").State);
        Assert.True(Card(again, "Jacket").putOnButton!.Visible);
        // The stored outfit is what every level dresses her from when it starts.
        Assert.Equal(guid, _rig.Storage.characterOutfit[ClothesCategory.BODY]);
    }

    [Theory]
    [InlineData("Dressing", "Dress,Tops,Shoes", ItemType.Dress)]
    [InlineData("MakeUp", "", ItemType.HairShape)]
    public void The_dressing_scene_shows_outfit_categories_and_the_make_up_scene_hair_shapes(string scene, string tabs, ItemType type)
    {
        var view = Open(scene)!;
        // Joining the names checks which tabs exist and their order in one comparison.
        Assert.Equal(tabs, string.Join(",", view.outfitCategoryViewList.Select(t => t.outfitCategoryScriptableObject!.categoryName)));
        Assert.All(view.outfitViewList, c => Assert.Equal(type, c.itemType));
    }

    [Fact]
    public void Other_scenes_get_no_wardrobe_and_an_unloaded_wardrobe_stops_listening()
    {
        Assert.Null(Open("Runner"));

        _rig.Storage.Diamonds = 100;
        var view = Open("Dressing")!;
        var jacket = Card(view, "Jacket").outfitScriptableObject!.outfitElementGuid;
        _rig.F.Host.Scenes.UnloadSceneAsync("Dressing");
        _rig.F.Test.Frames(3);

        // The purchase goes straight to the view model, as the card is gone. The balance covers
        // 70, so a listener still attached would leave 30.
        _rig.ViewModel.BuyButtonClicked(jacket, false, 70);
        Assert.Equal(100, _rig.Storage.Diamonds);
    }
}
