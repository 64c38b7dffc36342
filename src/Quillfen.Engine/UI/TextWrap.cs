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

    // A long word is measured in growing steps, so it costs what fits on the line rather than its whole length.
    private const int FirstStep = 16;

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
            var fit = -1;   // end of the last whole word that fits
            var over = end; // a point from which the line is surely too wide
            var j = lineStart;
            while (j < end)
            {
                var wordEnd = j;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                var fits = true;
                for (var step = FirstStep; ; step = Math.Min(step * 2, 1 << 24))
                {
                    var stop = (int)Math.Min(end, (long)wordEnd + step);
                    while (wordEnd < stop && text[wordEnd] != ' ') wordEnd++;
                    if (m.MeasureText(text.AsSpan(lineStart, wordEnd - lineStart), size).X > maxWidth)
                    {
                        fits = false;
                        break;
                    }
                    if (wordEnd >= end || text[wordEnd] == ' ') break;
                }
                if (!fits)
                {
                    over = wordEnd;
                    break;
                }
                fit = wordEnd;
                j = wordEnd;
            }
            if (fit < 0) fit = MostThatFit(text, lineStart, over, size, maxWidth, m);
            AddLine(text, lineStart, fit, size, m, lines);
            lineStart = fit;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>
    /// The first word alone is too wide: break it anywhere, after as many characters as fit (at least one).
    /// Found by halving between one character and <paramref name="over"/>, which is known to be too wide.
    /// </summary>
    private static int MostThatFit(string text, int lineStart, int over, float size, float maxWidth, IFontMetrics m)
    {
        var hi = over - 1; // the largest end that might fit
        var space = text.IndexOf(' ', lineStart + 1, hi - lineStart);
        if (space >= 0) hi = space;
        var lo = lineStart + 1;
        while (lo < hi)
        {
            var mid = lo + (hi - lo + 1) / 2;
            if (m.MeasureText(text.AsSpan(lineStart, mid - lineStart), size).X <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static void AddLine(string text, int start, int end, float size, IFontMetrics m, List<TextLine> lines)
    {
        while (end > start && text[end - 1] is ' ' or '\r') end--;
        var width = end > start ? m.MeasureText(text.AsSpan(start, end - start), size).X : 0f;
        lines.Add(new TextLine(start, end - start, width));
    }
}
