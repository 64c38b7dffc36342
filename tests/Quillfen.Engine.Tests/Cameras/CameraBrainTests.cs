/*
 * Checks how a camera brain picks one virtual camera and moves the real camera to it. Rig builds a
 * game with one brain and logs live-camera changes as "from>to" strings; tests add virtual
 * cameras, change priority or enabled state, then step the game, and the brain's choice and pose
 * are read after that step. Frames last 1/60 second, so 30 steps are half of the one-second blend
 * used here. Tests about selection or targets set the blend to zero, so the pose is final after
 * one step.
 */
using System.Numerics;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Cameras;

public class CameraBrainTests
{
    private sealed class Rig
    {
        public readonly TestGame Game = new();
        public readonly CameraBrain Brain;
        public readonly Camera Camera;
        public readonly List<string> Changes = [];

        public Rig(float blend = 1f, Ease ease = Ease.Linear)
        {
            var go = Game.Create("Main Camera");
            Camera = go.AddComponent<Camera>();
            Brain = go.AddComponent<CameraBrain>();
            Brain.BlendDuration = blend;
            Brain.BlendEase = ease;
            // A missing side is written as "-", so the first camera to go live logs "->Body".
            Brain.LiveCameraChanged += (from, to) => Changes.Add($"{from?.GameObject.Name ?? "-"}>{to?.GameObject.Name ?? "-"}");
        }

        public VirtualCamera Add(string name, float x, int priority, float fov = 40f)
        {
            var v = Game.Create(name).AddComponent<VirtualCamera>();
            // Y and Z are the same for each camera, so X alone tells which pose the brain has
            // taken.
            v.Transform.LocalPosition = new Vector3(x, 1f, 5f);
            v.Priority = priority;
            v.FieldOfView = fov;
            return v;
        }

        public float X => Brain.Transform.Position.X;
    }

    [Fact]
    public void The_highest_priority_enabled_camera_is_live_and_ties_go_to_the_latest()
    {
        var rig = new Rig(blend: 0f);
        var face = rig.Add("Face", 1f, 10);
        var body = rig.Add("Body", 2f, 11);
        rig.Add("Low", 3f, 0);
        rig.Game.Step();
        Assert.Same(body, rig.Brain.LiveCamera);
        Assert.Equal(2f, rig.X, 4);

        // The switch used by the appearance levels: lower the old one, raise the new one, by one each.
        body.Priority -= 1;
        // The priorities go from Face 10 and Body 11 to Face 11 and Body 10, so Face leads by one
        // again.
        face.Priority += 1;
        rig.Game.Step();
        Assert.Same(face, rig.Brain.LiveCamera);

        // Equal priorities: the one raised last wins; then one enabled last.
        body.Priority = 11;
        rig.Game.Step();
        Assert.Same(body, rig.Brain.LiveCamera);
        // Both cameras stand at 11 here. Switching Face off and on makes it the one enabled last,
        // which breaks the tie in its favour.
        face.Enabled = false;
        face.Enabled = true;
        rig.Game.Step();
        Assert.Same(face, rig.Brain.LiveCamera);

        face.Enabled = false;
        body.Enabled = false;
        rig.Game.Step();
        Assert.Equal("Low", rig.Brain.LiveCamera?.GameObject.Name);
        Assert.Equal(["->Body", "Body>Face", "Face>Body", "Body>Face", "Face>Low"], rig.Changes);
    }

