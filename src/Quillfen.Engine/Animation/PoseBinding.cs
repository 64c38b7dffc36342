/*
 * Connects animation clips to scene objects and moves sampled values between them.
 * PoseBinding.Bind resolves each curve's path under the root, gives each driven transform and
 * material property an index, and records their values at that moment as the rest pose. Pose
 * arrays are sized from a binding and use the same indices, so a Pose is made after Bind and used
 * with that binding. Sample fills a Pose from rest values and one clip, Blend mixes two of them,
 * and Apply writes the result to the objects, limited by the masks for transforms.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Animation;

/// <summary>
/// The objects a set of clips drives under one root, resolved once: every curve becomes an index into the targets,
/// so sampling does no name lookups. Properties no clip animates are never written, so other code may move them.
/// </summary>
internal sealed class PoseBinding
{
    // Masks of what any clip animates on a transform target.
    public const int PosX = 1, PosY = 2, PosZ = 4, Euler = 8, Rot = 16, ScaleX = 32, ScaleY = 64, ScaleZ = 128, Active = 256;

    /// <summary>
    /// Masks and the transform rest arrays share this list's indices, as do the transform arrays of
    /// a Pose.
    /// </summary>
    public readonly List<Transform> Transforms = [];
    public readonly List<int> Masks = [];
    public Vector3[] RestPosition = [];
    public Quaternion[] RestRotation = [];
    public Vector3[] RestEuler = [];
    public Vector3[] RestScale = [];
    public bool[] RestActive = [];

    /// <summary>
    /// One entry per object and property, with the name at the same index in MaterialProperties. A
    /// renderer animated in both colour and emission appears twice with the same material.
    /// </summary>
    public readonly List<Material> Materials = [];
    public readonly List<string> MaterialProperties = [];
    public Vector4[] RestMaterial = [];

    private readonly Dictionary<AnimationClip, ClipSlots> _clips = [];

    /// <summary>For each curve of a clip: its target (-1 when its object is missing) and, for materials, its material slot.</summary>
    public sealed class ClipSlots(int[] targets)
    {
        /// <summary>
        /// Indexed like the clip's Curves. The curve's property tells whether the number points
        /// into Transforms or Materials.
        /// </summary>
        public readonly int[] Targets = targets;
    }

    public int TransformCount => Transforms.Count;
    public int MaterialCount => Materials.Count;

    /// <summary>
    /// Binds each distinct clip once and reports a missing object once per path. Curves that cannot
    /// be bound are skipped rather than failing the whole bind. Renderers with material curves are
    /// given a new material here.
    /// </summary>
    public static PoseBinding Bind(Transform root, IEnumerable<AnimationClip> clips, Logger log, string owner)
    {
        var b = new PoseBinding();
        var byTransform = new Dictionary<Transform, int>();
        var byMaterial = new Dictionary<(Transform, string), int>();
        var missing = new HashSet<string>(StringComparer.Ordinal);
        // Each renderer is cloned once only. A second clone for another property would replace the
        // first on the renderer, and the earlier slot would go on writing to a material no longer
        // shown.
        var cloned = new HashSet<MeshRenderer>();
        foreach (var clip in clips)
        {
            if (b._clips.ContainsKey(clip)) continue;
            var slots = new int[clip.Curves.Count];
            for (var i = 0; i < slots.Length; i++)
            {
                var curve = clip.Curves[i];
                var t = Resolve(root, curve.Path);
                if (t is null)
                {
                    if (missing.Add(curve.Path)) log.Warning($"{owner}: no object at '{curve.Path}' under '{root.GameObject.Name}'; its curves are skipped.");
                    slots[i] = -1;
                    continue;
                }
                // Material curves leave here before the transform part, so they add no transform
                // target and no mask.
                if (AnimationClip.IsMaterial(curve.Property))
                {
                    var key = (t, curve.MaterialProperty!);
                    if (!byMaterial.TryGetValue(key, out var m))
                    {
                        if (t.GameObject.GetComponent<MeshRenderer>() is not { } renderer)
                        {
                            // The suffix keeps this warning apart from the missing-object one,
                            // which uses the bare path as its key.
                            if (missing.Add(curve.Path + "#material")) log.Warning($"{owner}: '{curve.Path}' has no mesh renderer; its material curves are skipped.");
                            slots[i] = -1;
                            continue;
                        }
                        // Its own copy, so animating one heroine's colour does not recolour every piece sharing the material.
                        if (cloned.Add(renderer)) renderer.Material = renderer.Material.Clone();
                        m = b.Materials.Count;
                        b.Materials.Add(renderer.Material);
                        b.MaterialProperties.Add(curve.MaterialProperty!);
                        byMaterial[key] = m;
                    }
                    slots[i] = m;
                    continue;
                }
                if (!byTransform.TryGetValue(t, out var index))
                {
                    index = b.Transforms.Count;
                    b.Transforms.Add(t);
                    b.Masks.Add(0);
                    byTransform[t] = index;
                }
                // The mask gathers the properties of all the clips, not just this one. If one clip
                // moves X and another only scales, playing the second writes X back to its rest
                // value.
                b.Masks[index] |= MaskOf(curve.Property);
                slots[i] = index;
            }
            b._clips[clip] = new ClipSlots(slots);
        }
        // Must follow the loop, because the rest arrays are sized by the final target counts.
        // Whatever the objects hold at this point becomes their rest pose.
        b.CaptureRest();
        return b;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a clip that was not passed to Bind.
    /// </summary>
    public ClipSlots SlotsOf(AnimationClip clip) => _clips[clip];

    /// <summary>Slash-separated child names; a bare name not found among the children is looked for deeper.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        // Only a bare name gets the deeper search. A path with slashes must match step by step,
        // and its first missing part makes the result null.
        if (!path.Contains('/')) return root.Find(path) ?? FindDeep(root, path);
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// Goes depth first: a child's whole subtree is searched before its next sibling, which decides
    /// the match when names repeat.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Euler curves also set Rot, because Sample turns the angles into a quaternion and Apply
    /// writes rotation under that bit alone. A property that falls to 0 is bound but never written
    /// to the transform.
    /// </summary>
    private static int MaskOf(CurveProperty p) => p switch
    {
        CurveProperty.PositionX => PosX,
        CurveProperty.PositionY => PosY,
        CurveProperty.PositionZ => PosZ,
        CurveProperty.EulerX or CurveProperty.EulerY or CurveProperty.EulerZ => Euler | Rot,
        CurveProperty.Rotation => Rot,
        CurveProperty.ScaleX => ScaleX,
        CurveProperty.ScaleY => ScaleY,
        CurveProperty.ScaleZ => ScaleZ,
        CurveProperty.Active => Active,
        _ => 0,
    };

    private void CaptureRest()
    {
        var n = Transforms.Count;
        RestPosition = new Vector3[n];
        RestRotation = new Quaternion[n];
        RestEuler = new Vector3[n];
        RestScale = new Vector3[n];
        RestActive = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var t = Transforms[i];
            RestPosition[i] = t.LocalPosition;
            RestRotation[i] = t.LocalRotation;
            RestEuler[i] = t.LocalEulerAngles;
            RestScale[i] = t.LocalScale;
            RestActive[i] = t.GameObject.ActiveSelf;
        }
        RestMaterial = new Vector4[Materials.Count];
        for (var i = 0; i < Materials.Count; i++) RestMaterial[i] = Read(Materials[i], MaterialProperties[i]);
    }

    /// <summary>
    /// Any name other than the two colours means gloss, held in X alone. Write must keep the same
    /// layout, or rest values would come back in the wrong channels.
    /// </summary>
    public static Vector4 Read(Material m, string property) => property switch
    {
        "color" => new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
        "emission" => new Vector4(m.Emission.R, m.Emission.G, m.Emission.B, m.Emission.A),
        _ => new Vector4(m.Gloss, 0f, 0f, 0f),
    };

    public static void Write(Material m, string property, Vector4 v)
    {
        switch (property)
        {
            case "color": m.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case "emission": m.Emission = new Color(v.X, v.Y, v.Z, v.W); break;
            default: m.Gloss = v.X; break;
        }
    }
}

/// <summary>One sampled pose of a binding's targets.</summary>
internal sealed class Pose
{
    public Vector3[] Position;
    public Quaternion[] Rotation;
    /// <summary>
    /// Working space for Sample only; Blend and Apply use the quaternions made from it.
    /// </summary>
    public Vector3[] Euler;
    public Vector3[] Scale;
    /// <summary>
    /// A float rather than a bool so that it can be blended; Apply turns it back into on or off.
    /// </summary>
    public float[] Active;
    public Vector4[] Material;

    public Pose(PoseBinding b)
    {
        var n = b.TransformCount;
        Position = new Vector3[n];
        Rotation = new Quaternion[n];
        Euler = new Vector3[n];
        Scale = new Vector3[n];
        Active = new float[n];
        Material = new Vector4[b.MaterialCount];
    }

    /// <summary>
    /// Copies the contents, so the two poses stay independent. Lengths come from this pose, so both
    /// must be made from the same binding.
    /// </summary>
    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Position, Position, Position.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.Euler, Euler, Euler.Length);
        Array.Copy(other.Scale, Scale, Scale.Length);
        Array.Copy(other.Active, Active, Active.Length);
        Array.Copy(other.Material, Material, Material.Length);
    }

    /// <summary>The clip at <paramref name="time"/> (played time, wrapped here); what the clip leaves alone is at rest.</summary>
    public void Sample(PoseBinding b, AnimationClip clip, float time)
    {
        // Starting from rest each time keeps values of an earlier clip from lingering in
        // properties this clip does not animate.
        Array.Copy(b.RestPosition, Position, Position.Length);
        Array.Copy(b.RestRotation, Rotation, Rotation.Length);
        Array.Copy(b.RestEuler, Euler, Euler.Length);
        Array.Copy(b.RestScale, Scale, Scale.Length);
        for (var i = 0; i < Active.Length; i++) Active[i] = b.RestActive[i] ? 1f : 0f;
        Array.Copy(b.RestMaterial, Material, Material.Length);

        var t = clip.LocalTime(time);
        var slots = b.SlotsOf(clip).Targets;
        var curves = clip.Curves;
        var usesEuler = false;
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s < 0) continue;
            var curve = curves[i];
            switch (curve.Property)
            {
                case CurveProperty.Rotation: Rotation[s] = curve.Rotation!.Evaluate(t); break;
                case CurveProperty.PositionX: Position[s].X = curve.Floats!.Evaluate(t); break;
                case CurveProperty.PositionY: Position[s].Y = curve.Floats!.Evaluate(t); break;
                case CurveProperty.PositionZ: Position[s].Z = curve.Floats!.Evaluate(t); break;
                // Angles are only collected here, since the quaternion needs all three axes and
                // their curves may come in any order. An axis without a curve keeps its rest
                // angle: rest (0, 90, 0) with X at 30 gives (30, 90, 0).
                case CurveProperty.EulerX: Euler[s].X = curve.Floats!.Evaluate(t); usesEuler = true; break;
                case CurveProperty.EulerY: Euler[s].Y = curve.Floats!.Evaluate(t); usesEuler = true; break;
                case CurveProperty.EulerZ: Euler[s].Z = curve.Floats!.Evaluate(t); usesEuler = true; break;
                case CurveProperty.ScaleX: Scale[s].X = curve.Floats!.Evaluate(t); break;
                case CurveProperty.ScaleY: Scale[s].Y = curve.Floats!.Evaluate(t); break;
                case CurveProperty.ScaleZ: Scale[s].Z = curve.Floats!.Evaluate(t); break;
                case CurveProperty.Active: Active[s] = curve.Floats!.Evaluate(t); break;
                // The four channels share one slot, matching the X, Y, Z, W order of Read and
                // Write. MaterialFloat uses X, where gloss lives.
                case CurveProperty.MaterialR: Material[s].X = curve.Floats!.Evaluate(t); break;
                case CurveProperty.MaterialG: Material[s].Y = curve.Floats!.Evaluate(t); break;
                case CurveProperty.MaterialB: Material[s].Z = curve.Floats!.Evaluate(t); break;
                case CurveProperty.MaterialA: Material[s].W = curve.Floats!.Evaluate(t); break;
                case CurveProperty.MaterialFloat: Material[s].X = curve.Floats!.Evaluate(t); break;
            }
        }
        if (!usesEuler) return;
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s < 0 || curves[i].Property is not (CurveProperty.EulerX or CurveProperty.EulerY or CurveProperty.EulerZ)) continue;
            // Runs after all curves, so Euler angles win over a Rotation curve on the same target.
            // A target with three angle curves is converted three times with the same result.
            Rotation[s] = Transform.FromEuler(Euler[s]);
        }
    }

    /// <summary>Each property from <paramref name="a"/> towards <paramref name="b"/> by <paramref name="w"/>.</summary>
    public void Blend(Pose a, Pose b, float w)
    {
        for (var i = 0; i < Position.Length; i++)
        {
            Position[i] = Vector3.Lerp(a.Position[i], b.Position[i], w);
            Rotation[i] = Quaternion.Slerp(a.Rotation[i], b.Rotation[i], w);
            Scale[i] = Vector3.Lerp(a.Scale[i], b.Scale[i], w);
            // Fading from active to inactive gives 0.75 at weight 0.25. Apply's threshold of 0.5
            // keeps the object on through the halfway point and switches it off after it.
            Active[i] = a.Active[i] + (b.Active[i] - a.Active[i]) * w;
        }
        for (var i = 0; i < Material.Length; i++) Material[i] = Vector4.Lerp(a.Material[i], b.Material[i], w);
    }

    /// <summary>Writes what the binding animates onto the objects, one property at a time.</summary>
    public void Apply(PoseBinding b)
    {
        for (var i = 0; i < Position.Length; i++)
        {
            var mask = b.Masks[i];
            var t = b.Transforms[i];
            if ((mask & (PoseBinding.PosX | PoseBinding.PosY | PoseBinding.PosZ)) != 0)
            {
                // The live value is read first so that axes without a curve keep whatever other
                // code has set. Rotation has no such split: one animated angle causes the whole
                // quaternion to be written.
                var p = t.LocalPosition;
                if ((mask & PoseBinding.PosX) != 0) p.X = Position[i].X;
                if ((mask & PoseBinding.PosY) != 0) p.Y = Position[i].Y;
                if ((mask & PoseBinding.PosZ) != 0) p.Z = Position[i].Z;
                t.LocalPosition = p;
            }
            if ((mask & PoseBinding.Rot) != 0) t.LocalRotation = Rotation[i];
            if ((mask & (PoseBinding.ScaleX | PoseBinding.ScaleY | PoseBinding.ScaleZ)) != 0)
            {
                var s = t.LocalScale;
                if ((mask & PoseBinding.ScaleX) != 0) s.X = Scale[i].X;
                if ((mask & PoseBinding.ScaleY) != 0) s.Y = Scale[i].Y;
                if ((mask & PoseBinding.ScaleZ) != 0) s.Z = Scale[i].Z;
                t.LocalScale = s;
            }
            if ((mask & PoseBinding.Active) != 0) t.GameObject.SetActive(Active[i] >= 0.5f);
        }
        // Materials have no mask, so a slot is written whole: a clip that animates only red also
        // sets the other channels, at their rest values.
        for (var i = 0; i < Material.Length; i++) PoseBinding.Write(b.Materials[i], b.MaterialProperties[i], Material[i]);
    }
}
