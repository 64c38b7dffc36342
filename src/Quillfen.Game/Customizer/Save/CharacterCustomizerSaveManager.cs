using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.CharacterCustomization.Save;

/// <summary>
/// Reads and writes the customizer's own save file. Each call reads the whole file, changes it and writes it
/// back whole, so two managers never disagree about what is stored.
/// </summary>
public sealed class CharacterCustomizerSaveManager : Component, IOutfitSaves
{
    public const string saveFileName = "characterCustomizer.txt";

    private readonly string? _dataFolder;

    /// <summary>Finds the outfit controller for the load button; none until the scene wires it.</summary>
    public Func<IOutfitSaveTarget?> outfitControllerFinder = static () => null;

    /// <summary>Keeps the file in the app data folder.</summary>
    public CharacterCustomizerSaveManager() { }

    /// <summary>Keeps the file in <paramref name="dataFolder"/> instead (tests, --data-dir).</summary>
    public CharacterCustomizerSaveManager(string dataFolder) => _dataFolder = dataFolder;

    public string SavePath => Path.Combine(_dataFolder ?? AppDataPaths.Root, saveFileName);

    private Logger Log => Host.Log;

    /// <summary>The stored data, or none when there is no file or it cannot be read (a broken file is moved aside).</summary>
    public CharacterCustomizerSaveData? LoadFile() => LoadFile(out _);

    void IOutfitSaves.LoadInto(IOutfitSaveTarget target, bool wear)
    {
        if (LoadFile() is { } saved) ApplyLoadedData(saved, target, wear);
    }

    public void SaveGender(Gender gender)
    {
        var data = LoadFile(out var store);
        if (data != null)
        {
            Log.Log("SaveGender update data");
            data.gender = gender;
        }
        else
        {
            Log.Log("SaveGender new data");
            data = NewData(gender, null);
        }
        Write(store, data);
    }

    public void HandleSetMaleButton() => SaveGender(Gender.MALE);

    public void HandleSetFemaleButton() => SaveGender(Gender.FEMALE);

    /// <summary>Stores a purchase or discovery; the worn elements already stored stay as they are.</summary>
    public void SaveUnlockAndVisible(IOutfitSaveTarget? outfitController)
    {
        Log.Log("SaveFile");
        var data = LoadFile(out var store);
        if (outfitController == null)
        {
            Log.Log("No outfit Controller");
            return;
        }
        var gender = outfitController.CharacterGender;
        if (data == null)
        {
            data = NewData(gender, BuildGenderData(outfitController, null));
        }
        else
        {
            // A gender chosen before any progress leaves no member: create it rather than drop the purchase.
            var stored = data.GetMember(gender);
            var updated = BuildGenderData(outfitController, stored);
            if (stored != null) updated.equippedOutfits = stored.equippedOutfits;
            data.SetMember(gender, updated);
        }
        Write(store, data);
    }

    public void HandleSaveButton(IOutfitSaveTarget? outfitController) => SaveFile(LoadFile(out _), outfitController);

    /// <summary>Stores the controller's whole state under its gender and makes that gender the chosen one.</summary>
    public void SaveFile(CharacterCustomizerSaveData? data, IOutfitSaveTarget? outfitController)
    {
        Log.Log("SaveFile");
        if (outfitController == null)
        {
            Log.Log("No outfit Controller");
            return;
        }
        var gender = outfitController.CharacterGender;
        var genderData = BuildGenderData(outfitController, data?.GetMember(gender));
        if (data != null)
        {
            data.gender = gender;
            data.SetMember(gender, genderData);
        }
        else
        {
            data = NewData(gender, genderData);
        }
        Write(null, data);
    }

    public void HandleLoadButton()
    {
        var data = LoadFile();
        if (data != null) ApplyLoadedData(data, outfitControllerFinder());
    }

