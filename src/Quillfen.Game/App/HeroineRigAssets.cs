using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App;

// Kept beside GameAssets so the rig, which the assets name, does not name them back.
public static class HeroineRigAssets
{
    extension(HeroineRig)
    {
        /// <summary>Builds her with the game's shared clothes configuration and player storage.</summary>
        public static HeroineRig Create(Scene scene, GameAssets assets, Transform? parent = null) =>
            HeroineRig.Create(scene, parent, assets.ClothesGroupConfig, assets.Storage);
    }
}
