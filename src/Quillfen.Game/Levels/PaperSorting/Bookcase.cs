namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>One paper of a bookcase, or an empty place (an invisible paper).</summary>
public sealed class PaperCard
{
    public PaperCard(int id, int shelfIndex, bool isInvisible)
    {
        Id = id;
        ShelfIndex = shelfIndex;
        IsInvisible = isInvisible;
    }

    /// <summary>The slot it was set up in: stable across swaps, so views can keep one object per paper.</summary>
    public int Id { get; }

    /// <summary>The shelf it came from: papers with the same index belong together.</summary>
    public int ShelfIndex { get; }

    /// <summary>An empty place: never drawn, never picked up, but a paper can be swapped into it.</summary>
    public bool IsInvisible { get; }

    /// <summary>The slot it occupies now.</summary>
    public int SlotIndex { get; internal set; }

    public override string ToString() => IsInvisible ? $"_{ShelfIndex}" : $"{ShelfIndex}";
}

/// <summary>
/// The sorting rules of one bookcase: shelves of slots, each slot holding one paper; a swap exchanges two slots'
/// papers; the bookcase is assembled when the papers on every shelf came from one and the same shelf. Empty
/// places take no side: a shelf of ledgers with a gap is as sorted as a full one.
/// </summary>
public sealed class Bookcase
{
    private readonly int[] _shelfStart;
    private readonly int[] _shelfOfSlot;
    private readonly PaperCard[] _slots;
    private readonly PaperCard[] _papers;

    /// <summary>
    /// A bookcase in its solved layout: <paramref name="shelves"/>[s] lists, slot by slot, whether shelf s's slot
    /// holds an empty place (true) or a paper (false).
    /// </summary>
    public Bookcase(IReadOnlyList<bool[]> shelves)
    {
        ArgumentNullException.ThrowIfNull(shelves);
        if (shelves.Count == 0) throw new ArgumentException("A bookcase needs at least one shelf", nameof(shelves));
        _shelfStart = new int[shelves.Count + 1];
        var count = 0;
        for (var s = 0; s < shelves.Count; s++)
        {
            if (shelves[s] is not { Length: > 0 }) throw new ArgumentException($"Shelf {s} has no slots", nameof(shelves));
            _shelfStart[s] = count;
            count += shelves[s].Length;
        }
        _shelfStart[shelves.Count] = count;
        _slots = new PaperCard[count];
        _papers = new PaperCard[count];
        _shelfOfSlot = new int[count];
        for (var s = 0; s < shelves.Count; s++)
            for (var k = 0; k < shelves[s].Length; k++)
            {
                var i = _shelfStart[s] + k;
                var paper = new PaperCard(i, s, shelves[s][k]) { SlotIndex = i };
                _slots[i] = paper;
                _papers[i] = paper;
                _shelfOfSlot[i] = s;
            }
    }

    /// <summary>A bookcase of full shelves of the given widths.</summary>
    public static Bookcase OfWidths(params int[] widths)
    {
        var shelves = new bool[widths.Length][];
        for (var s = 0; s < widths.Length; s++) shelves[s] = new bool[Math.Max(0, widths[s])];
        return new Bookcase(shelves);
    }

    public int ShelfCount => _shelfStart.Length - 1;
    public int SlotCount => _slots.Length;
    public int ShelfWidth(int shelf) => _shelfStart[shelf + 1] - _shelfStart[shelf];
    public int FirstSlotOf(int shelf) => _shelfStart[shelf];
    public int ShelfOfSlot(int slot) => _shelfOfSlot[slot];
    public int ColumnOfSlot(int slot) => slot - _shelfStart[_shelfOfSlot[slot]];

    /// <summary>The paper in a slot now.</summary>
    public PaperCard this[int slot] => _slots[slot];

    /// <summary>Every paper by its <see cref="PaperCard.Id"/>, whatever slot it is in.</summary>
    public PaperCard Paper(int id) => _papers[id];

    /// <summary>Swaps taken after the bookcase came right are refused (the solved wave is playing).</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Swaps made by the player since the shuffle.</summary>
    public int Moves { get; private set; }

    public bool IsValidSlot(int slot) => (uint)slot < (uint)_slots.Length;

    /// <summary>Whether the paper in a slot can be picked up: a real paper, and the bookcase still in play.</summary>
    public bool CanPick(int slot) => IsValidSlot(slot) && !_slots[slot].IsInvisible && !IsLocked;

    /// <summary>
    /// The player's move: the paper picked in <paramref name="from"/> dropped on the paper in <paramref name="to"/>.
    /// False, changing nothing, for a drop on itself, a pick of an empty place, a slot outside the bookcase, or a
    /// bookcase already assembled. After a swap that assembles it, the bookcase locks.
    /// </summary>
    public bool TrySwap(int from, int to)
    {
        if (from == to || !CanPick(from) || !IsValidSlot(to)) return false;
        Exchange(from, to);
        Moves++;
        if (IsAssembled()) IsLocked = true;
        return true;
    }

    private void Exchange(int a, int b)
    {
        (_slots[a], _slots[b]) = (_slots[b], _slots[a]);
        _slots[a].SlotIndex = a;
        _slots[b].SlotIndex = b;
    }

    /// <summary>Every shelf holds papers of one shelf only; empty places count for any shelf.</summary>
    public bool IsAssembled()
    {
        for (var s = 0; s < ShelfCount; s++)
            if (!IsShelfUniform(s)) return false;
        return true;
    }

