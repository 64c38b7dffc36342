using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.Variables;

namespace Quillfen.Game.App.Autoplay;

/// <summary>A level that autoplay can finish the way a player would (its own win path, not a shortcut).</summary>
public interface IAutoplayLevel
{
    /// <summary>True once the level has loaded and can take the player's moves.</summary>
    bool AutoplayReady { get; }

    /// <summary>Plays one step towards the win; called every frame until the flow leaves the level.</summary>
    void AutoplayStep();
}

/// <summary>The win and lose screens as the bot presses through them (the main scene's screens).</summary>
public interface IOutcomeScreens
{
    UiView Win { get; }
    Button ContinueButton { get; }
    UiView Lose { get; }
    Button RestartButton { get; }
}

/// <summary>
/// Plays the campaign for testing: each level through its own win path, then the win screen's Continue, until
/// the story end. Logs every UI-flow node it enters.
/// </summary>
public sealed class AutoplayRunner : Component
{
    public UiFlow flow = null!;
    public AppSettingsSO appSettings = null!;
    public IOutcomeScreens screens = null!;
    public ActorNameController? nameEntry;
    /// <summary>The ad stand-in: a full-screen ad is waited out and then closed.</summary>
    public LocalAdMediationSdk? ads;
    public StorageSO? storage;
    /// <summary>Seconds of game time a player would take to look at a screen before acting.</summary>
    public float thinkTime = 0.6f;

    /// <summary>Seconds a player spends on the win screen, watching the arrow swing, before Continue.</summary>
    public float winThinkTime = 2.5f;

    /// <summary>Seconds of real time between two moves inside a level.</summary>
    public float stepTime = 1.2f;

    private string _node = "";
    private double _nextMove;
    private float _nodeTime;

    /// <summary>True once the story end is on screen.</summary>
    public bool Finished { get; private set; }
    public int LevelsWon { get; private set; }

    protected override void OnEnable() => this.Bind(() => flow.NodeEntered += OnNode, () => flow.NodeEntered -= OnNode);

    private void OnNode(string node)
    {
        Host.Log.Log($"Autoplay: node {node}");
        _node = node;
        _nodeTime = 0f;
        if (node == appSettings.winNode) LevelsWon++;
        if (node == appSettings.storyEndNode && !Finished)
        {
            Finished = true;
            Host.Log.Log($"Autoplay: reached {node} after {LevelsWon} won levels");
            if (storage != null) Host.Log.Log($"Autoplay: diamonds {storage.Diamonds}, premium currency {storage.PremiumCurrency}");
        }
    }

    protected override void Update()
    {
        if (Finished) return;
        // A full-screen ad covers everything: watch it to the end, then close it, as a patient player would.
        if (ads?.Current is { } ad)
        {
            if (ad.Remaining <= 0f && ads.Close()) Host.Log.Log($"Autoplay: closed the {ad.Kind} ad ({ad.Placement})");
            return;
        }
        if (CloseShop()) return;
        _nodeTime += Time.UnscaledDeltaTime;
        if (_nodeTime < thinkTime) return;
        if (_node == appSettings.winNode)
        {
            if (_nodeTime >= winThinkTime && screens.Win.IsVisible && !screens.Win.IsAnimating) Press(screens.ContinueButton);
            return;
        }
        if (_node == appSettings.changeNameNode)
        {
            // Keeps the proposed name, through the screen's own Confirm; confirming moves the flow on, which
            // restarts the clock, so the once-per-visit mark goes first.
            _nodeTime = float.NegativeInfinity;
            if (nameEntry == null || !nameEntry.AutoplayConfirm()) _nodeTime = 0f;
            return;
        }
        if (_node == appSettings.looseNode)
        {
            if (screens.Lose.IsVisible && !screens.Lose.IsAnimating) Press(screens.RestartButton);
            return;
        }
        // One move per think time, as a reader would: lines get read, and screenshots catch whole screens.
        var level = Host.Scenes.FindObjectOfType<IAutoplayLevel>();
        if (level is not { AutoplayReady: true } || Time.RealTime < _nextMove) return;
        _nextMove = Time.RealTime + stepTime;
        level.AutoplayStep();
    }

    private void Press(Button button)
    {
        _nodeTime = float.NegativeInfinity; // once per visit; a click that moves the flow restarts the clock
        button.Click();
    }

    // A shop that opened by itself is closed again, as by a player who buys nothing.
    private bool CloseShop()
    {
        foreach (var name in ShopPopups)
        {
            if (!flow.IsPopupVisible(name)) continue;
            if (flow.GetPopup(name) is { IsAnimating: false }) flow.HidePopup(name);
            return true;
        }
        return false;
    }

    private static readonly string[] ShopPopups =
        [Quillfen.Game.Economy.RemoveAdsPopupManagerSO.RemoveAdsPopupName, Quillfen.Game.Economy.RemoveAdsPopupManagerSO.PremiumCurrencyPopupName];
}
