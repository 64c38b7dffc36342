using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// Finds the character's controller and builder among the loaded scenes. The cache outlives scenes; an object
/// destroyed with its scene, or one from another host, counts as absent so the next call finds the new one.
/// </summary>
public static class CharacterCustomizationFinderManager
{
    private static CharacterBuilder? characterBuilder;
    private static OutfitController? outfitController;

    public static OutfitController? GetOutfitController(GameHost host) =>
        Find(host, ref outfitController, "CharacterCustomizationFinderManager outfitController = null!");

    public static CharacterBuilder? GetCharacterBuilder(GameHost host) =>
        Find(host, ref characterBuilder, "CharacterCustomizationFinderManager characterBuilder = null!");

    private static T? Find<T>(GameHost host, ref T? cached, string missing) where T : Component
    {
        if (cached == null || cached.IsDestroyed || cached.GameObject.Scene.Host != host)
            cached = host.Scenes.FindObjectOfType<T>();
        if (cached == null) host.Log.Log(missing);
        return cached;
    }
}
