/*
 * Plays the placeholder wardrobe from start to finish in a loaded scene. Open registers
 * PlaceholderWardrobe.Mount as the scene's builder, starts the character, loads the scene and
 * returns the view. A tap on a buy button travels through the view model to the wardrobe, which
 * charges the stored balance and has the card unlock and wear the item. Tests set the balances in
 * storage before calling Open, then compare storage, view model, controller and card.
 */
using Quillfen.Game.App;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Game.Levels.Placeholder;

namespace Quillfen.Game.Tests.Customizer.UI;

public sealed class PlaceholderWardrobeTests : IDisposable
{
    private readonly CardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns null when Mount builds no wardrobe for the scene name. The order matters: the
    /// builder must be registered before the load, and the character started before Mount receives
    /// its controller.
    /// </summary>
    private OutfitSelectionView? Open(string sceneName)
    {
        OutfitSelectionView? view = null;
        var assets = new GameAssets(_rig.F.Assets);
        // Premium items are paid in premium currency here; without the mode they ask the ad layer for a video.
        _rig.PremiumMode.isPremiumCurrencyMode.Value = true;
        _rig.F.Host.Scenes.Register(sceneName, scene => view = PlaceholderWardrobe.Mount(scene, assets, _rig.Controller));
        _rig.StartCharacter();
        _rig.F.Host.Scenes.LoadSceneAsync(sceneName);
        // The load is not awaited; these frames carry it out. The builder assigns the view during
        // them, so returning earlier would hand back null.
        _rig.F.Test.Frames(3);
        return view;
    }

