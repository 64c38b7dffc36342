/*
 * Checks the customizer save from both ends: what reaches the file, and what a controller receives
 * when it is loaded. Some tests write raw text or save data straight to the file to control its
 * exact content, while others go through the manager with fake controllers. Reading with a new
 * manager stands for a relaunch and proves that the result comes from disk. Between them the tests
 * fix the main rules: outfits match by guid, each gender keeps its own data, broken files give
 * null, and progress unknown to a controller is kept.
 */
using System.Text.Json;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;
using Quillfen.Engine.Core;
using static Quillfen.Game.Tests.Customizer.Save.CustomizerSaveFixture;

namespace Quillfen.Game.Tests.Customizer.Save;

public sealed class CustomizerSaveTests : IDisposable
{
    /// <summary>
    /// Well-formed guids that belong to no outfit object; they serve where only the stored text
    /// matters. An entry that is no guid, such as "nope" below, makes the whole file count as
    /// broken.
    /// </summary>
    private const string G1 = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string G2 = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private const string G3 = "9a1c2b3d-4e5f-4a6b-8c7d-0e1f2a3b4c5d";

    private readonly CustomizerSaveFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Bypasses the save code entirely, so the file can hold text that the manager itself would not
    /// write.
    /// </summary>
    private void WriteRaw(string text) => File.WriteAllText(_f.FilePath, text);

    /// <summary>
    /// Uses the real writer but needs no controller, which lets a test store any combination of
    /// gender and lists.
    /// </summary>
    private void WriteData(CharacterCustomizerSaveData data) =>
        CustomizerSaveFile.Write(CustomizerSaveFile.Open(_f.FilePath, _f.Test.Host.Log), data);

    /// <summary>
    /// Covers a gender with no lists, one gender filled, both genders present with one of them all
    /// empty, and no gender at all. Empty lists and missing data are separate cases because they
    /// have to stay different after a reload.
    /// </summary>
    public static TheoryData<CharacterCustomizerSaveData> Shapes() =>
    [
        new CharacterCustomizerSaveData(Gender.MALE),
        new CharacterCustomizerSaveData(Gender.FEMALE, new GenderSaveData([G1, G2], [G2], [G3])),
        new CharacterCustomizerSaveData(Gender.FEMALE, new GenderSaveData([], [], []))
        {
            maleSaveData = new GenderSaveData([G3], [], [G1, G2]),
        },
        new CharacterCustomizerSaveData(Gender.NOT_SET),
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_save_reads_back_the_same_after_a_relaunch(CharacterCustomizerSaveData saved)
    {
        WriteData(saved);

        var loaded = _f.NewManager().LoadFile();

        Assert.NotNull(loaded);
        Assert.Equal(saved.gender, loaded.gender);
        AssertSame(saved.maleSaveData, loaded.maleSaveData);
        AssertSame(saved.femaleSaveData, loaded.femaleSaveData);
        Assert.True(_f.Logged(LogLevel.Log, "LoadFile Gender = " + saved.gender));
        // Plain JSON with the gender by name, not a serialized object graph.
        using var doc = JsonDocument.Parse(File.ReadAllText(_f.FilePath));
        // GetString throws on a JSON number, so this also fails if the gender is ever written as
        // its numeric value.
        Assert.Equal(saved.gender.ToString(), doc.RootElement.GetProperty("characterCustomizer").GetProperty("gender").GetString());
    }

    /// <summary>
    /// Null has to come back as null, not as empty lists, since null means nothing was stored for
    /// that gender. The lists are compared in order, so a reordering fails too.
    /// </summary>
    private static void AssertSame(GenderSaveData? expected, GenderSaveData? actual)
    {
        if (expected == null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        Assert.Equal(expected.becameVisibleOutfits, actual.becameVisibleOutfits);
        Assert.Equal(expected.becameUnlockedOutfits, actual.becameUnlockedOutfits);
        Assert.Equal(expected.equippedOutfits, actual.equippedOutfits);
    }

    /// <summary>
    /// The flag says whether the file must be moved aside. Only "{}" is left where it is: it is a
    /// valid object that merely lacks the key. The others are unparsable or cut off, have the wrong
    /// root or value type, or hold an unknown gender, another version, a bad list entry or missing
    /// lists.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("\u0000\u0001\u0000\u0000\u0000\u00ff\u00ff\u00ff\u00ff", true)]
    [InlineData("not json at all", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"FEM", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"FEMALE\",\"femaleSaveData\":{\"becameVisibleOutfits\":[\"" + G1, true)]
    [InlineData("[1,2,3]", true)]
    [InlineData("\"characterCustomizer\"", true)]
    [InlineData("{}", false)]
    [InlineData("{\"characterCustomizer\":42}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"PURPLE\"}}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":7}}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":2,\"gender\":\"MALE\"}}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"MALE\",\"maleSaveData\":{\"becameVisibleOutfits\":[3],\"becameUnlockedOutfits\":[],\"equippedOutfits\":[]}}}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"MALE\",\"maleSaveData\":{\"becameVisibleOutfits\":[\"nope\"],\"becameUnlockedOutfits\":[],\"equippedOutfits\":[]}}}", true)]
    [InlineData("{\"characterCustomizer\":{\"version\":1,\"gender\":\"MALE\",\"maleSaveData\":{\"becameVisibleOutfits\":[]}}}", true)]
    public void A_broken_file_gives_no_data_with_a_warning_and_the_next_save_works(string content, bool keptAside)
    {
        WriteRaw(content);

        var loaded = _f.Manager.LoadFile();

        Assert.Null(loaded);
        Assert.True(_f.Logged(LogLevel.Warning, "Could not cast data"));
        // Anything holding data we did not write is kept aside for inspection, byte for byte; a file without our key holds none.
        var aside = _f.MovedAside();
        if (keptAside)
        {
            // Single also demands exactly one moved file, so a load that set aside two copies
            // would fail.
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
            Assert.True(_f.Logged(LogLevel.Warning, "moved it to"));
        }
        else Assert.Empty(aside);

        // A failed load must not block saving, whether the broken file was moved away or, as with
        // "{}", is still in place.
        _f.Manager.SaveGender(Gender.FEMALE);
        Assert.Equal(Gender.FEMALE, _f.NewManager().LoadFile()?.gender);
    }

