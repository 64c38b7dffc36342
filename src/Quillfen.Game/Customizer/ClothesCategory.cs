namespace Quillfen.CharacterCustomization;

/// <summary>The clothing categories; the numbers are stored in saves and must not change.</summary>
public enum ClothesCategory
{
    DEFAULT = 0,
    MAKEUP = 1,
    HAIR = 2,
    BODY = 3,
    PANTS = 4,
    SHOES = 5,
    NECKLACE = 6,
    DRESS = 7,
    FULLBODY = 8,
}
