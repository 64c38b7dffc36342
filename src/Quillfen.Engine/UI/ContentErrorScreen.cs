using System.Numerics;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// What the window shows when content is broken: the file, the field and the problem, plainly, on a screen of its
/// own drawn straight to the renderer (the game's own UI may be what failed to load).
/// </summary>
public static class ContentErrorScreen
{
    public const string Title = "The game's content has an error";
    public const string Hint = "Press any key to quit.";

    private static readonly Color Background = new(0.10f, 0.09f, 0.13f, 1f);
    private static readonly Color Heading = new(1f, 0.55f, 0.55f, 1f);
    private static readonly Color Body = new(0.93f, 0.92f, 0.96f, 1f);
    private static readonly Color Quiet = new(0.65f, 0.63f, 0.72f, 1f);

    /// <summary>The lines shown, in order: the title, then file, field and value where known, the problem, the hint.</summary>
    public static IReadOnlyList<string> Lines(ContentException e)
    {
        var lines = new List<string> { Title, "", "File: " + e.File };
        if (e.Field != null) lines.Add("Field: " + e.Field);
        if (e.Value != null) lines.Add("Value: " + e.Value);
        lines.Add("Problem: " + e.Reason);
        lines.Add("");
        lines.Add(Hint);
        return lines;
    }

    /// <summary>Draws one frame of the screen.</summary>
    public static void Draw(IRenderer renderer, ContentException e)
    {
        var size = renderer.ScreenSize;
        float margin = MathF.Max(16f, size.X * 0.06f);
        float text = MathF.Max(14f, MathF.Min(size.X, size.Y) / 28f);
        float width = size.X - 2 * margin;
        var lines = Lines(e);
        var wrapped = new List<TextLine>();

        renderer.BeginFrame(Background);
        float y = margin * 2;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float lineSize = i == 0 ? text * 1.3f : text;
            var color = i == 0 ? Heading : i == lines.Count - 1 ? Quiet : Body;
            TextWrap.Wrap(line, lineSize, width, true, renderer, wrapped);
            foreach (var l in wrapped)
            {
                renderer.DrawText(line.AsSpan(l.Start, l.Length), new Vector2(margin, y), lineSize, color);
                y += lineSize * 1.35f;
            }
        }
        renderer.EndFrame();
    }
}
