using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;
using Quillfen.CharacterCustomization.Save;
using System.Globalization;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>
/// The heroine as every level shows her: her body on its skeleton, the character builder and outfit controller
/// that dress her, the face and hair controllers, her appearance controller and the touch rotator, all on one
/// object. Scenes build her with <c>HeroineRig.Create(scene, assets)</c> (App/HeroineRigAssets.cs) and dress her with <see cref="Dress"/>.
/// </summary>
public sealed class HeroineRig
{
    /// <summary>A debug start angle for screenshots from the side (degrees); players never set it.</summary>
    public const string DebugYawVariable = "QUILLFEN_DEBUG_HEROINE_YAW";

    private HeroineRig(HeroineBody body, FaceCompositor face)
    {
        Body = body;
        Face = face;
    }

    public HeroineBody Body { get; }
    public GameObject Root => Body.GameObject;
    public FaceCompositor Face { get; }
    public CharacterBuilder Builder { get; private set; } = null!;
    public OutfitController OutfitController => Builder.outfitController!;
    public CharacterAppearanceController Appearance { get; private set; } = null!;
    public FaceMakeUpController MakeUp { get; private set; } = null!;
    public HairColorController HairColor { get; private set; } = null!;
    public CharacterRotator Rotator { get; private set; } = null!;
    public ClothesGroupConfigSO? Config { get; private set; }
    public StorageSO? Storage { get; private set; }

    /// <summary>Builds her undressed under <paramref name="parent"/> (feet on its origin, facing +Z).</summary>
    public static HeroineRig Create(Scene scene, Transform? parent, ClothesGroupConfigSO? config, StorageSO? storage, HeroineLook? look = null)
    {
        look ??= new HeroineLook();
        var face = new FaceCompositor(FaceCompositor.DefaultSize, HeroineBody.FaceLookFor(look));
        var body = HeroineBody.Build(scene, parent, look, face.ToTexture("HeroineFace"));
        var rig = new HeroineRig(body, face) { Config = config, Storage = storage };
        var go = body.GameObject;

        rig.Builder = go.AddComponent(new CharacterBuilder { characterType = CharacterType.FEMALE });
        var outfits = rig.Builder.outfitController!;
        // What she has bought is kept in the customizer save beside the game's other saves; what she wears is
        // player storage's, so the save's worn list does not dress her here.
        if (scene.Host.Services.TryGet<SaveSerializer>() is { } saves)
        {
            outfits.saveManager = go.AddComponent(new CharacterCustomizerSaveManager(Path.GetDirectoryName(saves.FilePath)!));
            outfits.wearSavedOutfit = false;
        }
        outfits.OnPieceCreated = piece =>
        {
            var view = OutfitPieceMeshes.Attach(piece, body);
            if (view.HairRenderer is { } hair) piece.GameObject.AddComponent(new HairRendererHolder { hairRenderer = hair });
        };

        rig.MakeUp = go.AddComponent(new FaceMakeUpController { faceRenderer = body.Face, lashesRenderer = face, skinRenderer = body.Skin });
        rig.HairColor = go.AddComponent(new HairColorController());
        rig.Appearance = go.AddComponent(new CharacterAppearanceController
        {
            characterBuilder = rig.Builder, makeUpController = rig.MakeUp, hairColorController = rig.HairColor,
        });
        rig.Rotator = go.AddComponent(new CharacterRotator { touchSensitivity = 0.5f });
        if (DebugYaw() is { } yaw) rig.Rotator.SetAngle(yaw);
        return rig;
    }

    /// <summary>
    /// Dresses her from storage (<see cref="CharacterAppearanceController.Initialize"/>); the dressing and make-up
    /// levels pass their own outfit folder. Without a configuration or storage she stays as built, with a log line.
    /// </summary>
    public void Dress(string? customizationLevelOutfitsPath = null)
    {
        if (Config == null || Storage == null)
        {
            Root.Host.Log.Warning("Heroine: no clothes configuration or storage; she is not dressed");
            return;
        }
        Appearance.Initialize(Config, Storage, customizationLevelOutfitsPath);
    }

    private static float? DebugYaw() =>
        Environment.GetEnvironmentVariable(DebugYawVariable) is { Length: > 0 } s
        && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
}
