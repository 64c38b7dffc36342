/*
 * Connects customizer buttons to the outfit controller and the save manager, both looked up again
 * at each use. The buy and discover buttons keep no progress of their own: on start they hide if
 * the controller already lists their element, and on a press they hand the element over and then
 * hide. The save view passes its presses to the save manager, and does nothing when none is found.
 */
using Quillfen.CharacterCustomization.Save;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>A button that buys one locked element; it hides once the element is bought.</summary>
public sealed class BuyOutfit : Component
{
    public OutfitScriptableObject? outfitScriptableObject;
    /// <summary>The button's widget, hidden with the object.</summary>
    public Widget? view;

    protected override void Start()
    {
        if (outfitScriptableObject == null) { Host.Log.Log("BuyOutfit - outfitScriptableObject = null"); return; }
        var controller = CharacterCustomizationFinderManager.GetOutfitController(Host);
        // Bought means two things together: the element is configured as locked and the controller
        // lists it as unlocked. Without a controller the button stays shown, and progress added to
        // the list later is not noticed here.
        if (outfitScriptableObject.isLocked && controller != null && controller.becameUnlockedOutfits.Contains(outfitScriptableObject)) HideSelf();
    }

    public void HandleBuyOutfitButton()
    {
        HandleBuyOutfit();
        HideSelf();
    }

    /// <summary>
    /// An element not configured as locked is logged and never reaches the controller.
    /// </summary>
    public void HandleBuyOutfit()
    {
        if (outfitScriptableObject == null) { Host.Log.Log("BuyOutfit - outfitScriptableObject = null"); return; }
        if (!outfitScriptableObject.isLocked)
        {
            Host.Log.Log("BuyOutfit - outfitScriptableObject must be configured to be Locked before it can be bought.");
            return;
        }
        CharacterCustomizationFinderManager.GetOutfitController(Host)?.BuyOutfit(outfitScriptableObject);
    }

    private void HideSelf()
    {
        if (view != null) view.Visible = false;
        GameObject.SetActive(false);
    }
}

/// <summary>A button that reveals one hidden element; it hides once the element has been found.</summary>
public sealed class DiscoverOutfit : Component
{
    public OutfitScriptableObject? outfitScriptableObject;
    public Widget? view;

    protected override void Start()
    {
        if (outfitScriptableObject == null) { Host.Log.Log("DiscoverOutfit - outfitScriptableObject = null"); return; }
        var controller = CharacterCustomizationFinderManager.GetOutfitController(Host);
        // An element that was visible from the start does not count as found, so its button stays.
        if (outfitScriptableObject.isInvisible && controller != null && controller.becameVisibleOutfits.Contains(outfitScriptableObject)) HideSelf();
    }

    public void HandleDiscoverOutfitButton()
    {
        HandleDiscoverOutfit();
        HideSelf();
    }

    public void HandleDiscoverOutfit()
    {
        if (outfitScriptableObject == null) { Host.Log.Log("DiscoverOutfit - outfitScriptableObject = null"); return; }
        if (!outfitScriptableObject.isInvisible)
        {
            Host.Log.Log("DiscoverOutfit - outfitScriptableObject must be configured to be invisible to be discoverable.");
            return;
        }
        CharacterCustomizationFinderManager.GetOutfitController(Host)?.ShowOutfit(outfitScriptableObject);
    }

    private void HideSelf()
    {
        if (view != null) view.Visible = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Save, load and delete buttons for the customizer's save file.</summary>
public sealed class OutfitSaveView : Component
{
    private CharacterCustomizerSaveManager? SaveManager => Host.Scenes.FindObjectOfType<CharacterCustomizerSaveManager>();

    /// <summary>
    /// With no controller the manager gets null, logs it and writes nothing.
    /// </summary>
    public void HandleSaveButton() =>
        SaveManager?.HandleSaveButton(CharacterCustomizationFinderManager.GetCharacterBuilder(Host)?.outfitController);

    /// <summary>
    /// The manager gets the controller from its own outfitControllerFinder, so nothing is applied
    /// until that is set.
    /// </summary>
    public void HandleLoadButton() => SaveManager?.HandleLoadButton();

    /// <summary>
    /// Removes only the file; the controller's lists stay in memory, so a later save writes them
    /// again.
    /// </summary>
    public void HandleDeleteSaveButton() => SaveManager?.HandleDeleteSaveButton();
}
