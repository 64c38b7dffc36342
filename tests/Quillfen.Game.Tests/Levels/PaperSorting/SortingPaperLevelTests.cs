/*
 * Plays the paper-sorting level inside the running game, with scripted mouse and key input or with
 * the level's own bot. The constructor starts the level. ReachSorting then gets past the opening
 * conversation and any earlier bookcase, and only there does the script become the host's input
 * source, so it has to come before Play. Play runs frames until the script is used up, and Settle
 * waits for papers still in flight. Tests compare the rules, which change at the moment of
 * release, with the paper positions, which follow over time.
 */
using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Levels.PaperSorting;
using Quillfen.Game.Tests.App;
using Xunit;

namespace Quillfen.Game.Tests.Levels.PaperSorting;

/// <summary>"The Forged Ledgers" in the running game: the guided ledgers, then the letters, between two conversations.</summary>
public sealed class SortingPaperLevelTests : IDisposable
{
    private const int LedgersLevel = 5;
    private readonly GameRun _run = new();
    private readonly ScriptedInput _input = new();

    public SortingPaperLevelTests()
    {
        // Story and level have to be stored before the run starts, as the run takes the level to
        // open from storage.
        _run.Storage.StoryIndex = 0;
        _run.Storage.LevelIndex = LedgersLevel;
        _run.UntilLevelReady();
    }

    public void Dispose() => _run.Dispose();

    private SortingPaperLevelManager Level => _run.Host.Scenes.FindObjectOfType<SortingPaperLevelManager>()!;
    private DialogueSystem Dialogue => _run.Host.Services.Get<DialogueSystem>();

    /// <summary>Reads the opening conversation through and waits until the first bookcase can be touched.</summary>
    private BookcaseController ReachSorting(int bookcase = 0)
    {
        // The condition also does the work: each call takes one step through the conversation or
        // lets the bot play one step. The bot plays only while an earlier bookcase is in play, so
        // the wanted one is reached untouched. BookcaseCount is 0 during the first bookcase, so it
        // compares directly with the index.
        _run.Until(() =>
        {
            if (Dialogue.IsConversationActive) NarrativeAutoplay.Step(Dialogue);
            else if (Level.BookcaseCount < bookcase && Level.CurrentStage == SortingPaperLevelManager.Stage.Sorting) Level.AutoplayStep();
            return Level.BookcaseCount == bookcase && Level.Current is { IsTouchable: true };
        }, $"bookcase {bookcase} to be playable");
        // Handed over only now, so that nothing in the script is used up while the conversation or
        // the bot is still running.
        _run.Host.Input.Source = _input;
        return Level.Current!;
    }

    private void Play(ScriptedInput script)
    {
        _run.Until(() => script.IsIdle, "the input to be played");
        // Two more frames let the level react to the last event before a test looks at the result.
        _run.Frames(2);
    }

    /// <summary>
    /// A sorted bookcase locks and takes no more input, so waiting for IsTouchable alone might not
    /// end after a winning swap.
    /// </summary>
    private void Settle(BookcaseController bc) => _run.Until(() => bc.IsTouchable || bc.IsAssembled, "the papers to settle");

    [Fact]
    public void The_bot_wins_through_its_own_drags_and_the_closing_conversation_hears_the_moves()
    {
        Assert.Equal("Case1_Ledgers", Dialogue.ActiveConversation?.Title);
        _run.Win();

        Assert.Equal(SortingPaperLevelManager.Stage.Done, Level.CurrentStage);
        Assert.All(Level.bookcases, b => Assert.True(b.rules.IsAssembled()));
        // The ledgers start with one exchanged pair, so one swap solves them. The letters are
        // shuffled and need more.
        Assert.Equal(1, Level.bookcases[0].rules.Moves);
        Assert.True(Level.bookcases[1].rules.Moves > 1);
        // The closing conversation reads the count from this Lua variable, so it has to equal the
        // sum over both bookcases.
        Assert.Equal(Level.TotalMoves, Dialogue.Lua.GetInt("Case1.LedgerMoves"));
        Assert.Equal(Level.bookcases.Sum(b => b.rules.Moves), Level.TotalMoves);
        _run.Until(() => _run.Flow.CurrentNode == "Win", "the win screen");
    }

