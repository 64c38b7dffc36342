/*
 * Checks the rules of the paper-sorting bookcase without a scene: when it counts as sorted, how it
 * shuffles, which swaps it takes, when it locks and how the planned moves solve it. Layout turns a
 * short text into a bookcase and ToString gives the same notation back, so tests can state and
 * compare whole arrangements as strings. A second small class checks which states the level's view
 * model accepts.
 */
using Quillfen.Game.Levels.PaperSorting;
using Xunit;

namespace Quillfen.Game.Tests.Levels.PaperSorting;

public class BookcaseRulesTests
{
    /// <summary>
    /// A bookcase laid out as written: shelves split by '|', each token the shelf a paper came from, '_' in front
    /// for an empty place. It is built solved (each shelf holding its own tokens) and swapped into the layout.
    /// </summary>
    internal static Bookcase Layout(string layout)
    {
        var rows = layout.Split('|', StringSplitOptions.TrimEntries);
        var tokens = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var all = tokens.SelectMany(t => t).ToList();
        var shelves = new bool[rows.Length][];
        for (var s = 0; s < rows.Length; s++)
        {
            // Collects the tokens that belong to shelf s, papers first and gaps last, since false
            // sorts before true. For "0 0 _1 | 1 _0 1" shelf 0 gets 0 0 _0 and shelf 1 gets 1 1
            // _1.
            var own = all.Where(t => t.TrimStart('_') == s.ToString()).OrderBy(t => t.StartsWith('_')).ToList();
            // A solved shelf holds exactly its own papers, so a layout is possible only if each
            // shelf has as many slots as papers that come from it. "0 1 | 1 1" fails: shelf 0 has
            // two slots but one paper.
            Assert.True(own.Count == tokens[s].Length, $"shelf {s} of '{layout}' has {tokens[s].Length} slots but {own.Count} papers come from it");
            shelves[s] = own.Select(t => t.StartsWith('_')).ToArray();
        }
        // Each inner array is a shelf, each entry a slot, and true marks an empty place.
        var b = new Bookcase(shelves);
        var want = tokens.SelectMany(t => t).ToArray();
        for (var i = 0; i < want.Length; i++)
        {
            if (Token(b[i]) == want[i]) continue;
            // Searches only to the right, so slots already matched stay put. For "0 1 | 0 1" the
            // start is 0 0 1 1; slot 1 wants a 1, finds it in slot 2, and that one exchange
            // completes the layout.
            var j = Enumerable.Range(i + 1, want.Length - i - 1).First(k => Token(b[k]) == want[i]);
            // TrySwap would not do here: it refuses to pick up an empty place and locks the
            // bookcase when a swap happens to sort it.
            b.ExchangeForLesson(i, j);
        }
        return b;
    }

    /// <summary>
    /// Writes a slot in the layout's own notation, so an empty place from shelf 1 becomes "_1".
    /// Papers with equal tokens are interchangeable when a layout is built.
    /// </summary>
    private static string Token(PaperCard p) => (p.IsInvisible ? "_" : "") + p.ShelfIndex;

    [Theory]
    [InlineData("0 0 0 | 1 1 1", true)]                   // solved
    [InlineData("0 0 1 | 0 1 1", false)]                  // one swap off
    [InlineData("1 1 1 | 0 0 0", true)]                   // shelves swapped whole: each still of one shelf
    [InlineData("0 0 _1 | 1 _0 1", true)]                 // empty places take no side
    [InlineData("0 _1 0 | _0 1 1", true)]
    [InlineData("0 _1 1 | _0 1 0", false)]                // a gap does not hide a stray
    [InlineData("_0 _0 | 1 1", true)]                     // a shelf of only empty places
    [InlineData("_0 1 | _0 1", true)]                     // the shelf-1 papers split over two shelves, each uniform
    [InlineData("0 0 0 0", true)]                         // one shelf
    [InlineData("0 _0 0", true)]                          // one shelf with a gap
    [InlineData("0 | 1 | 2", true)]
    [InlineData("1 | 0 | 2", true)]                       // one-slot shelves are always uniform
    [InlineData("0 0 | 1 2 | 2 1", false)]
    [InlineData("0 0 | 2 2 | 1 1", true)]
    public void A_bookcase_is_assembled_when_every_shelf_holds_papers_of_one_shelf(string layout, bool assembled)
    {
        var b = Layout(layout);
        Assert.Equal(assembled, b.IsAssembled());
    }

