using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>A category tab: turning it on shows its card container and tells the level which category is open.</summary>
public sealed class OutfitCategoryView : Component
{
    public OutfitCategoryScriptableObject? outfitCategoryScriptableObject;
    public OutfitCategoryContainerView? targetOutfitCategoryContainerView;
    public DressingViewModelSO? viewModel;
    public Label? nameText;
    public Image? image;
    public Image? image2;
    public Toggle? changeToggle;
    /// <summary>The reminder arrow over a category still to choose.</summary>
    public UiView? notSelectedUIView;
    /// <summary>The check shown once the category has been dressed.</summary>
    public UiView? selectedUIView;

    /// <summary>The tab's widget in the tab bar.</summary>
    public Widget? Root => changeToggle;

    public void Initialize(OutfitCategoryScriptableObject category)
    {
        ArgumentNullException.ThrowIfNull(category);
        outfitCategoryScriptableObject = category;
        if (nameText != null) nameText.Text = category.categoryName;
    }

    /// <summary>The tab's picture; the category names a sprite, and the wardrobe draws it from the category's own items.</summary>
    public void SetSprite(Texture2D? sprite)
    {
        // No picture rather than a blank tile.
        if (image != null) { image.Texture = sprite; image.Visible = sprite != null; }
        if (image2 != null) image2.Texture = sprite;
    }

    /// <summary>Bound to the tab toggle's value change.</summary>
    public void HandleCategoryToggle(bool isOn)
    {
        if (targetOutfitCategoryContainerView != null)
        {
            if (isOn) targetOutfitCategoryContainerView.Show();
            else targetOutfitCategoryContainerView.Hide();
        }
        if (isOn && outfitCategoryScriptableObject != null) viewModel?.CategoryButtonClicked(outfitCategoryScriptableObject.clothesCategory);
    }

    public void SetNotSelectedArrowVisible(bool visible) => Play(notSelectedUIView, visible);

    public void SetSelectedCheckmarkVisible(bool visible) => Play(selectedUIView, visible);

    protected override void OnEnable()
    {
        if (changeToggle != null) this.Bind(() => changeToggle.ValueChanged += HandleCategoryToggle, () => changeToggle.ValueChanged -= HandleCategoryToggle);
    }


    private void Play(UiView? view, bool visible)
    {
        // Only a tab that is on screen animates; a hidden tab keeps its marks as they are.
        if (view == null || !IsActiveAndEnabled || changeToggle is not { } t || !t.IsVisibleInHierarchy) return;
        if (visible) view.Show();
        else view.Hide();
    }

}