    [Fact]
    public void The_closing_conversation_waits_for_the_last_bookcase_and_the_next_one_slides_in_after_the_pause()
    {
        var first = ReachSorting();
        Assert.True(first.LessonActive);
        // The drop point is asked for with lifted: true because the paper is being carried when it
        // gets there, not standing in a slot.
        _input.Drag(first.SlotScreenPoint(first.LessonFromSlot), first.SlotScreenPoint(first.LessonToSlot, lifted: true), 10);
        Play(_input);
        _run.Until(() => first.IsAssembled, "the ledgers to be sorted");
        Assert.Equal(SortingPaperLevelManager.Stage.BetweenBookcases, Level.CurrentStage);
        _run.Frames(60); // 1 s of the 1.5 s pause
        // The count moves on only when the next bookcase arrives, so it still reads 0 during the
        // pause.
        Assert.Equal(0, Level.BookcaseCount);
        _run.Until(() => Level.BookcaseCount == 1, "the letters");
        // The closing conversation belongs after the last bookcase, so none may be running while
        // the letters are still to be sorted.
        Assert.False(Dialogue.IsConversationActive);
        Assert.False(Level.IsFinished);
    }

    [Fact]
    public void In_the_lesson_only_the_glowing_ledger_lifts_and_dropping_it_on_nothing_sends_it_home_and_ends_the_lesson()
    {
        var bc = ReachSorting();
        var from = bc.LessonFromSlot;
        // Any slot but the lesson's will do; 1 is used only when the lesson starts at 0.
        var other = from == 0 ? 1 : 0;

        // The button stays down while the check is made, since a release would end a carry and
        // hide a wrong pick-up.
        _input.MouseDown(bc.SlotScreenPoint(other)).Wait(2);
        Play(_input);
        Assert.False(bc.IsCarrying);
        _input.MouseUp();
        Play(_input);

        // Far off to the side of the bookcase: no slot there.
        var ledger = bc.rules[from];
        _input.MouseDown(bc.SlotScreenPoint(from));
        Play(_input);
        Assert.True(bc.IsCarrying);
        _input.MoveMouse(new Vector2(270f, 300f)).MoveMouse(new Vector2(10f, 620f)).MouseUp();
        Play(_input);
        Assert.False(bc.IsCarrying);
        Settle(bc);
        // The card itself was kept, so this shows that it came back to its own slot and not that a
        // similar ledger stands there.
        Assert.Equal(from, ledger.SlotIndex);
        Assert.Equal(0, bc.rules.Moves);
        // A failed drop ends the lesson too, which is what frees the other ledgers for the next
        // pick-up.
        Assert.False(bc.LessonActive);

        // Now any ledger lifts.
        _input.MouseDown(bc.SlotScreenPoint(other));
        Play(_input);
        Assert.True(bc.IsCarrying);
    }

