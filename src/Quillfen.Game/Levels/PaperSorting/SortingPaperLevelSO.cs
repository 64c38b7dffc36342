using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>Sorting papers into bookcases.</summary>
public sealed class SortingPaperLevelSO : LevelBaseSO
{
    public string startConversationName = "Level_01";
    public string endConversationName = "";
    public string? levelPrefab;
    public string? clothesConfig;
    /// <summary>The bookcases, in play order.</summary>
    public List<BookcaseDefinition> bookcases = [];
    /// <summary>A dialogue variable told how many moves the sorting took, before the closing conversation; empty for none.</summary>
    public string movesVariable = "";

    public override string GetSceneName() => "SortingPaper";
}

/// <summary>One bookcase of the level: its shelves in order, top first.</summary>
public sealed class BookcaseDefinition
{
    /// <summary>Shown over the bookcase while it is played.</summary>
    public string title = "";
    /// <summary>What the papers are: "ledger" (upright books) or "letter" (envelopes in racks).</summary>
    public string item = "ledger";
    /// <summary>The shuffle's seed, so the bookcase comes out the same every time.</summary>
    public int seed = 1;
    /// <summary>The lesson: the shelves in order but for one pair, and a hint to swap them.</summary>
    public bool guided;
    public List<ShelfDefinition> shelves = [];
}

/// <summary>A shelf: how many papers it holds, in what colour, and how many empty places at its end.</summary>
public sealed class ShelfDefinition
{
    public string label = "";
    public string color = "#C9607A";
    public int papers = 4;
    public int emptyPlaces;
}