    [Fact]
    public void A_save_cut_short_anywhere_gives_no_data()
    {
        var female = new FakeOutfitController(Gender.FEMALE, NewOutfit("a"), NewOutfit("b"));
        female.BecameUnlockedOutfits.Add(female.Known[1]);
        female.Worn.Add(female.Known[0]);
        // Null as first argument means there is no earlier data to carry over. Where stored data
        // must survive, the loaded data is passed instead.
        _f.Manager.SaveFile(null, female);
        string full = File.ReadAllText(_f.FilePath);

        // Tries the prefixes of length 0, 7, 14 and so on. The bound leaves out the full length,
        // because the complete file is valid and would load.
        for (int cut = 0; cut < full.Length; cut += 7)
        {
            WriteRaw(full[..cut]);
            Assert.Null(_f.Manager.LoadFile());
        }
    }

    [Fact]
    public void Saved_elements_are_found_by_guid_after_content_is_reordered_added_to_or_removed_from()
    {
        OutfitScriptableObject a = NewOutfit("a"), b = NewOutfit("b"), c = NewOutfit("c"), added = NewOutfit("new");
        var before = new FakeOutfitController(Gender.FEMALE, a, b, c);
        before.BecameVisibleOutfits.AddRange([a, b]);
        before.BecameUnlockedOutfits.Add(b);
        before.Worn.Add(c);
        _f.Manager.SaveFile(null, before);

        // Same assets, new order and a new element first: positions all differ from the save.
        var reordered = new FakeOutfitController(Gender.FEMALE, added, c, b, a);
        var manager = _f.NewManager();
        manager.ApplyLoadedData(manager.LoadFile()!, reordered);
        // The saved order is expected, a before b, although this controller lists b before a. The
        // restore follows the file and not the known outfits.
        Assert.Equal([a, b], reordered.BecameVisibleOutfits);
        Assert.Equal([b], reordered.BecameUnlockedOutfits);
        Assert.Equal([c], reordered.Worn);

        // An element gone from content is skipped, nothing else takes its place.
        var removed = new FakeOutfitController(Gender.FEMALE, added, b);
        manager.ApplyLoadedData(manager.LoadFile()!, removed);
        Assert.Equal([b], removed.BecameVisibleOutfits);
        Assert.Equal([b], removed.BecameUnlockedOutfits);
        // The only worn outfit was c, which this controller does not know, so nothing is put on.
        Assert.Empty(removed.Worn);
    }

