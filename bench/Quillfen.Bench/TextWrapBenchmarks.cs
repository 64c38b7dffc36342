using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Bench;

/// <summary>Laying out a dialogue line, and the worst case: one word with no spaces (time must grow with length, not its square).</summary>
[MemoryDiagnoser]
public class TextWrapBenchmarks
{
    private readonly List<TextLine> _lines = new(1024);
    private IFontMetrics _metrics = null!;
    private string _sentence = "", _word = "";

    [Params(20_000, 320_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _metrics = new NullRenderer(new Vector2(540, 960));
        _word = new string('x', Length);
        var words = new System.Text.StringBuilder();
        while (words.Length < Length) words.Append("the quick brown fox jumps ");
        _sentence = words.ToString(0, Length);
    }

    [Benchmark(Baseline = true)]
    public int Sentences()
    {
        TextWrap.Wrap(_sentence, 32f, 900f, true, _metrics, _lines);
        return _lines.Count;
    }

    [Benchmark]
    public int OneLongWord()
    {
        TextWrap.Wrap(_word, 32f, 900f, true, _metrics, _lines);
        return _lines.Count;
    }
}
