/*
 * Checks the bridge between dialogue scripts and game events: a script function called from a
 * conversation entry, or a direct call on the manager, must raise the matching event with the
 * right arguments. Start builds a NarrativeRig, writes the assets the scripts name by path, and
 * subscribes a recorder to the manager's events. The recorders append text to one shared list, so
 * a test compares both which events fired and in what order. Start has to run before anything
 * reads the rig or the manager.
 */
using Quillfen.Game.App.Story;
using Quillfen.Game.Economy;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.Variables;

namespace Quillfen.Game.Tests.Narrative.Integration;

public sealed class DialogueIntegrationTests : IDisposable
{
    private const string AchievementGuid = "aaaaaaaa-1111-4111-8111-000000000001";
    /// <summary>
    /// Set only by Start. Dispose dereferences it, so a test that skips Start would end in a null
    /// reference when it is torn down.
    /// </summary>
    private NarrativeRig _rig = null!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> _raised = [];

    public void Dispose() => _rig.Dispose();

    private DialogueIntegrationManager Manager => _rig.Manager;

    /// <summary>A rig whose database holds <paramref name="conversations"/>, with a variable and two achievement assets.</summary>
    private NarrativeRig Start(params (string Title, string Json)[] conversations)
    {
        // The rig comes first because it owns the fixture that WriteContent writes through. It has
        // already launched by the time the assets below are written, which works because they are
        // looked up by path only when a script or test asks for them.
        _rig = new NarrativeRig(conversations);
        // The value is true while the rig's database starts Story.flag at false, so a save handler
        // that reads True proves that the variable was written before the event.
        _rig.F.WriteContent("Narrative/Flag.json", """{ "$type": "DialogueVariableBool", "variable": "Story.flag", "value": true }""");
        _rig.F.WriteContent("Economy/Detective.json", $$"""{ "$type": "AchievementSO", "guid": "{{AchievementGuid}}", "name": "Detective" }""");
        // Refers to the achievement by its asset path and carries selection 2, the number expected
        // beside "Detective" when the master achievement completes.
        _rig.F.WriteContent("Economy/DetectiveGold.json", """{ "$type": "FinalAchiementSelectionSO", "selectionIndex": 2, "achievement": "Economy/Detective" }""");
        var m = _rig.Manager;
        m.onLevelWon += () => _raised.Add("onLevelWon");
        m.onLevelFail += () => _raised.Add("onLevelFail");
        m.onChangeName += () => _raised.Add("onChangeName");
        // What a save handler would find in the store when it runs.
        m.onDialogueVariablesSave += () => _raised.Add($"onDialogueVariablesSave flag={_rig.Dialogue.Lua.GetBool("Story.flag")}");
        m.onAchievementComplete += (a, i) => _raised.Add($"onAchievementComplete {a.name} {i}");
        m.OnDanceGameplay += b => _raised.Add($"OnDanceGameplay {b}");
        m.onChatUIToggle += b => _raised.Add($"onChatUIToggle {b}");
        m.onPasswordGuessingGameStart += i => _raised.Add($"onPasswordGuessingGameStart {i}");
        m.onPasswordGuessingGameFinish += () => _raised.Add("onPasswordGuessingGameFinish");
        m.onExamResultSet += () => _raised.Add("onExamResultSet");
        // Formatted with the invariant culture so that 4.5 is recorded with a point on machines
        // whose locale uses a decimal comma.
        m.OnTimerStart += f => _raised.Add($"OnTimerStart {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        m.onAdsShow += () => _raised.Add("onAdsShow");
        m.setCharacterFat.OnValueChanged += v => _raised.Add($"setCharacterFat {v}");
        // A delegate that is assigned, not an event that is subscribed to, so this replaces
        // whatever handler was there.
        m.inAppPurchaseViewModelShowRemoveAdsPopup = () => _raised.Add("ShowRemoveAdsPopup");
        return _rig;
    }

    /// <summary>
    /// Pairs a script with the exact records it must leave. SaveDialogueVariables reports
    /// flag=False because it saves without writing, while SetDialogueVariable reports True. The
    /// last row sets the same value twice and expects two records: the notification must come on
    /// both calls, although the second changes nothing.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "LevelWon()", ["onLevelWon"] },
        { "LevelFail()", ["onLevelFail"] },
        { "ChangeName()", ["onChangeName"] },
        { "SetDialogueVariable(\"Narrative/Flag\")", ["onDialogueVariablesSave flag=True"] },
        { "SaveDialogueVariables()", ["onDialogueVariablesSave flag=False"] },
        { "CompleteAchievement(\"Economy/Detective\")", ["onAchievementComplete Detective 0"] },
        { "CompleteMasterAchievement(\"Economy/DetectiveGold\")", ["onAchievementComplete Detective 2"] },
        { "HandleDanceGameplay(true)", ["OnDanceGameplay True"] },
        { "ToggleChatUI(false)", ["onChatUIToggle False"] },
        { "StartPasswordGuessingGame(2)", ["onPasswordGuessingGameStart 2"] },
        { "FinishPasswordGuessingGame()", ["onPasswordGuessingGameFinish"] },
        { "SetLuaExamResult()", ["onExamResultSet"] },
        { "SetLuaCharacterFat()", ["setCharacterFat True"] },
        { "TimerStart(4.5)", ["OnTimerStart 4.5"] },
        { "ShowRemoveAdsPopup()", ["ShowRemoveAdsPopup"] },
        { "LaunchInterstitialAds()", ["onAdsShow"] },
        { "SetLuaCharacterFat() SetLuaCharacterFat()", ["setCharacterFat True", "setCharacterFat True"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void An_entry_script_calling_a_function_raises_its_event(string script, string[] expected)
    {
        // The script holds quotation marks, which NarrativeRig.Script escapes when it serialises
        // the text into the entry's JSON. Starting "Run" goes from entry 0 to entry 1, whose
        // script runs before StartConversation returns, so no frames are needed here.
        var rig = Start(NarrativeRig.Script("Run", script));

        Assert.True(rig.Dialogue.StartConversation("Run"));

        Assert.Equal(expected, _raised);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_operation_an_entry_may_call_is_registered_and_ChangeActorName_beside_them()
    {
        var rig = Start();
        string[] names =
        [
            "LevelWon", "LevelFail", "ChangeName", "SetDialogueVariable", "SaveDialogueVariables", "CompleteAchievement",
            "CompleteMasterAchievement", "HandleDanceGameplay", "ToggleChatUI", "StartPasswordGuessingGame",
            "FinishPasswordGuessingGame", "SetLuaExamResult", "SetLuaCharacterFat", "TimerStart", "ShowRemoveAdsPopup",
            "LaunchInterstitialAds",
        ];
        // Compares the full list, so adding, removing or reordering a function on the manager
        // means changing the names above. ChangeActorName is not in that list and is checked
        // apart.
        Assert.Equal(names, Manager.LuaFunctionNames);
        Assert.All(names, n => Assert.True(rig.Dialogue.Lua.IsFunctionRegistered(n), n));
        Assert.True(rig.Dialogue.Lua.IsFunctionRegistered("ChangeActorName"));
    }

    [Fact]
    public void Registering_again_does_not_double_the_calls_and_disabling_takes_the_functions_away()
    {
        var rig = Start(NarrativeRig.Script("Run", "LevelWon()"));
        // A second component over the same dialogue system and manager registers the same names
        // again. Together with switching the first off and on, this would raise onLevelWon more
        // than once if registrations piled up.
        var second = rig.F.Test.Create("Again").AddComponent(new DialogueIntegrationLua
        {
            dialogueSystemController = rig.Dialogue, dialogueIntegrationManager = Manager,
        });
        rig.Functions.Enabled = false;
        rig.Functions.Enabled = true;

        rig.Dialogue.StartConversation("Run");
        Assert.Equal(["onLevelWon"], _raised);

        // The first component is still enabled here, yet LevelWon goes: functions are held by name
        // in the dialogue system, so one component's disabling removes the name for both.
        second.Enabled = false;
        Assert.False(rig.Dialogue.Lua.IsFunctionRegistered("LevelWon"));
    }

    [Fact]
    public void SetDialogueVariable_writes_the_value_before_the_save_event_and_the_save_holds_it()
    {
        var rig = Start();
        var flag = rig.F.Assets.Load<DialogueVariableSO>("Narrative/Flag");

        Manager.SetDialogueVariable(flag);

        Assert.Equal(["onDialogueVariablesSave flag=True"], _raised);
        // No frame runs between the call and this check, so the store must have been written to
        // storage within SetDialogueVariable itself.
        Assert.Contains("\"Story.flag\":true", rig.Storage.DialogueVariables);
    }

    [Fact]
    public void CompleteAchievement_always_passes_selection_zero_and_the_master_passes_its_selection()
    {
        Start();
        var achievement = _rig.F.Assets.Load<AchievementSO>("Economy/Detective");
        // A non-zero index on the asset shows that CompleteAchievement passes 0 by rule and does
        // not forward the field: a forwarded value would be recorded as 5.
        achievement.selectionIndex = 5;

        Manager.CompleteAchievement(achievement);
        Manager.CompleteMasterAchievement(_rig.F.Assets.Load<FinalAchiementSelectionSO>("Economy/DetectiveGold"));

        Assert.Equal(["onAchievementComplete Detective 0", "onAchievementComplete Detective 2"], _raised);
    }

    [Theory]
    [InlineData("SetDialogueVariable(\"Narrative/Missing\")", "Narrative/Missing")]
    [InlineData("SetDialogueVariable(\"Economy/Detective\")", "Economy/Detective")]      // an asset of another type
    [InlineData("CompleteAchievement(\"Narrative/Flag\")", "Narrative/Flag")]
    [InlineData("CompleteAchievement(\"../outside\")", "../outside")]
    [InlineData("CompleteMasterAchievement(\"\")", "''")]
    public void A_bad_asset_path_logs_an_error_naming_it_and_raises_nothing(string script, string path)
    {
        var rig = Start(NarrativeRig.Script("Run", script));

        rig.Dialogue.StartConversation("Run");

        Assert.Empty(_raised);
        // The empty path is looked for as two quote marks, because every string contains the empty
        // string and the check would then pass on any error.
        Assert.Contains(rig.Errors, e => e.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void Events_without_game_subscribers_can_be_raised()
    {
        var rig = Start();
        // Start attaches its recorders to the rig's manager, so a separate one is needed to have
        // events with no handlers. The calls below pass by not throwing.
        var bare = rig.F.Assets.Adopt(new DialogueIntegrationManager(), "Narrative/Bare");

        bare.LaunchInterstitialAds();
        bare.LevelWon();
        bare.CompleteAchievement(rig.F.Assets.Load<AchievementSO>("Economy/Detective"));
        bare.ShowRemoveAdsPopup();   // nothing connected yet: a log line, no failure

        Assert.True(rig.F.Logged("ShowRemoveAdsPopup: no remove-ads offer is connected"));
    }

    [Fact]
    public void The_choice_stack_keeps_the_conversation_with_the_entry_and_can_be_cleared()
    {
        var rig = Start(NarrativeRig.Script("Run", ""), ("Choices", """{ "actor": "Barista", "entries": [ { "id": 0, "links": [1] }, { "id": 1, "text": "Hi" } ] }"""));
        var db = rig.Dialogue.Database!;
        // Pushed in the order Run, Choices. The stack enumerates from the newest, so the
        // comparison below expects Choices first.
        Manager.lastSelectedChoicesNodeId.Push(DialogueChoice.Of(db.GetEntry("Run", 1)!));
        Manager.lastSelectedChoicesNodeId.Push(DialogueChoice.Of(db.GetEntry("Choices", 1)!));

        // The same entry id in two conversations stays two different places to rewind to.
        Assert.Equal([new DialogueChoice("Choices", 1), new DialogueChoice("Run", 1)], Manager.lastSelectedChoicesNodeId);
        var top = Manager.lastSelectedChoicesNodeId.Peek();
        // Starts at the stored entry instead of entry 0, as a rewind would. Entry 1 of "Choices"
        // belongs to Barista, whose display name in the rig is Sam, hence "Sam: Hi".
        Assert.True(rig.Dialogue.StartConversation(top.conversationTitle, top.entryId));
        Assert.Equal(["Sam: Hi"], rig.Lines);

        Manager.ClearSelectedChoices();
        Assert.Empty(Manager.lastSelectedChoicesNodeId);
    }
}
