using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.BackgroundFaces;

/// <summary>
/// The scene's shared face parts for background characters: skin tints and libraries of brows, eyes, eye make-up,
/// cheeks, forehead marks and lips, each with the face-texture pixel (lower-left origin) its pictures go at.
/// The manager enabled last is <see cref="Instance"/>; faces may also name theirs.
/// </summary>
public sealed class BGFaceMakeupManager : Component
{
    public List<Color> colorList = [];
    public Vector2 browStartPosition;
    public List<Texture2D> browTextureList = [];
    public Vector2 eyeballStartPosition;
    public List<Texture2D> eyeballTextureList = [];
    public Vector2 eyeMakeupStartPosition;
    public List<Texture2D> eyeMakeupTextureList = [];
    public Vector2 cheekMakeupStartPosition;
    public List<Texture2D> cheekMakeupTextureList = [];
    public Vector2 foreheadStartPosition;
    public List<Texture2D> foreheadTextureList = [];
    public Vector2 lipStartPosition;
    public List<Texture2D> lipTextureList = [];

    /// <summary>The manager enabled last, while it is enabled.</summary>
    public static BGFaceMakeupManager? Instance { get; private set; }

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The tint at <paramref name="index"/>, white (no change) outside the list.</summary>
    public Color GetColor(int index) => (uint)index < (uint)colorList.Count ? colorList[index] : Color.White;
    public Texture2D? GetBrow(int index) => At(browTextureList, index);
    public Texture2D? GetEyeball(int index) => At(eyeballTextureList, index);
    public Texture2D? GetEyeMakeup(int index) => At(eyeMakeupTextureList, index);
    public Texture2D? GetCheekMakeup(int index) => At(cheekMakeupTextureList, index);
    public Texture2D? GetForeheadMakeup(int index) => At(foreheadTextureList, index);
    public Texture2D? GetLipMakeup(int index) => At(lipTextureList, index);

    private static Texture2D? At(List<Texture2D> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    /// <summary>The shipped libraries, painted in code, placed for <see cref="BackgroundFaceParts.Size"/> faces.</summary>
    public void UseShippedLibraries()
    {
        var lib = BackgroundFaceParts.Shipped;
        colorList = [.. lib.Tints];
        browStartPosition = BackgroundFaceParts.BrowAt;
        browTextureList = [.. lib.Brows];
        eyeballStartPosition = BackgroundFaceParts.EyesAt;
        eyeballTextureList = [.. lib.Eyes];
        eyeMakeupStartPosition = BackgroundFaceParts.EyeMakeupAt;
        eyeMakeupTextureList = [.. lib.EyeMakeups];
        cheekMakeupStartPosition = BackgroundFaceParts.CheeksAt;
        cheekMakeupTextureList = [.. lib.Cheeks];
        foreheadStartPosition = BackgroundFaceParts.ForeheadAt;
        foreheadTextureList = [.. lib.Foreheads];
        lipStartPosition = BackgroundFaceParts.LipsAt;
        lipTextureList = [.. lib.Lips];
    }
}
