using Quillfen.CharacterCustomization;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// The dressing level's working outfit: one guid per category (empty for none), which offered categories have
/// had something put on, and the collision rules. Nothing here is stored; Apply stores <see cref="Current"/>.
/// </summary>
public sealed class DressingOutfit
{
    private readonly IReadOnlyDictionary<ClothesCategory, string> _stored;
    private readonly List<(ClothesCategory A, ClothesCategory B)> _collisions;

    /// <param name="stored">The outfit stored when the level began: what a category freed by a collision goes back to.</param>
    public DressingOutfit(IReadOnlyDictionary<ClothesCategory, string> stored, IReadOnlyList<ClothesCategory> offered,
        IEnumerable<(ClothesCategory, ClothesCategory)> collisions)
    {
        _stored = new Dictionary<ClothesCategory, string>(stored);
        _collisions = [.. collisions];
        foreach (var (category, guid) in stored) Current[category] = guid ?? "";
        foreach (var category in offered)
        {
            // A category offered twice is one tab and one choice.
            if (Chosen.Any(c => c.Key == category)) continue;
            Chosen.Add(new(category, false));
            Current.TryAdd(category, "");
        }
    }

    public Dictionary<ClothesCategory, string> Current { get; } = [];

    /// <summary>The offered categories in order, each with whether something has been put on in it.</summary>
    public List<KeyValuePair<ClothesCategory, bool>> Chosen { get; } = [];

    public bool IsComplete
    {
        get
        {
            foreach (var c in Chosen)
                if (!c.Value) return false;
            return true;
        }
    }

    public bool IsChosen(ClothesCategory category) => Chosen.Any(c => c.Key == category && c.Value);

    /// <summary>
    /// Puts <paramref name="guid"/> on in <paramref name="category"/>: a full-body look takes the necklace and shoes
    /// off, colliding categories come off (and their free neighbours come back to the level-start look), and the
    /// category counts as chosen. Removals never un-choose a category.
    /// </summary>
    public void Equip(ClothesCategory category, string guid)
    {
        if (category == ClothesCategory.FULLBODY)
        {
            Current[ClothesCategory.NECKLACE] = "";
            Current[ClothesCategory.SHOES] = "";
        }
        Current[category] = guid ?? "";
        foreach (var (a, b) in _collisions)
        {
            if (a == category) RemoveForCollision(b, category);
            if (b == category) RemoveForCollision(a, category);
        }
        MarkChosen(category);
    }

    public void MarkChosen(ClothesCategory category)
    {
        var i = Chosen.FindIndex(c => c.Key == category);
        if (i >= 0) Chosen[i] = new(category, true);
    }

    public void MarkAllChosen()
    {
        for (var i = 0; i < Chosen.Count; i++) Chosen[i] = new(Chosen[i].Key, true);
    }

    /// <summary>The first offered category still to choose, other than <paramref name="current"/>; DEFAULT when none.</summary>
    public ClothesCategory NextToChoose(ClothesCategory current)
    {
        foreach (var c in Chosen)
            if (!c.Value && c.Key != current) return c.Key;
        return ClothesCategory.DEFAULT;
    }

    /// <summary>What Apply stores: the categories that have something on (an empty entry means none, so it is left out).</summary>
    public Dictionary<ClothesCategory, string> ToStored()
    {
        var outfit = new Dictionary<ClothesCategory, string>();
        foreach (var (category, guid) in Current)
            if (!string.IsNullOrEmpty(guid)) outfit[category] = guid;
        return outfit;
    }

    // As the outfit controller does it, so the stored look is the one on screen: the freed neighbour gets its
    // level-start element back only when nothing is on it and it does not collide with what was just put on.
    private void RemoveForCollision(ClothesCategory target, ClothesCategory current)
    {
        Current[target] = "";
        foreach (var (a, b) in _collisions)
        {
            if (target == a && b != current && !Collides(b, current)) Restore(b);
            if (target == b && a != current && !Collides(a, current)) Restore(a);
        }
    }

    private void Restore(ClothesCategory category)
    {
        if (Current.TryGetValue(category, out var worn) && worn.Length > 0) return;
        Current[category] = Stored(category);
    }

    private bool Collides(ClothesCategory x, ClothesCategory y)
    {
        foreach (var (a, b) in _collisions)
            if ((a == x && b == y) || (b == x && a == y)) return true;
        return false;
    }

    private string Stored(ClothesCategory category) => _stored.TryGetValue(category, out var g) ? g ?? "" : "";
}
