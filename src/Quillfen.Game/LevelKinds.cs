using Quillfen.Game.Levels;
using Quillfen.Game.Levels.CaseSwitch;
using Quillfen.Game.Levels.Defects;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Levels.LockPick;
using Quillfen.Game.Levels.Stealth;

namespace Quillfen.Game;

/// <summary>
/// The game's level kinds: the scene each plays in, the title players see, its scene builder and the UI-flow nodes
/// it sends besides its scene's. A kind without a builder plays through the stand-in scene. Adding a kind is its
/// folder under Levels/ and one line here.
/// </summary>
public static class LevelKinds
{
    public static LevelKindRegistry Create() => new(
    [
        new("Narrative", "Story", NarrativeScene.Build, s => [s.passwordGuessingNode, NarrativeLevelManager.SecondPasswordNode]),
        new("Dressing", "Dress up", Levels.Dressing.DressingScene.Build),
        new("MakeUp", "Make-up", Levels.MakeUp.MakeUpScene.Build, s => [s.makeUpNode, s.hairShapeNode, s.hairColorNode]),
        new("WeightLoss", "Get in shape", WeightLossScene.Build),
        new("Exam", "Exam", Levels.Exam.ExamScene.Build, s => [s.examNode]),
        new("Defects", "Skin care", DefectsScene.Build),
        new("LockPicking", "Pick the lock", LockPickScene.Build),
        new("Runner", "Chase", Levels.Runner.RunnerScene.Build),
        new("Stealth", "Sneak past", StealthScene.Build),
        new("Dance", "Dance", Levels.Dance.DanceScene.Build),
        new("SortingPaper", "Sort the papers", Levels.PaperSorting.SortingPaperScene.Build),
        new("Driving", "Drive", Levels.Driving.DrivingScene.Build),
        new("Energy", "Rest", Levels.Energy.EnergyScene.Build),
        new("CaseSwitch", "Next case", CaseSwitchScene.Build, Hud: false),
    ]);
}
