/*
 * Builds a small crowd as children of one "Crowd" object, taking each guest's place and look from
 * two tables read with the same index. The figures are returned to the caller and join no level's
 * cast here, so NarrativeLevelHolder.Highlight, which walks only its cast list, leaves them alone
 * unless a caller adds them.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>
/// Background guests for a crowd scene: a few figures along the back of the room under "Crowd", named "Guest1",
/// "Guest2"…, so timelines can bark over them ("Crowd/Guest1").
/// </summary>
public static class CrowdFigures
{
    public const string RootName = "Crowd";
    /// <summary>
    /// Build reads Spots and Looks up to index Max - 1, so raising this needs a new entry in both.
    /// </summary>
    public const int Max = 5;

    private static readonly Vector3[] Spots =
    [
        new(-1.45f, 0f, -1.9f), new(1.55f, 0f, -2.0f), new(0.75f, 0f, -2.35f), new(-0.6f, 0f, -2.3f), new(-1.2f, 0f, -2.5f),
    ];

    private static readonly CastLook[] Looks =
    [
        new() { Outfit = "dress", HairStyle = "waves", Hair = Color.FromHex("#2B1E1A"), Top = Color.FromHex("#8E4A9E"), Bottom = Color.FromHex("#6E357C"), Height = 0.95f },
        new() { Outfit = "suit", Hair = Color.FromHex("#B8B2A8"), Top = Color.FromHex("#2E3A4F"), Bottom = Color.FromHex("#232C3C"), Moustache = true, Height = 1.02f },
        new() { Outfit = "dress", HairStyle = "bun", Hair = Color.FromHex("#D9A45B"), Skin = Color.FromHex("#C98E6B"), Top = Color.FromHex("#2F8F83"), Bottom = Color.FromHex("#236F66"), Height = 0.93f },
        new() { Outfit = "suit", Hair = Color.FromHex("#3A2A20"), Skin = Color.FromHex("#8D5B3E"), Top = Color.FromHex("#6B2430"), Bottom = Color.FromHex("#3B1820"), Height = 1f },
        new() { Outfit = "gown", HairStyle = "bob", Hair = Color.FromHex("#8A3B2A"), Top = Color.FromHex("#D9B44A"), Bottom = Color.FromHex("#B8932F"), Height = 0.9f },
    ];

    /// <summary>Up to <see cref="Max"/> guests under <paramref name="parent"/>; none for 0.</summary>
    public static List<CastFigure> Build(Transform parent, int count)
    {
        var guests = new List<CastFigure>();
        count = Math.Clamp(count, 0, Max);
        // Returns before the root is made, so an empty crowd leaves no "Crowd" object; a negative
        // count was clamped to 0 and also ends here.
        if (count == 0) return guests;
        var root = parent.GameObject.Scene.CreateObject(RootName, parent);
        for (var i = 0; i < count; i++)
        {
            var figure = CastFigure.Create(root.Transform, "Guest", Looks[i]);
            // Each figure is created with the same "Guest" id, so the number timelines look for is
            // set here, counting from 1.
            figure.GameObject.Name = $"Guest{i + 1}";
            figure.Transform.LocalPosition = Spots[i];
            // Radians, about 29 degrees: a positive yaw turns +Z towards +X, so guests on either
            // side turn inwards.
            figure.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Spots[i].X < 0 ? 0.5f : -0.5f));
            guests.Add(figure);
        }
        return guests;
    }
}
