using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>
/// Runs the paper-sorting level: the opening conversation, then each bookcase in turn (the next slides in 1.5 s after
/// one is sorted), then the closing conversation, whose end wins the level; with no closing conversation the level is
/// won as the last bookcase is sorted. It cannot be lost.
/// </summary>
public sealed class SortingPaperLevelManager : LevelController
{
    public enum Stage { Loading, Opening, Sorting, BetweenBookcases, Closing, Done }

    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    public DialogueSystem dialogueController = null!;
    public SortingPaperViewModelSO viewModel = null!;
    public Camera camera = null!;
    public UiSystem? ui;
    /// <summary>The card under the bookcase: its title and the hint; it fades out while a conversation is on.</summary>
    public Widget? card;
    public Label? titleLabel;
    public Label? hintLabel;
    public Label? bannerLabel;
    public float delayBookcaseCompletion = 1.5f;
    public Services.Haptics.HapticsManager? haptics;

    public SortingPaperLevelSO? level;
    public readonly List<BookcaseController> bookcases = [];
    /// <summary>The bookcase being played.</summary>
    public int BookcaseCount { get; private set; }
    public Stage CurrentStage { get; private set; }
    public int TotalMoves { get; private set; }

    private const float QuietBeforeSorting = 0.5f;
    private float _quietFor;
    private float _betweenLeft;
    private float _bannerT = -1f;
    private readonly BotDrag _bot = new();

    /// <summary>Not while the game is held (an ad, a shop over the level): a player could not touch the bookcase either.</summary>
    public override bool AutoplayReady => base.AutoplayReady && !Host.Time.IsPaused;

    public BookcaseController? Current => BookcaseCount < bookcases.Count ? bookcases[BookcaseCount] : null;

    protected override void OnLevelEnable()
    {
        level = Level as SortingPaperLevelSO;
        if (level == null) Host.Log.Error($"SortingPaper: the current level '{Level?.levelName}' is not a paper-sorting level");
        Action won = OnDialogueLevelWon;
        Action<Conversation> ended = OnConversationEnded;
        this.Bind(() => dialogueIntegrationManager.onLevelWon += won, () => dialogueIntegrationManager.onLevelWon -= won);
        this.Bind(() => dialogueController.ConversationEnded += ended, () => dialogueController.ConversationEnded -= ended);
        Action<bool> info = ShowInformationText;
        this.Bind(() => viewModel.OnInformationTextSchedule += info, () => viewModel.OnInformationTextSchedule -= info);
        viewModel.SetState(new SortingPaperViewModelState.Game(), "");
    }

    protected override void OnLevelDisable()
    {
        // This level's conversation must not play on, unseen, under the next scene.
        if (level != null && dialogueController.ActiveConversation?.Title is { } t && (t == level.startConversationName || t == level.endConversationName))
            dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (level == null) return;
        var i = 0;
        foreach (var def in level.bookcases)
        {
            if (def.shelves.Count == 0) { Host.Log.Error($"SortingPaper: bookcase '{def.title}' has no shelves"); continue; }
            var shelves = new bool[def.shelves.Count][];
            for (var s = 0; s < shelves.Length; s++)
            {
                var sh = def.shelves[s];
                shelves[s] = new bool[Math.Max(1, sh.papers + sh.emptyPlaces)];
                for (var k = Math.Max(0, sh.papers); k < shelves[s].Length; k++) shelves[s][k] = true;
            }
            // The first bookcase stands in the archive from the start, behind the opening conversation.
            var go = scene.CreateObject($"Bookcase{i}", Transform);
            go.Transform.LocalPosition = new Vector3(i++ == 0 ? 0f : BookcaseLooks.OffStage, -0.2f, 0f);
            var bc = go.AddComponent(new BookcaseController { ui = ui, haptics = haptics });
            bc.Build(def, new Bookcase(shelves), camera);
            Action assembled = OnBookcaseAssembled;
            this.Bind(() => bc.OnBookcaseAssebled += assembled, () => bc.OnBookcaseAssebled -= assembled);
            bookcases.Add(bc);
            if (bookcases.Count > 1) go.SetActive(false);
        }
        if (card != null) card.Alpha = 0f;
        LevelReady();
        CurrentStage = Stage.Opening;
        if (string.IsNullOrEmpty(level.startConversationName) || !dialogueController.StartConversation(level.startConversationName))
            BeginBookcase(0);
    }

    private void OnConversationEnded(Conversation conversation)
    {
        if (CurrentStage == Stage.Opening && level != null && conversation.Title == level.startConversationName) BeginBookcase(0);
    }

    private void BeginBookcase(int index)
    {
        BookcaseCount = index;
        if (index >= bookcases.Count) { AllSorted(); return; }
        CurrentStage = Stage.Sorting;
        var bc = bookcases[index];
        bc.GameObject.SetActive(true);
        if (index > 0) bc.PlayIntro();
        if (titleLabel != null) titleLabel.Text = bc.definition.title;
        viewModel.ScheduleInformationText(true);
        if (hintLabel != null)
            hintLabel.Text = bc.LessonActive
                ? "Two ledgers have swapped shelves. Drag one glowing ledger onto the other to swap them back."
                : "Drag one paper onto another to swap them. Arrows and Space work too.";
    }

