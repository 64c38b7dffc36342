namespace Quillfen.Game.Tests.App.Storage;

/// <summary>
/// A save written by an earlier build of the game (eight levels into the first case, 250 diamonds, a name and an
/// outfit chosen) loads as it was: the player is where she left off, with what she had.
/// </summary>
public sealed class OlderSaveTests
{
    [Fact]
    public void A_save_from_an_earlier_build_resumes_where_it_was()
    {
        var data = Path.Combine(Path.GetTempPath(), "storyloom-oldsave-" + Guid.NewGuid().ToString("N"));
        var saved = Path.Combine(RepoPaths.Root, "tests", "Quillfen.Game.Tests", "App", "Storage", "Saves", "campaign-case1-level7");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(saved)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        try
        {
            using var run = new GameRun(data);
            run.UntilLevelReady();

            Assert.Equal((0, 7), (run.Storage.StoryIndex, run.Storage.LevelIndex));
            Assert.Equal((250, 15), (run.Storage.Diamonds, run.Storage.PremiumCurrency));
            Assert.Equal("Maria", run.Storage.PlayerName);
            Assert.Equal("9334e4f1-0977-43c5-ad36-e5e1c93a3378", run.Storage.characterOutfit[CharacterCustomization.ClothesCategory.HAIR]);
            Assert.Equal([run.Context.Assets.LevelsFunnel.GetCurrentLevel().GetSceneName()], run.LoadedLevelScenes);
            Assert.Contains("\"Case1.CluesFound\":3", run.Storage.DialogueVariables);
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
