/*
 * Picks which customizer content folders are read; an unset field means MALE.
 */
namespace Quillfen.CharacterCustomization;

public enum CharacterType
{
    MALE = 0,
    FEMALE = 1,
}
