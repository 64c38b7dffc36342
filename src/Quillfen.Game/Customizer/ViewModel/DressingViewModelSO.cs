using Quillfen.CharacterCustomization;
using Quillfen.Game.App.Events;

namespace Quillfen.CharacterCustomization.ViewModel;

/// <summary>The dressing level's UI states: nothing chosen yet, every category chosen, applied.</summary>
public enum DressingViewModelState { Undressed, Dressed, Completed }

/// <summary>
/// The dressing level's view model: the customizer's events, which category tab was turned on, the VIP-set
/// button, and whether the set has been bought.
/// </summary>
public sealed class DressingViewModelSO : CharacterCustomizationViewModelSO
{
    public event Action<ClothesCategory> OnCategoryButtonClicked = static _ => { };
    public event Action OnBuyVipSetClicked = static () => { };

    [System.Text.Json.Serialization.JsonIgnore] public ObservableVariable<bool> VipSetBought = new(false);
    [System.Text.Json.Serialization.JsonIgnore] public DressingViewModelState State { get; private set; }

    public void CategoryButtonClicked(ClothesCategory category) => OnCategoryButtonClicked(category);

    public void BuyVipSetClicked() => OnBuyVipSetClicked();

    /// <summary>Shows or hides Apply for the state.</summary>
    public void SetState(DressingViewModelState state)
    {
        isApplyButtonActive.Value = IsApplyButtonActive(state);
        State = state;
    }

    public static bool IsApplyButtonActive(DressingViewModelState state) => state switch
    {
        DressingViewModelState.Undressed => false,
        DressingViewModelState.Dressed => true,
        DressingViewModelState.Completed => false,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };
}