    public static TheoryData<string, int, int> Refusals() => new()
    {
        // what, pick slot, drop slot (-1: drop where it was picked)
        { "a drop on itself", 7, -1 },
        { "a drop over the rim of the bookcase", 7, -2 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_drop_that_finds_no_other_paper_returns_the_paper_and_changes_nothing(string what, int pick, int drop)
    {
        var bc = ReachSorting(bookcase: 1);
        var before = bc.rules.ToString();
        var paper = bc.rules[pick];
        // Guards the test itself: if the shuffle had left slot 7 empty, nothing would lift and the
        // checks below would pass without a drop.
        Assert.False(paper.IsInvisible);
        // For -1 the pointer ends 6 pixels beside the paper's own slot, so it moves but finds no
        // other paper. Any other value drops it in a corner away from the shelves.
        var to = drop == -1 ? bc.SlotScreenPoint(pick, lifted: true) + new Vector2(6f, 0f) : new Vector2(530f, 40f);
        _input.Drag(bc.SlotScreenPoint(pick), to, 6);
        Play(_input);
        Settle(bc);
        Assert.True(before == bc.rules.ToString(), what);
        Assert.Equal(pick, paper.SlotIndex);
        Assert.Equal(0, bc.rules.Moves);
    }

    [Fact]
    public void A_paper_dropped_on_nothing_waits_a_moment_then_falls_home_in_the_return_time_and_a_swap_moves_both_at_once()
    {
        var bc = ReachSorting(bookcase: 1);
        // The letters include empty places that can stand anywhere after the shuffle, so the first
        // real paper is looked up.
        var pick = Enumerable.Range(0, bc.rules.SlotCount).First(i => !bc.rules[i].IsInvisible);
        var paper = bc.rules[pick];
        _input.Drag(bc.SlotScreenPoint(pick), new Vector2(530f, 40f), 6);
        // Play is avoided here because its two extra frames would use up part of the short wait
        // that is measured next.
        _run.Until(() => _input.IsIdle, "the drop");
        var released = bc.PaperPosition(paper.Id);
        var home = bc.SlotPosition(pick);
        Assert.True(Vector3.Distance(released, home) > 1f);
        // At 60 frames a second, 3 frames are 0.05 s, so the paper must still hang exactly where
        // it was let go.
        _run.Frames(3);                               // inside the 0.07 s wait
        Assert.Equal(released, bc.PaperPosition(paper.Id));
        _run.Frames(10);                              // in-cubic: slow to leave
        var early = Vector3.Distance(bc.PaperPosition(paper.Id), home) / Vector3.Distance(released, home);
        // After 13 frames about 0.15 s of the 0.3 s fall have passed. Cubed, that is about 0.12 of
        // the way, leaving 0.88 of the distance; a steady fall would leave about half and fail.
        Assert.InRange(early, 0.7f, 0.999f);
        // That makes 25 frames, or 0.42 s, which is past the 0.37 s the wait and the fall take
        // together.
        _run.Frames(12);                              // 0.07 + 0.3 s have passed
        Assert.Equal(home, bc.PaperPosition(paper.Id));
        Settle(bc);

        var target = Enumerable.Range(0, bc.rules.SlotCount).First(i => i != pick && !bc.rules[i].IsInvisible);
        var other = bc.rules[target];
        _input.Drag(bc.SlotScreenPoint(pick), bc.SlotScreenPoint(target, lifted: true), 6);
        _run.Until(() => _input.IsIdle, "the swap");
        // The rules exchange the slots at once while both papers are still in the air, so slot and
        // position disagree until the flight ends.
        Assert.Equal((target, pick), (paper.SlotIndex, other.SlotIndex));   // exchanged at release
        _run.Frames(3 + 12);                          // halfway through the 0.4 s
        // The other paper may be at neither end, which proves that it flies at the same time
        // instead of waiting for the carried one to land.
        Assert.NotEqual(bc.SlotPosition(pick), bc.PaperPosition(other.Id));
        Assert.NotEqual(bc.SlotPosition(target), bc.PaperPosition(other.Id));
        // Now 29 frames, or 0.48 s, have passed, just beyond the 0.07 s wait plus the 0.4 s
        // flight.
        _run.Frames(14);
        Assert.Equal((bc.SlotPosition(target), bc.SlotPosition(pick)), (bc.PaperPosition(paper.Id), bc.PaperPosition(other.Id)));
    }

    [Fact]
    public void A_drag_that_starts_on_an_empty_place_does_nothing_but_a_paper_can_be_dropped_into_one()
    {
        var bc = ReachSorting(bookcase: 1);
        var empty = Enumerable.Range(0, bc.rules.SlotCount).First(i => bc.rules[i].IsInvisible);
        // Takes a paper from another shelf than the empty place, so that the second drag crosses
        // shelves.
        var paperSlot = Enumerable.Range(0, bc.rules.SlotCount).First(i => !bc.rules[i].IsInvisible && bc.rules.ShelfOfSlot(i) != bc.rules.ShelfOfSlot(empty));
        _input.Drag(bc.SlotScreenPoint(empty), bc.SlotScreenPoint(paperSlot, lifted: true), 6);
        Play(_input);
        Assert.Equal(0, bc.rules.Moves);
        Assert.False(bc.IsCarrying);

        var paper = bc.rules[paperSlot];
        _input.Drag(bc.SlotScreenPoint(paperSlot), bc.SlotScreenPoint(empty, lifted: true), 6);
        Play(_input);
        Settle(bc);
        Assert.Equal(empty, paper.SlotIndex);
        // The empty place is exchanged like a card, so it now stands where the paper came from and
        // the drop counts as a move.
        Assert.True(bc.rules[paperSlot].IsInvisible);
        Assert.Equal(1, bc.rules.Moves);
    }

    [Fact]
    public void Keys_move_a_cursor_and_Space_picks_up_and_drops_and_presses_during_the_solved_wave_are_ignored()
    {
        var bc = ReachSorting();
        var from = bc.LessonFromSlot;
        var to = bc.LessonToSlot;
        Assert.Equal(from, bc.Cursor);
        _input.Press(Key.Space);
        Play(_input);
        Assert.True(bc.IsCarrying);
        // The lesson pair stands on two shelves, one above the other's first slot: down, then left along the shelf.
        _input.Press(Key.Down);
        // One press more than the longest way along the shelf, so the cursor reaches the first
        // slot from any column, provided it stops at the edge.
        for (var i = 0; i < bc.rules.ShelfWidth(0); i++) _input.Press(Key.Left);
        Play(_input);
        Assert.Equal(to, bc.Cursor);
        // While carrying by keyboard the drop target follows the cursor, just as it follows the
        // pointer in a drag.
        Assert.Equal(to, bc.NearestSlot);
        _input.Press(Key.Space);
        Play(_input);
        _run.Until(() => bc.IsAssembled, "the ledgers to be sorted");

        var layout = bc.rules.ToString();
        // Tries both keys and mouse after the solving swap; the layout and the single counted move
        // have to stay as they are.
        _input.Press(Key.Space).Press(Key.Right).Press(Key.Space);
        _input.Drag(bc.SlotScreenPoint(0), bc.SlotScreenPoint(5, lifted: true), 4);
        Play(_input);
        Assert.False(bc.IsCarrying);
        Assert.Equal(layout, bc.rules.ToString());
        Assert.Equal(1, bc.rules.Moves);
    }

    [Fact]
    public void Hovering_two_seconds_over_a_paper_flies_it_towards_the_carried_papers_slot_and_moving_away_cancels_it()
    {
        var bc = ReachSorting(bookcase: 1);
        var pick = Enumerable.Range(0, bc.rules.SlotCount).First(i => !bc.rules[i].IsInvisible);
        var target = Enumerable.Range(0, bc.rules.SlotCount).First(i => i != pick && !bc.rules[i].IsInvisible && bc.rules.ShelfOfSlot(i) != bc.rules.ShelfOfSlot(pick));
        // The button is never released here, so the paper stays in hand while the pointer rests
        // over the target.
        _input.MouseDown(bc.SlotScreenPoint(pick));
        _input.MoveMouse(bc.SlotScreenPoint(target, lifted: true));
        Play(_input);
        Assert.Equal(target, bc.NearestSlot);
        // With the two frames from Play this is about 1.7 s, still short of the two seconds; the
        // next 30 frames take it to 2.2 s.
        _run.Frames(100);
        Assert.False(bc.IsPreviewing);
        _run.Frames(30);
        Assert.True(bc.IsPreviewing);

        _input.MoveMouse(new Vector2(530f, 40f));
        Play(_input);
        Assert.False(bc.IsPreviewing);
        _input.MoveMouse(bc.SlotScreenPoint(target, lifted: true));
        // The full time is waited again because moving away restarts the count, so the earlier
        // hover earns nothing.
        _run.Frames(130);
        Assert.True(bc.IsPreviewing);
        _input.MouseUp();
        Play(_input);
        Settle(bc);
        Assert.Equal(target, bc.rules.Paper(bc.rules[target].Id).SlotIndex);
        // The preview only moves papers on screen, so two previews and one release count as a
        // single move.
        Assert.Equal(1, bc.rules.Moves);
    }

    [Fact]
    public void While_the_game_is_held_by_a_screen_over_the_level_clicks_and_keys_do_not_reach_the_bookcase()
    {
        var bc = ReachSorting();
        // The pause is held under a name, and Resume has to give the same one to let the game go
        // on.
        _run.Host.Time.Pause("Settings");
        _input.MouseDown(bc.SlotScreenPoint(bc.LessonFromSlot)).Wait(2).MouseUp().Press(Key.Space);
        Play(_input);
        Assert.False(bc.IsCarrying);
        // The bot is held back as well, so autoplay cannot play on behind an open screen.
        Assert.False(Level.AutoplayReady);
        _run.Host.Time.Resume("Settings");
        _input.Press(Key.Space);
        Play(_input);
        Assert.True(bc.IsCarrying);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_idle_or_while_the_bot_drags()
    {
        var bc = ReachSorting(bookcase: 1);
        // Looked up once outside the measured code, because the Level property searches the scene
        // on each use and that cost is not the game's.
        var level = Level;
        // Lets anything left over from the bookcase's arrival finish, so that only steady frames
        // are measured.
        _run.Frames(30);
        var idle = SteadyAllocation.Measure(() => _run.Frames(), 60);
        // Warm the bot's path, then measure it carrying and swapping.
        for (var i = 0; i < 40; i++) { level.AutoplayStep(); _run.Frames(); }
        var playing = SteadyAllocation.Measure(() => { level.AutoplayStep(); _run.Frames(); }, 40);
        Assert.Equal((0L, 0L), (idle, playing));
        // Without a move the zero above would mean little, as the bot might have stood idle the
        // whole time.
        Assert.True(bc.rules.Moves > 0);
    }
}