    [Fact]
    public void Each_character_gets_only_its_own_gender_data_whatever_gender_the_file_chose()
    {
        // Both controllers know both outfits, so a missing outfit can only be due to the gender
        // split and not to an unknown guid.
        OutfitScriptableObject suit = NewOutfit("suit"), dress = NewOutfit("dress");
        var male = new FakeOutfitController(Gender.MALE, suit, dress);
        male.Worn.Add(suit);
        _f.Manager.SaveFile(null, male);

        // Only male data on file: the heroine gets nothing of it.
        var female = new FakeOutfitController(Gender.FEMALE, suit, dress);
        _f.Manager.ApplyLoadedData(_f.Manager.LoadFile()!, female);
        Assert.Empty(female.Worn);
        // Without data for her gender the load must not even clear the controller; otherwise she
        // would lose what she already wears.
        Assert.Equal(0, female.RemoveAllCalls);
        Assert.True(_f.Logged(LogLevel.Log, "genderSaveData = null"));

        // Both genders stored and MALE chosen: each character still gets its own.
        female.Worn.Add(dress);
        // Passing the loaded data keeps the male part while the female part is added. The checks
        // on both characters below depend on that.
        _f.Manager.SaveFile(_f.Manager.LoadFile(), female);
        // Changes the chosen gender only; the outfit data of both genders has to survive it.
        _f.Manager.SaveGender(Gender.MALE);
        var data = _f.NewManager().LoadFile()!;
        Assert.Equal(Gender.MALE, data.gender);

        var femaleAgain = new FakeOutfitController(Gender.FEMALE, suit, dress);
        var maleAgain = new FakeOutfitController(Gender.MALE, suit, dress);
        _f.Manager.ApplyLoadedData(data, femaleAgain);
        _f.Manager.ApplyLoadedData(data, maleAgain);
        Assert.Equal([dress], femaleAgain.Worn);
        Assert.Equal([suit], maleAgain.Worn);
    }

    [Fact]
    public void Without_a_gender_nothing_is_applied()
    {
        WriteData(new CharacterCustomizerSaveData(Gender.MALE, new GenderSaveData([G1], [G1], [G1])));
        // The file does hold male data, so it is the controller's own missing gender that stops
        // the load.
        var unset = new FakeOutfitController(Gender.NOT_SET, NewOutfit("x"));

        _f.Manager.ApplyLoadedData(_f.Manager.LoadFile()!, unset);

        Assert.True(_f.Logged(LogLevel.Error, "ApplyLoadedData targetGender NOT_SET"));
        Assert.Equal(0, unset.RemoveAllCalls);
    }

    [Fact]
    public void A_purchase_after_only_a_gender_was_chosen_is_stored_and_keeps_the_stored_outfit_later()
    {
        OutfitScriptableObject hat = NewOutfit("hat"), coat = NewOutfit("coat"), boots = NewOutfit("boots");
        // Stores the gender alone. That leaves femaleSaveData null, the starting point this test
        // needs.
        _f.Manager.HandleSetFemaleButton();
        Assert.Null(_f.Manager.LoadFile()!.femaleSaveData);

        var female = new FakeOutfitController(Gender.FEMALE, hat, coat, boots);
        female.BecameUnlockedOutfits.Add(hat);
        female.Worn.Add(coat);
        _f.Manager.SaveUnlockAndVisible(female);

        var stored = _f.Manager.LoadFile()!.femaleSaveData;
        Assert.NotNull(stored);
        Assert.Equal([hat.outfitElementGuid], stored.becameUnlockedOutfits);
        // With no outfit stored yet, the first progress save also records what is worn, here the
        // coat.
        Assert.Equal([coat.outfitElementGuid], stored.equippedOutfits);

        // Later purchases replace the progress lists but leave the stored outfit alone.
        female.BecameVisibleOutfits.Add(boots);
        female.BecameUnlockedOutfits.Add(boots);
        // She now wears boots, so the old and the new outfit can be told apart: the stored one
        // must still be the coat.
        female.Worn.Clear();
        female.Worn.Add(boots);
        _f.Manager.SaveUnlockAndVisible(female);

        stored = _f.Manager.LoadFile()!.femaleSaveData!;
        Assert.Equal([boots.outfitElementGuid], stored.becameVisibleOutfits);
        Assert.Equal([hat.outfitElementGuid, boots.outfitElementGuid], stored.becameUnlockedOutfits);
        Assert.Equal([coat.outfitElementGuid], stored.equippedOutfits);
    }

