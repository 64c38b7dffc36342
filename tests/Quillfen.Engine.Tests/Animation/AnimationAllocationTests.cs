/*
 * Checks that three blending animators and a blending camera brain allocate nothing per frame once
 * running. RigController builds one controller that all three rigs share. The local Step function
 * changes triggers, the bool and camera priorities at different intervals and then runs one frame
 * without rendering. A warm-up comes before the measurement, and the counters checked afterwards
 * show that claps, dances and camera changes really took place.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Animation;

public class AnimationAllocationTests
{
    /// <summary>Idle, a clap and a dance over every bone, moved by a trigger, a bool and exit times.</summary>
    internal static AnimatorController RigController(Action onClap)
    {
        var idle = AnimationClip.Create("Idle", 2f, WrapMode.Loop);
        var clap = AnimationClip.Create("Clap", 0.6f);
        var dance = AnimationClip.Create("Dance", 1.2f, WrapMode.Loop);
        // All three clips get a rotation curve for each bone, so every blend between them has the
        // whole rig to work on.
        foreach (var bone in TestRig.BoneNames)
        {
            var path = TestRig.Paths[bone];
            idle.Rotation(path, Interpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(3f, 0f, 0f)), (2f, Vector3.Zero));
            clap.RotationQ(path, Interpolation.Linear, (0f, Quaternion.Identity), (0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f)), (0.6f, Quaternion.Identity));
            dance.Rotation(path, Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 20f, 10f)), (0.8f, new Vector3(0f, -20f, -10f)), (1.2f, Vector3.Zero));
        }
        dance.Position("Hips", Interpolation.Smooth, (0f, new Vector3(0f, 0.95f, 0f)), (0.6f, new Vector3(0f, 1f, 0f)), (1.2f, new Vector3(0f, 0.95f, 0f)));
        dance.MaterialColor("Hips/Spine/Chest/Neck/Head", "color", Interpolation.Linear, (0f, Color.White), (1.2f, Color.Red));
        clap.Event(0.3f, "Clap", onClap);
        dance.Event(0f, "Beat").Event(0.6f, "Beat");

        var c = new AnimatorController("Heroine").AddTrigger("Clap").AddBool("Dance");
        var sIdle = c.AddState("Idle", idle.Build());
        var sClap = c.AddState("Clap", clap.Build());
        var sDance = c.AddState("Dance", dance.Build());
        sIdle.AddTransition(sClap, 0.15f).When("Clap");
        // Exit time counts passes of the clip, so 1 means the whole 0.6 s clap plays before the
        // way back to Idle opens.
        sClap.AddTransition(sIdle, 0.2f).AfterExitTime(1f);
        // Dance can interrupt Idle or Clap, and holds until the bool is cleared, because its only
        // way out is the WhenNot below.
        c.AddAnyStateTransition(sDance, 0.3f).When("Dance");
        sDance.AddTransition(sIdle, 0.3f).WhenNot("Dance");
        return c;
    }

    [Fact]
    public void Animators_blending_on_a_rig_and_a_blending_camera_brain_allocate_nothing_per_frame()
    {
        var game = new TestGame();
        var claps = 0;
        var controller = RigController(() => claps++);
        var animators = new List<Animator>();
        for (var i = 0; i < 3; i++)
        {
            var rig = new TestRig(game, $"Rig{i}");
            // The dance clip has a colour curve on the head, which needs a renderer there to write
            // to.
            rig.Bones["Head"].GameObject.AddComponent<MeshRenderer>();
            animators.Add(rig.AddAnimator(controller));
        }
        var camGo = game.Create("Main Camera");
        camGo.AddComponent<Camera>();
        var brain = camGo.AddComponent<CameraBrain>();
        brain.BlendDuration = 0.5f;
        var near = game.Create("Near").AddComponent<VirtualCamera>();
        near.Priority = 10;
        near.LookAt = animators[0].Transform;
        var far = game.Create("Far").AddComponent<VirtualCamera>();
        far.Transform.LocalPosition = new Vector3(0f, 1f, 6f);
        far.Priority = 9;
        var dances = 0;
        animators[0].StateEntered += s => { if (s.Name == "Dance") dances++; };
        var changes = 0;
        brain.LiveCameraChanged += (_, _) => changes++;

        var frame = 0;
        void Step()
        {
            frame++;
            // The intervals differ so that claps, dances and camera blends overlap in changing
            // ways. Dance is cleared at frame 150, set at 300, cleared at 450 and set at 600.
            if (frame % 37 == 0) foreach (var a in animators) a.SetTrigger("Clap");
            if (frame % 150 == 0) foreach (var a in animators) a.SetBool("Dance", frame % 300 == 0);
            if (frame % 45 == 0)
            {
                // Far stays at 9, so near drops to 8 at frame 45 and returns to 10 at frame 90,
                // which swaps the live camera each time.
                near.Priority = far.Priority + (frame % 90 == 0 ? 1 : -1);
            }
            game.Host.Frame(TestGame.Dt, render: false);
        }

        // Runs every kind of change at least once first, so that one-time costs such as JIT
        // compiling and growing buffers stay out of the measurement.
        for (var i = 0; i < 600; i++) Step();
        var allocated = SteadyAllocation.Measure(Step, 600);

        Assert.Equal(0, allocated);
        // Without these lower bounds a scene in which nothing moved would also pass with zero
        // bytes.
        Assert.True(claps > 10, $"claps: {claps}");
        Assert.True(changes > 10, $"camera changes: {changes}");
        Assert.True(dances >= 2, $"dances: {dances}");
        Assert.Empty(game.Errors);
        Assert.Empty(game.Warnings);
    }
}
