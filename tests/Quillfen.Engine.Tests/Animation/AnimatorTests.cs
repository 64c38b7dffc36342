/*
 * Tests the Animator as it plays controllers on a TestRig: states, transitions, crossfades, clip
 * events, and material and active curves. Most tests build clips and a controller, attach an
 * animator, change parameters, step the game by whole frames and then read bone positions or
 * logged state names. A frame is 1/60 s, so 30 frames are half a second. PoseBinding's path lookup
 * and the older Animation component, which plays clips by name without a controller, are tested
 * here too.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Gives two states without transitions and one parameter of each kind, so each test adds only
    /// the links it needs. A is added first, and that makes it the state an animator starts in.
    /// </summary>
    private static AnimatorController TwoStates(AnimationClip a, AnimationClip b, out AnimatorState sa, out AnimatorState sb)
    {
        var c = new AnimatorController("Test").AddTrigger("Go").AddBool("Flag").AddInt("Index").AddFloat("Amount");
        sa = c.AddState("A", a);
        sb = c.AddState("B", b);
        return c;
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f)]   // a quarter into the second pass
    [InlineData(WrapMode.Once, 1.25f, 10f)]    // held on the last key
    [InlineData(WrapMode.Once, 0.5f, 5f)]
    public void A_state_plays_its_clip_looped_or_held(WrapMode wrap, float seconds, float expectedX)
    {
        var rig = new TestRig();
        var clip = AnimationClip.Create("Slide", 1f, wrap).Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, 0f), (1f, 10f)).Build();
        var c = new AnimatorController("Test");
        c.AddState("Slide", clip);
        rig.AddAnimator(c);
        // 1.25 s becomes 75 frames. Rounding matters because a plain cast would drop a frame if
        // the product came out just below a whole number.
        rig.Game.Step((int)MathF.Round(seconds * 60f));
        Assert.Equal(expectedX, rig.Bones["Hips"].LocalPosition.X, 2);
        // Only the animated axis is written.
        Assert.Equal(0.1f, rig.Bones["Hips"].LocalPosition.Y, 5);
    }

    [Theory]
    [InlineData("trigger", "B")]
    [InlineData("bool", "B")]
    [InlineData("bool off", "A")]
    [InlineData("int equal", "B")]
    [InlineData("int other", "A")]
    [InlineData("float above", "B")]
    [InlineData("float below", "A")]
    [InlineData("exit time not reached", "A")]
    [InlineData("exit time reached", "B")]
    [InlineData("trigger reset", "A")]
    [InlineData("unknown parameter", "A")]
    public void Parameters_pick_the_transition(string @case, string expected)
    {
        var rig = new TestRig();
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 1f), out var a, out var b);
        var frames = 2;
        // This first switch only builds the transition, and the second one sets the parameters
        // once the animator exists. Cases missing from the second, such as "bool off", test that
        // nothing happens by default.
        switch (@case)
        {
            case "trigger" or "trigger reset": a.AddTransition(b, 0f).When("Go"); break;
            case "bool" or "bool off": a.AddTransition(b, 0f).When("Flag"); break;
            case "int equal" or "int other": a.AddTransition(b, 0f).WhenEquals("Index", 2); break;
            case "float above" or "float below": a.AddTransition(b, 0f).WhenGreater("Amount", 0.5f); break;
            // The clip lasts 1 s, so 50 frames fall short of its end. The next case uses 61, not
            // 60, so that rounding in the summed time cannot leave it just under.
            case "exit time not reached": a.AddTransition(b, 0f).AfterExitTime(1f); frames = 50; break;
            case "exit time reached": a.AddTransition(b, 0f).AfterExitTime(1f); frames = 61; break;
            case "unknown parameter": a.AddTransition(b, 0f).When("Go"); break;
        }
        var animator = rig.AddAnimator(c);
        switch (@case)
        {
            case "trigger": animator.SetTrigger("Go"); break;
            // Both calls come before any frame runs, so the transition never sees the trigger set.
            case "trigger reset": animator.SetTrigger("Go"); animator.ResetTrigger("Go"); break;
            case "bool": animator.SetBool("Flag", true); break;
            case "int equal": animator.SetInteger("Index", 2); break;
            case "int other": animator.SetInteger("Index", 1); break;
            case "float above": animator.SetFloat("Amount", 0.6f); break;
            case "float below": animator.SetFloat("Amount", 0.4f); break;
            // The name is set twice on purpose: the check at the end wants exactly one warning for
            // it, and no error.
            case "unknown parameter": animator.SetTrigger("Og"); animator.SetTrigger("Og"); break;
        }
        rig.Game.Step(frames);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Empty(rig.Game.Errors);
        if (@case == "unknown parameter") Assert.Single(rig.Game.Warnings, w => w.Contains("'Og'"));
    }

    [Fact]
    public void A_trigger_is_used_once_and_waits_until_a_transition_uses_it()
    {
        var rig = new TestRig();
        // B lasts half a second, so after 60 frames the animator has gone to B and come back to A.
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 1f, 0.5f), out var a, out var b);
        a.AddTransition(b, 0f).When("Go");
        b.AddTransition(a, 0f).AfterExitTime(1f);
        var animator = rig.AddAnimator(c);
        var entered = new List<string>();
        animator.StateEntered += s => entered.Add(s.Name);

        animator.SetTrigger("Go");
        rig.Game.Step(60);
        // A second "B" here would mean that the trigger was still set after its first use.
        Assert.Equal(["B", "A"], entered);
        Assert.False(animator.GetTrigger("Go"));

        // Set while B plays, which does not listen to it: kept, and taken once A is back.
        animator.SetTrigger("Go");
        rig.Game.Step(1);
        Assert.Equal("B", animator.CurrentStateName);
        animator.SetTrigger("Go");
        // B needs about 30 frames to finish; the rest let A start and use the waiting trigger,
        // which adds the last "B".
        rig.Game.Step(40);
        Assert.Equal(["B", "A", "B", "A", "B"], entered);
    }

    [Fact]
    public void Any_state_transitions_interrupt_and_do_not_restart_their_own_state()
    {
        var rig = new TestRig();
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 1f), out _, out var b);
        c.AddAnyStateTransition(b, 0.5f).When("Flag");
        var animator = rig.AddAnimator(c);
        var entered = 0;
        animator.StateEntered += s => { if (s.Name == "B") entered++; };
        animator.SetBool("Flag", true);
        // The flag stays true for all 90 frames, well past the 0.5 s blend, so the condition holds
        // on each of them. The count of 1 shows that B is not entered again while it is already
        // current.
        rig.Game.Step(90);
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Equal(1, entered);
    }

    [Theory]
    [InlineData(0, 0f, 0f, true)]
    [InlineData(30, 5f, 0.5f, true)]
    [InlineData(61, 10f, 1f, false)]
    public void A_crossfade_blends_from_the_old_pose_to_the_new(int frames, float hipsX, float weight, bool inTransition)
    {
        var rig = new TestRig();
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 10f), out _, out _);
        var animator = rig.AddAnimator(c);
        // Lets A's pose reach the bones before the blend begins.
        rig.Game.Step(2);
        animator.CrossFade("B", 1f);
        rig.Game.Step(frames);
        Assert.Equal(hipsX, rig.Bones["Hips"].LocalPosition.X, 1);
        // After 30 of 60 frames the weight is 0.5 and X lies halfway from 0 to 10. Once the blend
        // is over the weight stays at 1.
        Assert.Equal(weight, animator.TransitionWeight, 1);
        Assert.Equal(inTransition, animator.IsInTransition);
        // The target becomes the current state as soon as CrossFade is called, even with 0 frames
        // run and the old pose still showing.
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Fact]
    public void Each_property_blends_to_rest_when_the_incoming_clip_leaves_it_alone()
    {
        var rig = new TestRig();
        var spine = AnimationClip.Create("spine", 1f, WrapMode.Loop)
            .Rotation("Hips/Spine", Interpolation.Linear, (0f, new Vector3(0f, 90f, 0f))).Build();
        var c = TwoStates(TestRig.HipsAt("a", 10f), spine, out _, out _);
        var animator = rig.AddAnimator(c);
        rig.Game.Step(2);
        animator.CrossFade("B", 1f);
        rig.Game.Step(30);
        // B has no curve for the hips, so their X goes from 10 towards the rest value of 0 and is
        // 5 halfway. The spine does the reverse: A leaves it alone, so it climbs from rest to half
        // of 90 degrees.
        Assert.Equal(5f, rig.Bones["Hips"].LocalPosition.X, 1);
        Assert.Equal(45f, rig.Bones["Spine"].LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void A_crossfade_interrupted_midway_starts_from_the_blended_pose()
    {
        var rig = new TestRig();
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 10f), out _, out _);
        c.AddState("C", TestRig.HipsAt("c", -10f));
        var animator = rig.AddAnimator(c);
        var exited = new List<string>();
        animator.StateExited += s => exited.Add(s.Name);
        rig.Game.Step(2);
        animator.CrossFade("B", 1f);
        rig.Game.Step(30);
        Assert.Equal(5f, rig.Bones["Hips"].LocalPosition.X, 1);

        animator.CrossFade("C", 1f);
        // Exits are reported when a crossfade starts, not when it ends, so B is listed although
        // its blend in was only half done.
        Assert.Equal(["A", "B"], exited);
        rig.Game.Step(30);
        // Halfway from the blended 5 to -10 is -2.5. Starting from B's full pose of 10 would give
        // 0 instead.
        Assert.Equal(-2.5f, rig.Bones["Hips"].LocalPosition.X, 1);
        // Makes 61 frames since the second crossfade, one more than its 1 s needs.
        rig.Game.Step(31);
        Assert.Equal(-10f, rig.Bones["Hips"].LocalPosition.X, 3);
    }

    [Fact]
    public void Play_cuts_at_once_and_reports_exit_before_enter()
    {
        var rig = new TestRig();
        var c = TwoStates(TestRig.HipsAt("a", 0f), TestRig.HipsAt("b", 10f), out _, out _);
        var animator = rig.AddAnimator(c);
        var log = new List<string>();
        animator.StateEntered += s => log.Add("enter " + s.Name);
        animator.StateExited += s => log.Add("exit " + s.Name);
        rig.Game.Step(1);
        animator.Play("B");
        rig.Game.Step(1);
        Assert.Equal(10f, rig.Bones["Hips"].LocalPosition.X, 4);
        // No "enter A" is logged: handlers added after AddAnimator do not hear about the start
        // state.
        Assert.Equal(["exit A", "enter B"], log);
        // An unknown state name changes nothing; B keeps playing and a warning names the missing
        // state.
        animator.Play("Nowhere");
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Single(rig.Game.Warnings, w => w.Contains("'Nowhere'"));
    }

    [Fact]
    public void Events_fire_once_per_pass_even_across_a_loop_wrap_in_one_step()
    {
        var rig = new TestRig();
        var fired = new List<string>();
        // The middle event has both a name and a callback, and the expected lists show the
        // callback running before EventFired.
        var clip = AnimationClip.Create("Dance", 1f, WrapMode.Loop)
            .Event(0f, "start").Event(0.5f, "mid", () => fired.Add("callback")).Event(0.95f, "end").Build();
        var c = new AnimatorController("Test");
        c.AddState("Dance", clip);
        var animator = rig.AddAnimator(c);
        animator.EventFired += e => fired.Add(e.Name);

        animator.Speed = 18f; // 0.3 s of clip a frame
        // Covers 0 to 0.3, and an event at time 0 belongs to this first frame.
        rig.Game.Step(1);
        Assert.Equal(["start"], fired);
        rig.Game.Step(1);
        Assert.Equal(["start", "callback", "mid"], fired);
        fired.Clear();
        rig.Game.Step(1); // 0.6 .. 0.9
        Assert.Empty(fired);
        rig.Game.Step(1); // 0.9 .. 1.2 wraps
        Assert.Equal(["end", "start"], fired);

        // One frame over two and a half passes: every event of every pass crossed, once.
        fired.Clear();
        // 150 / 60 is 2.5 s of clip in one frame. From 1.2 to 3.7 the middle event is crossed at
        // 1.5, 2.5 and 3.5, the end at 1.95 and 2.95, and the start at 2 and 3; the end at 3.95 is
        // not reached.
        animator.Speed = 150f;
        rig.Game.Step(1); // 1.2 .. 3.7
        Assert.Equal(["callback", "mid", "end", "start", "callback", "mid", "end", "start", "callback", "mid"], fired);
    }

    [Fact]
    public void Events_of_a_clip_played_once_do_not_repeat_after_its_end()
    {
        var rig = new TestRig();
        var count = 0;
        // The event sits exactly on the clip's last moment, so it must fire on arrival there and
        // not again while the last frame is held.
        var clip = AnimationClip.Create("Clap", 0.5f).Event(0.5f, "clap", () => count++).Build();
        var c = new AnimatorController("Test");
        c.AddState("Clap", clip);
        rig.AddAnimator(c);
        // Two seconds, four times the clip's length.
        rig.Game.Step(120);
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_throwing_event_is_logged_and_the_animator_plays_on()
    {
        var rig = new TestRig();
        var clip = AnimationClip.Create("Slide", 1f, WrapMode.Loop)
            .Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, 0f), (1f, 10f))
            .Event(0.1f, "boom", () => throw new InvalidOperationException("boom")).Build();
        var c = new AnimatorController("Test");
        c.AddState("Slide", clip);
        rig.AddAnimator(c);
        // The event throws at 0.1 s, so reaching X 5 at 0.5 s shows that later frames still moved
        // the bone.
        rig.Game.Step(30);
        Assert.Contains(rig.Game.Errors, e => e.Contains("'boom'"));
        Assert.Equal(5f, rig.Bones["Hips"].LocalPosition.X, 1);
    }

    [Fact]
    public void A_missing_bone_is_reported_once_and_the_other_curves_still_play()
    {
        var rig = new TestRig();
        var a = AnimationClip.Create("a", 1f, WrapMode.Loop)
            .Float("Hips/Tail", CurveProperty.PositionX, Interpolation.Linear, (0f, 3f))
            .Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, 7f)).Build();
        var b = AnimationClip.Create("b", 1f, WrapMode.Loop).Rotation("Hips/Tail", Interpolation.Linear, (0f, Vector3.One)).Build();
        var c = TwoStates(a, b, out _, out _);
        rig.AddAnimator(c);
        rig.Game.Step(3);
        // Two clips name the missing path and three frames run, yet only one warning is expected,
        // so reports go by path and not by clip or frame.
        Assert.Single(rig.Game.Warnings, w => w.Contains("'Hips/Tail'"));
        Assert.Equal(7f, rig.Bones["Hips"].LocalPosition.X, 4);
        Assert.Empty(rig.Game.Errors);
    }

    [Theory]
    [InlineData("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm", "LeftLowerArm")]
    [InlineData("LeftLowerArm", "LeftLowerArm")] // a bare name is looked for below the children
    [InlineData("", "Rig")]
    [InlineData("Spine", null)] // not a child of the root, but found deeper
    public void Paths_resolve_from_the_animators_object(string path, string? expected)
    {
        var rig = new TestRig();
        var found = PoseBinding.Resolve(rig.Root.Transform, path);
        // A null expectation stands for the path itself, not for "nothing found": if the lookup
        // failed, the name would be null and the check would fail.
        Assert.Equal(expected ?? path, found?.GameObject.Name);
    }

    [Fact]
    public void Cycle_offset_from_a_parameter_starts_the_state_out_of_step()
    {
        var rig = new TestRig();
        var clip = AnimationClip.Create("Idle", 1f, WrapMode.Loop).Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, 0f), (1f, 10f)).Build();
        var c = new AnimatorController("Test").AddFloat("CycleOffset");
        c.AddState("Idle", clip).CycleOffsetParameter = "CycleOffset";
        var animator = rig.AddAnimator(c);
        animator.SetFloat("CycleOffset", 0.4f);
        // The offset is read when a state is entered, so the state is played again after the
        // parameter has been set.
        animator.Play("Idle");
        rig.Game.Step(6);
        // Offset 0.4 plus 6 frames, or 0.1 s, puts the 1 s clip at its middle, where X is 5.
        Assert.Equal(5f, rig.Bones["Hips"].LocalPosition.X, 1);
    }

    [Fact]
    public void Material_and_active_curves_drive_their_own_copy_of_the_material()
    {
        var rig = new TestRig();
        var shared = new Material(Color.White);
        var head = rig.Bones["Head"].GameObject.AddComponent<MeshRenderer>();
        // Both renderers start with the same material object, so writing the curve straight into
        // it would recolour the other one too.
        head.Material = shared;
        var other = rig.Game.Create("Other").AddComponent<MeshRenderer>();
        other.Material = shared;
        var clip = AnimationClip.Create("Blush", 1f)
            .MaterialColor("Head", "color", Interpolation.Linear, (0f, Color.White), (1f, Color.Red))
            .MaterialFloat("Head", "gloss", Interpolation.Linear, (0f, 0f), (1f, 1f))
            .Active("LeftHand", (0f, true), (0.5f, false)).Build();
        var c = new AnimatorController("Test");
        c.AddState("Blush", clip);
        rig.AddAnimator(c);
        rig.Game.Step(30);
        Assert.NotSame(shared, head.Material);
        // Green falls from 1 in white to 0 in red, so it shows the blend halfway, whereas red
        // stays at 1 throughout.
        Assert.Equal(0.5f, head.Material.Color.G, 1);
        Assert.Equal(0.5f, head.Material.Gloss, 1);
        Assert.Equal(Color.White, other.Material.Color);
        Assert.False(rig.Bones["LeftHand"].GameObject.ActiveSelf);
    }

    [Fact]
    public void Bad_controllers_are_refused_when_bound()
    {
        var c = new AnimatorController("Test").AddBool("Flag");
        var a = c.AddState("A", TestRig.HipsAt("a", 0f));
        var b = c.AddState("B", TestRig.HipsAt("b", 0f));
        // Conditions are checked as they are added: the parameter must exist, and the next line
        // shows that a bool cannot be compared with a number.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("Missing"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).WhenGreater("Flag", 1f));
        a.AddTransition(b); // neither condition nor exit time: would fire every frame
        var rig = new TestRig();
        // A transition without any condition can only be caught here, because AddTransition
        // returns before a condition can be chained onto it.
        Assert.Throws<InvalidOperationException>(() => rig.AddAnimator(c));
    }

    [Fact]
    public void Legacy_animation_plays_clips_by_name_and_holds_the_last_frame()
    {
        var rig = new TestRig();
        var wave = AnimationClip.Create("Wave", 0.5f).Float("Hips", CurveProperty.PositionX, Interpolation.Linear, (0f, 0f), (0.5f, 4f)).Build();
        // The full name is needed because plain Animation would mean this test's own namespace.
        var anim = rig.Root.AddComponent<Quillfen.Engine.Animation.Animation>();
        anim.AddClip(wave);
        rig.Game.Step(1);
        Assert.False(anim.IsPlaying);
        // A value set by hand shows whether the component writes to the bone while it is idle.
        rig.Bones["Hips"].LocalPosition = new Vector3(9f, 0f, 0f);
        rig.Game.Step(1);
        Assert.Equal(9f, rig.Bones["Hips"].LocalPosition.X); // nothing playing: left alone

        anim.Play("Wave");
        rig.Game.Step(15);
        Assert.Equal("Wave", anim.Playing);
        // 15 frames are 0.25 s, half of the clip, so X is half of 4.
        Assert.Equal(2f, rig.Bones["Hips"].LocalPosition.X, 1);
        // The total is now 0.75 s, past the clip's 0.5 s: playing has stopped but the last value
        // stays on the bone.
        rig.Game.Step(30);
        Assert.False(anim.IsPlaying);
        Assert.Equal(4f, rig.Bones["Hips"].LocalPosition.X, 4);
        anim.Play("Nope");
        Assert.Single(rig.Game.Warnings, w => w.Contains("'Nope'"));
    }

    [Fact]
    public void A_clap_of_key_poses_plays_on_its_trigger_and_returns_to_idle()
    {
        var rig = new TestRig();
        var claps = 0;
        var clap = AnimationClip.Create("Clap", 0.8f)
            .Poses(Interpolation.Smooth,
                (0f, [("LeftUpperArm", new(0, 0, 7)), ("RightUpperArm", new(0, 0, -7))]),
                (0.4f, [("LeftUpperArm", new(-80, 0, -35)), ("RightUpperArm", new(-80, 0, 35))]),
                (0.8f, [("LeftUpperArm", new(0, 0, 7)), ("RightUpperArm", new(0, 0, -7))]))
            .Event(0.4f, "Clap", () => claps++)
            .Build();
        var c = new AnimatorController("Heroine").AddTrigger("Clap");
        var idle = c.AddState("Idle", TestRig.Hold("Idle", 0f));
        var sClap = c.AddState("Clap", clap);
        idle.AddTransition(sClap, 0.1f).When("Clap");
        sClap.AddTransition(idle, 0.1f).AfterExitTime(1f);
        var animator = rig.AddAnimator(c);
        rig.Game.Step(5);

        animator.SetTrigger("Clap");
        rig.Game.Step(24); // 0.4 s into the clap, well past its blend in
        Assert.Equal("Clap", animator.CurrentStateName);
        // The middle pose is at 0.4 s, and the 0.1 s blend from Idle is long over, so the arms
        // show that pose alone.
        Assert.Equal(-80f, rig.Bones["LeftUpperArm"].LocalEulerAngles.X, 0);
        Assert.Equal(35f, rig.Bones["RightUpperArm"].LocalEulerAngles.Z, 0);
        // The clap needs about 24 more frames and its blend back 6, so the remaining frames play
        // Idle only.
        rig.Game.Step(60);
        Assert.Equal("Idle", animator.CurrentStateName);
        // The event is at the middle pose; a count of 1 shows that neither the blend out nor the
        // return to Idle fires it again.
        Assert.Equal(1, claps);
        Assert.Equal(0f, rig.Bones["LeftUpperArm"].LocalEulerAngles.X, 2);
    }
}