    /// <summary>
    /// Halfway in time, Linear gives 0.5, InQuad 0.5 squared or 0.25, and OutQuad 0.75; over the
    /// ten units from A to B that is 5, 2.5 and 7.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    public void A_change_blends_position_and_field_of_view_with_the_ease(Ease ease, float midX)
    {
        var rig = new Rig(blend: 1f, ease);
        var a = rig.Add("A", 0f, 10, fov: 30f);
        rig.Game.Step();
        Assert.Equal(0f, rig.X, 4); // the first live camera is taken at once
        var b = rig.Add("B", 10f, 20, fov: 60f);
        rig.Game.Step(30);
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(midX, rig.X, 1);
        // The field of view must use the same eased fraction as the position: with Linear, 30 +
        // 0.5 * 30 = 45.
        Assert.Equal(30f + midX / 10f * 30f, rig.Camera.FieldOfView, 0.2f);
        // This makes 61 frames in all, one more than the blend needs, so rounding in the summed
        // time cannot leave it unfinished.
        rig.Game.Step(31);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(10f, rig.X, 4);
        Assert.Equal(60f, rig.Camera.FieldOfView, 4);
        Assert.Same(b, rig.Brain.LiveCamera);
        Assert.NotSame(a, rig.Brain.LiveCamera);
    }

    [Fact]
    public void Rotation_blends_along_the_short_arc()
    {
        var rig = new Rig(blend: 1f);
        var a = rig.Add("A", 0f, 10);
        rig.Game.Step();
        var b = rig.Add("B", 0f, 20);
        b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Game.Step(30);
        // Half of the 90 degree turn about Y. The check rounds to whole degrees, as the frame
        // times only add up to about half a second.
        Assert.Equal(45f, rig.Brain.Transform.LocalEulerAngles.Y, 0);
        _ = a;
    }

    [Fact]
    public void A_blend_interrupted_midway_starts_from_the_blended_pose()
    {
        var rig = new Rig(blend: 1f);
        rig.Add("A", 0f, 10);
        rig.Game.Step();
        rig.Add("B", 10f, 20);
        rig.Game.Step(30);
        Assert.Equal(5f, rig.X, 1);

        rig.Add("C", -10f, 30);
        rig.Game.Step(1);
        // The new blend runs from about 5 to -10, so one linear frame moves it 15 / 60 = 0.25, to
        // about 4.75. After 30 frames it is halfway, at -2.5.
        Assert.InRange(rig.X, 4.5f, 5f); // no jump back to A or on to B
        rig.Game.Step(29);
        Assert.Equal(-2.5f, rig.X, 1);
        rig.Game.Step(31);
        Assert.Equal(-10f, rig.X, 4);
        Assert.Equal(["->A", "A>B", "B>C"], rig.Changes);
    }

    [Fact]
    public void A_blend_follows_a_source_camera_that_keeps_moving()
    {
        var rig = new Rig(blend: 1f);
        var a = rig.Add("A", 0f, 10);
        rig.Game.Step();
        rig.Add("B", 10f, 20);
        // A is moved after it has become the source. Halfway between -10 and 10 is 0; a start pose
        // frozen at A's old place would give 5.
        a.Transform.LocalPosition = new Vector3(-10f, 1f, 5f);
        rig.Game.Step(30);
        Assert.Equal(0f, rig.X, 1);
    }

    [Fact]
    public void Follow_and_look_at_targets_place_and_turn_the_camera()
    {
        var rig = new Rig(blend: 0f);
        var target = rig.Game.Create("Heroine").Transform;
        var v = rig.Add("Close", 0f, 1);
        v.Follow = target;
        v.FollowOffset = new Vector3(0f, 1.6f, 2f);
        v.LookAt = target;
        v.LookAtOffset = new Vector3(0f, 1.6f, 0f);
        target.LocalPosition = new Vector3(3f, 0f, 0f);
        rig.Game.Step();
        // The follow offset is added to the target's position, (3, 0, 0) + (0, 1.6, 2), and
        // replaces the place that Add gave the camera. The look-at point is (3, 1.6, 0), at the
        // same height, so the view is level.
        Assert.Equal(new Vector3(3f, 1.6f, 2f), rig.Brain.Transform.Position);
        var forward = rig.Brain.Transform.Forward;
        Assert.Equal(-1f, forward.Z, 4); // looking back along -Z at her head
        Assert.Equal(0f, forward.Y, 4);
    }
}
