/*
 * Checks how a narrative level runs from scene load to win, loss, rewind and unload, using a small
 * fixture conversation. Each test sets up NarrativeRig, calls Load, and then moves the story with
 * ReadOn and Choose or raises an outcome straight on the integration manager. Results are read
 * from what the rig records: screen nodes, conversation starts written as conversation#entry, and
 * publisher calls. Settings that the level reads while starting must be made before Load, and
 * choices pushed by hand must come after it, because the start clears them.
 */
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Tests.Levels.Narrative;

public sealed class NarrativeLevelManagerTests : IDisposable
{
    private readonly NarrativeRig _rig = new();

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each gets its own rig and
    /// disposes it here.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConversationStartsOnce_InTheSceneLoadedStepOrOnTheFirstRun(bool onFirstRun)
    {
        // Has to be set before Load, which is when the start is decided.
        _rig.StartOnFirstRun = onFirstRun;
        var manager = _rig.Load();

        Assert.NotNull(manager.Holder);
        Assert.Equal(onFirstRun ? 0 : 1, _rig.StartsWhenSceneLoaded);
        // Gives the first run its chance to start the conversation and, in the other case, would
        // expose a second start.
        _rig.F.Test.Frames(5);
        Assert.Equal(["Fixture#0"], _rig.Started);
        Assert.Equal(onFirstRun, manager.shouldStartConversationOnStart);
        Assert.Equal(["LevelStarted(5)"], _rig.Publisher.Calls);
        Assert.Equal(1, _rig.CoverHidden);
        Assert.Equal("Narrative", _rig.F.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AWonConversation_ShowsWin_ClearsTheChoices_AndRaisesTheLevelWonChannel()
    {
        var won = 0;
        // Counted rather than flagged, so a channel raised twice for one win fails the test.
        _rig.WonChannel.OnEventRaised += () => won++;
        _rig.Load();
        _rig.ReadOn();
        _rig.Choose("A1");
        _rig.ReadOn();
        _rig.Choose("B1");

        Assert.Equal("Win", _rig.Nodes[^1]);
        // Emptied on the win, so no later rewind can find this level's choices.
        Assert.Empty(_rig.Integration.lastSelectedChoicesNodeId);
        Assert.Equal(1, won);
        Assert.Equal(["LevelStarted(5)", "LevelCompleted(5)"], _rig.Publisher.Calls);
        Assert.False(_rig.Dialogue.IsConversationActive);
    }

    // The choices taken before the fail (B2 fails), and where the rewind starts the conversation again.
    [Theory]
    [InlineData(new string[0], "Fixture#0")]
    [InlineData(new[] { "A2" }, "Fixture#0")]
    [InlineData(new[] { "A2", "B2" }, "Fixture#3")]
    [InlineData(new[] { "A1", "B2" }, "Fixture#2")]
    public void TheLoseScreensRewind_RestartsAtTheFirstChoiceTaken_OrFromTheBeginning(string[] choices, string restartsAt)
    {
        _rig.Load();
        _rig.ReadOn();
        foreach (var choice in choices)
        {
            _rig.Choose(choice);
            _rig.ReadOn();
        }
        // Only B2 loses by itself, so the shorter paths need the fail raised by hand.
        if (choices.Length < 2) _rig.Integration.LevelFail();
        Assert.Equal("Loose", _rig.Nodes[^1]);
        Assert.Equal("LevelFailed(5)", _rig.Publisher.Calls[^1]);

        _rig.ViewModel.RestartNarrativeLevelWithRewind();

        // With no choice or only A2 recorded, the restart is at entry 0. With two recorded it is
        // at the entry of the first: 2 after A1, 3 after A2.
        Assert.Equal(restartsAt, _rig.Started[^1]);
        Assert.Equal("Game", _rig.Nodes[^1]);
        Assert.True(_rig.Dialogue.IsConversationActive);
    }

    public static TheoryData<string, int> StaleChoices => new()
    {
        { "Other", 2 },   // recorded in another conversation: entry 2 there means nothing here
        { "Fixture", 99 }, // no longer an entry of this conversation
    };

    [Theory]
    [MemberData(nameof(StaleChoices))]
    public void ARewindToAChoiceOutsideTheLevelsConversation_RestartsFromTheBeginning(string conversation, int entry)
    {
        _rig.Load();
        // Pushed first, so it lies below the next one as the first choice taken, the one a rewind
        // goes by.
        _rig.Integration.lastSelectedChoicesNodeId.Push(new DialogueChoice(conversation, entry));
        // A choice within the level's own conversation on top: the rewind must not fall back on it
        // when the first one is unusable.
        _rig.Integration.lastSelectedChoicesNodeId.Push(new DialogueChoice("Fixture", 5));
        _rig.Integration.LevelFail();

        _rig.ViewModel.RestartNarrativeLevelWithRewind();

        Assert.Equal("Fixture#0", _rig.Started[^1]);
        Assert.Equal("Hello.", _rig.Dialogue.CurrentSubtitle?.Text);
    }

    [Fact]
    public void ChoicesLeftFromBeforeTheLevel_AreClearedWhenItStarts()
    {
        // Both would be usable by a rewind, so only the clearing at the start keeps them from
        // being taken for choices of this play.
        _rig.Integration.lastSelectedChoicesNodeId.Push(new DialogueChoice("Fixture", 2));
        _rig.Integration.lastSelectedChoicesNodeId.Push(new DialogueChoice("Fixture", 5));
        _rig.Load();
        Assert.Empty(_rig.Integration.lastSelectedChoicesNodeId);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void PremiumChoicesAreRemoved_OnlyWhenTheLevelAndTheFeatureFlagBothSaySo(bool levelRemoves, bool featureFlag, bool removed)
    {
        _rig.Level.removePremiumChoices = levelRemoves;
        _rig.NoPremiumChoiceFlag = () => featureFlag;
        // Starts as the opposite of the expected value, so the test passes only if loading writes
        // the flag, in the false cases as well.
        _rig.DialogueViewModel.shouldRemovePremiumChoice.Value = !removed;
        _rig.Load();
        Assert.Equal(removed, _rig.DialogueViewModel.shouldRemovePremiumChoice.Value);
    }

    [Theory]
    [InlineData(0, "GuessPassword")]
    [InlineData(1, "GuessPassword2")]
    [InlineData(2, "GuessPassword2")]
    public void TheKeypadPausesTheDialogue_OnItsScreen_AndItsFinishWinsTheLevelLikeAnyWin(int viewIndex, string node)
    {
        var won = 0;
        _rig.WonChannel.OnEventRaised += () => won++;
        _rig.Load();
        _rig.ReadOn();
        _rig.Choose("A1");

        // View 0 has its own screen, while 1 and 2 share the second one.
        _rig.Integration.StartPasswordGuessingGame(viewIndex);
        Assert.Equal(node, _rig.Nodes[^1]);
        Assert.True(_rig.Dialogue.IsPaused);

        _rig.Integration.FinishPasswordGuessingGame();
        Assert.False(_rig.Dialogue.IsPaused);
        // Finishing goes back to the game node first and then on to the win.
        Assert.Equal(["Game", "Win"], _rig.Nodes[^2..]);
        Assert.Equal("LevelCompleted(5)", _rig.Publisher.Calls[^1]);
        Assert.Empty(_rig.Integration.lastSelectedChoicesNodeId);
        // Opening the keypad and finishing it together raise the channel once.
        Assert.Equal(1, won);
    }

    [Fact]
    public void AnotherLevelsScene_LoadedWhileTheLevelPlays_IsUnloaded_OtherScenesStay()
    {
        _rig.F.Host.Scenes.Register("Dressing", _ => { });
        _rig.F.Host.Scenes.Register("Popup", _ => { });
        _rig.Load();
        _rig.F.Host.Scenes.LoadSceneAsync("Dressing");
        _rig.F.Host.Scenes.LoadSceneAsync("Popup");
        // Loading and the unloading that answers it take frames to finish.
        _rig.F.Test.Frames(4);

        Assert.False(_rig.F.Host.Scenes.IsLoaded("Dressing"));
        Assert.True(_rig.F.Host.Scenes.IsLoaded("Popup"));
        Assert.True(_rig.F.Host.Scenes.IsLoaded("Narrative"));
        // Still a single start: the scenes coming and going must not restart the conversation.
        Assert.Equal(["Fixture#0"], _rig.Started);
    }

    [Fact]
    public void UnloadingTheScene_StopsItsConversation_AndItsManagerHearsNoMoreOutcomes()
    {
        _rig.Load();
        Assert.True(_rig.Dialogue.IsConversationActive);
        _rig.F.Host.Scenes.UnloadSceneAsync(NarrativeScene.SceneName);
        _rig.F.Test.Frames(2);

        Assert.False(_rig.Dialogue.IsConversationActive);
        // Remembered after the unload, so that a node added by the win or the rewind below would
        // show a manager still listening.
        var nodes = _rig.Nodes.Count;
        _rig.Integration.LevelWon();
        _rig.ViewModel.RestartNarrativeLevelWithRewind();
        Assert.Equal(nodes, _rig.Nodes.Count);
    }

    [Fact]
    public void Autoplay_ReadsAndChoosesItsWayToTheWin()
    {
        var manager = _rig.Load();
        Assert.True(manager.AutoplayReady);
        // The limit ends the loop if autoplay never finishes, and the assertion after it then
        // fails.
        for (var i = 0; i < 50 && manager.AutoplayReady; i++) manager.AutoplayStep();

        Assert.False(manager.AutoplayReady);
        Assert.Equal("Win", _rig.Nodes[^1]);
    }
}
