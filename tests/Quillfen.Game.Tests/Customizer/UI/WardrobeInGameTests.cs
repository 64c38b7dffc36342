/*
 * Launches the full game twice over one temporary data folder to check which wardrobe changes
 * outlive a restart. The test seeds prefs.json before the first launch, works the outfit cards
 * through their handlers, then disposes that run and opens a second one over the same folder. Both
 * launches go through one helper that returns once the wardrobe UI has started, so cards can be
 * looked up straight after it.
 */
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Customizer.UI;

/// <summary>The whole game in the first case's dressing level: what is bought there is hers for good.</summary>
public sealed class WardrobeInGameTests : IDisposable
{
    private const string Bought = "Emerald Satin Slip Dress";
    private const string Owned = "Little Black Dress";
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each test its own folder and no
    /// earlier save can leak in.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "storyloom-wardrobe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private GameRun OpenTheDressingLevel()
    {
        var run = new GameRun(_dataDir).UntilLevelReady();
        Assert.Equal("Dressing", Assert.Single(run.LoadedLevelScenes));
        // Dotty's intro first: the cards come up when it ends.
        var level = run.Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Dressing.DressingLevelManager>()!;
        var dialogue = run.Host.Services.Get<Quillfen.Engine.Dialogue.DialogueSystem>();
        run.Until(() => { Quillfen.Game.Levels.Narrative.NarrativeAutoplay.Step(dialogue); return level.UiStarted; }, "the wardrobe after the intro");
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Looked up afresh on each call because the second launch has its own views. Single throws if
    /// the name is missing or appears twice.
    /// </summary>
    private static OutfitView Card(GameRun run, string name) =>
        run.Host.Scenes.FindObjectOfType<OutfitSelectionView>()!.outfitViewList.Single(c => c.outfitScriptableObject!.outfitName == name);

    [Fact]
    public void A_dress_bought_and_then_taken_off_is_still_hers_after_a_restart_and_an_unapplied_look_is_not_kept()
    {
        Directory.CreateDirectory(_dataDir);
        // With two dollar signs, single braces stay literal JSON and double braces interpolate.
        // The folder must exist first, and the file must be there before the game reads it.
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"),
            $$"""{"{{StorageSO.StoryIndexKey}}":0,"{{StorageSO.LevelIndexKey}}":1,"{{StorageSO.DiamondsKey}}":140}""");

        using (var run = OpenTheDressingLevel())
        {
            var price = Card(run, Bought).Price;
            Card(run, Bought).HandleBuyButton();
            run.Frames(2);
            Assert.Equal(140 - price, run.Storage.Diamonds);
            Assert.Equal(OutfitState.Equipped, Card(run, Bought).State);
            // Changing her mind: the bought dress comes off, another goes on.
            Card(run, Owned).HandleOutfitButton();
            run.Frames(2);
            Assert.Equal([Owned], Worn(run, "DRESS"));
        }

        using var again = OpenTheDressingLevel();
        Assert.True(File.Exists(Path.Combine(_dataDir, CharacterCustomizerSaveManager.saveFileName)));
        Assert.Equal(140 - Card(again, Bought).Price, again.Storage.Diamonds);
        // Unlocked, not Equipped: the purchase was saved although the look was not.
        Assert.Equal(OutfitState.Unlocked, Card(again, Bought).State);
        Assert.True(Card(again, Bought).root!.Visible);
        // Only Apply stores a look: quitting before it, she starts the level again as she came in (no dress).
        Assert.Empty(Worn(again, "DRESS"));
    }

    private static List<string> Worn(GameRun run, string category) =>
        run.Host.Scenes.FindObjectOfType<OutfitController>()!.equippedOutfits.Keys
            .Where(e => e.Category.ToString() == category).Select(e => e.outfitName).ToList();
}
