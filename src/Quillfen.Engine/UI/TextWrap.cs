using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>One line of laid-out text: a slice of the source text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Greedy word wrap on measured widths; words longer than a line are broken between characters.</summary>
public static class TextWrap
{
    /// <summary>Fills <paramref name="lines"/>; a max width of 0 or less, or <paramref name="wrap"/> false, breaks only at newlines.</summary>
    public static void Wrap(string text, float size, float maxWidth, bool wrap, IFontMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            if (wrap && maxWidth > 0f) WrapParagraph(text, start, end, size, maxWidth, metrics, lines);
            else AddLine(text, start, end, size, metrics, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float size, float maxWidth, IFontMetrics m, List<TextLine> lines)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var fit = -1;
            var j = lineStart;
            while (j < end)
            {
                var wordEnd = j;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (m.MeasureText(text.AsSpan(lineStart, wordEnd - lineStart), size).X > maxWidth) break;
                fit = wordEnd;
                j = wordEnd;
            }
            if (fit < 0)
            {
                // The first word alone is too wide: take as many characters as fit, at least one.
                fit = lineStart + 1;
                while (fit < end && text[fit] != ' ' && m.MeasureText(text.AsSpan(lineStart, fit + 1 - lineStart), size).X <= maxWidth) fit++;
            }
            AddLine(text, lineStart, fit, size, m, lines);
            lineStart = fit;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static void AddLine(string text, int start, int end, float size, IFontMetrics m, List<TextLine> lines)
    {
        while (end > start && text[end - 1] is ' ' or '\r') end--;
        var width = end > start ? m.MeasureText(text.AsSpan(start, end - start), size).X : 0f;
        lines.Add(new TextLine(start, end - start, width));
    }
}
