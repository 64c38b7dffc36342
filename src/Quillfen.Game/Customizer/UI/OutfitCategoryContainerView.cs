using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>One tab's cards: a scrolling grid that is shown while its tab is on.</summary>
public sealed class OutfitCategoryContainerView : Component
{
    /// <summary>Where the cards are placed (the grid).</summary>
    public Widget? outfitCategoryContainerParent;
    /// <summary>The container's own widget (the scroll view).</summary>
    public ScrollView? root;

    public bool IsShown => root?.Visible ?? false;

    public void Show()
    {
        if (root == null) return;
        root.Visible = true;
        root.ScrollToTop();
    }

    public void Hide()
    {
        if (root != null) root.Visible = false;
    }
}