    [Fact]
    public void Progress_on_elements_another_controller_does_not_load_survives_its_saves()
    {
        OutfitScriptableObject levelOne = NewOutfit("one"), levelTwo = NewOutfit("two");
        var first = new FakeOutfitController(Gender.FEMALE, levelOne);
        first.BecameUnlockedOutfits.Add(levelOne);
        _f.Manager.SaveFile(null, first);

        // This controller knows only its own outfit, so a save built from its lists alone would
        // drop the unlock made by the first one.
        var second = new FakeOutfitController(Gender.FEMALE, levelTwo);
        second.BecameUnlockedOutfits.Add(levelTwo);
        _f.Manager.SaveUnlockAndVisible(second);
        // Runs the second way of saving on top of the first, since both have to keep the foreign
        // entry.
        _f.Manager.HandleSaveButton(second);

        // The saving controller's own entries come first and the kept ones after them. The exact
        // list also shows that two saves in a row add no duplicates.
        Assert.Equal([levelTwo.outfitElementGuid, levelOne.outfitElementGuid], _f.Manager.LoadFile()!.femaleSaveData!.becameUnlockedOutfits);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_replaced_by_the_next_save()
    {
        // Only the temp file exists here, so the load must report a missing file rather than try
        // to read the unfinished one.
        File.WriteAllText(_f.FilePath + ".tmp", "{\"characterCustomizer\":{\"version\":1,\"gender\":\"FEMALE\"");
        Assert.Null(_f.Manager.LoadFile());
        Assert.True(_f.Logged(LogLevel.Log, "File not found"));

        _f.Manager.SaveGender(Gender.MALE);
        // Now a good save lies beside a bad temp file. The good one must load, and nothing may be
        // moved aside.
        File.WriteAllText(_f.FilePath + ".tmp", "garbage from a write that never finished");

        Assert.Equal(Gender.MALE, _f.NewManager().LoadFile()?.gender);
        Assert.Empty(_f.MovedAside());

        _f.Manager.SaveGender(Gender.FEMALE);
        // The next save has to get past the leftover and leave no temp file behind.
        Assert.False(File.Exists(_f.FilePath + ".tmp"));
        Assert.Equal(Gender.FEMALE, _f.NewManager().LoadFile()?.gender);
    }

    [Fact]
    public void The_load_button_applies_to_the_controller_the_scene_provides()
    {
        var coat = NewOutfit("coat");
        var female = new FakeOutfitController(Gender.FEMALE, coat);
        female.Worn.Add(coat);
        _f.Manager.SaveFile(null, female);

        var loaded = new FakeOutfitController(Gender.FEMALE, coat);
        var manager = _f.NewManager();
        // The button handler takes no controller, so it has to ask this delegate. Only loaded is
        // returned, and it starts with nothing worn.
        manager.outfitControllerFinder = () => loaded;
        manager.HandleLoadButton();

        Assert.Equal([coat], loaded.Worn);
    }

    [Fact]
    public void Deleting_removes_the_file_and_does_nothing_when_there_is_none()
    {
        // No save has been made yet, so this call passes only if deleting a missing file does not
        // throw.
        _f.Manager.HandleDeleteSaveButton();
        Assert.False(File.Exists(_f.FilePath));

        _f.Manager.SaveGender(Gender.MALE);
        _f.Manager.HandleDeleteSaveButton();

        Assert.False(File.Exists(_f.FilePath));
        Assert.Null(_f.Manager.LoadFile());
    }

    [Fact]
    public void Choosing_no_gender_logs_it_and_stores_empty_data()
    {
        // Choosing no gender still writes a file: the load gives an object with both parts null,
        // unlike a deleted save, which gives null.
        _f.Manager.SaveGender(Gender.NOT_SET);

        Assert.True(_f.Logged(LogLevel.Log, "CharacterCustomizerSaveData targetGender NOT_SET"));
        var data = _f.Manager.LoadFile()!;
        Assert.Equal(Gender.NOT_SET, data.gender);
        Assert.Null(data.maleSaveData);
        Assert.Null(data.femaleSaveData);
    }
}
