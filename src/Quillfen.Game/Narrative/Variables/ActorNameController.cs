using System.Globalization;
using Quillfen.Game.App.Controller;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.Variables;

/// <summary>
/// The name-entry screen: proposes the default name, counts the typed characters against the limit, blinks a
/// "|" caret after the placeholder while the field is not being edited, and confirms the chosen name.
/// </summary>
public sealed class ActorNameController : Component
{
    private const char Caret = '|';

    public Button nameSelectedButton = null!;
    public InputField nameInputField = null!;
    public MainViewModelSO mainViewModel = null!;
    public Label playerNameLengthText = null!;
    public Label placeholderText = null!;
    public float slashFlickerTimeInterval = 0.5f;
    public UiView view = null!;
    /// <summary>Says what a blank name becomes; shown while nothing is typed.</summary>
    public Label? blankHint;

    public string defaultPlayerName = "";
    public string playerName = "";
    /// <summary>Real time of the last caret blink; the game is paused while the screen is open.</summary>
    public double lastFlickerTime;
    /// <summary>True while the blinking caret is showing.</summary>
    public bool isSlashFlickerOn;
    /// <summary>True while the input field is selected.</summary>
    public bool isStartInput;

    protected override void OnEnable() =>
        this.Bind(() => mainViewModel.OnDefaultPlayerNameSet += SetDefaultPlayerName, () => mainViewModel.OnDefaultPlayerNameSet -= SetDefaultPlayerName);


    protected override void Start()
    {
        nameSelectedButton.Clicked += SetName;
        lastFlickerTime = Time.RealTime;
        view.Showing += _ => CheckVisibilityState(true);
        view.Hidden += _ => CheckVisibilityState(false);
    }

    public void CheckVisibilityState(bool state)
    {
        if (state) Analytics.DesignEvent("NameWindowOpen");
    }

    // The proposed name is only ever the field's hint: it is never put into the field, so typing starts from
    // nothing rather than after it ("MariaJuniper").
    /// <summary>What the hint under an empty field says.</summary>
    public static string BlankHintText(string defaultName) => $"Leave it blank and you'll be {defaultName}.";

    public void SetDefaultPlayerName(string name)
    {
        defaultPlayerName = name;
        placeholderText.Text = name;
        if (blankHint != null) blankHint.Text = BlankHintText(name);
        OnChangingTextContent(nameInputField.Text);
    }

    public void OnChangingTextContent(string text)
    {
        playerName = text;
        playerNameLengthText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", nameInputField.Text.Length, nameInputField.CharacterLimit);
        if (blankHint != null) blankHint.Visible = CleanName(text).Length == 0;
    }

    public void OnSelect()
    {
        isStartInput = true;
        placeholderText.Text = defaultPlayerName;
        OnChangingTextContent(nameInputField.Text);
    }

    public void OnDeselect() => isStartInput = false;

    protected override void Update()
    {
        // Nobody sees the caret while the screen is closed, and each blink makes a new string.
        if (isStartInput || !view.IsVisible) return;
        double now = Time.RealTime;
        if (now - lastFlickerTime <= slashFlickerTimeInterval) return;
        lastFlickerTime = now;
        placeholderText.Text = Flicker(placeholderText.Text, out isSlashFlickerOn);
    }

    /// <summary>
    /// One blink: takes a trailing caret away, or adds one. Only the caret is ever removed, so the proposed name
    /// never loses its last letter, whatever state the placeholder was left in.
    /// </summary>
    public static string Flicker(string placeholder, out bool caretShown)
    {
        caretShown = placeholder.Length == 0 || placeholder[^1] != Caret;
        return caretShown ? placeholder + Caret : placeholder[..^1];
    }

    /// <summary>Confirms: the default when nothing (or only carets and spaces) was typed, else the cleaned text.</summary>
    public void SetName()
    {
        var analytics = Analytics;
        analytics.DesignEvent("NameWindowClose");
        string cleaned = CleanName(nameInputField.Text);
        string chosen = cleaned.Length > 0 ? cleaned : defaultPlayerName;
        analytics.DesignEvent(chosen == defaultPlayerName ? "NameSame" : "NameOther");
        nameInputField.Text = cleaned;
        mainViewModel.NameSelected(chosen);
    }

    /// <summary>Autoplay: confirms whatever is proposed through the real confirm button. False while it cannot be pressed.</summary>
    public bool AutoplayConfirm() => nameSelectedButton.Click();

    /// <summary>The typed text without carets and surrounding spaces.</summary>
    public static string CleanName(string text) => text.Replace(Caret.ToString(), "", StringComparison.Ordinal).Trim();

    private IAnalyticsSdk Analytics => Host.Services.Get<IAnalyticsSdk>();
}
