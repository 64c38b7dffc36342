/*
 * Checks the wardrobe view that sorts cards under category tabs. CardRig.View builds it after
 * StartCharacter with an optional category filter, and the constructor records each category the
 * view reports to the view model. Each tab points to the container holding its cards,
 * outfitViewList holds the cards of all tabs together, and CurrentTab is the tab whose container
 * is shown. The tests compare these with the reports when the view opens, when tabs change, when
 * it is initialized again and when a purchase comes back.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;

namespace Quillfen.Game.Tests.Customizer.UI;

public sealed class OutfitSelectionViewTests : IDisposable
{
    private readonly CardRig _rig = new();
    private readonly List<ClothesCategory> _reported = [];

    /// <summary>
    /// Subscribed before a view exists, so the report made on opening is recorded as well.
    /// </summary>
    public OutfitSelectionViewTests() => _rig.ViewModel.OnCategoryButtonClicked += _reported.Add;

    public void Dispose() => _rig.Dispose();

    // Tabs in the order they show (higher sorting order first); '-' marks a hidden tab. Cards per tab in grid
    // order, equal sorting orders keeping content order; '-' marks a card without a cell.
    [Theory]
    [InlineData(null, "Dress,Tops,Shoes,-Makeup", "Dress", "Gown,Slip|Jacket,Blouse,Tee,-Secret|Boots|Gloss")]
    [InlineData("BODY,SHOES", "Tops,Shoes", "Tops", "Jacket,Blouse,Tee,-Secret|Boots")]
    [InlineData("MAKEUP,DRESS", "Dress,-Makeup", "Dress", "Gown,Slip|Gloss")]
    // One category: no tab bar item, but its cards still show.
    [InlineData("SHOES", "-Shoes", "Shoes", "Boots")]
    // Nothing admitted: an empty view, nothing reported, no crash.
    [InlineData("", "", "", "")]
    [InlineData("HAIR", "", "", "")]
    public void The_filter_decides_the_tabs_the_first_visible_tab_opens_and_cards_sort_within_their_tab(
        string? filter, string tabs, string opened, string cards)
    {
        _rig.StartCharacter();
        // Null stays null and means no filter, while an empty text becomes an empty list that
        // admits nothing. Without RemoveEmptyEntries the empty text would yield one blank name,
        // and Enum.Parse would throw on it.
        var view = _rig.View(filter?.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<ClothesCategory>).ToList());

        Assert.Equal(tabs, string.Join(",", view.outfitCategoryViewList.Select(t => (t.Root!.Visible ? "" : "-") + t.outfitCategoryScriptableObject!.categoryName)));
        Assert.Equal(opened, view.CurrentTab?.outfitCategoryScriptableObject!.categoryName ?? "");
        // Opening a tab counts as choosing it, so exactly one report is expected, or none when no
        // tab could open.
        Assert.Equal(opened == "" ? [] : [view.CurrentTab!.outfitCategoryScriptableObject!.clothesCategory], _reported);
        // Reads the container's children, which gives the order in the grid, and finds the card
        // for each widget. Single fails if a widget belongs to no card or to two. Hidden tabs have
        // their section too.
        Assert.Equal(cards, string.Join("|", view.outfitCategoryViewList.Select(t => string.Join(",",
            t.targetOutfitCategoryContainerView!.outfitCategoryContainerParent!.Children.Select(w =>
                (w.Visible ? "" : "-") + view.outfitViewList.Single(c => c.root == w).outfitScriptableObject!.outfitName)))));
        // A second container left open would lie over the current one, so each tab is compared and
        // not just the open one.
        foreach (var tab in view.outfitCategoryViewList)
            Assert.Equal(tab == view.CurrentTab, tab.targetOutfitCategoryContainerView!.IsShown);
    }

    [Fact]
    public void Turning_on_another_tab_shows_its_cards_hides_the_last_ones_and_tells_the_level()
    {
        _rig.StartCharacter();
        var view = _rig.View(null);
        // Positions follow the unfiltered tab order: 0 is Dress, 1 is Tops, 2 is Shoes.
        var dress = view.outfitCategoryViewList[0];
        var shoes = view.outfitCategoryViewList[2];

        Assert.True(shoes.changeToggle!.Click());
        Assert.True(shoes.targetOutfitCategoryContainerView!.IsShown);
        Assert.False(dress.targetOutfitCategoryContainerView!.IsShown);
        Assert.Same(shoes, view.CurrentTab);

        // Tapping the open tab again neither closes it nor reports it twice.
        shoes.changeToggle.Click();
        Assert.True(shoes.targetOutfitCategoryContainerView.IsShown);
        // DRESS comes from opening the view and SHOES from the first tap. A second SHOES would
        // mean that tapping the open tab was reported.
        Assert.Equal([ClothesCategory.DRESS, ClothesCategory.SHOES], _reported);
    }

    [Fact]
    public void Initializing_again_replaces_the_tabs_and_cards_rather_than_adding_to_them()
    {
        _rig.StartCharacter();
        var view = _rig.View(null);
        // Taken before the second Initialize, so leftover tabs in the same bar would be counted.
        var bar = view.outfitCategoryViewList[0].Root!.Parent!;

        view.Initialize([ClothesCategory.BODY, ClothesCategory.SHOES]);
        // Counting waits for a frame, so removals that finish during it are included.
        _rig.F.Test.Frames();

        Assert.Equal(2, bar.Children.Count);
        Assert.Equal(2, view.outfitCategoryViewList[0].changeToggle!.Group!.Toggles.Count);
        // Jacket, Blouse, Tee and the hidden Secret, plus Boots. Keeping the old cards would add
        // them to these five.
        Assert.Equal(5, view.outfitViewList.Count);
        Assert.Equal(2, view.outfitCategoryViewList[0].targetOutfitCategoryContainerView!.root!.Parent!.Children.Count);
    }

    [Fact]
    public void A_successful_purchase_unlocks_that_card_and_puts_the_item_on()
    {
        _rig.StartCharacter();
        var view = _rig.View(null);
        var gown = view.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == "Gown");

        // A guid that matches no card is ignored and leaves the others locked.
        view.BuyOutfit("no such guid");
        Assert.Equal(OutfitState.LockedPremium, gown.State);

        // No balance is involved: the view treats this call as the answer to a purchase already
        // paid for.
        view.BuyOutfit(gown.outfitScriptableObject!.outfitElementGuid);
        Assert.Equal(OutfitState.Equipped, gown.State);
        Assert.True(_rig.Controller.equippedOutfits.ContainsKey(gown.outfitScriptableObject));
    }

    [Fact]
    public void Reminder_arrows_and_checks_show_on_the_named_tab_only_and_never_for_the_default_category()
    {
        _rig.StartCharacter();
        var view = _rig.View(null);
        var tops = view.outfitCategoryViewList[1];

        // DEFAULT marks no tab, and HAIR has no tab in this wardrobe. Both calls must pass quietly
        // and leave each tab unmarked.
        view.ToggleNotSelectedPointer(ClothesCategory.DEFAULT);
        view.SetVisibleSelectedCheckmark(ClothesCategory.HAIR);
        Assert.All(view.outfitCategoryViewList, t => Assert.False(t.notSelectedUIView!.IsVisible || t.selectedUIView!.IsVisible));

        // BODY is the category behind the Tops tab, which is why the tab at position 1 is marked.
        view.ToggleNotSelectedPointer(ClothesCategory.BODY);
        view.SetVisibleSelectedCheckmark(ClothesCategory.BODY);
        Assert.True(tops.notSelectedUIView!.IsVisible);
        Assert.True(tops.selectedUIView!.IsVisible);
        Assert.Single(view.outfitCategoryViewList, t => t.notSelectedUIView!.IsVisible);

        view.DisableNotSelectedPointers();
        Assert.False(tops.notSelectedUIView.IsVisible);
    }
}
