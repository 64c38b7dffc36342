using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// The character's root: every piece of every worn element hangs under it, and it alone creates the parenting
/// and destroys pieces, so <see cref="piecesList"/> is always exactly what is attached.
/// </summary>
public sealed class CharacterBuilder : Component
{
    public OutfitController? outfitController;
    public CharacterType characterType;
    public List<GameObject> piecesList = [];

    protected override void Awake()
    {
        if (outfitController != null) return;
        var holder = GameObject.Scene.CreateObject("OutfitController", Transform);
        outfitController = holder.AddComponent<OutfitController>();
    }

    /// <summary>Dresses the character for a level.</summary>
    public void Initialize(string categoriesPath, CategoriesCollisionMatrix? collisionMatrix, IReadOnlyList<OutfitScriptableObject> equippedOutfitsList,
        string customizationLevelOutfitsPath)
    {
        outfitController?.Initialize(this, collisionMatrix, categoriesPath, equippedOutfitsList, customizationLevelOutfitsPath);
    }

    /// <summary>Parents a freshly made piece under the character with its local pose reset.</summary>
    public void AddOutfitPiece(GameObject? piece)
    {
        if (piece == null) return;
        piece.Transform.SetParent(Transform);
        piece.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        piece.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        piecesList.Add(piece);
    }

    /// <summary>Destroys a piece this character holds; anything else is left alone.</summary>
    public void RemoveOutfitPiece(GameObject? piece)
    {
        if (piece == null || !piecesList.Remove(piece)) return;
        // Off the character at once: destruction waits for the frame's end, and a piece put on in the same
        // frame must not find the old one's bones when it matches names.
        piece.Transform.SetParent(null);
        Host.Destroy(piece);
    }

    /// <summary>
    /// For each name, the first transform of that exact name in the character's hierarchy (depth first, the
    /// character itself first), or null when the skeleton has none.
    /// </summary>
    public void MapBones(IReadOnlyList<string> boneNames, Transform?[] into)
    {
        for (int i = 0; i < boneNames.Count; i++) into[i] = FindDepthFirst(Transform, boneNames[i]);
    }

    private static Transform? FindDepthFirst(Transform node, string name)
    {
        if (node.GameObject.Name == name) return node;
        foreach (var child in node.Children)
        {
            var hit = FindDepthFirst(child, name);
            if (hit != null) return hit;
        }
        return null;
    }
}
