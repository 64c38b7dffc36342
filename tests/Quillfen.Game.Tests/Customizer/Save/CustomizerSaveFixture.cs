/*
 * Supplies what the save tests share: an in-memory controller that records what a load does to it,
 * and a disposable folder with a save manager and a log to search. Tests fill the fake's lists,
 * save them through one manager and usually load them through another made by NewManager, so that
 * the file is the link between the two.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.Customizer.Save;

/// <summary>A controller that only keeps the lists, so tests can see exactly what a load put back.</summary>
public sealed class FakeOutfitController(Gender gender, params OutfitScriptableObject[] known) : IOutfitSaveTarget
{
    public List<OutfitScriptableObject> Known { get; } = [.. known];
    public List<OutfitScriptableObject> Worn { get; } = [];
    public int RemoveAllCalls { get; private set; }

    public Gender CharacterGender { get; } = gender;
    public IReadOnlyList<OutfitScriptableObject> KnownOutfits => Known;
    public List<OutfitScriptableObject> BecameVisibleOutfits { get; } = [];
    public List<OutfitScriptableObject> BecameUnlockedOutfits { get; } = [];
    public IEnumerable<OutfitScriptableObject> EquippedOutfits => Worn;

    public void RemoveAllOutfits()
    {
        // The count tells a controller that was never touched from one that was cleared and
        // dressed again, which the Worn list alone cannot show.
        RemoveAllCalls++;
        Worn.Clear();
    }

    /// <summary>
    /// Appends without checking for duplicates or category clashes, so Worn shows exactly the calls
    /// made, in order.
    /// </summary>
    public void EquipOutfit(OutfitScriptableObject targetOutfit, bool isTryingDefault) => Worn.Add(targetOutfit);
}

/// <summary>A save manager over a temporary data folder; a second manager on the same folder is a relaunch.</summary>
public sealed class CustomizerSaveFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "storyloom-customizer-" + Guid.NewGuid().ToString("N"));
    public TestHost Test { get; } = new();
    public CharacterCustomizerSaveManager Manager { get; }
    public string FilePath => Manager.SavePath;

    public CustomizerSaveFixture()
    {
        Directory.CreateDirectory(Folder);
        Manager = NewManager();
    }

    /// <summary>
    /// Each call gives a separate component on the same folder, but they share one host and
    /// therefore one log.
    /// </summary>
    public CharacterCustomizerSaveManager NewManager() =>
        Test.Create("CharacterCustomizerSaveManager").AddComponent(new CharacterCustomizerSaveManager(Folder));

    /// <summary>
    /// The new guid keeps outfits distinct in a save even when their names match.
    /// </summary>
    public static OutfitScriptableObject NewOutfit(string name) => new()
    {
        outfitName = name,
        outfitElementGuid = Guid.NewGuid().ToString(),
    };

    /// <summary>
    /// Case-sensitive substring search over the collected lines, so a match may come from an
    /// earlier step of the same test.
    /// </summary>
    public bool Logged(LogLevel level, string text) =>
        Test.LogLines.Lines.Exists(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public string[] MovedAside() => Directory.GetFiles(Folder, CharacterCustomizerSaveManager.saveFileName + ".corrupt-*");

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException here only
        // leaves the folder behind.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
