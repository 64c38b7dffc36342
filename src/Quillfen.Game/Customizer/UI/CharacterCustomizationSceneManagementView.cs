using Quillfen.CharacterCustomization.Save;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// Moves between the customizer's own scenes: the game, the gender choice and the male and female wardrobes.
/// A scene the game does not have is reported and leaves everything as it was.
/// </summary>
public sealed class CharacterCustomizationSceneManagementView : Component
{
    public const string characterCustomizationGameSceneName = "CharacterCustomization01_Game";
    public const string characterCustomizationGenderSceneName = "CharacterCustomization02_Gender";
    public const string characterCustomizationMaleSceneName = "CharacterCustomization03_Male";
    public const string characterCustomizationFemaleSceneName = "CharacterCustomization04_Female";

    /// <summary>Shown when a scene is missing; optional.</summary>
    public Widget? sceneMessagePopup;
    /// <summary>Where the gender is kept; found in the loaded scenes when not set.</summary>
    public CharacterCustomizerSaveManager? saveManager;

    private CharacterCustomizerSaveManager? SaveManager => saveManager ??= Host.Scenes.FindObjectOfType<CharacterCustomizerSaveManager>();

    public void CustomizeCharacterScene()
    {
        var data = SaveManager?.LoadFile();
        switch (data?.gender)
        {
            case Gender.MALE: CustomizeMaleScene(); break;
            case Gender.FEMALE: CustomizeFemaleScene(); break;
            case null or Gender.NOT_SET: ChangeGenderScene(); break;
        }
    }

    public void ChangeGenderScene() => Load(characterCustomizationGenderSceneName);

    public void ChangeGameScene() => Load(characterCustomizationGameSceneName);

    public void CustomizeMaleScene() => Load(characterCustomizationMaleSceneName, Gender.MALE);

    public void CustomizeFemaleScene() => Load(characterCustomizationFemaleSceneName, Gender.FEMALE);

    private void Load(string sceneName, Gender? gender = null)
    {
        if (!Host.Scenes.IsRegistered(sceneName))
        {
            Host.Log.Log("You need to add the scene '" + sceneName + "' to your build setings.");
            if (sceneMessagePopup != null) sceneMessagePopup.Visible = true;
            return;
        }
        if (gender is { } g) SaveManager?.SaveGender(g);
        Host.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
    }
}
