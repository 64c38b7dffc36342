namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>The small rules the reward feedback shares between its variants.</summary>
public static class RewardFeedbackRules
{
    /// <summary>
    /// How many diamonds fly for a streak multiplier: entry multiplier − 1 of <paramref name="diamondsOnScreen"/>,
    /// clamped to the list, so a streak beyond it keeps the last entry. An empty list sends none.
    /// </summary>
    public static int DiamondsFor(IReadOnlyList<int> diamondsOnScreen, int multiplier)
    {
        if (diamondsOnScreen.Count == 0) return 0;
        var index = Math.Clamp(multiplier - 1, 0, diamondsOnScreen.Count - 1);
        return Math.Max(0, diamondsOnScreen[index]);
    }

    /// <summary>The multiplier's text: none for ×1 (no streak yet), "x{n}" otherwise.</summary>
    public static bool ShowsMultiplier(int multiplier) => multiplier != 1;
}
