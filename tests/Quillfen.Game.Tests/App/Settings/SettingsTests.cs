/*
 * Tests the settings from the switches in the popup down to the stored preferences, the master
 * volume and the haptics device. Launch wires storage, view model, manager and popup the way a
 * game start does, and Relaunch does it again over the same preferences to show what survives. A
 * click changes the view model; the manager then stores and applies the value while the controller
 * updates the icon. Further tests cover pausing while the popup is open, the privacy page and the
 * drawn icons. RecordingHaptics stands in for the device and keeps its calls as text.
 */
using Quillfen.Game.App.Settings;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Build;

namespace Quillfen.Game.Tests.App.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly RecordingHaptics _haptics = new();
    private SettingsViewModel _viewModel = null!;
    private StorageSO _storage = null!;
    private UiFlow _flow = null!;
    private SettingsController _controller = null!;
    private SettingsManager _manager = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one begins with a fresh fixture and a
    /// first launch.
    /// </summary>
    public SettingsTests() => Launch();

    public void Dispose() => _f.Dispose();

    // What the main scene does: storage, the view model, the manager and the popup.
    private void Launch()
    {
        // Registered before the manager is added, so the service is there when the manager starts.
        _f.Host.Services.Register<IHapticsSdk>(_haptics);
        _storage = _f.Storage();
        _viewModel = _f.Assets.Adopt(new SettingsViewModel(), "App/SettingsViewModel");
        _flow = _f.Host.Services.Register(UiFlow.Create(_f.Host));
        var settings = _f.Test.Create("Settings");
        _manager = settings.AddComponent(new SettingsManager { settingsViewModel = _viewModel, storage = _storage });
        _controller = SettingsPopup.Build(settings, _flow, _viewModel);
        // A frame has to run before the tests look, so that the new components have started.
        _f.Test.Frames();
    }

    /// <summary>
    /// Replaces the view model, storage, flow, controller and manager, so references taken before
    /// this call belong to the old run. The haptics recorder is the same object and keeps its
    /// earlier calls.
    /// </summary>
    private void Relaunch()
    {
        _f.Restart();
        Launch();
    }

    /// <summary>
    /// Looked up on each use, so after Relaunch it finds the new popup's switch.
    /// </summary>
    private Toggle SoundToggle => _flow.GetPopup("SettingsUIPopup")!.Find<Toggle>("SoundToggle")!;
    private Toggle VibrationToggle => _flow.GetPopup("SettingsUIPopup")!.Find<Toggle>("VibrationToggle")!;

    private void Open()
    {
        // The 20 frames give the popup time to finish coming up before anything in it is clicked.
        _flow.ShowPopup(SettingsViewModel.SettingsPopupName);
        _f.Test.Frames(20);
    }

    /// <summary>
    /// Off and muted is the state when no key is stored. The missing keys show that reading the
    /// defaults does not write them back.
    /// </summary>
    [Fact]
    public void AFirstRun_StartsMutedWithVibrationOffAndWritesNothing()
    {
        Assert.False(_viewModel.IsSoundEnabled.Value);
        Assert.False(_viewModel.IsVibrationEnabled.Value);
        Assert.Equal(0f, _f.Host.Audio.MasterVolume);
        Assert.False(_f.Prefs.HasKey("Sound"));
        Assert.False(_f.Prefs.HasKey("VIBRATION"));
    }

    [Fact]
    public void TurningSoundOn_WritesTrueSetsTheVolumeAndARestartRestoresBoth()
    {
        Open();
        Assert.True(SoundToggle.Click());

        Assert.Equal("True", _f.Prefs.GetString("Sound"));
        Assert.Equal(1f, _f.Host.Audio.MasterVolume);
        Assert.Same(_controller.spriteSoundOnToggle, _controller.imageSoundToggle.Texture);

        // The new view model starts from its defaults, so a true value here can only have come
        // from the preferences.
        Relaunch();
        Assert.True(_viewModel.IsSoundEnabled.Value);
        Assert.Equal(1f, _f.Host.Audio.MasterVolume);
        // The stored value arrives after the popup was built; its switch and icon follow it.
        Assert.True(SoundToggle.IsOn);
        Assert.Same(_controller.spriteSoundOnToggle, _controller.imageSoundToggle.Texture);
        Assert.False(VibrationToggle.IsOn);
        Assert.Same(_controller.spriteVibrationOffToggle, _controller.imagevibrationToggle.Texture);
    }

    /// <summary>
    /// Both switches are off after a first launch, so assigning false changes nothing, and neither
    /// the store nor the device should notice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SettingASwitchToItsCurrentValue_WritesNothing(bool sound)
    {
        var key = sound ? "Sound" : "VIBRATION";
        var observable = sound ? _viewModel.IsSoundEnabled : _viewModel.IsVibrationEnabled;
        var stopsBefore = _haptics.Calls.Count;

        observable.Value = false;

        Assert.False(_f.Prefs.HasKey(key));
        // Only the change ever reaches the device: nothing here.
        Assert.Equal(stopsBefore, _haptics.Calls.Count);
    }

    [Fact]
    public void TurningVibrationOnAndOff_StoresItAndStopsHapticsWithTheNewSwitch()
    {
        Open();
        // Drops whatever the launch recorded, leaving just the calls made by the two clicks.
        _haptics.Calls.Clear();
        VibrationToggle.Click();
        Assert.Equal("True", _f.Prefs.GetString("VIBRATION"));
        VibrationToggle.Click();
        Assert.Equal("False", _f.Prefs.GetString("VIBRATION"));
        // Each StopAll carries the new state of the switch: True after the first click, False
        // after the second.
        Assert.Equal(["StopAll(True)", "StopAll(False)"], _haptics.Calls);
        Assert.Same(_controller.spriteVibrationOffToggle, _controller.imagevibrationToggle.Texture);
    }

    /// <summary>
    /// Pauses are held by name, and time runs again only when no holder is left. The settings popup
    /// must therefore release its own pause and leave the NameEntry one alone.
    /// </summary>
    [Fact]
    public void OpeningPauses_ClosingResumes_AndAnotherHoldersPauseStays()
    {
        var gear = SettingsPopup.BuildGearButton(_flow.ViewLayer, _viewModel);
        _f.Test.Frames();
        Assert.True(gear.Click());
        Assert.True(_flow.IsPopupVisible(SettingsViewModel.SettingsPopupName));
        // Checked before any frame is stepped, so the pause has to take hold together with the
        // click.
        Assert.True(_f.Host.Time.IsPaused);
        _f.Test.Frames(20);

        Close();
        Assert.False(_f.Host.Time.IsPaused);

        _f.Host.Time.Pause("NameEntry");
        Open();
        Close();
        Assert.True(_f.Host.Time.IsPaused);
        Assert.True(_f.Host.Time.IsHeldBy("NameEntry"));
        Assert.False(_f.Host.Time.IsHeldBy(SettingsController.PauseHolder));
    }

    [Fact]
    public void PrivacyPolicy_OpensThePublishersPageAsAnInGamePopup()
    {
        // Sets up the publisher service that the privacy button goes through to reach the page.
        _f.Publisher();
        PrivacyPopup.Build(_f.Test.Create("Privacy"), _flow, () => _f.Host.Fonts);
        Open();

        Assert.True(_flow.GetPopup(SettingsViewModel.SettingsPopupName)!.Find<Button>("PrivacyPolicyButton")!.Click());
        _f.Test.Frames(2);

        var privacy = _flow.GetPopup(PrivacyPopup.PopupName)!;
        Assert.True(privacy.IsVisible);
        var scroll = privacy.Find<ScrollView>("PrivacyText")!;
        _f.Test.Frames(20);
        // Each paragraph is as tall as its wrapped text, so the page scrolls to the last line and clips none.
        Assert.Equal(PrivacyPopup.Paragraphs.Length, scroll.Content.Children.Count);
        foreach (var child in scroll.Content.Children)
        {
            var paragraph = (Label)child;
            // Half a unit of tolerance absorbs rounding in the layout.
            Assert.True(paragraph.TextSize.Y <= paragraph.Rect.Height + 0.5f);
            // Two or more lines prove the text really wraps; if it did not, the height check would
            // say little.
            Assert.True(paragraph.LineCount >= 2);
        }
        Assert.True(privacy.Find<Button>("CloseButton")!.Click());
        Assert.False(_flow.IsPopupVisible(PrivacyPopup.PopupName));
    }

    /// <summary>
    /// The page gets its fonts through a delegate. The test shows it once, swaps the captured
    /// variable and shows it again; heights that stay the same would mean the page kept its first
    /// measurements.
    /// </summary>
    [Fact]
    public void PrivacyPolicy_IsMeasuredWithTheFontsItShowsWith_NotThoseItWasBuiltWith()
    {
        // Boot builds the page before the window's fonts exist; a page measured then would clip or gape.
        _f.Publisher();
        Quillfen.Engine.Rendering.IFontMetrics fonts = Quillfen.Engine.Rendering.ApproximateFontMetrics.Instance;
        PrivacyPopup.Build(_f.Test.Create("Privacy"), _flow, () => fonts);
        // Finds the paragraphs anew at each call and copies their heights, so the first
        // measurement is not altered by the second.
        float[] Heights() => [.. _flow.GetPopup(PrivacyPopup.PopupName)!.Find<ScrollView>("PrivacyText")!.Content.Children.Select(c => c.SizeDelta.Y)];

        _flow.ShowPopup(PrivacyPopup.PopupName);
        _f.Test.Frames(2);
        var measured = Heights();
        _flow.HidePopup(PrivacyPopup.PopupName);
        _f.Test.Frames(20);
        fonts = new WideFonts();
        _flow.ShowPopup(PrivacyPopup.PopupName);
        _f.Test.Frames(2);

        // Zip pairs each paragraph's new height with its old one, so all of them have to grow, not
        // just the total.
        Assert.All(Heights().Zip(measured), h => Assert.True(h.First > h.Second, $"{h.First} after wider fonts, {h.Second} before"));
    }

    private sealed class WideFonts : Quillfen.Engine.Rendering.IFontMetrics
    {
        /// <summary>
        /// A character is as wide as the font size: three characters at size 20 measure 60 by 20.
        /// Text this wide wraps into more lines, which makes the paragraphs taller.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size, size);
    }

    [Fact]
    public void TheIcons_AreDrawnAndDiffer()
    {
        var on = SettingsIcons.SoundOn();
        var off = SettingsIcons.SoundOff();
        Assert.Equal(SettingsIcons.Size, on.Width);
        Assert.True(Coverage(on) > 0.05f);
        // xUnit compares the arrays by content, so two separate but identical drawings would fail
        // here.
        Assert.NotEqual(on.Pixels, off.Pixels);
        Assert.NotEqual(SettingsIcons.VibrationOn().Pixels, SettingsIcons.VibrationOff().Pixels);
        Assert.True(Coverage(SettingsIcons.Gear()) > 0.1f);
    }

    /// <summary>
    /// Gives the share of pixels whose fourth byte is above 128. In a 100 × 100 texture, 600 such
    /// pixels give 0.06, just enough for the sound icon's limit of 0.05.
    /// </summary>
    private static float Coverage(Engine.Rendering.Texture2D t)
    {
        var covered = 0;
        for (var i = 3; i < t.Pixels.Length; i += 4)
            if (t.Pixels[i] > 128) covered++;
        return covered / (float)(t.Width * t.Height);
    }

    /// <summary>
    /// Closes through the popup's own button, so the path that resumes time is tested too, then
    /// waits as Open does.
    /// </summary>
    private void Close()
    {
        Assert.True(_flow.GetPopup(SettingsViewModel.SettingsPopupName)!.Find<Button>("CloseButton")!.Click());
        _f.Test.Frames(20);
    }
}

/// <summary>Records every haptics call as text, e.g. "Play(Success)".</summary>
public sealed class RecordingHaptics : IHapticsSdk
{
    public List<string> Calls { get; } = [];
    public bool IsSupported { get; set; } = true;
    public bool IsIOS { get; set; }

    public void InitializeIOS() => Calls.Add("InitializeIOS");
    public void ReleaseIOS() => Calls.Add("ReleaseIOS");
    public void Play(HapticPreset preset) => Calls.Add($"Play({preset})");

    /// <summary>
    /// The invariant format keeps the decimal point whatever the machine's culture, so expected
    /// strings match everywhere.
    /// </summary>
    public void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback = HapticPreset.None) =>
        Calls.Add(FormattableString.Invariant($"PlayContinuous({intensity}, {sharpness}, {duration}, {fallback})"));

    public void StopContinuous() => Calls.Add("StopContinuous");
    public void StopAll(bool enabled) => Calls.Add($"StopAll({enabled})");
}
