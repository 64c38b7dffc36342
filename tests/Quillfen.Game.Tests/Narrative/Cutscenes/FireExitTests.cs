using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Timeline;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Cutscenes;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Narrative.Cutscenes;

/// <summary>The fire-exit escapes inside Case1_Confrontation and Case2_Overheard, in the running game.</summary>
public class FireExitTests
{
    private static (GameRun Run, DialogueSystem Dialogue, NarrativeLevelManager Level) AtTheConfrontation()
    {
        var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 7;
        run.UntilLevelReady();
        return (run, run.Host.Services.Get<DialogueSystem>(), run.Host.Scenes.FindObjectOfType<NarrativeLevelManager>()!);
    }

    /// <summary>Reads on, taking <paramref name="answer"/> where it is offered, until the escape line is up.</summary>
    private static void ReadOnTo(GameRun run, DialogueSystem dialogue, int answer, int line)
    {
        run.Until(() =>
        {
            if (dialogue.CurrentEntry?.Id == line) return true;
            if (dialogue.CurrentMenu is { IsOpen: true } menu)
                dialogue.ChooseResponse(menu.Responses.FirstOrDefault(r => r.Destination.Id == answer) ?? NarrativeAutoplay.PickWinningResponse(menu)!);
            else if (dialogue.CurrentSubtitle != null) dialogue.Continue();
            return false;
        }, "the escape line");
    }

    // Naming Cordelia at the verdict sets off Alcott's escape.
    private static void AccuseCordelia(GameRun run, DialogueSystem dialogue) => ReadOnTo(run, dialogue, 17, 22);

    private static Quillfen.Engine.Core.Transform Alcott(GameRun run) =>
        run.Host.Scenes.FindObjectOfType<NarrativeLevelHolder>()!.FigureOf("Alcott")!.Transform;

    /// <summary>Each escape: where it plays, the answer that sets it off, the line it runs under and who runs.</summary>
    public static TheoryData<int, int, int, int, string> Escapes => new()
    {
        // A wrong name at the verdict: Alcott slips out while everyone argues.
        { 0, 7, 17, 22, "Alcott" },
        // Rushing Felix in the lab: he bolts with his second phone.
        { 1, 4, 17, 33, "Felix" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AWrongMoveLetsTheCulpritRunForTheFireExitAndTheLineWaitsForHim(int story, int level, int answer, int line, string runner)
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = story;
        run.Storage.LevelIndex = level;
        run.UntilLevelReady();
        var dialogue = run.Host.Services.Get<DialogueSystem>();
        Quillfen.Engine.Core.Transform Runner() =>
            run.Host.Scenes.FindObjectOfType<NarrativeLevelHolder>()!.FigureOf(runner)!.Transform;
        var spot = Runner().LocalPosition;
        ReadOnTo(run, dialogue, answer, line);
        var director = run.Host.Scenes.FindObjectOfType<TimelineSequencerCommand>()!.Directors.Single();
        run.Frames(60);

        Assert.Equal(DirectorState.Playing, director.State);
        Assert.Equal(line, dialogue.CurrentEntry?.Id);
        Assert.True(Runner().LocalPosition.X < spot.X - 0.5f, "he is on his way");
        // His shout over his head as he goes.
        Assert.Equal(1, run.Host.Services.Get<Quillfen.Game.Narrative.UI.BarkUI>().ActiveCount);

        // The escape line moves on by itself; any line after it is read on.
        run.Until(() =>
        {
            if (run.Flow.CurrentNode == "Loose") return true;
            if (dialogue.CurrentEntry?.Id != line && dialogue.CurrentSubtitle != null) dialogue.Continue();
            return false;
        }, "the lose screen");
        Assert.False(Runner().GameObject.ActiveSelf);
    }

    [Fact]
    public void ContinuingSkipsTheEscapeToItsEnd_AndARewindBringsHimBack()
    {
        var (run, dialogue, level) = AtTheConfrontation();
        using var _r = run;
        var spot = Alcott(run).LocalPosition;
        AccuseCordelia(run, dialogue);
        run.Frames(5);
        dialogue.Continue();
        run.Frames(2);
        Assert.False(Alcott(run).GameObject.ActiveSelf);
        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");

        level.RestartLevel();
        run.Frames(2);
        Assert.True(Alcott(run).GameObject.ActiveSelf);
        Assert.Equal(spot.X, Alcott(run).LocalPosition.X, 3);
    }
}
