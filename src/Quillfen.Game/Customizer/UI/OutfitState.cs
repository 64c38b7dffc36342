namespace Quillfen.CharacterCustomization.UI;

/// <summary>A card's look: locked for diamonds, unlocked, locked behind the premium offer, or worn.</summary>
public enum OutfitState
{
    Locked = 0,
    Unlocked = 1,
    LockedPremium = 2,
    Equipped = 3,
}

/// <summary>Which premium price a card shows.</summary>
public enum ItemType
{
    MakeUp = 0,
    HairColor = 1,
    HairShape = 2,
    Dress = 3,
}
