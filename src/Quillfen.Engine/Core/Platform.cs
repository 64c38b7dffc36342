using System.Numerics;

namespace Quillfen.Engine.Core;

/// <summary>The window the game runs in, as the game sees it.</summary>
public interface IWindow
{
    Vector2 Size { get; }
    bool ShouldClose { get; }
    bool IsFullscreen { get; }
    void ToggleFullscreen();
    /// <summary>Writes what is on screen now to a PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);
}
