using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// What a dressing or make-up level's content holds: the heroine and her staging (camera framings, reactions,
/// effects), the categories offered and the diamonds-for-a-video offer.
/// </summary>
public sealed class DressingLevelHolder : Component
{
    public HeroineRig? heroine;
    public CharacterAppearanceAnimator? appearanceAnimator;
    public AppearanceParticleController? particles;
    public CameraMover? cameraMover;
    public CharacterRotator? characterRotator;
    public List<ClothesCategory> clothesCategories = [];
    public CategoriesCollisionMatrix? collisionMatrix;
    /// <summary>The diamonds-for-a-video offer and its close button (the bot closes it).</summary>
    public UiView? rewardOfferPopup;
    public Button? rewardOfferClose;

    public OutfitController? outfitController => heroine?.OutfitController;
}
