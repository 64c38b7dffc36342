using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.ViewModel;

/// <summary>The level's diamond balance as text, following the view model.</summary>
public sealed class CurrencyUI : Component
{
    public CharacterCustomizationViewModelSO? viewModelSo;
    public Label? currencyValue;

    private int _shown = int.MinValue;

    protected override void OnEnable()
    {
        if (viewModelSo == null) return;
        viewModelSo.CurrencyValue.Bind(this, Show);
        // The balance held now is shown too: a counter that waits for the next change reads blank meanwhile.
        Show(viewModelSo.CurrencyValue.Value);
    }


    private void Show(int value)
    {
        // Formatted only when the number moves, so re-assignments of the same balance allocate nothing.
        if (currencyValue == null || value == _shown) return;
        _shown = value;
        currencyValue.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
