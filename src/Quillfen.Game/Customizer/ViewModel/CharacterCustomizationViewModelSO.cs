using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization.ViewModel;

/// <summary>
/// What the outfit cards tell a customizing level, and what the level shows back: the Apply button and the
/// diamond balance. The level decides prices and outcomes; the cards only ask.
/// </summary>
public class CharacterCustomizationViewModelSO : ScriptableAsset
{
    [System.Text.Json.Serialization.JsonIgnore] public ObservableVariable<bool> isApplyButtonActive = new(false);
    [System.Text.Json.Serialization.JsonIgnore] public ObservableVariable<int> CurrencyValue = new(0);

    public event Action<string, bool, int> OnBuyButtonClicked = static (_, _, _) => { };
    public event Action<string> OnEquipButtonClicked = static _ => { };
    public event Action OnApplyButtonClicked = static () => { };

    public void BuyButtonClicked(string guid, bool isPremium, int price) => OnBuyButtonClicked(guid, isPremium, price);
    public void EquipButtonClicked(string guid) => OnEquipButtonClicked(guid);
    public void ApplyButtonClicked() => OnApplyButtonClicked();
    public void SetCurrencyValue(int storageDiamonds) => CurrencyValue.Value = storageDiamonds;
}