    /// <summary>
    /// Applies the progress stored for the controller's own gender; data of the other gender is never used,
    /// whatever gender the file has chosen.
    /// </summary>
    /// <param name="wear">False applies only what was bought and seen, leaving what she wears to the caller.</param>
    public void ApplyLoadedData(CharacterCustomizerSaveData data, IOutfitSaveTarget? outfitController, bool wear = true)
    {
        Log.Log("ApplyLoadedData gender = " + data.gender);
        if (outfitController == null)
        {
            Log.Log("No outfit Controller");
            return;
        }
        var target = outfitController.CharacterGender;
        if (target == Gender.NOT_SET)
        {
            Log.Error("ApplyLoadedData targetGender NOT_SET");
            return;
        }
        var genderSaveData = data.GetMember(target);
        if (genderSaveData == null)
        {
            Log.Log("genderSaveData = null");
            return;
        }
        var known = outfitController.KnownOutfits;
        AppendFromGuids(outfitController.BecameVisibleOutfits, genderSaveData.becameVisibleOutfits, known);
        AppendFromGuids(outfitController.BecameUnlockedOutfits, genderSaveData.becameUnlockedOutfits, known);
        if (!wear) return;
        outfitController.RemoveAllOutfits();
        foreach (var guid in genderSaveData.equippedOutfits)
        {
            var outfit = Find(known, guid);
            if (outfit != null) outfitController.EquipOutfit(outfit, false);
        }
    }

    public void HandleDeleteSaveButton() => DeleteSave();

    public void DeleteSave()
    {
        string path = SavePath;
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path} ({e.Message})");
        }
    }

    private CharacterCustomizerSaveData? LoadFile(out SaveSerializer? store)
    {
        string path = SavePath;
        Log.Log("LoadFile" + path);
        store = null;
        if (!File.Exists(path))
        {
            Log.Log("File not found");
            return null;
        }
        store = Open();
        var data = CustomizerSaveFile.Read(store);
        if (data == null)
        {
            Log.Warning("Could not cast data");
            return null;
        }
        Log.Log("LoadFile Gender = " + data.gender);
        return data;
    }

    private SaveSerializer Open() => CustomizerSaveFile.Open(SavePath, Log);

    private void Write(SaveSerializer? store, CharacterCustomizerSaveData data) => CustomizerSaveFile.Write(store ?? Open(), data);

    private CharacterCustomizerSaveData NewData(Gender gender, GenderSaveData? genderData)
    {
        if (gender == Gender.NOT_SET) Log.Log("CharacterCustomizerSaveData targetGender NOT_SET");
        return new CharacterCustomizerSaveData(gender, genderData);
    }

    /// <summary>
    /// The controller's lists as guids. Progress stored for elements this controller does not load (another
    /// level's set, or content since removed) is kept: discoveries and purchases are never taken back.
    /// </summary>
    private static GenderSaveData BuildGenderData(IOutfitSaveTarget controller, GenderSaveData? stored)
    {
        var known = controller.KnownOutfits;
        return new GenderSaveData(
            Merge(controller.BecameVisibleOutfits, stored?.becameVisibleOutfits, known),
            Merge(controller.BecameUnlockedOutfits, stored?.becameUnlockedOutfits, known),
            GuidsOf(controller.EquippedOutfits));
    }

    private static List<string> Merge(List<OutfitScriptableObject> current, List<string>? stored, IReadOnlyList<OutfitScriptableObject> known)
    {
        var guids = GuidsOf(current);
        if (stored == null) return guids;
        foreach (var guid in stored)
        {
            if (Find(known, guid) == null && !guids.Contains(guid)) guids.Add(guid);
        }
        return guids;
    }

    private static List<string> GuidsOf(IEnumerable<OutfitScriptableObject> outfits)
    {
        var guids = new List<string>();
        foreach (var outfit in outfits)
        {
            if (!guids.Contains(outfit.outfitElementGuid)) guids.Add(outfit.outfitElementGuid);
        }
        return guids;
    }

    private static void AppendFromGuids(List<OutfitScriptableObject> list, List<string> guids, IReadOnlyList<OutfitScriptableObject> known)
    {
        foreach (var guid in guids)
        {
            var outfit = Find(known, guid);
            if (outfit != null && !list.Contains(outfit)) list.Add(outfit);
        }
    }

    // Guids compare as text written by us; case is ignored so a hand-edited file still matches.
    private static OutfitScriptableObject? Find(IReadOnlyList<OutfitScriptableObject> known, string guid)
    {
        for (int i = 0; i < known.Count; i++)
        {
            if (string.Equals(known[i].outfitElementGuid, guid, StringComparison.OrdinalIgnoreCase)) return known[i];
        }
        return null;
    }
}
