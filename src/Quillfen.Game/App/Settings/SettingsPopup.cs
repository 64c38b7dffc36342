/*
 * Assembles the settings popup from themed widgets and connects it to the view model, the flow and
 * a SettingsController. Build creates the widgets first, since the controller needs the toggles
 * and icons, then subscribes the events and registers the view under the name that the Close
 * button hides. A player's switch goes from the toggle to the view model, and the controller
 * brings the observable's value back to the toggle and icon. BuildGearButton is separate, so the
 * button can sit on another view, and it reaches the popup only through the view model.
 */
using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Settings;

/// <summary>Builds the settings popup and the gear button that opens it.</summary>
public static class SettingsPopup
{
    /// <summary>
    /// Builds "SettingsUIPopup" (title, sound and vibration switches with their icons, the privacy button and a
    /// close button on a card over a modal scrim), registers it with <paramref name="flow"/> and puts its
    /// <see cref="SettingsController"/> on <paramref name="owner"/>.
    /// </summary>
    public static SettingsController Build(GameObject owner, UiFlow flow, SettingsViewModel viewModel)
    {
        var view = new UiView(SettingsViewModel.SettingsPopupName);
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(880f, 1000f));

        var title = card.Add(UiTheme.Title("Title", "Settings"));
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(700f, 110f), new Vector2(0.5f, 0f));

        // Rows are 140 high, so this one spans 200 to 340 and the next 380 to 520, above the
        // privacy button at 600.
        var (soundToggle, soundIcon) = SwitchRow(card, "Sound", 200f);
        var (vibrationToggle, vibrationIcon) = SwitchRow(card, "Vibration", 380f);

        var privacy = card.Add(UiTheme.SecondaryButton("PrivacyPolicyButton", "Privacy policy"));
        privacy.Place(new Vector2(0.5f, 0f), new Vector2(0f, 600f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 0f));

        var close = card.Add(UiTheme.PrimaryButton("CloseButton", "Close"));
        close.KeyRole = ButtonKeyRole.Back;
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));

        // The fields are filled before AddComponent because the controller's OnEnable binds to the
        // view model and sets both toggles and icons. The icon calls return shared textures, and
        // wait if another thread is still painting them.
        var controller = owner.AddComponent(new SettingsController
        {
            settingsViewModel = viewModel,
            soundToggle = soundToggle,
            vibrationToggle = vibrationToggle,
            imageSoundToggle = soundIcon,
            imagevibrationToggle = vibrationIcon,
            spriteSoundOnToggle = SettingsIcons.SoundOn(),
            spriteSoundOffToggle = SettingsIcons.SoundOff(),
            spriteVibrationOnToggle = SettingsIcons.VibrationOn(),
            spriteVibrationOffToggle = SettingsIcons.VibrationOff(),
        });

        // This makes no loop, because the controller writes values back with SetIsOnWithoutNotify.
        soundToggle.ValueChanged += viewModel.OnSoundToggleClick;
        vibrationToggle.ValueChanged += viewModel.OnVibrationToggleClick;
        privacy.Clicked += viewModel.OnPrivacyPolicyButtonClick;
        close.Clicked += () => flow.HidePopup(SettingsViewModel.SettingsPopupName);
        // The pause follows the view's own events instead of the buttons, so showing or hiding the
        // popup from elsewhere also pauses and resumes.
        view.Showing += _ => controller.StartMenu();
        view.Hiding += _ => controller.ReturnToGame();

        flow.RegisterPopup(SettingsViewModel.SettingsPopupName, view);
        return controller;
    }

    /// <summary>A round gear button in the top-right corner of <paramref name="parent"/> that opens the settings.</summary>
    public static Button BuildGearButton(Widget parent, SettingsViewModel viewModel)
    {
        // The corner radius of 64 is half the 128 size set below, which makes the button a circle;
        // change them together.
        var button = parent.Add(new Button("SettingsButton")
        {
            Color = UiTheme.Surface,
            GradientBottom = UiTheme.SurfaceTint,
            CornerRadius = 64f,
            OutlineColor = UiTheme.Outline,
            OutlineThickness = UiTheme.OutlineWidth,
            ShadowColor = UiTheme.Shadow,
        });
        button.Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(128f, 128f), new Vector2(1f, 0f));
        // The icon covers most of the button, so it must not be a raycast target or it could take
        // the button's clicks. The insets of 16 leave it 96 square.
        var icon = button.Add(new Image("SettingsButtonIcon") { Texture = SettingsIcons.Gear(), RaycastTarget = false });
        icon.Stretch(16f, 16f, 16f, 16f);
        button.Clicked += viewModel.OnStartMenuButtonClick;
        return button;
    }

    /// <summary>
    /// Builds a row with the icon at the left and the switch at the right. The icon gets no texture
    /// here; the controller picks it from the on and off pair. In the 760 width, 128 for the icon
    /// and 580 for the toggle leave 52 between them.
    /// </summary>
    private static (Toggle Toggle, Image Icon) SwitchRow(Widget card, string text, float y)
    {
        var row = card.Add(new Widget(text + "Row"));
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(760f, 140f), new Vector2(0.5f, 0f));
        var icon = row.Add(new Image(text + "Icon") { RaycastTarget = false });
        icon.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(128f, 128f), new Vector2(0f, 0.5f));

        var toggle = row.Add(new Toggle(text + "Toggle", text));
        toggle.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(580f, 110f), new Vector2(1f, 0.5f));
        toggle.Label.FontSize = UiTheme.FontButton;
        // The right inset of 180 keeps the text clear of the 160 wide pill, with 20 to spare.
        toggle.Label.Stretch(0f, 0f, 180f, 0f);
        // A switch: a pill on the right that fills with colour when on.
        toggle.Box.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(160f, 84f), new Vector2(1f, 0.5f));
        // Both radii are half a height: 42 for the 84 high pill, and 34 for the fill, which is 84
        // - 2 * 8 = 68 high.
        toggle.Box.CornerRadius = 42f;
        toggle.Checkmark.CornerRadius = 34f;
        toggle.Checkmark.Stretch(8f, 8f, 8f, 8f);
        // The knob sits left when off; the "on" fill covers it and carries its own knob on the right.
        var offKnob = toggle.Box.Insert(0, new Image(text + "KnobOff") { Color = UiTheme.Outline, CornerRadius = 30f, RaycastTarget = false });
        // Covers 12 to 72 of the pill's 160 width.
        offKnob.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        var onKnob = toggle.Checkmark.Add(new Image(text + "KnobOn") { Color = UiTheme.Surface, CornerRadius = 30f, RaycastTarget = false, ShadowColor = UiTheme.Shadow });
        // Measured inside the fill, which is already inset by 8, so -4 leaves 12 to the pill's
        // right edge. The knob covers 88 to 148, mirroring the off knob; changing the fill's inset
        // would break that.
        onKnob.Place(new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(60f, 60f), new Vector2(1f, 0.5f));
        return (toggle, icon);
    }
}
