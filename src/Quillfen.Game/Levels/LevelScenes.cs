/*
 * Answers lookups on a fixed table of level scenes by scanning it from the top; names must match
 * exactly, case included.
 */
namespace Quillfen.Game.Levels;

/// <summary>The scene of each level kind, and the name players see for it.</summary>
public static class LevelScenes
{
    /// <summary>
    /// A row's position is the index IndexOf returns, so reordering rows shifts it: "LockPicking",
    /// the name LockPickLevelSO gives, is 6.
    /// </summary>
    public static readonly IReadOnlyList<(string Scene, string Title)> All =
    [
        ("Narrative", "Story"),
        ("Dressing", "Dress up"),
        ("MakeUp", "Make-up"),
        ("WeightLoss", "Get in shape"),
        ("Exam", "Exam"),
        ("Defects", "Skin care"),
        ("LockPicking", "Pick the lock"),
        ("Runner", "Chase"),
        ("Stealth", "Sneak past"),
        ("Dance", "Dance"),
        ("SortingPaper", "Sort the papers"),
        ("Driving", "Drive"),
        ("Energy", "Rest"),
        ("CaseSwitch", "Next case"),
    ];

    public static bool IsLevelScene(string scene) => IndexOf(scene) >= 0;

    public static int IndexOf(string scene)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Scene == scene) return i;
        // IsLevelScene relies on this being negative, since 0 is a real row.
        return -1;
    }

    public static string DisplayName(string scene)
    {
        foreach (var (s, title) in All)
            if (s == scene) return title;
        // An unlisted name comes back unchanged: "MakeUp" gives "Make-up", but "makeup" stays
        // "makeup".
        return scene;
    }
}