    public static TheoryData<int, int> Sizes()
    {
        var d = new TheoryData<int, int>();
        for (var shelves = 1; shelves <= 4; shelves++)
            for (var width = 1; width <= 5; width++) d.Add(shelves, width);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Solved_for_every_shelf_count_and_width_and_a_swap_across_shelves_unsorts_any_shelf_wider_than_one(int shelves, int width)
    {
        var b = Bookcase.OfWidths(Enumerable.Repeat(width, shelves).ToArray());
        Assert.True(b.IsAssembled());
        // With one shelf there is no second shelf to exchange with, and FirstSlotOf(1) would have
        // nothing to point to.
        if (shelves < 2) return;
        b.ExchangeForLesson(0, b.FirstSlotOf(1));
        // At width 1, "0 | 1" becomes "1 | 0" and both shelves are still uniform. At width 2, "0 0
        // | 1 1" becomes "1 0 | 0 1" and both are mixed.
        Assert.Equal(width == 1, b.IsAssembled());
        // CanBeUnsorted speaks of the shape and not of the present order: it is false when no
        // arrangement of these shelves could be mixed.
        Assert.Equal(width > 1, b.CanBeUnsorted());
    }

    public static TheoryData<string> Shelvings() =>
    [
        "0 0 | 1 1",
        "0 | 1 1",                      // most shuffles of three come out sorted here
        "0 0 0 | 1 1 1 | 2 2 2",
        "0 0 _0 | 1 1 _1",
        "0 _0 _0 | 1 _1 _1",            // two papers, four gaps
        "0 0 0 0 | 1 1 1 1 | 2 2 2 _2 | 3 3 3 _3",
    ];

    [Theory]
    [MemberData(nameof(Shelvings))]
    public void A_shuffle_never_starts_sorted_and_the_same_seed_gives_the_same_bookcase(string solved)
    {
        // Many seeds are needed because a sorted result is a matter of luck: on small shelves such
        // as "0 | 1 1" a plain random order often comes out sorted.
        for (var seed = 0; seed < 300; seed++)
        {
            var b = Layout(solved);
            b.Shuffle(new Random(seed));
            Assert.False(b.IsAssembled(), $"seed {seed}: {b}");
            Assert.Equal(0, b.Moves);
            // Starts from a fresh solved bookcase, since shuffling the first one again would begin
            // from another order and prove nothing about the seed.
            var again = Layout(solved);
            again.Shuffle(new Random(seed));
            Assert.Equal(b.ToString(), again.ToString());
        }
    }

    [Theory]
    [InlineData("0 0 0")]
    [InlineData("0 | 1 | 2")]
    [InlineData("0 _0 | _1 _1")]
    public void A_bookcase_that_cannot_be_out_of_order_stays_sorted_when_shuffled(string solved)
    {
        var b = Layout(solved);
        // No order of these can be mixed: one shelf, shelves of one slot, or a single paper among
        // gaps. Shuffle still has to return, although the unsorted order it normally guarantees
        // does not exist.
        Assert.False(b.CanBeUnsorted());
        b.Shuffle(new Random(7));
        Assert.True(b.IsAssembled());
    }

    [Theory]
    [InlineData(0, 0, false)]      // a drop on itself
    [InlineData(2, 0, false)]      // an empty place cannot be picked up
    [InlineData(0, 2, true)]       // but a paper can be swapped into one
    [InlineData(0, 3, true)]
    [InlineData(0, 6, false)]      // outside the bookcase
    [InlineData(-1, 0, false)]
    public void Swaps_exchange_two_slots_and_refuse_what_cannot_be_moved(int from, int to, bool swaps)
    {
        var b = Layout("0 0 _0 | 1 1 1");
        var before = b.ToString();
        // The cards are kept before the swap so that identity can be checked afterwards. Slots run
        // from 0 to 5 here, so -1 and 6 must not be read.
        var moved = b.IsValidSlot(from) ? b[from] : null;
        var other = b.IsValidSlot(to) ? b[to] : null;
        Assert.Equal(swaps, b.TrySwap(from, to));
        if (!swaps) { Assert.Equal(before, b.ToString()); Assert.Equal(0, b.Moves); return; }
        Assert.Same(moved, b[to]);
        Assert.Same(other, b[from]);
        // Each card stores its own slot as well as standing in the bookcase's order, and a swap
        // has to keep the two in step.
        Assert.Equal((to, from), (moved!.SlotIndex, other!.SlotIndex));
        Assert.Equal(1, b.Moves);
    }

    [Fact]
    public void The_swap_that_sorts_the_bookcase_locks_it()
    {
        var b = Layout("0 1 | 0 1");
        // Slots 1 and 2 hold a 1 and a 0, so the exchange gives "0 0 | 1 1".
        Assert.True(b.TrySwap(1, 2));
        Assert.True(b.IsAssembled());
        Assert.True(b.IsLocked);
        Assert.False(b.CanPick(0));
        // Slots 0 and 3 both hold papers on different shelves, so only the lock can be the reason
        // for the refusal.
        Assert.False(b.TrySwap(0, 3));
        Assert.True(b.IsAssembled());
    }

    [Theory]
    [InlineData("0 0 0 | 1 1 1", 0, true)]
    [InlineData("0 0 1 | 0 1 1", 0, false)]
    [InlineData("0 0 _1 | 1 _0 1", 1, true)]      // its gap does not count, its papers are all there
    [InlineData("_0 1 | _0 1", 1, false)]          // uniform, but half of shelf 1 is on the other shelf
    [InlineData("_0 _0 | 1 1", 0, false)]          // nothing on it to show
    public void A_shelf_comes_right_when_it_holds_every_paper_of_one_shelf(string layout, int shelf, bool complete)
    {
        // This asks for more than IsAssembled does: the shelf must be uniform, and no paper of the
        // same origin may stand elsewhere.
        Assert.Equal(complete, Layout(layout).IsShelfComplete(shelf));
    }

    [Theory]
    [MemberData(nameof(Shelvings))]
    public void Planned_moves_sort_any_shuffle_within_one_move_per_paper(string solved)
    {
        for (var seed = 0; seed < 50; seed++)
        {
            var b = Layout(solved);
            b.Shuffle(new Random(seed));
            var moves = 0;
            // PlanMove returns false when there is nothing left to do, which ends the loop. Each
            // plan is made on the bookcase as the last swap left it.
            while (b.PlanMove(out var from, out var to))
            {
                Assert.True(b.TrySwap(from, to), $"seed {seed}: planned {from}->{to} refused on {b}");
                // The limit also keeps the test finite: a plan that swapped the same two papers
                // back and forth would fail here instead of looping forever.
                Assert.True(++moves <= b.SlotCount, $"seed {seed}: no end in sight on {b}");
            }
            Assert.True(b.IsAssembled(), $"seed {seed}: {b}");
        }
    }

    [Fact]
    public void The_lesson_is_the_solved_bookcase_with_one_pair_exchanged()
    {
        var b = Bookcase.OfWidths(3, 3);
        // Exchanges the last slot of the first shelf with the first slot of the second, so
        // swapping the same pair again solves it.
        b.ExchangeForLesson(2, 3);
        Assert.Equal("0 0 1 | 0 1 1", b.ToString());
        Assert.True(b.TrySwap(2, 3));
        Assert.True(b.IsAssembled());
    }
}

public class SortingPaperViewModelTests
{
    public static TheoryData<SortingPaperViewModelState?, bool> States() => new()
    {
        { new SortingPaperViewModelState.Game(), true },
        { new SortingPaperViewModelState.Win(), true },
        { new SortingPaperViewModelState.Loose(), true },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_view_model_takes_its_three_states_and_rejects_anything_else_naming_the_state(SortingPaperViewModelState? state, bool accepted)
    {
        // An accepted state passes simply by not throwing; the returned value is not checked.
        if (accepted) { SortingPaperViewModelSO.GetUIState(state); return; }
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => SortingPaperViewModelSO.GetUIState(state)).ParamName);
    }
}
