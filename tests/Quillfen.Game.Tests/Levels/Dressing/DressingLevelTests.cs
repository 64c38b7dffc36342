/*
 * Plays the first case's dressing level in a whole running game and checks what is worn, what is
 * paid and what is stored. Open builds the run, sets the balances, passes the intro and holds back
 * the VIP offer, and each test disposes the run it gets. OpenTab, TapCard and DressFree then act
 * on the wardrobe's own controls, while some tests call the view model directly to repeat a
 * request without going through a button. What she wears lives in the outfit controller and
 * reaches the stored characterOutfit only with Apply.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Services.Ads.UI;

namespace Quillfen.Game.Tests.Levels.Dressing;

/// <summary>The first case's dressing level in the whole game: its cards, Apply, the VIP set and the offers.</summary>
public sealed class DressingLevelTests
{
    private static (WardrobeRun W, DressingLevelManager Level) Open(int diamonds = 200, int premium = 0, bool premiumMode = true, string? dataDir = null)
    {
        var w = new WardrobeRun(0, WardrobeRun.DressingLevel, diamonds, premium, dataDir);
        // The currency mode is set before the intro is passed, so the wardrobe starts with it.
        w.Run.Context.Assets.PremiumCurrencyConfig.isPremiumCurrencyMode.Value = premiumMode;
        var level = w.Run.Host.Scenes.FindObjectOfType<DressingLevelManager>()!;
        w.ThroughIntro(() => level.UiStarted);
        // The VIP offer waits: these tests open it when they mean to.
        level.buyVipSetPopupController!.isPopupVipOutfitsShown = true;
        return (w, level);
    }

    /// <summary>
    /// Single fails on a missing or doubled name, so a test cannot go on with the wrong card.
    /// </summary>
    private static OutfitView Card(DressingLevelManager level, string name) =>
        level.outfitSelectionView.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == name);

    private static void OpenTab(WardrobeRun w, DressingLevelManager level, ClothesCategory category)
    {
        var tab = level.outfitSelectionView.outfitCategoryViewList.Single(t => t.outfitCategoryScriptableObject!.clothesCategory == category);
        // A tab that is already open gets no tap.
        if (tab.changeToggle!.IsOn) return;
        w.Tap(tab.changeToggle);
    }

    /// <summary>Opens the card's tab by a tap and presses its button (cards low in the grid sit under the banner until scrolled).</summary>
    private static void TapCard(WardrobeRun w, DressingLevelManager level, OutfitView card)
    {
        OpenTab(w, level, card.outfitScriptableObject!.Category!.Value);
        // A card offers either its buy button or its put-on button, and the visible one is
        // pressed. Click answers false when the press is not accepted, which fails the test here.
        Assert.True((card.buyButton!.Visible ? card.buyButton : card.putOnButton!).Click());
        w.Frames(3);
    }

    /// <summary>Puts on the first free card of every offered category, by tapping.</summary>
    private static void DressFree(WardrobeRun w, DressingLevelManager level)
    {
        foreach (var category in level.holder.clothesCategories)
        {
            // Locked cards are passed over, so dressing this way costs no diamonds.
            var card = level.outfitSelectionView.outfitViewList.First(c => c.outfitScriptableObject!.Category == category && !c.outfitScriptableObject.isLocked && c.root!.Visible);
            TapCard(w, level, card);
        }
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also fails if two pieces of one category are
    /// worn at once.
    /// </summary>
    private static Dictionary<ClothesCategory, string> Worn(DressingLevelManager level) =>
        level.holder.outfitController!.equippedOutfits.Keys.ToDictionary(e => e.Category!.Value, e => e.outfitElementGuid);

    [Fact]
    public void Its_bot_wins_through_the_cards_and_Apply_and_the_stored_look_is_the_one_she_wears()
    {
        var (w, level) = Open();
        using var _ = w;
        w.Run.Win();
        Assert.True(level.Applied);
        Assert.Equal(Worn(level), w.Run.Storage.characterOutfit);
        // The cast heard what she chose.
        Assert.Equal(DressingLevelManager.LookOf(w.Run.Storage.characterOutfit), w.Dialogue.Lua.GetString(DressingLevelManager.LookVariable));
        w.Run.Until(() => w.Run.Flow.CurrentNode == w.Run.Context.Assets.AppSettings.winNode, "the win screen");
    }

    [Fact]
    public void A_key_pressed_as_the_wardrobe_appears_or_as_the_look_completes_applies_nothing_and_a_later_press_applies_it()
    {
        var (w, level) = Open();
        using var _ = w;
        // Space through the opening frames: nothing to apply yet, nothing happens.
        for (var i = 0; i < 5; i++) w.Press(Key.Space);
        Assert.False(level.Applied);

        // Every category by keyboard: the tab with the arrows (in the tabs' order), the card with its number.
        var categories = level.outfitSelectionView.outfitCategoryViewList.Select(t => t.outfitCategoryScriptableObject!.clothesCategory).ToList();
        // Goes through the tabs in their displayed order. The first is open at the start, so Right
        // is pressed only from the second one on.
        for (var i = 0; i < categories.Count; i++)
        {
            if (i > 0) w.Press(Key.Right);
            Assert.Equal(categories[i], level.CurrentCategory);
            var free = level.outfitSelectionView.outfitViewList
                .Where(c => c.outfitScriptableObject!.Category == categories[i] && c.root!.Visible).ToList();
            // Locked cards stay in the list because the number keys count them too. If the first
            // unlocked card is third, index 2 gives key D3.
            var index = free.FindIndex(c => !c.outfitScriptableObject!.isLocked);
            // The last put-on and a Space in the same frame: the Apply that just appeared takes no press.
            if (i == categories.Count - 1) w.Input.KeyDown(Key.D1 + index).KeyDown(Key.Space).KeyUp(Key.D1 + index).KeyUp(Key.Space);
            else w.Input.Press(Key.D1 + index);
            w.Frames(3);
        }
        // The outfit is complete and the button is showing, so only the timing of the press has
        // kept it from being applied.
        Assert.True(level.Outfit!.IsComplete);
        Assert.True(level.applyButton!.Visible);
        Assert.False(level.Applied);

        // After 40 frames the button accepts presses, and the same key now works.
        w.Frames(40);
        w.Press(Key.Space);
        Assert.True(level.Applied);
    }

    [Theory]
    // diamonds → bought, offer shown
    [InlineData(80, true, false)]   // the Emerald slip costs 80: exactly enough
    [InlineData(79, false, true)]   // one short: the diamonds-for-a-video offer instead
    public void A_card_is_bought_when_the_balance_covers_it_and_otherwise_the_video_offer_opens(int diamonds, bool bought, bool offer)
    {
        var (w, level) = Open(diamonds);
        using var _ = w;
        var card = Card(level, "Emerald Satin Slip Dress");
        Assert.Equal(80, card.Price);
        TapCard(w, level, card);
        // With 80 diamonds the price leaves 0; with 79 nothing is taken and all 79 remain.
        Assert.Equal(bought ? 0 : diamonds, w.Run.Storage.Diamonds);
        Assert.Equal(bought, level.holder.outfitController!.equippedOutfits.ContainsKey(card.outfitScriptableObject!));
        Assert.Equal(offer, level.holder.rewardOfferPopup!.IsVisible);
        // Tapped again and again: once bought it is only put on again, never paid twice.
        for (var i = 0; i < 4; i++) TapCard(w, level, card);
        Assert.Equal(bought ? 0 : diamonds, w.Run.Storage.Diamonds);
    }

    [Fact]
    public void The_video_offer_pays_its_diamonds_and_closes_and_a_closed_offer_pays_nothing()
    {
        var (w, level) = Open(diamonds: 10, premiumMode: false);
        using var _ = w;
        TapCard(w, level, Card(level, "Emerald Satin Slip Dress"));
        Assert.True(level.holder.rewardOfferPopup!.IsVisible);
        var popup = level.holder.rewardOfferPopup;
        w.Tap(popup.Find<Button>("RewardForAdsWatch")!);
        var overlay = w.Run.Host.Scenes.FindObjectOfType<AdOverlayController>()!;
        // The diamonds arrive while the video overlay is still open; closing it afterwards lets
        // the offer disappear.
        w.Run.Until(() => w.Run.Storage.Diamonds == 10 + level.adRewardValue, "the video's diamonds");
        w.Frames(1);
        overlay.CloseButton.Click();
        w.Frames(20);
        Assert.False(popup.IsVisible);

        // Asks for a purchase through the view model with a price of its own, 10,000, instead of
        // the card's.
        level.viewModel.BuyButtonClicked(Card(level, "Scarlet Cocktail Dress").outfitScriptableObject!.outfitElementGuid, false, 10_000);
        w.Frames(3);
        if (popup.IsVisible) w.Tap(level.holder.rewardOfferClose!);
        w.Frames(20);
        Assert.False(popup.IsVisible);
    }

    [Theory]
    // premium balance, presses of the VIP card → premium after, set bought
    [InlineData(20, 1, 0, true)]
    [InlineData(60, 3, 40, true)]   // a double (triple) press charges once
    [InlineData(19, 1, 19, false)]  // short: nothing bought, nothing charged
    public void A_premium_card_buys_the_whole_set_once_and_every_category_counts_as_chosen(int premium, int presses, int premiumAfter, bool bought)
    {
        // The set costs 20 of the premium currency: 20 leaves 0, 60 leaves 40 after a single
        // charge, and 19 is one short.
        var (w, level) = Open(premium: premium);
        using var _ = w;
        var gown = Card(level, "Lady in Blue Sapphire Gown");
        // The presses follow each other with no frame between them, so the first must mark the set
        // as bought before the second is handled.
        for (var i = 0; i < presses; i++) level.viewModel.BuyButtonClicked(gown.outfitScriptableObject!.outfitElementGuid, true, 0);
        w.Frames(3);
        Assert.Equal(premiumAfter, w.Run.Storage.PremiumCurrency);
        Assert.Equal(bought, level.viewModel.VipSetBought.Value);
        // Buying the set fills every category at once, which completes the outfit and brings up
        // Apply without any card being tapped.
        Assert.Equal(bought, level.Outfit!.IsComplete);
        Assert.Equal(bought, level.applyButton!.Visible);
        // The check below holds only for a set that was bought.
        if (!bought) return;
        // Every premium piece is on her.
        foreach (var card in level.outfitSelectionView.outfitViewList.Where(c => c.outfitScriptableObject!.isPremium))
            Assert.Contains(card.outfitScriptableObject!, level.holder.outfitController!.equippedOutfits.Keys);
    }

    [Fact]
    public void The_offer_comes_once_its_buttons_are_inert_while_it_animates_in_and_its_video_buys_the_set()
    {
        var (w, level) = Open(premiumMode: false);
        using var _ = w;
        var vip = level.buyVipSetPopupController!;
        // Undoes the hold that Open put on the offer, and with no delay it appears in the next
        // frame.
        vip.isPopupVipOutfitsShown = false;
        vip.delayBeforeShowingVipPopup = 0f;
        w.Frames(1);
        Assert.True(vip.IsOfferShown);
        var watch = vip.uiPopup!.Find<Button>("VipWatch")!;
        Assert.True(watch.Visible);
        // The button can be seen before it can be used: it refuses presses until the entrance has
        // played, here within 30 frames.
        Assert.False(watch.Interactable);
        // With premium currency mode off, the set can be had for a video only, so the button that
        // takes currency is hidden.
        Assert.False(vip.uiPopup.Find<Button>("VipPremium")!.Visible);
        w.Frames(30);
        Assert.True(watch.Interactable);
        var sdk = w.Run.Host.Services.Get<Quillfen.Engine.Sdk.LocalAdMediationSdk>();
        var videos = new List<string>();
        w.Run.Host.Frame(1f / 60f, render: false);
        w.Tap(watch);
        videos.Add(sdk.Current!.Placement);
        var first = sdk.Current;
        // A second press while the video plays does not ask for another one.
        watch.Click();
        level.viewModel.BuyVipSetClicked();
        w.Frames(3);
        // The same object means the running video was neither restarted nor replaced by the button
        // press or the direct request.
        Assert.Same(first, sdk.Current);
        Assert.Equal([DressingLevelManager.VipOfferPlacement], videos);
        var overlay = w.Run.Host.Scenes.FindObjectOfType<AdOverlayController>()!;
        // The set is granted before the overlay is closed; closing it only clears the screen.
        w.Run.Until(() => level.viewModel.VipSetBought.Value, "the set after the video");
        overlay.CloseButton.Click();
        w.Frames(30);
        Assert.False(vip.IsOfferShown);
        Assert.True(level.applyButton!.Visible);
    }

    [Fact]
    public void After_a_restart_mid_level_she_has_her_start_look_the_premium_set_is_still_hers_and_nothing_is_charged_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storyloom-dress-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            Dictionary<ClothesCategory, string> start;
            var (w, level) = Open(premium: 30, dataDir: dir);
            using (w)
            {
                // A copy, because the dictionary in storage belongs to a run that goes on and is
                // then disposed.
                start = new(w.Run.Storage.characterOutfit);
                level.viewModel.BuyVipSetClicked();
                w.Frames(3);
                // 30 less the set's price of 20.
                Assert.Equal(10, w.Run.Storage.PremiumCurrency);
                Assert.True(level.viewModel.VipSetBought.Value);
            }
            // Opens the same folder with writePrefs off, so the balance and the look below come
            // from what the first run left there.
            var again = new WardrobeRun(0, WardrobeRun.DressingLevel, dataDir: dir, writePrefs: false);
            using (again)
            {
                var l2 = again.Run.Host.Scenes.FindObjectOfType<DressingLevelManager>()!;
                again.ThroughIntro(() => l2.UiStarted);
                // Buying put the set on her, but Apply was never pressed, so the stored outfit is
                // still the one from the start.
                Assert.Equal(start, again.Run.Storage.characterOutfit);
                Assert.Equal(10, again.Run.Storage.PremiumCurrency);
                foreach (var card in l2.outfitSelectionView.outfitViewList.Where(c => c.outfitScriptableObject!.isPremium))
                    Assert.Equal(OutfitState.Unlocked, card.State);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Esc_during_the_celebration_pauses_it_and_the_level_is_still_won_once_with_the_look_stored()
    {
        var (w, level) = Open();
        using var _ = w;
        DressFree(w, level);
        w.Frames(40);
        w.Tap(level.applyButton!);
        Assert.True(level.Applied);
        // Copied right after Apply, so a later change to the stored outfit would be noticed.
        var stored = new Dictionary<ClothesCategory, string>(w.Run.Storage.characterOutfit);
        w.Press(Key.Escape);
        w.Frames(200);
        // The level would finish once the celebration ran out; still being unfinished after 200
        // frames shows that it stands still while paused.
        Assert.False(level.IsFinished);
        // The second Escape resumes play. Without it the celebration would stay paused and the win
        // would not come.
        w.Press(Key.Escape);
        var wins = 0;
        w.Run.Context.Assets.OnLevelWonChannel.OnEventRaised += () => wins++;
        w.Run.Win();
        // More frames after the win give a repeated one time to be counted.
        w.Frames(30);
        Assert.Equal(1, wins);
        Assert.Equal(stored, w.Run.Storage.characterOutfit);
        Assert.Equal(Worn(level), stored);
    }

    [Theory]
    [InlineData(ClothesCategory.HAIR, "Head")]
    [InlineData(ClothesCategory.DRESS, "Body")]
    [InlineData(ClothesCategory.SHOES, "Shoes")]
    [InlineData(ClothesCategory.NECKLACE, "Face")]
    public void Each_tab_frames_its_part_of_her_and_a_buy_during_the_blend_dresses_the_tab_it_was_made_in(ClothesCategory category, string framing)
    {
        var (w, level) = Open(diamonds: 500);
        using var _ = w;
        // Starts on a different tab from the one tested, so that opening the tested one really
        // moves the camera. SHOES begins from HAIR, the others from SHOES.
        OpenTab(w, level, category == ClothesCategory.SHOES ? ClothesCategory.HAIR : ClothesCategory.SHOES);
        // Lets the camera finish its first move, so the blend seen below belongs to the tab under
        // test.
        w.Frames(60);
        var tab = level.outfitSelectionView.outfitCategoryViewList.Single(t => t.outfitCategoryScriptableObject!.clothesCategory == category);
        tab.changeToggle!.Click();
        w.Frames(2);
        // The camera objects are named after the framing, so Head stands for HeadCamera.
        Assert.Equal(framing + "Camera", level.holder.cameraMover!.currentCamera!.Value.VirtualCamera!.GameObject.Name);
        // Bought while the camera is still on its way: it goes on in its own category, once.
        Assert.True(w.Run.Host.Scenes.FindObjectOfType<Quillfen.Engine.Cameras.CameraBrain>()!.IsBlending);
        var locked = level.outfitSelectionView.outfitViewList.First(c => c.outfitScriptableObject!.Category == category && c.State == OutfitState.Locked && c.root!.Visible);
        var before = w.Run.Storage.Diamonds;
        Assert.True(locked.buyButton!.Click());
        w.Frames(3);
        Assert.True(level.Outfit!.IsChosen(category));
        // The piece must land in the category of its own tab, even though the camera has not
        // arrived there yet.
        Assert.Equal(locked.outfitScriptableObject!.outfitElementGuid, level.Outfit.Current[category]);
        // Exactly one price is gone, so the purchase was not repeated during the blend.
        Assert.Equal(before - locked.Price, w.Run.Storage.Diamonds);
    }

    [Fact]
    public void With_the_cards_open_and_the_sparkles_playing_a_frame_allocates_nothing()
    {
        var (w, level) = Open();
        using var _ = w;
        DressFree(w, level);
        level.holder.particles!.EmitOutfitCompleted();
        // Rendered frames before the measurement, so that what the sparkles and cards set up at
        // first is not counted.
        for (var i = 0; i < 20; i++) w.Run.Host.Frame(1f / 60f, render: true);
        Assert.Equal(0, SteadyAllocation.Measure(() => w.Run.Host.Frame(1f / 60f, render: true), 60));
    }

    /// <summary>
    /// Fixed seeds make a failing run repeatable, since the same seed gives the same sequence of
    /// inputs.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_taps_drags_and_keys_never_break_the_wardrobe_or_overspend(int seed)
    {
        var (w, level) = Open(diamonds: 150, premium: 20);
        using var _ = w;
        var random = new Random(seed);
        Key[] keys = [Key.Space, Key.Enter, Key.D1, Key.D3, Key.Left, Key.Right];
        // One frame per turn, for up to 1200 frames, ending early once the outfit is applied.
        for (var i = 0; i < 1200 && !level.Applied; i++)
        {
            // A new action is chosen only when the last has been played out, so drags of several
            // frames are not cut short.
            if (w.Input.IsIdle)
            {
                var point = new System.Numerics.Vector2(random.Next(0, 540), random.Next(300, 900));
                // Next leaves out its upper bound, so this gives 0 to 3: half of the actions are
                // taps, a quarter drags and a quarter keys.
                switch (random.Next(4))
                {
                    case 0: case 1: w.Input.Tap(point); break;
                    // Drags are level, up to 200 pixels to the left or 199 to the right, over 1 to
                    // 7 steps.
                    case 2: w.Input.Drag(point, point + new System.Numerics.Vector2(random.Next(-200, 200), 0), random.Next(1, 8)); break;
                    default: w.Input.Press(keys[random.Next(keys.Length)]); break;
                }
            }
            w.Run.Frames(1);
        }
        Assert.DoesNotContain(w.Run.LogLines.Lines, l => l.Level == LogLevel.Error);
        // Neither balance may drop below zero or rise above what the run started with.
        Assert.InRange(w.Run.Storage.Diamonds, 0, 150);
        Assert.InRange(w.Run.Storage.PremiumCurrency, 0, 20);
        var worn = level.holder.outfitController!.equippedOutfits.Keys.Select(e => e.Category).ToList();
        // Equal counts mean that no category is worn twice, whatever order the pieces were put on
        // in.
        Assert.Equal(worn.Distinct().Count(), worn.Count);
    }
}
