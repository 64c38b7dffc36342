namespace Quillfen.Engine.Tests;

/// <summary>
/// Bytes the calling thread allocates over a run of steps, once warm: the smallest of a few windows, so a one-off
/// runtime allocation (a method being recompiled mid-run) does not hide or fake a per-step one.
/// </summary>
public static class SteadyAllocation
{
    public static long Measure(Action step, int steps, int windows = 3)
    {
        var least = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < steps; i++) step();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
