/*
 * Checks where text is broken into lines and how much measuring that takes. Both tests call
 * TextWrap.Wrap with a fake font whose characters are all 10 units wide, so a width of 70 holds
 * seven characters. The wrapper fills a list of start and length pairs, which are cut out of the
 * source text for comparison.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

public class TextWrapTests
{
    /// <summary>Every character 10 units wide; counts how many characters were measured in all.</summary>
    private sealed class CountingMetrics : IFontMetrics
    {
        public long Measured;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
        {
            // Adds the length of each call, so measuring the same characters again counts again;
            // this is what exposes repeated work.
            Measured += text.Length;
            return new Vector2(text.Length * 10f, size);
        }
    }

    private static string[] Wrap(string text, float width)
    {
        var lines = new List<TextLine>();
        TextWrap.Wrap(text, 10f, width, true, new CountingMetrics(), lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// A line that fits exactly is kept whole: "aaa bbb" is 70 wide. The space at a break belongs
    /// to neither line, while spaces inside a line stay. A long word starts on a line of its own,
    /// and its last piece can share a line with the next word.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70f, new[] { "aaa bbb", "ccc" })]
    [InlineData("ab xxxxxxxxxxxxxxxxxxxxxxxxx cd", 100f, new[] { "ab", "xxxxxxxxxx", "xxxxxxxxxx", "xxxxx cd" })]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 160f, new[] { "xxxxxxxxxxxxxxxx", "xxxxxxxxxxxxxxxx", "xxxxxxxx" })]
    [InlineData("x", 5f, new[] { "x" })]                      // narrower than one character: one per line
    [InlineData("xyz", 5f, new[] { "x", "y", "z" })]
    [InlineData("one\n\ntwo three", 80f, new[] { "one", "", "two", "three" })]
    [InlineData("word   word", 1000f, new[] { "word   word" })]
    public void LinesBreakAtSpacesAndALongWordBreaksAnywhere(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    // Layout must stay linear in the text: a long word with no spaces was measured again from each line to its end.
    [Theory]
    [InlineData(20_000, 400f)]
    [InlineData(320_000, 400f)]
    [InlineData(320_000, 5000f)]
    [InlineData(320_000, 100_000f)]
    public void ALongWordWithNoSpacesIsLaidOutInLinearTime(int length, float width)
    {
        var text = new string('x', length) + " end";
        var metrics = new CountingMetrics();
        var lines = new List<TextLine>();

        TextWrap.Wrap(text, 10f, width, true, metrics, lines);

        // The width in characters, for example 40 at width 400.
        int perLine = (int)(width / 10f);
        Assert.Equal(perLine, lines[0].Length);
        // Adding up the x's over all lines shows that none was lost or repeated at a break.
        Assert.Equal(length, lines.Sum(l => text.Substring(l.Start, l.Length).Count(c => c == 'x')));
        // Counting characters instead of time gives the same result on any machine. Measuring to
        // the end of the word from each of 8000 lines of 40 would come to about 1.28 billion
        // characters, against a limit of about 12.8 million here.
        Assert.True(metrics.Measured < 40L * text.Length, $"measured {metrics.Measured} characters for {text.Length}");
    }
}
