using System.Runtime;
using Quillfen.Engine.Raylib;

namespace Quillfen.Desktop;

/// <summary>
/// Boot, from the first lines of <c>Main</c> until the first level is up. Its frames run uncapped, since a 60 Hz
/// wait between them only delays the first level, and no garbage collection runs: the 40-odd MB boot allocates
/// otherwise cost two collections and about 18 ms of pauses on the way in. A boot that never reaches a level (the
/// publisher SDK never answers) still ends the phase after <see cref="LongestSeconds"/>.
/// </summary>
internal sealed class BootPhase
{
    public const int TargetFps = 60;
    public const double LongestSeconds = 1.0;
    // About three times what boot allocates today; past it the runtime simply collects again.
    private const long NoCollectionBytes = 128L << 20;

    private bool _over;

    private BootPhase() { }

    public static BootPhase Begin()
    {
        try { GC.TryStartNoGCRegion(NoCollectionBytes); }
        catch (ArgumentOutOfRangeException) { } // more than this runtime allows: boot collects as usual
        return new BootPhase();
    }

    /// <summary>What the window is held to while boot lasts: 0, uncapped.</summary>
    public static int BootFps => 0;

    public void End(RaylibWindow window)
    {
        if (_over) return;
        _over = true;
        window.TargetFps = TargetFps;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // boot outgrew the region, which then ended by itself
    }
}
