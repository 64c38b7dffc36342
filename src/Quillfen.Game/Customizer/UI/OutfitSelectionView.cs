using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// The wardrobe on screen: a tab per category the level admits, each with a container of outfit cards. Tabs
/// and cards are made once per <see cref="Initialize"/> from the templates the scene gives.
/// </summary>
public sealed class OutfitSelectionView : Component
{
    /// <summary>Makes a tab under the given parent object.</summary>
    public Func<Transform, OutfitCategoryView>? outfitCategoryViewPrefab;
    /// <summary>The tab bar; its group keeps one tab on.</summary>
    public TabBar? outfitCategoryViewsParent;
    public Func<Transform, OutfitCategoryContainerView>? outfitCategoryContainerPrefab;
    public Widget? outfitCategoryContainerParent;
    public Func<Transform, OutfitView>? outfitViewPrefab;
    public Widget? outfitViewsParent;
    public List<OutfitCategoryView> outfitCategoryViewList = [];
    public List<OutfitView> outfitViewList = [];
    /// <summary>Whose wardrobe to show; found in the loaded scenes when not set.</summary>
    public OutfitController? outfitController;

    /// <summary>
    /// Builds the tabs and cards for the categories <paramref name="categoriesFilter"/> admits (null admits
    /// every category). A filter that admits none leaves an empty view.
    /// </summary>
    public void Initialize(IReadOnlyCollection<ClothesCategory>? categoriesFilter)
    {
        var controller = outfitController ??= CharacterCustomizationFinderManager.GetOutfitController(Host);
        if (controller == null || outfitCategoryViewPrefab == null || outfitCategoryContainerPrefab == null || outfitViewPrefab == null) return;
        Clear();

        foreach (var category in controller.outfitCategoryScriptableObjects)
        {
            if (!Admits(categoriesFilter, category.clothesCategory)) continue;
            var tab = outfitCategoryViewPrefab(Transform);
            if (tab.changeToggle != null) tab.changeToggle.Group = outfitCategoryViewsParent?.Group;
            tab.Initialize(category);
            if (tab.Root is { } tabWidget)
            {
                outfitCategoryViewsParent?.Add(tabWidget);
                tabWidget.Scale = System.Numerics.Vector2.One;
                tabWidget.Visible = !category.isInvisible;
            }
            var container = outfitCategoryContainerPrefab(Transform);
            if (container.root != null) outfitCategoryContainerParent?.Add(container.root);
            container.Hide();
            tab.targetOutfitCategoryContainerView = container;
            outfitCategoryViewList.Add(tab);
        }

        StableSortDescending(outfitCategoryViewList, static t => t.outfitCategoryScriptableObject!.sortingOrder);
        foreach (var tab in outfitCategoryViewList) tab.Root?.BringToFront();

        // Nothing admitted: no tab to turn on, and an empty view is the whole answer.
        if (outfitCategoryViewList.Count > 0)
        {
            var first = outfitCategoryViewList.Find(static t => !t.outfitCategoryScriptableObject!.isInvisible) ?? outfitCategoryViewList[0];
            // Off, then on: the group reports a real change, so the container shows and the level hears of it.
            first.changeToggle?.SetIsOnWithoutNotify(false);
            if (first.changeToggle != null) first.changeToggle.IsOn = true;
            else first.HandleCategoryToggle(true);
            if (outfitCategoryViewList.Count == 1 && first.Root != null) first.Root.Visible = false;
        }

        foreach (var element in controller.outfitScriptableObjects)
        {
            if (element.Category is not { } elementCategory || !Admits(categoriesFilter, elementCategory)) continue;
            var tab = outfitCategoryViewList.Find(t => t.outfitCategoryScriptableObject == element.outfitCategoryScriptableObject?.Value);
            if (tab?.targetOutfitCategoryContainerView?.outfitCategoryContainerParent is not { } grid) continue;
            var card = outfitViewPrefab(Transform);
            card.outfitController ??= controller;
            card.listed = !element.hideInSelectionView;
            if (card.root != null)
            {
                grid.Add(card.root);
                card.root.Scale = System.Numerics.Vector2.One;
            }
            card.Initialize(element);
            outfitViewList.Add(card);
        }

        StableSortDescending(outfitViewList, static c => c.outfitScriptableObject!.sortingOrder);
        foreach (var card in outfitViewList) card.root?.BringToFront();

        // Each tab shows the picture of its first card.
        foreach (var tab in outfitCategoryViewList)
        {
            var card = outfitViewList.Find(c => c.root?.Parent == tab.targetOutfitCategoryContainerView?.outfitCategoryContainerParent);
            tab.SetSprite(card?.outfitImage?.Texture);
        }
    }

    /// <summary>Takes down the tabs, containers and cards of an earlier <see cref="Initialize"/>.</summary>
    private void Clear()
    {
        foreach (var tab in outfitCategoryViewList)
        {
            if (tab.changeToggle != null) tab.changeToggle.Group = null;
            tab.Root?.RemoveFromParent();
            if (tab.targetOutfitCategoryContainerView is { } container)
            {
                container.root?.RemoveFromParent();
                Host.Destroy(container.GameObject);
            }
            Host.Destroy(tab.GameObject);
        }
        foreach (var card in outfitViewList)
        {
            card.root?.RemoveFromParent();
            Host.Destroy(card.GameObject);
        }
        outfitCategoryViewList.Clear();
        outfitViewList.Clear();
    }

    /// <summary>The level's answer to a successful purchase: the card unlocks and the item goes on.</summary>
    public void BuyOutfit(string guid)
    {
        foreach (var card in outfitViewList)
        {
            if (card.outfitScriptableObject?.outfitElementGuid != guid) continue;
            card.SetUnlocked();
            return;
        }
    }

    public void DisableNotSelectedPointers()
    {
        foreach (var tab in outfitCategoryViewList) tab.SetNotSelectedArrowVisible(false);
    }

    public void ToggleNotSelectedPointer(ClothesCategory category) => FirstTab(category)?.SetNotSelectedArrowVisible(true);

    public void SetVisibleSelectedCheckmark(ClothesCategory category) => FirstTab(category)?.SetSelectedCheckmarkVisible(true);

    /// <summary>The tab showing now, if any.</summary>
    public OutfitCategoryView? CurrentTab => outfitCategoryViewList.Find(static t => t.changeToggle?.IsOn == true);

    private OutfitCategoryView? FirstTab(ClothesCategory category)
    {
        if (category == ClothesCategory.DEFAULT) return null;
        return outfitCategoryViewList.Find(t => t.outfitCategoryScriptableObject?.clothesCategory == category);
    }

    private static bool Admits(IReadOnlyCollection<ClothesCategory>? filter, ClothesCategory category) =>
        filter == null || filter.Contains(category);

    /// <summary>Higher first; equal keys keep the order they were made in.</summary>
    private static void StableSortDescending<T>(List<T> list, Func<T, int> key)
    {
        var ordered = list.Select((item, index) => (item, index)).OrderByDescending(p => key(p.item)).ThenBy(p => p.index).Select(p => p.item).ToList();
        list.Clear();
        list.AddRange(ordered);
    }
}

/// <summary>A row of tabs that share one toggle group.</summary>
public sealed class TabBar : HorizontalLayout
{
    public TabBar(string name = "TabBar") : base(name) { }

    public ToggleGroup Group { get; } = new();
}
