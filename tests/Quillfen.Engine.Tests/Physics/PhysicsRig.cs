/*
 * Builds a test game and places single-collider objects in it for the physics tests. Box, Sphere
 * and Capsule set layer and position, add the collider and then give it its size and trigger flag.
 * They run no Step, so a test decides when the world advances.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Physics;

/// <summary>A test game with a physics world and shorthands for placing colliders.</summary>
public sealed class PhysicsRig
{
    public TestGame Game { get; } = new();
    public PhysicsWorld World => PhysicsWorld.Get(Game.Host);

    /// <summary>
    /// size is the full edge length, so a size of 2 puts the faces 1 from the centre. yawDegrees
    /// turns the box about its Y axis.
    /// </summary>
    public BoxCollider Box(Vector3 at, Vector3 size, int layer = 0, bool trigger = false, string name = "box", float yawDegrees = 0f)
    {
        var go = Game.Create(name);
        go.Layer = layer;
        go.Transform.LocalPosition = at;
        if (yawDegrees != 0f) go.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public SphereCollider Sphere(Vector3 at, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = Game.Create(name);
        go.Layer = layer;
        go.Transform.LocalPosition = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// height includes both round ends: height 4 with radius 1 reaches 2 above and below the
    /// centre.
    /// </summary>
    public CapsuleCollider Capsule(Vector3 at, float radius, float height, int layer = 0, bool trigger = false, string name = "capsule")
    {
        var go = Game.Create(name);
        go.Layer = layer;
        go.Transform.LocalPosition = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        return c;
    }
}