    private OutfitView Card(OutfitSelectionView view, string name) => view.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == name);

    /// <summary>Opens the card's tab, as the player would, and taps its buy button.</summary>
    private static void TapBuy(OutfitSelectionView view, OutfitView card)
    {
        // The card's tab is the one whose container is the parent of the card. Clicking it when it
        // is already open does no harm, so callers needn't check.
        view.outfitCategoryViewList.Single(t => t.targetOutfitCategoryContainerView!.outfitCategoryContainerParent == card.root!.Parent).changeToggle!.Click();
        Assert.True(card.buyButton!.Click());
    }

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
        // In the first row 100 diamonds less the price of 70 leave 30. Gown takes 14 from the
        // premium balance and leaves the 500 diamonds alone.
        _rig.Storage.Diamonds = diamonds;
        _rig.Storage.PremiumCurrency = premium;
        var view = Open("Dressing")!;
        var card = Card(view, item);

        TapBuy(view, card);

        Assert.Equal(diamondsAfter, _rig.Storage.Diamonds);
        Assert.Equal(premiumAfter, _rig.Storage.PremiumCurrency);
        // The balance on screen must agree with storage after a refusal as well as after a
        // payment.
        Assert.Equal(diamondsAfter, _rig.ViewModel.CurrencyValue.Value);
        Assert.Equal(bought, _rig.Controller.becameUnlockedOutfits.Contains(card.outfitScriptableObject!));
        Assert.Equal(bought, _rig.Controller.equippedOutfits.ContainsKey(card.outfitScriptableObject!));
        // A refused Gown stays LockedPremium and a refused Jacket stays Locked. The first is
        // folded into the second, so one expected value serves both.
        Assert.Equal(bought ? OutfitState.Equipped : OutfitState.Locked, card.State == OutfitState.LockedPremium ? OutfitState.Locked : card.State);
    }

    [Fact]
    public void What_was_bought_and_worn_is_still_there_after_a_restart()
    {
        _rig.Storage.Diamonds = 100;
        var view = Open("Dressing")!;
        // Kept from before the restart, to compare with what storage holds afterwards.
        var guid = Card(view, "Jacket").outfitScriptableObject!.outfitElementGuid;
        TapBuy(view, Card(view, "Jacket"));

        // From here the purchase can be known only from what was stored, since the rig starts
        // again and the scene is opened anew.
        _rig.Relaunch();
        var again = Open("Dressing")!;

        Assert.Equal(30, _rig.Storage.Diamonds);
        // The purchase survives as Unlocked, with the wear button showing. That the jacket was
        // worn is checked through the stored outfit instead.
        Assert.Equal(OutfitState.Unlocked, Card(again, "Jacket").State);
        Assert.True(Card(again, "Jacket").putOnButton!.Visible);
        // The stored outfit is what every level dresses her from when it starts.
        Assert.Equal(guid, _rig.Storage.characterOutfit[ClothesCategory.BODY]);
    }

    /// <summary>
    /// The make-up scene has no outfit categories, so its joined tab names are empty, and its cards
    /// carry the hair shape type.
    /// </summary>
    [Theory]
    [InlineData("Dressing", "Dress,Tops,Shoes", ItemType.Dress)]
    [InlineData("MakeUp", "", ItemType.HairShape)]
    public void The_dressing_scene_shows_outfit_categories_and_the_make_up_scene_hair_shapes(string scene, string tabs, ItemType type)
    {
        var view = Open(scene)!;
        Assert.Equal(tabs, string.Join(",", view.outfitCategoryViewList.Select(t => t.outfitCategoryScriptableObject!.categoryName)));
        Assert.All(view.outfitViewList, c => Assert.Equal(type, c.itemType));
    }

    [Fact]
    public void Other_scenes_get_no_wardrobe_and_an_unloaded_wardrobe_stops_listening()
    {
        // The scene itself still loads; Mount just returns no view for it.
        Assert.Null(Open("Runner"));

        _rig.Storage.Diamonds = 100;
        var view = Open("Dressing")!;
        var jacket = Card(view, "Jacket").outfitScriptableObject!.outfitElementGuid;
        _rig.F.Host.Scenes.UnloadSceneAsync("Dressing");
        _rig.F.Test.Frames(3);

        // The request is sent on the view model directly, as a card would send it. A wardrobe
        // still listening would take 70 and leave 30.
        _rig.ViewModel.BuyButtonClicked(jacket, false, 70);
        Assert.Equal(100, _rig.Storage.Diamonds);
    }

    [Fact]
    public void An_open_wardrobe_draws_its_frames_without_allocating()
    {
        var view = Open("Dressing")!;
        view.outfitViewList[1].HandleOutfitButton();
        // Lets one-time work such as rendering the icons finish first, because the measured frames
        // must allocate exactly nothing.
        for (var i = 0; i < 10; i++) _rig.DrawnFrame();
        Assert.Equal(0, SteadyAllocation.Measure(_rig.DrawnFrame, 60));
    }

    /// <summary>
    /// A fixed seed repeats the same run of gestures, so a failure can be played again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_taps_drags_and_keys_never_break_the_wardrobe_or_overspend(int seed)
    {
        _rig.Storage.Diamonds = 150;
        _rig.Storage.PremiumCurrency = 20;
        var view = Open("Dressing")!;
        var random = new Random(seed);
        var script = new Quillfen.Engine.Input.ScriptedInput();
        // The script replaces the host's input source, so the gestures pass through the same input
        // path that a player's would.
        _rig.F.Host.Input.Source = script;
        Quillfen.Engine.Input.Key[] keys = [Quillfen.Engine.Input.Key.Space, Quillfen.Engine.Input.Key.Enter, Quillfen.Engine.Input.Key.Escape, Quillfen.Engine.Input.Key.D1, Quillfen.Engine.Input.Key.D3];

        for (var i = 0; i < 1500; i++)
        {
            // A gesture can last several frames, and the next is chosen only once it has ended.
            // The 1500 rounds are therefore drawn frames, not gestures.
            if (script.IsIdle)
            {
                // Mostly on the sheet, where the tabs and cards are.
                var point = new System.Numerics.Vector2(random.Next(0, 540), random.Next(440, 960));
                // Next(5) gives 0 to 4: two chances in five for a tap and one each for a drag, the
                // wheel and a key.
                switch (random.Next(5))
                {
                    case 0: case 1: script.Tap(point); break;
                    case 2: script.Drag(point, point + new System.Numerics.Vector2(0, random.Next(-300, 300)), random.Next(1, 8)); break;
                    case 3: script.Wheel(random.Next(-3, 4)); break;
                    default: script.Press(keys[random.Next(keys.Length)]); break;
                }
            }
            _rig.DrawnFrame();
        }

        Assert.DoesNotContain(_rig.F.Test.LogLines.Lines, l => l.Level == Quillfen.Engine.Core.LogLevel.Error);
        // Nothing here adds money, so the starting amounts are the upper limits, and a value below
        // zero would mean overspending.
        Assert.InRange(_rig.Storage.Diamonds, 0, 150);
        Assert.InRange(_rig.Storage.PremiumCurrency, 0, 20);
        // She wears at most one item per category; two in the same one would make the distinct
        // count smaller than the list.
        var worn = _rig.Controller.equippedOutfits.Keys.Select(e => e.Category).ToList();
        Assert.Equal(worn.Distinct().Count(), worn.Count);
        Assert.NotEmpty(view.outfitViewList);
    }

    [Fact]
    public void Done_is_the_continue_button_and_does_nothing_without_a_level_to_win()
    {
        Open("Dressing");
        // The button is found by its name on the scene's canvas. If it is missing or of another
        // type, the next line fails on null.
        var done = _rig.F.Host.Scenes.GetSceneByName("Dressing")!.FindComponent<Quillfen.Engine.UI.Canvas>()!.Find("WardrobeDone") as Quillfen.Engine.UI.Button;
        Assert.Equal(Quillfen.Engine.UI.ButtonKeyRole.Continue, done!.KeyRole);
        // The click must be accepted and must not throw, although no level is running.
        Assert.True(done.Click());
    }
}
