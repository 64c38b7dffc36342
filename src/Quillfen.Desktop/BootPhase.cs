using System.Diagnostics;
using System.Runtime;
using Quillfen.Engine.Core;
using Quillfen.Engine.Raylib;
using Quillfen.Game;

namespace Quillfen.Desktop;

/// <summary>
/// Boot, from the first lines of <c>Main</c> until the first level is up. While the window opens, a worker plays
/// the game's first frames without drawing them (<see cref="PlayAhead"/>): the loading scene, the main scene and the
/// first level are built beside the window rather than after it. Frames run uncapped, since a 60 Hz wait between
/// them only delays the first level, and no garbage collection runs: the 40-odd MB boot allocates otherwise cost
/// two collections and about 18 ms of pauses. A boot that never reaches a level (the publisher SDK never answers)
/// still ends the phase after <see cref="LongestSeconds"/>.
/// </summary>
internal sealed class BootPhase
{
    public const int TargetFps = 60;
    /// <summary>What the window is held to while boot lasts: uncapped.</summary>
    public const int BootFps = 0;
    public const double LongestSeconds = 1.0;
    // About three times what boot allocates today; past it the runtime simply collects again.
    private const long NoCollectionBytes = 128L << 20;
    // Frames the worker may play ahead: far more than reaching the first level takes.
    private const int MostFramesAhead = 600;
    // How long an open window may stay blank while the worker goes on towards the first level: past it, the
    // window's thread takes over and shows the loading screen.
    private const double LongestBlankSeconds = 0.1;

    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private double _windowUpAt = double.PositiveInfinity;
    private volatile bool _firstLevelUp;
    private bool _over;

    private BootPhase() { }

    public static BootPhase Begin()
    {
        try { GC.TryStartNoGCRegion(NoCollectionBytes); }
        catch (ArgumentOutOfRangeException) { } // more than this runtime allows: boot collects as usual
        return new BootPhase();
    }

    /// <summary>True once the first level's scene has loaded.</summary>
    public bool FirstLevelUp => _firstLevelUp;

    /// <summary>Starts listening for the first level; call before the game plays its first frame.</summary>
    public void Watch(GameContext game) => game.Assets.Loading.OnSceneLoaded += () => _firstLevelUp = true;

    /// <summary>
    /// On the worker that wired the game: plays frames, undrawn, until the first level is up, or content breaks, or
    /// the window has been up and blank for <see cref="LongestBlankSeconds"/>. Then the window's thread takes the
    /// game over at the end of the frame in hand. Frames that are not drawn cost nothing to draw, so the first
    /// level comes soonest when all of boot's frames are played here.
    /// </summary>
    public void PlayAhead(GameHost host)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var i = 0; i < MostFramesAhead && !_firstLevelUp && host.ContentError == null && !WindowWaitedLongEnough; i++)
        {
            var now = clock.Elapsed.TotalSeconds;
            host.Frame((float)(now - last), render: false);
            last = now;
        }
    }

    /// <summary>The window's thread is ready for the game, and waits for the worker to hand it over.</summary>
    public void WindowIsUp() => Volatile.Write(ref _windowUpAt, _sinceStart.Elapsed.TotalSeconds);

    private bool WindowWaitedLongEnough => _sinceStart.Elapsed.TotalSeconds - Volatile.Read(ref _windowUpAt) > LongestBlankSeconds;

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
