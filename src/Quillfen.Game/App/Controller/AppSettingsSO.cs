using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Controller;

/// <summary>The UI-flow node names the app and the level managers send; senders read these, never literals.</summary>
public sealed class AppSettingsSO : ScriptableAsset
{
    public string waitNode = "Wait";
    public string gameNode = "Game";
    public string winNode = "Win";
    public string looseNode = "Loose";
    public string changeNameNode = "ChangeName";
    public string storyEndNode = "StoryEnd";
    public string passwordGuessingNode = "GuessPassword";
    public string makeUpNode = "MakeUp";
    public string hairShapeNode = "HairShape";
    public string hairColorNode = "HairColor";
    public string examNode = "Exam";
}
