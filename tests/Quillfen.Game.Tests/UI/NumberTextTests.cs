/*
 * Checks that NumberText joins prefix, formatted number and suffix, and that changing its value
 * and rereading its text allocates nothing.
 */
using Quillfen.Game.UI;

namespace Quillfen.Game.Tests.UI;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData("0", "+", "", 12.0, "+12")]
    [InlineData("0.#", "", " kg", 72.5, "72.5 kg")]
    [InlineData("0.#", "", " kg", 70.0, "70 kg")]
    [InlineData("0", "x", "", 3.0, "x3")]
    public void TheText_IsPrefixNumberSuffix(string format, string prefix, string suffix, double value, string expected)
    {
        var t = new NumberText("n", format) { Prefix = prefix, Suffix = suffix, Value = value };
        Assert.Equal(expected, t.ToString());
    }

    [Fact]
    public void ChangingTheNumber_AllocatesNothing()
    {
        var t = new NumberText("n", "0") { Prefix = "+" };
        var v = 0;
        void Step() { t.Value = ++v; _ = t.Text; }
        // One step runs before measuring, to keep first-use costs out of the count; reading Text
        // makes each step include producing the string.
        Step();
        Assert.Equal(0, SteadyAllocation.Measure(Step, 100));
    }
}
