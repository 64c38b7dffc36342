/*
 * Plays the shipped stories in a single run and checks, in each level, that exactly one heroine
 * stands there in the stored clothes and make-up, with hair to tint. Each round waits until the
 * level is ready, checks her, wins and moves on through the main view model until the flow reaches
 * StoryEnd.
 */
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Customizer.Appearance;

public sealed class EveryLevelTests
{
    [Fact]
    public void InEveryLevelOfTheShippedStories_SheStandsOnce_DressedInTheStoredLook()
    {
        using var run = new GameRun();
        var levels = 0;
        while (true)
        {
            run.UntilLevelReady();
            // Built before the level is won, so failure messages still name the level that was
            // checked after the indexes move on.
            var where = $"story {run.Storage.StoryIndex} level {run.Storage.LevelIndex} ({string.Join(",", run.LoadedLevelScenes)})";
            var heroines = new List<CharacterAppearanceController>();
            // One list gathers from all loaded scenes, so a second heroine in another scene is
            // counted too.
            foreach (var scene in run.Host.Scenes.LoadedScenes) scene.FindComponents(heroines);
            Assert.True(heroines.Count == 1, $"{where}: {heroines.Count} heroines");
            var heroine = heroines[0];

            var stored = run.Storage.characterOutfit.Values.Order(StringComparer.Ordinal);
            var worn = heroine.characterBuilder!.outfitController!.equippedOutfits.Keys.Select(e => e.outfitElementGuid).Order(StringComparer.Ordinal);
            // Both sides are sorted, since dictionary order means nothing here.
            Assert.True(stored.SequenceEqual(worn), $"{where}: wears {string.Join(",", worn)}");
            Assert.True(run.Storage.MakeUpGuid == heroine.makeUpController!.Current?.elementGuid, $"{where}: make-up");
            Assert.True(heroine.hairColorController!.hairRenderer != null, $"{where}: her hair is not there to tint");
            levels++;

            run.Win();
            if (run.Flow.CurrentNode != "StoryEnd" && !run.LoadedLevelScenes.Any(s => s is "CaseSwitch" or "Energy"))
                run.Until(() => run.Flow.CurrentNode == "Win", $"{where}: the win screen");
            run.MainViewModel.OnNextLevelTrigger();
            run.Frames(5);
            if (run.Flow.CurrentNode == "StoryEnd" || levels > 40) break;
            // An after-level ad may come up first: it is watched and closed, as a player would.
            run.Until(() => !run.DismissOverlays() && (run.Flow.CurrentNode == "StoryEnd" || run.Host.Scenes.FindObjectOfType<Quillfen.Game.App.Autoplay.IAutoplayLevel>() is { AutoplayReady: true }), "the next level or the end");
            if (run.Flow.CurrentNode == "StoryEnd") break;
        }
        // Keeps a run that ends early from passing on a handful of levels.
        Assert.True(levels >= 10, $"only {levels} levels were visited");
    }
}
