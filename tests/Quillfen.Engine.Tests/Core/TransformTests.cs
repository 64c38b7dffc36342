/*
 * Checks how a Transform combines its local position, rotation and scale with those of its
 * ancestors, and what reparenting does to world values, child lists and scene membership. xUnit
 * builds a new instance of the class for a test case, so a case starts with its own TestGame and
 * an empty loaded scene, which Make fills with named objects. Near and SameRotation compare
 * results within a tolerance because float trigonometry seldom lands on exact values. The tests
 * read values straight after setting them, without stepping the game, so a change has to show at
 * once and not on the next frame.
 */
using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Near takes this as a distance in world units, SameRotation as the amount by which a dot
    /// product may fall short of 1.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly TestGame _game = new();

    private Transform Make(string name, Transform? parent = null) => _game.Create(name, parent).Transform;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>The same rotation, allowing for q and -q.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // The dot of two unit quaternions is the cosine of half the angle between them, so a limit
        // of 0.9999 accepts a difference of up to about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The expected values follow from scaling first, then rotating, then adding the parent
    /// position. In the last row (1,0,0) is scaled to (3,0,0), turned 90 degrees about Z to (0,3,0)
    /// and moved to (0,8,0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> WorldCases() => new()
    {
        // parent position, parent euler, parent uniform scale, child local position, expected world position
        { new(10, 0, 0), Vector3.Zero, 1f, new(1, 2, 3), new(11, 2, 3) },
        { new(10, 0, 0), new(0, 90, 0), 1f, new(1, 0, 0), new(10, 0, -1) },
        { new(10, 0, 0), new(0, 90, 0), 2f, new(1, 0, 0), new(10, 0, -2) },
        { Vector3.Zero, new(90, 0, 0), 1f, new(0, 1, 0), new(0, 0, 1) },
        { new(0, 5, 0), new(0, 0, 90), 3f, new(1, 0, 0), new(0, 8, 0) },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void WorldPosition_ComposesThroughTheParent(Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 local, Vector3 expected)
    {
        var parent = Make("parent");
        var child = Make("child", parent);
        // The child is placed before its parent changes, so its world position must take in parent
        // values that were set later.
        child.LocalPosition = local;
        parent.LocalPosition = parentPos;
        parent.LocalEulerAngles = parentEuler;
        parent.LocalScale = new Vector3(parentScale);

        Near(expected, child.Position);

        // Setting a world position has to undo the parent's transform. With the third row,
        // (7,-3,2) less (10,0,0) is (-3,-3,2), which turned back and halved gives a local position
        // of (-1,-1.5,-1.5).
        child.Position = new Vector3(7, -3, 2);
        Near(new Vector3(7, -3, 2), child.Position);
    }

    [Fact]
    public void MovingAnAncestor_MovesCachedDescendants()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        leaf.LocalPosition = new(0, 0, 1);
        // Reading the position here lets a cached world value be filled in. Without this read, the
        // checks below could pass even if moving an ancestor left old caches in place.
        Near(new(0, 0, 1), leaf.Position);

        root.LocalPosition = new(5, 0, 0);
        Near(new(5, 0, 1), leaf.Position);
        // The half turn about Y takes the leaf's offset (0,0,1) to (0,0,-1), while the root's 5 on
        // X stays.
        mid.LocalEulerAngles = new(0, 180, 0);
        Near(new(5, 0, -1), leaf.Position);
    }

    [Fact]
    public void WorldRotation_AgreesWithTheWorldMatrix_WhenRotationsDoNotCommute()
    {
        var parent = Make("parent");
        var child = Make("child", parent);
        // With these two angles the order shows: Y pitched to Z and then yawed ends on X, but
        // yawed first it stays Y and then pitches to Z.
        parent.LocalEulerAngles = new(0, 90, 0);
        child.LocalEulerAngles = new(90, 0, 0);

        var m = child.WorldMatrix;
        // Three axes pin down a whole rotation, and TransformNormal leaves out the translation.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.TransformNormal(v, m), Vector3.Transform(v, child.Rotation));
        Near(Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m)), child.Forward);

        // The parent is still yawed by 90 degrees, so the setter must cancel that turn in the
        // child's local rotation for the world value to match.
        var wanted = Transform.FromEuler(new(20, -40, 10));
        child.Rotation = wanted;
        SameRotation(wanted, child.Rotation);
        Assert.True(Matrix4x4.Decompose(child.WorldMatrix, out _, out var fromMatrix, out _));
        SameRotation(wanted, fromMatrix);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldOrLocal_AsAsked(bool keepWorld)
    {
        var a = Make("a");
        a.LocalPosition = new(1, 2, 3);
        a.LocalEulerAngles = new(0, 30, 0);
        var b = Make("b");
        b.LocalPosition = new(-4, 0, 2);
        b.LocalEulerAngles = new(10, 45, 0);
        // Position, rotation and scale of b all differ from the defaults, so keeping world values
        // and keeping local values give clearly different results.
        b.LocalScale = new(2, 2, 2);
        var worldBefore = a.Position;
        var rotationBefore = a.Rotation;
        var localBefore = a.LocalPosition;

        a.SetParent(b, keepWorld);

        Assert.Same(b, a.Parent);
        Assert.Contains(a, b.Children);
        Assert.DoesNotContain(a.GameObject, _game.Scene.RootObjects);
        if (keepWorld)
        {
            Near(worldBefore, a.Position);
            SameRotation(rotationBefore, a.Rotation);
        }
        else
        {
            // Compared exactly, since the local position should be left untouched; only the world
            // position changes, to what b's matrix makes of it.
            Assert.Equal(localBefore, a.LocalPosition);
            Near(Vector3.Transform(localBefore, b.WorldMatrix), a.Position);
        }

        a.SetParent(null, keepWorld: true);
        Assert.Contains(a.GameObject, _game.Scene.RootObjects);
    }

    [Theory]
    [InlineData(0)] // itself
    [InlineData(1)] // its child
    [InlineData(2)] // its grandchild
    public void SetParent_UnderItselfOrADescendant_IsRefused(int depth)
    {
        var root = Make("root");
        var child = Make("child", root);
        var grandchild = Make("grandchild", child);
        var target = new[] { root, child, grandchild }[depth];

        // A parent loop would make a walk up the hierarchy endless. The checks that follow show
        // that the refused call leaves the existing links and the root list as they were.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(target));
        Assert.Null(root.Parent);
        Assert.Same(root, child.Parent);
        Assert.Same(child, grandchild.Parent);
        Assert.Contains(root.GameObject, _game.Scene.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -60)]
    [InlineData(30, -120, 75)]
    [InlineData(80, 10, -170)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 180)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // The pitches stay strictly between -90 and 90, where a rotation has one set of angles
        // apart from full turns, so the axes can be compared one by one.
        var euler = new Vector3(x, y, z);
        var t = Make("t");
        t.LocalEulerAngles = euler;
        var back = t.LocalEulerAngles;

        for (var i = 0; i < 3; i++)
        {
            var diff = MathF.IEEERemainder(euler[i] - back[i], 360f); // 180 and -180 are one angle
            Assert.True(MathF.Abs(diff) < 1e-2f, $"axis {i}: {euler[i]} came back as {back[i]}");
        }
        SameRotation(Transform.FromEuler(euler), Transform.FromEuler(back));
    }

    [Fact]
    public void EulerAngles_AtStraightUpOrDown_StillGiveTheSameRotation()
    {
        foreach (var pitch in new[] { 90f, -90f })
        foreach (var (yaw, roll) in new[] { (25f, 0f), (0f, 40f), (-120f, 30f), (170f, 170f) })
        {
            // At a pitch of 90 or -90, yaw and roll turn about the same line, so different pairs
            // give one rotation. Only the pitch and the resulting rotation are compared, not yaw
            // and roll.
            var q = Transform.FromEuler(new(pitch, yaw, roll));
            var back = Transform.ToEuler(q);
            Assert.Equal(pitch, back.X, 2);
            SameRotation(q, Transform.FromEuler(back));
        }
    }

    [Fact]
    public void ParentingUnderAnotherScenesObject_MovesTheSubtreeToThatScene()
    {
        var persistent = _game.Host.Scenes.Persistent.CreateObject("keeper").Transform;
        var a = Make("a");
        var b = Make("b", a);
        // Only a is reparented; b must change scene because it hangs below a.
        a.SetParent(persistent);
        Assert.Same(_game.Host.Scenes.Persistent, a.GameObject.Scene);
        Assert.Same(_game.Host.Scenes.Persistent, b.GameObject.Scene);
        Assert.DoesNotContain(a.GameObject, _game.Scene.RootObjects);
    }
}
