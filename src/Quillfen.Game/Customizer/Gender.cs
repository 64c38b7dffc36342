namespace Quillfen.CharacterCustomization;

/// <summary>The customizable character's gender; stored by name in the customizer save.</summary>
public enum Gender
{
    NOT_SET = 0,
    MALE = 1,
    FEMALE = 2,
}
