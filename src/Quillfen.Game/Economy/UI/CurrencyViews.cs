using System.Globalization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Economy.UI;

/// <summary>
/// A balance label that follows one mirrored balance, a moment after each change (the grant effects land first).
/// The text is formatted only when the number changed.
/// </summary>
public abstract class CurrencyCounterView : Component
{
    public const float TextDelaySeconds = 0.05f;

    public InAppPurchaseViewModel inAppPurchaseViewModel = null!;
    public Label textCounter = null!;

    private Action<int>? _updateText;
    private Action? _writeText;
    private Coroutine? _pending;
    private int _shown = int.MinValue;

    protected abstract ObservableVariable<int> Balance { get; }

    protected override void OnEnable()
    {
        _updateText ??= UpdateText;
        _writeText ??= WriteText;
        Balance.Bind(this, _updateText);
        UpdateTextWithDelay();
    }


    public void UpdateText(int amount) => UpdateTextWithDelay();

    public void UpdateTextWithDelay()
    {
        Host.Scheduler.Stop(_pending);
        // Real time, so a counter over a paused game (a shop popup is open) still follows purchases.
        _pending = Host.Scheduler.After(TextDelaySeconds, _writeText!, this, realTime: true);
    }

    private void WriteText()
    {
        _pending = null;
        var value = Balance.Value;
        if (value == _shown) return;
        _shown = value;
        textCounter.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The diamond counter of the top bar.</summary>
public sealed class BaseCurrencyView : CurrencyCounterView
{
    protected override ObservableVariable<int> Balance => inAppPurchaseViewModel.CurrentBasicCoinsAmount;
}

/// <summary>
/// The premium counter of the top bar: shown in premium-currency mode in every level, so the player always sees
/// what a paid choice took, not only while a premium item is on screen; hidden, it leaves the bar's layout so the
/// others close up. It follows the mode whenever the mode changes, not only when it is enabled.
/// </summary>
public sealed class PremiumCurrencyView : CurrencyCounterView
{
    public Widget componentsParent = null!;
    /// <summary>The counter's entry in the top bar's layout.</summary>
    public Widget layoutElement = null!;

    private Action<bool>? _onModeChanged;

    protected override ObservableVariable<int> Balance => inAppPurchaseViewModel.CurrentPremiumCoinsAmount;

    public bool IsShown => componentsParent.Visible && !layoutElement.IgnoreLayout;

    protected override void OnEnable()
    {
        _onModeChanged ??= OnModeChanged;
        inAppPurchaseViewModel.IsPremium.Bind(this, _onModeChanged);
        base.OnEnable();
        Apply();
    }


    private void OnModeChanged(bool isPremium) => Apply();

    private void Apply()
    {
        var show = inAppPurchaseViewModel.IsPremiumCurrencyMode();
        componentsParent.Visible = show;
        layoutElement.IgnoreLayout = !show;
    }
}