    /// <summary>The papers on a shelf all came from one shelf (a shelf of only empty places is uniform too).</summary>
    public bool IsShelfUniform(int shelf)
    {
        var group = -1;
        for (var i = _shelfStart[shelf]; i < _shelfStart[shelf + 1]; i++)
        {
            var p = _slots[i];
            if (p.IsInvisible) continue;
            if (group < 0) group = p.ShelfIndex;
            else if (p.ShelfIndex != group) return false;
        }
        return true;
    }

    /// <summary>
    /// The shelf shows it has come right: it holds papers, all from one shelf, and every paper of that shelf is on it.
    /// </summary>
    public bool IsShelfComplete(int shelf)
    {
        var group = -1;
        var onShelf = 0;
        for (var i = _shelfStart[shelf]; i < _shelfStart[shelf + 1]; i++)
        {
            var p = _slots[i];
            if (p.IsInvisible) continue;
            if (group < 0) group = p.ShelfIndex;
            else if (p.ShelfIndex != group) return false;
            onShelf++;
        }
        if (group < 0) return false;
        var total = 0;
        foreach (var p in _papers)
            if (!p.IsInvisible && p.ShelfIndex == group) total++;
        return onShelf == total;
    }

    /// <summary>
    /// False when no layout of this bookcase is out of order: every shelf has one slot, or all its papers share a
    /// shelf. Such a bookcase is assembled however it is shuffled.
    /// </summary>
    public bool CanBeUnsorted()
    {
        var wide = false;
        for (var s = 0; s < ShelfCount; s++) wide |= ShelfWidth(s) >= 2;
        if (!wide) return false;
        var first = -1;
        foreach (var p in _papers)
        {
            if (p.IsInvisible) continue;
            if (first < 0) first = p.ShelfIndex;
            else if (p.ShelfIndex != first) return true;
        }
        return false;
    }

    /// <summary>
    /// Mixes the papers across every slot: for n from the slot count down to 2, the entry at a random j below n
    /// changes places with entry n − 1. A shuffle that comes out sorted is drawn again, and if the draws keep
    /// coming out sorted, two papers of different shelves are put side by side, so a bookcase that can be out of
    /// order never starts sorted.
    /// </summary>
    public void Shuffle(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        const int draws = 16;
        for (var d = 0; d < draws; d++)
        {
            for (var n = _slots.Length; n >= 2; n--) Exchange(random.Next(n), n - 1);
            if (!IsAssembled()) break;
        }
        if (IsAssembled() && CanBeUnsorted()) PutTwoShelvesSideBySide();
        Moves = 0;
        IsLocked = false;
    }

    /// <summary>The guided layout: the solved bookcase with exactly one pair of papers exchanged.</summary>
    public void ExchangeForLesson(int slotA, int slotB)
    {
        if (!IsValidSlot(slotA) || !IsValidSlot(slotB) || slotA == slotB) throw new ArgumentOutOfRangeException(nameof(slotB));
        Exchange(slotA, slotB);
        Moves = 0;
        IsLocked = false;
    }

    private void PutTwoShelvesSideBySide()
    {
        // A shelf wide enough for two papers gets one paper of one shelf and one of another in its first two slots.
        for (var s = 0; s < ShelfCount; s++)
        {
            if (ShelfWidth(s) < 2) continue;
            var a = FirstSlotOf(s);
            var first = FindVisible(-1, a, except: -1);
            if (first < 0) return;
            Exchange(a, first);
            var other = FindVisible(_slots[a].ShelfIndex, a + 1, except: a);
            if (other < 0) return;
            Exchange(a + 1, other);
            return;
        }
    }

    // A slot holding a real paper whose shelf is not <paramref name="notShelf"/>, searched from <paramref name="from"/> round.
    private int FindVisible(int notShelf, int from, int except)
    {
        for (var k = 0; k < _slots.Length; k++)
        {
            var i = (from + k) % _slots.Length;
            if (i == except) continue;
            var p = _slots[i];
            if (!p.IsInvisible && p.ShelfIndex != notShelf) return i;
        }
        return -1;
    }

    /// <summary>
    /// A move that brings the bookcase closer to sorted: shelf by shelf, a paper of that shelf lying elsewhere is
    /// dropped on a slot of its shelf that holds something else. False when nothing is left to do.
    /// </summary>
    public bool PlanMove(out int from, out int to)
    {
        from = to = -1;
        if (IsLocked || IsAssembled()) return false;
        for (var g = 0; g < ShelfCount; g++)
        {
            var stray = -1;
            for (var i = 0; i < _slots.Length && stray < 0; i++)
                if (_shelfOfSlot[i] != g && !_slots[i].IsInvisible && _slots[i].ShelfIndex == g) stray = i;
            if (stray < 0) continue;
            for (var i = _shelfStart[g]; i < _shelfStart[g + 1]; i++)
            {
                var p = _slots[i];
                if (p.IsInvisible || p.ShelfIndex != g)
                {
                    from = stray;
                    to = i;
                    return true;
                }
            }
        }
        return false;
    }

    public override string ToString()
    {
        var parts = new string[ShelfCount];
        for (var s = 0; s < ShelfCount; s++)
        {
            var row = new string[ShelfWidth(s)];
            for (var k = 0; k < row.Length; k++) row[k] = _slots[FirstSlotOf(s) + k].ToString();
            parts[s] = string.Join(' ', row);
        }
        return string.Join(" | ", parts);
    }
}
