/*
 * Builds a headless scene of animated skeletons and two competing virtual cameras, then steps it
 * at a fixed 1/60 s while a driver changes animator parameters and camera priorities on a frame
 * schedule. Run registers the scene, warms it up for 600 frames and then measures the requested
 * frames in three windows. The scene callback fills the animator list and both camera variables
 * that the driver uses, so the scene must be loaded before the driver first runs. The exit code
 * tells whether a window without allocations was seen.
 */
using System.Diagnostics;
using System.Numerics;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Bench;

/// <summary>
/// Ten heroine skeletons, each with an animator that idles, claps on a trigger and dances on a bool (every move a
/// blend over all 17 bones), and a camera brain blending between two framings; reports the CPU time of a
/// headless frame (which is almost all animation and camera work here) and the bytes a steady frame allocates.
/// </summary>
public static class AnimationBenchmark
{
    /// <summary>
    /// Takes the frame count and then the rig count; a missing, unreadable or non-positive argument
    /// falls back to 6000 or 10. Returns 0 only when the best window allocated no bytes, otherwise
    /// 1.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 6000;
        var rigs = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 10;
        var host = new GameHost(new Logger(new MemoryLogSink()));
        var animators = new List<Animator>();
        VirtualCamera near = null!, far = null!;
        host.Scenes.Register("AnimBench", scene =>
        {
            // One controller is built and shared by all the rigs, so the clips are made once
            // however many rigs there are.
            var controller = Controller();
            for (var i = 0; i < rigs; i++)
            {
                var go = scene.CreateObject($"Heroine{i}");
                go.Transform.LocalPosition = new Vector3(i - rigs / 2f, 0f, 0f);
                HeroineSkeleton.Create(go.Transform);
                var a = go.AddComponent<Animator>();
                a.Controller = controller;
                animators.Add(a);
            }
            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>().BlendDuration = 0.6f;
            near = scene.CreateObject("Face").AddComponent<VirtualCamera>();
            near.Transform.LocalPosition = new Vector3(0f, 1.6f, 1.2f);
            near.Priority = 10;
            far = scene.CreateObject("Body").AddComponent<VirtualCamera>();
            // far follows the first rig, so at least one must exist; the r > 0 test on the
            // argument ensures that.
            far.Follow = animators[0].Transform;
            far.FollowOffset = new Vector3(0f, 1f, 4f);
            far.LookAt = animators[0].Transform;
            far.LookAtOffset = new Vector3(0f, 1f, 0f);
            far.Priority = 9;
        });
        host.Scenes.LoadSceneAsync("AnimBench");
        var frame = 0;
        void Drive()
        {
            frame++;
            // The periods differ, so claps, dances and camera switches overlap in changing
            // combinations.
            if (frame % 37 == 0) foreach (var a in animators) a.SetTrigger("Clap");
            // Dance is set false at frame 150, true at 300 and false at 450, so a dance lasts 150
            // frames, or 2.5 s.
            if (frame % 150 == 0) foreach (var a in animators) a.SetBool("Dance", frame % 300 == 0);
            // near steps to 8 at frame 45 and to 10 at frame 90, either side of far's 9, so the
            // leading camera changes every 45 frames. The 0.6 s blend takes 36 of them.
            if (frame % 45 == 0) near.Priority = far.Priority + (frame % 90 == 0 ? 1 : -1);
        }
        // The first three frames run without Drive, because near, far and animators are filled
        // only when the scene is built. The rest warm up the paths measured below.
        for (var i = 0; i < 600; i++) { if (i > 2) Drive(); host.Frame(1f / 60f, render: false); }

        // The arrays and the stopwatch are created before the first byte count is read, so they
        // don't show up as frame allocations.
        var times = new double[frames];
        var sw = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        // Bytes per window of a third of the frames; the least is reported, so a one-off runtime allocation
        // (a method recompiled mid-run) does not pass for a per-frame one.
        var windows = new long[3];
        for (var w = 0; w < 3; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Multiplying before dividing makes the windows meet without gaps: 1000 frames split
            // into 0-333, 333-666 and 666-1000, each end excluded.
            for (var i = w * frames / 3; i < (w + 1) * frames / 3; i++)
            {
                // Drive runs outside the stopwatch but inside the byte count, so an allocation
                // caused by setting a trigger counts while its time does not.
                Drive();
                sw.Restart();
                host.Frame(1f / 60f, render: false);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocated = windows.Min();
        // Sorting in place gives the percentiles by index and loses the frame order, so it has to
        // follow the last measurement.
        Array.Sort(times);
        Console.WriteLine($"animation benchmark: {rigs} rigs of 17 bones and a blending camera, {frames} frames");
        Console.WriteLine($"  median frame CPU: {times[frames / 2]:F4} ms");
        Console.WriteLine($"  p99 frame CPU:    {times[(int)(frames * 0.99)]:F4} ms");
        Console.WriteLine($"  allocated:        {(double)allocated / (frames / 3):F1} bytes/frame (windows: {string.Join(", ", windows)} bytes)");
        Console.WriteLine($"  gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        return allocated == 0 ? 0 : 1;
    }

    private static AnimatorController Controller()
    {
        var idle = AnimationClip.Create("Idle", 2f, WrapMode.Loop);
        var clap = AnimationClip.Create("Clap", 0.6f);
        var dance = AnimationClip.Create("Dance", 1.2f, WrapMode.Loop);
        foreach (var bone in HeroineSkeleton.BoneNames)
        {
            // The idle and dance rotations end on the key they start from, so looping causes no
            // jump.
            idle.Rotation(bone, Interpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(3f, 0f, 0f)), (2f, Vector3.Zero));
            clap.RotationQ(bone, Interpolation.Linear, (0f, Quaternion.Identity), (0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f)), (0.6f, Quaternion.Identity));
            dance.Rotation(bone, Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 20f, 10f)), (0.8f, new Vector3(0f, -20f, -10f)), (1.2f, Vector3.Zero));
        }
        dance.Position(HeroineSkeleton.Hips, Interpolation.Smooth, (0f, new Vector3(0f, 0.95f, 0f)), (0.6f, new Vector3(0f, 1f, 0f)), (1.2f, new Vector3(0f, 0.95f, 0f)));
        clap.Event(0.3f, "Clap");
        var c = new AnimatorController("Heroine").AddTrigger("Clap").AddBool("Dance");
        var sIdle = c.AddState("Idle", idle.Build());
        var sClap = c.AddState("Clap", clap.Build());
        var sDance = c.AddState("Dance", dance.Build());
        sIdle.AddTransition(sClap, 0.15f).When("Clap");
        // Clap has no parameter to end it, so exit time brings it back to Idle, while Dance is
        // left when its bool turns false.
        sClap.AddTransition(sIdle, 0.2f).AfterExitTime(1f);
        c.AddAnyStateTransition(sDance, 0.3f).When("Dance");
        sDance.AddTransition(sIdle, 0.3f).WhenNot("Dance");
        return c;
    }
}
