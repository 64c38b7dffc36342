using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.CharacterCustomization.Save;

/// <summary>
/// The customizer file's JSON form: one versioned object under a single key of an engine save store, so the
/// file is written atomically and an unreadable one is moved aside rather than lost. Plain data only: nothing in
/// the file can choose which types get built.
/// </summary>
internal static class CustomizerSaveFile
{
    internal const string Key = "characterCustomizer";
    internal const int Version = 1;

    /// <summary>Reads the file as it is now; nothing is cached between calls.</summary>
    internal static SaveSerializer Open(string path, Logger log) =>
        new(Path.GetDirectoryName(path)!, log, Path.GetFileName(path));

    /// <summary>The stored data, or null when the key is absent or its value is not one this game writes (that file is kept aside).</summary>
    internal static CharacterCustomizerSaveData? Read(SaveSerializer store)
    {
        if (!store.Exists(Key)) return null;
        var dto = store.Load<FileDto?>(Key, null);
        var data = dto == null ? null : ToData(dto);
        if (data == null) store.MoveAside("the customizer data is not in the shape this game writes");
        return data;
    }

    internal static void Write(SaveSerializer store, CharacterCustomizerSaveData data) => store.Save(Key, new FileDto
    {
        version = Version,
        gender = data.gender,
        maleSaveData = ToDto(data.maleSaveData),
        femaleSaveData = ToDto(data.femaleSaveData),
    });

    private static CharacterCustomizerSaveData? ToData(FileDto dto)
    {
        if (dto.version != Version || !Enum.IsDefined(dto.gender)) return null;
        if (!TryToData(dto.maleSaveData, out var male) || !TryToData(dto.femaleSaveData, out var female)) return null;
        return new CharacterCustomizerSaveData(Gender.NOT_SET) { gender = dto.gender, maleSaveData = male, femaleSaveData = female };
    }

    private static bool TryToData(GenderDto? dto, out GenderSaveData? data)
    {
        data = null;
        if (dto == null) return true;
        if (!IsGuidList(dto.becameVisibleOutfits) || !IsGuidList(dto.becameUnlockedOutfits) || !IsGuidList(dto.equippedOutfits))
            return false;
        data = new GenderSaveData(NonNull(dto.becameVisibleOutfits!), NonNull(dto.becameUnlockedOutfits!), NonNull(dto.equippedOutfits!));
        return true;
    }

    private static List<string> NonNull(List<string?> checkedList) => checkedList.ConvertAll(static g => g!);

    private static bool IsGuidList(List<string?>? list) => list != null && list.TrueForAll(static g => Guid.TryParse(g, out _));

    private static GenderDto? ToDto(GenderSaveData? data) => data == null ? null : new GenderDto
    {
        becameVisibleOutfits = [.. data.becameVisibleOutfits],
        becameUnlockedOutfits = [.. data.becameUnlockedOutfits],
        equippedOutfits = [.. data.equippedOutfits],
    };

    internal sealed class FileDto
    {
        public int version;
        public Gender gender;
        public GenderDto? maleSaveData;
        public GenderDto? femaleSaveData;
    }

    internal sealed class GenderDto
    {
        public List<string?>? becameVisibleOutfits;
        public List<string?>? becameUnlockedOutfits;
        public List<string?>? equippedOutfits;
    }
}
