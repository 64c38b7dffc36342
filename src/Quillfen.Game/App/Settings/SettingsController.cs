using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Settings;

/// <summary>The settings popup's view: the two toggles and their on/off icons, and the pause while it is open.</summary>
public sealed class SettingsController : Component
{
    /// <summary>The pause holder while the popup is open, so closing it never unpauses what another holder paused.</summary>
    public const string PauseHolder = "Settings";

    public SettingsViewModel settingsViewModel = null!;
    public Toggle soundToggle = null!;
    public Toggle vibrationToggle = null!;
    public Image imageSoundToggle = null!;
    public Image imagevibrationToggle = null!;
    public Texture2D spriteSoundOnToggle = null!;
    public Texture2D spriteSoundOffToggle = null!;
    public Texture2D spriteVibrationOnToggle = null!;
    public Texture2D spriteVibrationOffToggle = null!;

    protected override void OnEnable()
    {
        settingsViewModel.IsSoundEnabled.Bind(this, SetSound);
        settingsViewModel.IsVibrationEnabled.Bind(this, SetVibration);
        SetSound(settingsViewModel.IsSoundEnabled.Value);
        SetVibration(settingsViewModel.IsVibrationEnabled.Value);
    }

    protected override void OnDisable()
    {
        // A popup taken down while open must not leave the game paused.
        ReturnToGame();
    }

    // The toggle follows the value too: the stored switches arrive after this view is enabled.
    public void SetSound(bool isEnable)
    {
        soundToggle.SetIsOnWithoutNotify(isEnable);
        SetIconToggle(imageSoundToggle, spriteSoundOnToggle, spriteSoundOffToggle, isEnable);
    }

    public void SetVibration(bool isEnable)
    {
        vibrationToggle.SetIsOnWithoutNotify(isEnable);
        SetIconToggle(imagevibrationToggle, spriteVibrationOnToggle, spriteVibrationOffToggle, isEnable);
    }

    public void SetIconToggle(Image toggleImage, Texture2D enableImage, Texture2D disableImage, bool isEnable) =>
        toggleImage.Texture = isEnable ? enableImage : disableImage;

    public void StartMenu() => Time.Pause(PauseHolder);

    public void ReturnToGame() => Time.Resume(PauseHolder);
}
