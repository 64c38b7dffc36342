using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Timeline;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Cutscenes;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Narrative.Cutscenes;

/// <summary>The fire-exit escape inside Case1_Confrontation, in the running game.</summary>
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

    /// <summary>Reads on, naming Cordelia at the verdict, until the escape line is up.</summary>
    private static void AccuseCordelia(GameRun run, DialogueSystem dialogue)
    {
        run.Until(() =>
        {
            if (dialogue.CurrentEntry?.Id == 22) return true;
            if (dialogue.CurrentMenu is { IsOpen: true } menu)
                dialogue.ChooseResponse(menu.Responses.FirstOrDefault(r => r.Destination.Id == 17) ?? NarrativeAutoplay.PickWinningResponse(menu)!);
            else if (dialogue.CurrentSubtitle != null) dialogue.Continue();
            return false;
        }, "the escape line");
    }

    private static Quillfen.Engine.Core.Transform Alcott(GameRun run) =>
        run.Host.Scenes.FindObjectOfType<NarrativeLevelHolder>()!.FigureOf("Alcott")!.Transform;

    [Fact]
    public void AWrongNameLetsAlcottRunForTheFireExitAndTheLineWaitsForHim()
    {
        var (run, dialogue, _) = AtTheConfrontation();
        using var _r = run;
        var spot = Alcott(run).LocalPosition;
        AccuseCordelia(run, dialogue);
        var director = run.Host.Scenes.FindObjectOfType<TimelineSequencerCommand>()!.Directors.Single();
        run.Frames(60);

        Assert.Equal(DirectorState.Playing, director.State);
        Assert.Equal(22, dialogue.CurrentEntry?.Id);
        Assert.True(Alcott(run).LocalPosition.X < spot.X - 0.5f, "he is on his way");
        // "Ta-ta, detective!" over his head as he goes.
        Assert.Equal(1, run.Host.Services.Get<Quillfen.Game.Narrative.UI.BarkUI>().ActiveCount);

        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");
        Assert.False(Alcott(run).GameObject.ActiveSelf);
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
