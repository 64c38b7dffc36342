/*
 * Plays the make-up level, where hair shape, hair colour and make-up are chosen in turn, in the
 * whole game. Open starts a WardrobeRun, passes the intro and returns once the level's interface
 * is up; the helpers below it then tap cards and Apply as a player would. Choices applied in the
 * early stages are held back and reach storage together at the end, while a purchase counts at
 * once. Tests about restarts open a second run on the same data folder after disposing the first.
 * Folders carry a fresh Guid and are deleted in a finally block.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Levels.MakeUp;
using Quillfen.Game.Tests.Levels.Dressing;

namespace Quillfen.Game.Tests.Levels.MakeUp;

/// <summary>The second case's make-up level in the whole game: three stages in order, stored together.</summary>
public sealed class MakeUpLevelTests
{
    /// <summary>
    /// The caller disposes the returned run. To continue from an earlier run, pass its dataDir with
    /// writePrefs false, so that the saved values are kept instead of being overwritten by the
    /// starting ones. beforeLevel is for changes, such as prices, that must be in place before the
    /// level reads them.
    /// </summary>
    private static (WardrobeRun W, MakeUpLevelManager Level) Open(int diamonds = 200, int premium = 0, bool premiumMode = true, string? dataDir = null,
        bool writePrefs = true, Action<WardrobeRun>? beforeLevel = null)
    {
        var w = new WardrobeRun(1, WardrobeRun.MakeUpLevel, diamonds, premium, dataDir, writePrefs, beforeLevel);
        w.Run.Context.Assets.PremiumCurrencyConfig.isPremiumCurrencyMode.Value = premiumMode;
        var level = w.Run.Host.Scenes.FindObjectOfType<MakeUpLevelManager>()!;
        w.ThroughIntro(() => level.UiStarted);
        return (w, level);
    }

    private static void PickHair(WardrobeRun w, MakeUpLevelManager level, string name)
    {
        var card = level.outfitSelectionView.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == name);
        // A card still for sale shows its buy button, any other its put-on button, so one call
        // works for both. Single makes a missing or doubled name fail here.
        w.Tap(card.buyButton!.Visible ? card.buyButton : card.putOnButton!);
    }

    private static void ApplyWhenArmed(WardrobeRun w, MakeUpLevelManager level)
    {
        // Apply becomes usable only some time after a pick, and a tap before that would do
        // nothing.
        w.Run.Until(() => level.applyButton!.Interactable, "Apply to arm");
        w.Tap(level.applyButton!);
    }

    /// <summary>
    /// Takes only cards that are unlocked or already worn, so a pick never changes a balance that a
    /// test is checking.
    /// </summary>
    private static void PickFirstFree(WardrobeRun w, CustomizationElementSelectionView view) =>
        w.Tap(view.views.First(v => v.State is CustomizationElementState.Unlocked or CustomizationElementState.Equipped).button);

    [Fact]
    public void Its_bot_plays_hair_then_colour_then_make_up_and_the_three_carry_to_the_next_level_and_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storyloom-makeup-" + Guid.NewGuid().ToString("N"));
        try
        {
            string hair, colour, makeUp;
            var (w, level) = Open(dataDir: dir);
            // The run is disposed at the end of this block, before the folder is opened again, so
            // the second run sees only what was saved.
            using (w)
            {
                w.Run.Win();
                Assert.Equal([MakeUpLevelStage.HAIR_SHAPE, MakeUpLevelStage.HAIR_COLOR, MakeUpLevelStage.MAKEUP], level.StagesPlayed);
                // Noted before moving on, as the next level and the restarted game are both
                // compared with these values.
                hair = w.Run.Storage.characterOutfit[ClothesCategory.HAIR];
                colour = w.Run.Storage.HairColorGuid;
                makeUp = w.Run.Storage.MakeUpGuid;
                // The colour is one made for the hair shape she chose.
                Assert.Contains(MakeUpLevelManager.SuitableHairColors(level.holder.heroine!.HairColor.hairColors, hair), c => c.elementGuid == colour);
                Assert.NotEqual("", makeUp);
                w.Run.Until(() => w.Run.Flow.CurrentNode == w.Run.Context.Assets.AppSettings.winNode, "the win screen");
                // The next level dresses her in them: the shape, its colour on the hair, the make-up on the face.
                var chosenColour = level.holder.heroine!.HairColor.hairColors.Single(c => c.elementGuid == colour).HairColor;
                w.Run.MainViewModel.OnNextLevelTrigger();
                // The old level has to be gone and another one ready; waiting for either alone
                // could find objects of the level being left.
                w.Run.Until(() => w.Run.Host.Scenes.FindObjectOfType<MakeUpLevelManager>() == null
                                  && w.Run.Host.Scenes.FindObjectOfType<Quillfen.Game.App.Autoplay.IAutoplayLevel>() is { AutoplayReady: true }, "the next level");
                var next = w.Run.Host.Scenes.FindObjectOfType<Quillfen.CharacterCustomization.Appearance.CharacterAppearanceController>()!;
                Assert.Contains(next.characterBuilder!.outfitController!.equippedOutfits.Keys, e => e.outfitElementGuid == hair);
                // Compares the colour on the hair's material, not the stored identifier, so it
                // shows that the choice is really drawn.
                Assert.Equal(chosenColour, next.hairColorController!.hairRenderer!.Material.Color);
                Assert.Equal(makeUp, next.makeUpController!.Current!.elementGuid);
            }
            using var after = new Quillfen.Game.Tests.App.GameRun(dir).UntilLevelReady();
            Assert.Equal(hair, after.Storage.characterOutfit[ClothesCategory.HAIR]);
            Assert.Equal(colour, after.Storage.HairColorGuid);
            Assert.Equal(makeUp, after.Storage.MakeUpGuid);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_stage_left_untouched_brings_its_hint_back_and_a_tap_takes_it_away_for_the_rest_of_the_stage()
    {
        var (w, level) = Open();
        using var _ = w;
        var hint = level.tutorialView!;
        foreach (var stage in new[] { MakeUpLevelStage.HAIR_SHAPE, MakeUpLevelStage.HAIR_COLOR, MakeUpLevelStage.MAKEUP })
        {
            Assert.Equal(stage, level.CurrentStage);
            // Four seconds at 60 frames a second, enough for the opening hint to go away.
            w.Run.Frames(4 * 60);
            Assert.False(hint.IsVisible, $"the opening hint of {stage} has gone");
            // Three more seconds without a touch, seven in all, bring the hint back.
            w.Run.Frames(3 * 60);
            Assert.True(hint.IsVisible, $"{stage} left untouched brings the hint back");

            // Only cards and buttons that are showing can be tapped, and a put-on button costs
            // nothing.
            if (stage == MakeUpLevelStage.HAIR_SHAPE)
                w.Tap(level.outfitSelectionView.outfitViewList.First(c => c.putOnButton is { Visible: true } && c.root is { Visible: true }).putOnButton!);
            else PickFirstFree(w, stage == MakeUpLevelStage.HAIR_COLOR ? level.hairColorSelectionView : level.makeUpSelectionView);
            Assert.False(hint.IsVisible, $"a tap in {stage} takes the hint away at once");
            // Eight seconds are longer than the seven that brought the hint back, so its absence
            // shows that nudging has stopped and is not just late.
            w.Run.Frames(8 * 60);
            Assert.False(hint.IsVisible, $"after a tap {stage} stops nudging");

            // The last stage is not applied, since that would finish the level.
            if (stage != MakeUpLevelStage.MAKEUP) ApplyWhenArmed(w, level);
        }
    }

    [Fact]
    public void A_restart_after_the_colour_stage_finds_every_stage_as_it_was_at_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storyloom-makeup-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (w, level) = Open(dataDir: dir);
            Dictionary<ClothesCategory, string> outfit;
            string colour, makeUp;
            using (w)
            {
                // A copy, because comparing the storage dictionary with itself later would pass
                // whatever had changed.
                outfit = new(w.Run.Storage.characterOutfit);
                colour = w.Run.Storage.HairColorGuid;
                makeUp = w.Run.Storage.MakeUpGuid;
                PickHair(w, level, "Chic Jaw-Length Bob");
                ApplyWhenArmed(w, level);
                Assert.Equal(MakeUpLevelStage.HAIR_COLOR, level.CurrentStage);
                PickFirstFree(w, level.hairColorSelectionView);
                ApplyWhenArmed(w, level);
                Assert.Equal(MakeUpLevelStage.MAKEUP, level.CurrentStage);
                // Two stages have been applied, yet storage still holds the old outfit: nothing is
                // written until the last stage is done.
                Assert.Equal(outfit, w.Run.Storage.characterOutfit);
            }
            // Opened with writePrefs false, so the values compared below are those the first run
            // left in the folder.
            var (again, l2) = Open(dataDir: dir, writePrefs: false);
            using (again)
            {
                Assert.Equal(MakeUpLevelStage.HAIR_SHAPE, l2.CurrentStage);
                Assert.Equal(outfit, again.Run.Storage.characterOutfit);
                Assert.Equal(colour, again.Run.Storage.HairColorGuid);
                Assert.Equal(makeUp, again.Run.Storage.MakeUpGuid);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_colour_stage_offers_only_the_shapes_colours_and_is_skipped_when_none_fits()
    {
        var (w, level) = Open();
        using var _ = w;
        PickHair(w, level, "Chic Jaw-Length Bob");
        ApplyWhenArmed(w, level);
        var bob = level.outfitSelectionView.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == "Chic Jaw-Length Bob").outfitScriptableObject!;
        // A colour card names the hair it was made for, and that identifier must match the bob's.
        Assert.All(level.hairColorSelectionView.views, v => Assert.Equal(bob.outfitElementGuid, ((HairColorSO)v.customizationElementSO!).hairSO!.Value.outfitElementGuid));
        // Needed beside the check above, which passes on an empty list as well.
        Assert.NotEmpty(level.hairColorSelectionView.views);
        // Apply is hidden on entering a stage and returns only after a pick.
        Assert.False(level.applyButton!.Visible);

        // A shape nothing was made for: no cards and no Apply would leave the stage stuck, so it is passed.
        using var w2 = new WardrobeRun(1, WardrobeRun.MakeUpLevel);
        var l2 = w2.Run.Host.Scenes.FindObjectOfType<MakeUpLevelManager>()!;
        w2.ThroughIntro(() => l2.UiStarted);
        PickHair(w2, l2, "Chic Jaw-Length Bob");
        // Emptied before Apply, because applying the shape is what looks for fitting colours and
        // decides whether the stage is played.
        l2.holder.heroine!.HairColor.hairColors.Clear();
        ApplyWhenArmed(w2, l2);
        Assert.Equal(MakeUpLevelStage.MAKEUP, l2.CurrentStage);
        // A skipped stage leaves no entry in the list of stages played.
        Assert.Equal([MakeUpLevelStage.HAIR_SHAPE, MakeUpLevelStage.MAKEUP], l2.StagesPlayed);
    }

    [Fact]
    public void By_keyboard_a_number_tries_a_card_on_and_only_a_later_Space_applies_each_stage()
    {
        var (w, level) = Open();
        using var _ = w;
        // Nothing has been picked yet, so Space must leave the first stage as it is.
        w.Press(Quillfen.Engine.Input.Key.Space);
        Assert.Equal(MakeUpLevelStage.HAIR_SHAPE, level.CurrentStage);
        foreach (var stage in new[] { MakeUpLevelStage.HAIR_SHAPE, MakeUpLevelStage.HAIR_COLOR, MakeUpLevelStage.MAKEUP })
        {
            Assert.Equal(stage, level.CurrentStage);
            // The second card is free in every stage; Space in the same frame finds Apply not yet armed.
            w.Input.KeyDown(Quillfen.Engine.Input.Key.D2).KeyDown(Quillfen.Engine.Input.Key.Space)
                .KeyUp(Quillfen.Engine.Input.Key.D2).KeyUp(Quillfen.Engine.Input.Key.Space);
            w.Frames(3);
            // The number key has shown Apply, but the Space pressed with it came too early and
            // must not have moved the stage on.
            Assert.Equal(stage, level.CurrentStage);
            Assert.True(level.applyButton!.Visible);
            // Long enough for Apply to arm, so the next Space is accepted.
            w.Frames(40);
            w.Press(Quillfen.Engine.Input.Key.Space);
        }
        Assert.True(level.Applied);
    }

    /// <summary>
    /// Prices are set to 7 for a colour and 11 for make-up: 30 - 7 leaves 23 and 30 - 11 leaves 19,
    /// while a balance of 6 cannot pay 7 and stays as it was.
    /// </summary>
    [Theory]
    // card, premium balance → premium after (the colour takes its own price, the make-up its own)
    [InlineData("Lavender", 30, 23)]
    [InlineData("Sapphire Gala", 30, 19)]
    [InlineData("Lavender", 6, 6)]
    public void A_premium_card_charges_the_price_of_its_own_kind_in_premium_currency(string name, int premium, int premiumAfter)
    {
        var (w, level) = Open(premium: premium, beforeLevel: r =>
        {
            // The two prices differ, so charging one kind of card at the other's price would show
            // in the balance.
            var prices = r.Run.Context.Assets.Prices;
            prices.hairColorItemPrice = 7;
            prices.makeupItemPrice = 11;
        });
        using var _ = w;
        PickHair(w, level, "Tousled Pixie Cut");
        // The first tap may leave the cut unworn, and a second one then puts it on. The colours
        // depend on the shape being worn.
        if (level.holder.heroine!.OutfitController.equippedOutfits.Keys.All(e => e.outfitName != "Tousled Pixie Cut")) PickHair(w, level, "Tousled Pixie Cut");
        ApplyWhenArmed(w, level);
        // This card belongs to the make-up stage, so the colour stage is passed first with a free
        // colour that leaves the premium balance untouched.
        if (name == "Sapphire Gala")
        {
            PickFirstFree(w, level.hairColorSelectionView);
            ApplyWhenArmed(w, level);
        }
        var view = level.CurrentStage == MakeUpLevelStage.HAIR_COLOR ? level.hairColorSelectionView : level.makeUpSelectionView;
        var card = view.views.Single(v => v.customizationElementSO!.displayName == name);
        Assert.Equal(CustomizationElementState.LockedPremium, card.State);
        Assert.Equal(name == "Lavender" ? "7" : "11", card.priceText.Text);
        w.Tap(card.button);
        Assert.Equal(premiumAfter, w.Run.Storage.PremiumCurrency);
        // Ties payment to wearing: the card ends up worn exactly when the balance has changed,
        // which also covers the refused purchase.
        Assert.Equal(premium != premiumAfter, card.State == CustomizationElementState.Equipped);
    }

    [Fact]
    public void A_colour_bought_and_left_before_Apply_is_still_hers_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storyloom-makeup-bought-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Brings either run to the colour stage the same way, whether or not the haircut is
            // already worn.
            void ToColours(WardrobeRun w, MakeUpLevelManager level)
            {
                PickHair(w, level, "Tousled Pixie Cut");
                if (level.holder.heroine!.OutfitController.equippedOutfits.Keys.All(e => e.outfitName != "Tousled Pixie Cut")) PickHair(w, level, "Tousled Pixie Cut");
                ApplyWhenArmed(w, level);
            }
            var (w1, l1) = Open(premium: 30, dataDir: dir);
            // The block ends right after the purchase, without Apply, as when a player quits in
            // the middle of the stage.
            using (w1)
            {
                ToColours(w1, l1);
                w1.Tap(l1.hairColorSelectionView.views.Single(v => v.customizationElementSO!.displayName == "Lavender").button);
                Assert.True(w1.Run.Storage.PremiumCurrency < 30);
            }
            var (w2, l2) = Open(dataDir: dir, writePrefs: false);
            using (w2)
            {
                // Read before anything is tapped, so the last check shows whether wearing the
                // colour costs anything a second time.
                var spent = w2.Run.Storage.PremiumCurrency;
                ToColours(w2, l2);
                var card = l2.hairColorSelectionView.views.Single(v => v.customizationElementSO!.displayName == "Lavender");
                // Paid for once: it is hers to wear, and wearing it costs nothing again.
                Assert.NotEqual(CustomizationElementState.LockedPremium, card.State);
                w2.Tap(card.button);
                Assert.Equal(spent, w2.Run.Storage.PremiumCurrency);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
