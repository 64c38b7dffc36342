/*
 * Supplies the asset and document shapes the asset tests work on: required fields, an enum, colour
 * strings, nested lists and references between assets, including a type that can refer to itself.
 * The asset types share a base that counts enable and disable calls, so an override of OnEnable
 * has to call the base method or the count stays at zero. Counters and values noted at enable time
 * are marked JsonIgnore, which keeps them out of the JSON.
 */
using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Engine.Tests.Assets;

public enum Slot { Top, Bottom, Shoes }

/// <summary>Counts its hooks so tests can see each runs once.</summary>
public abstract class CountingAsset : ScriptableAsset
{
    [JsonIgnore] public int Enabled { get; private set; }
    [JsonIgnore] public int Disabled { get; private set; }
    protected override void OnEnable() => Enabled++;
    protected override void OnDisable() => Disabled++;
}

public sealed class OutfitSO : CountingAsset, IGuidAsset
{
    public string Guid { get; set; } = "";
    public string title = "";
    public Slot slot;
    public int price;
}

public sealed class HairSO : CountingAsset, IGuidAsset
{
    public string Guid { get; set; } = "";
    public string colour = "";
}

public sealed class LevelEntry
{
    public required string sceneName;
    public int stars;
    [HexColor(AllowEmpty = true)] public string tint = "";
}

public sealed class StorySO : CountingAsset
{
    public required string title;
    [HexColor] public string tint = "#FFFFFF";
    public List<LevelEntry> levels = [];
    public AssetRef<OutfitSO>? startOutfit;
    public List<AssetRef<OutfitSO>> outfits = [];
    public string? bonusPath;

    /// <summary>
    /// Records what startOutfit gave during OnEnable itself, so a reference resolved only
    /// afterwards shows up as null here.
    /// </summary>
    [JsonIgnore] public OutfitSO? OutfitSeenInOnEnable { get; private set; }
    [JsonIgnore] public OutfitSO? Bonus { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        // References are resolved before OnEnable, and the database is reachable for anything else.
        OutfitSeenInOnEnable = startOutfit?.Value;
        if (bonusPath != null) Bonus = Assets.Load<OutfitSO>(bonusPath);
    }
}

/// <summary>For reference cycles.</summary>
public sealed class NodeSO : CountingAsset
{
    public AssetRef<NodeSO>? next;
}

/// <summary>A plain (non-asset) document.</summary>
public sealed class PriceTable
{
    public int coins;
    public List<string> items = [];
    public AssetRef<OutfitSO>? featured;
}
