namespace Quillfen.CharacterCustomization.Save;

/// <summary>The customizer's whole save: the chosen gender and each gender's progress.</summary>
public sealed class CharacterCustomizerSaveData
{
    public GenderSaveData? maleSaveData;
    public GenderSaveData? femaleSaveData;
    public Gender gender;

    /// <summary>With <see cref="Gender.NOT_SET"/> everything stays empty; the manager logs that case.</summary>
    public CharacterCustomizerSaveData(Gender targetGender, GenderSaveData? genderSaveData = null)
    {
        if (targetGender == Gender.NOT_SET) return;
        gender = targetGender;
        SetMember(targetGender, genderSaveData);
    }

    /// <summary>The progress stored for <paramref name="target"/>; none for <see cref="Gender.NOT_SET"/>.</summary>
    public GenderSaveData? GetMember(Gender target) => target switch
    {
        Gender.MALE => maleSaveData,
        Gender.FEMALE => femaleSaveData,
        _ => null,
    };

    /// <summary>Puts <paramref name="genderSaveData"/> under <paramref name="target"/>; ignored for any other value.</summary>
    public void SetMember(Gender target, GenderSaveData? genderSaveData)
    {
        if (target == Gender.MALE) maleSaveData = genderSaveData;
        else if (target == Gender.FEMALE) femaleSaveData = genderSaveData;
    }
}