    private void OnBookcaseAssembled()
    {
        if (CurrentStage != Stage.Sorting) return;
        TotalMoves += Current?.rules.Moves ?? 0;
        CurrentStage = Stage.BetweenBookcases;
        _betweenLeft = delayBookcaseCompletion;
        _bannerT = 0f;
        if (bannerLabel != null) bannerLabel.Text = BookcaseCount + 1 < bookcases.Count ? "Sorted!" : "All sorted!";
        viewModel.ScheduleInformationText(false);
    }

    private void ShowInformationText(bool isEnable)
    {
        if (hintLabel != null) hintLabel.Visible = isEnable;
    }

    protected override void ShowOutcome(bool won)
    {
        if (won) viewModel.SetState(new SortingPaperViewModelState.Win(), settings.winNode);
        else viewModel.SetState(new SortingPaperViewModelState.Loose(), settings.looseNode);
    }

    protected override void Update()
    {
        var realDt = Host.Time.UnscaledDeltaTime;
        var talking = dialogueController.IsConversationActive;
        // The conversation panel fades out over a moment and takes taps until it is gone; the settings or an ad over
        // the level (the game held) keep their keys and clicks to themselves.
        _quietFor = talking ? 0f : _quietFor + realDt;
        if (Current is { } bc) bc.acceptsInput = CurrentStage == Stage.Sorting && _quietFor >= QuietBeforeSorting && !IsFinished && !Host.Time.IsPaused;
        if (card != null)
        {
            var want = CurrentStage is Stage.Sorting or Stage.BetweenBookcases && !talking ? 1f : 0f;
            card.Alpha += Math.Clamp(want - card.Alpha, -realDt * 4f, realDt * 4f);
            card.Visible = card.Alpha > 0.01f;
        }
        if (bannerLabel != null)
        {
            if (_bannerT >= 0f) _bannerT += realDt;
            var a = _bannerT < 0f ? 0f : _bannerT < 0.25f ? _bannerT / 0.25f : _bannerT < 1.6f ? 1f : MathF.Max(0f, 1f - (_bannerT - 1.6f) / 0.4f);
            bannerLabel.Alpha = a;
            bannerLabel.Visible = a > 0.01f;
            if (_bannerT > 2f) _bannerT = -1f;
        }
        if (heroine != null)
        {
            var t = heroine.Root.Transform;
            var target = CurrentStage is Stage.Sorting or Stage.BetweenBookcases && !talking ? SortingPaperScene.HeroineSorting : SortingPaperScene.HeroineTalking;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, target, 1f - MathF.Exp(-realDt * 5f));
        }
        if (CurrentStage != Stage.BetweenBookcases) return;
        // The wait runs on the wall clock: a pause does not hold the next bookcase back, as the solved wave did not either.
        _betweenLeft -= realDt;
        if (_betweenLeft > 0f) return;
        var next = BookcaseCount + 1;
        if (next >= bookcases.Count) { AllSorted(); return; }
        bookcases[BookcaseCount].PlayOutro();
        BeginBookcase(next);
    }

    private void AllSorted()
    {
        if (level == null || CurrentStage is Stage.Closing or Stage.Done) return;
        if (!string.IsNullOrEmpty(level.movesVariable)) dialogueController.Lua.SetVariable(level.movesVariable, TotalMoves);
        if (string.IsNullOrEmpty(level.endConversationName))
        {
            CurrentStage = Stage.Done;
            Win();
            return;
        }
        CurrentStage = Stage.Closing;
        if (dialogueController.IsConversationActive) dialogueController.StopConversation();
        if (!dialogueController.StartConversation(level.endConversationName))
        {
            Host.Log.Warning($"SortingPaper: closing conversation '{level.endConversationName}' did not start; the level is won");
            CurrentStage = Stage.Done;
            Win();
        }
    }

    private void OnDialogueLevelWon()
    {
        if (level == null || !IsReady) return;
        CurrentStage = Stage.Done;
        Win();
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    public override void AutoplayStep()
    {
        if (dialogueController.IsConversationActive) { NarrativeAutoplay.Step(dialogueController); return; }
        if (Current is not { } bc) return;
        _bot.Step(bc);
    }

    /// <summary>
    /// The bot's hand: plans a swap on the rules it can see, then presses on the paper, drags it over a few frames
    /// onto the target and lets go, all through the bookcase's pointer handlers, one call a frame.
    /// </summary>
    private sealed class BotDrag
    {
        private const int DragFrames = 8;
        private int _frame = -1;
        private int _from, _to;
        private Vector2 _a, _b;

        public void Step(BookcaseController bc)
        {
            if (_frame < 0)
            {
                if (!bc.IsTouchable || bc.IsCarrying) return;
                if (bc.LessonActive) { _from = bc.LessonFromSlot; _to = bc.LessonToSlot; }
                else if (!bc.rules.PlanMove(out _from, out _to)) return;
                _a = bc.SlotScreenPoint(_from, lifted: false);
                _b = bc.SlotScreenPoint(_to, lifted: true);
                if (!bc.PointerDown(_a)) return;
                _frame = 0;
                return;
            }
            _frame++;
            if (_frame <= DragFrames)
            {
                bc.PointerDrag(Vector2.Lerp(_a, _b, _frame / (float)DragFrames));
                return;
            }
            bc.PointerUp();
            _frame = -1;
        }
    }
}
