using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class JitWarmupTests
{
    // Generic types, abstract members, interfaces, P/Invokes and compiler-made types all sit in these assemblies.
    [Fact]
    public void Warming_whole_assemblies_passes_over_what_cannot_be_compiled_ahead()
    {
        var ex = Record.Exception(() => JitWarmup.Run(typeof(GameHost).Assembly, typeof(JitWarmupTests).Assembly));
        Assert.Null(ex);
    }
}
