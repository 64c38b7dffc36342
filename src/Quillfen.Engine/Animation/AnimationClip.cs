using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Animation;

public enum WrapMode
{
    /// <summary>Plays once and holds the last frame.</summary>
    Once,
    Loop,
}

/// <summary>What a curve drives on the object at its path.</summary>
public enum CurveProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees; several turns are kept, so a key at 360 spins her once.</summary>
    EulerX, EulerY, EulerZ,
    /// <summary>Local rotation from quaternion keys.</summary>
    Rotation,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>A channel of a material colour ("color" or "emission") of the object's mesh renderer.</summary>
    MaterialR, MaterialG, MaterialB, MaterialA,
    /// <summary>A material float ("gloss") of the object's mesh renderer.</summary>
    MaterialFloat,
    /// <summary>The object's active flag: on at 0.5 and above.</summary>
    Active,
}

/// <summary>One curve of a clip: the object at <see cref="Path"/> under the animator ("Hips/Spine/Chest"), and what it drives.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, CurveProperty property, string? materialProperty, FloatCurve? floats, QuaternionCurve? rotation)
    {
        Path = path;
        Property = property;
        MaterialProperty = materialProperty;
        Floats = floats;
        Rotation = rotation;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public string? MaterialProperty { get; }
    public FloatCurve? Floats { get; }
    public QuaternionCurve? Rotation { get; }
}

/// <summary>A callback at a time of a clip. <see cref="Name"/> is also raised on the animator's <c>EventFired</c>.</summary>
public sealed record AnimationEvent(float Time, string Name, Action? Callback = null);

/// <summary>Named curves over a fixed length, with events. Shared between animators: nothing in it changes while playing.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, WrapMode wrap, ClipCurve[] curves, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }
    public float Length { get; }
    public WrapMode Wrap { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public static AnimationClipBuilder Create(string name, float length, WrapMode wrap = WrapMode.Once) => new(name, length, wrap);

    /// <summary>Clip time for a played time: wrapped for loops, held at the ends otherwise.</summary>
    public float LocalTime(float time)
    {
        if (Wrap == WrapMode.Once) return Math.Clamp(time, 0f, Length);
        var t = time % Length;
        return t < 0f ? t + Length : t;
    }

    internal static bool IsMaterial(CurveProperty p) => p is >= CurveProperty.MaterialR and <= CurveProperty.MaterialFloat;
    internal static bool IsMaterialColor(string name) => name is "color" or "emission";
    internal static bool IsMaterialFloat(string name) => name is "gloss";
}

/// <summary>Builds a clip in code: <c>AnimationClip.Create("Clap", 0.8f).Rotation("Hips/Spine", ...).Event(0.4f, "Clap").Build()</c>.</summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly WrapMode _wrap;
    private readonly List<ClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];

    internal AnimationClipBuilder(string name, float length, WrapMode wrap)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a length above zero.");
        _name = name;
        _length = length;
        _wrap = wrap;
    }

    public AnimationClipBuilder Float(string path, CurveProperty property, Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        if (property == CurveProperty.Rotation) throw new ArgumentException("Rotation takes quaternion keys: use RotationQ.", nameof(property));
        if (AnimationClip.IsMaterial(property)) throw new ArgumentException("Material curves need a property name: use MaterialColor or MaterialFloat.", nameof(property));
        return Add(path, property, null, new FloatCurve(interpolation, keys), null);
    }

    public AnimationClipBuilder Position(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Vector(path, CurveProperty.PositionX, interpolation, keys);

    /// <summary>Euler keys in degrees (x pitch, y yaw, z roll), each axis its own curve.</summary>
    public AnimationClipBuilder Rotation(string path, Interpolation interpolation, params (float Time, Vector3 Degrees)[] keys) =>
        Vector(path, CurveProperty.EulerX, interpolation, keys);

    public AnimationClipBuilder RotationQ(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys) =>
        Add(path, CurveProperty.Rotation, null, null, new QuaternionCurve(interpolation, keys));

    public AnimationClipBuilder Scale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Vector(path, CurveProperty.ScaleX, interpolation, keys);

    public AnimationClipBuilder MaterialColor(string path, string property, Interpolation interpolation, params (float Time, Color Value)[] keys)
    {
        if (!AnimationClip.IsMaterialColor(property)) throw new ArgumentException($"'{property}' is not a material colour (color, emission).", nameof(property));
        Add(path, CurveProperty.MaterialR, property, new FloatCurve(interpolation, Map(keys, static c => c.R)), null);
        Add(path, CurveProperty.MaterialG, property, new FloatCurve(interpolation, Map(keys, static c => c.G)), null);
        Add(path, CurveProperty.MaterialB, property, new FloatCurve(interpolation, Map(keys, static c => c.B)), null);
        return Add(path, CurveProperty.MaterialA, property, new FloatCurve(interpolation, Map(keys, static c => c.A)), null);
    }

    public AnimationClipBuilder MaterialFloat(string path, string property, Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        if (!AnimationClip.IsMaterialFloat(property)) throw new ArgumentException($"'{property}' is not a material float (gloss).", nameof(property));
        return Add(path, CurveProperty.MaterialFloat, property, new FloatCurve(interpolation, keys), null);
    }

    public AnimationClipBuilder Active(string path, params (float Time, bool Value)[] keys) =>
        Add(path, CurveProperty.Active, null, new FloatCurve(Interpolation.Step, Map(keys, static b => b ? 1f : 0f)), null);

    /// <summary>
    /// Key poses: at each time, Euler angles (degrees) for some bones by path. Each bone gets one rotation curve through
    /// the poses that name it, so a move is written as a few poses and blended between them.
    /// </summary>
    public AnimationClipBuilder Poses(Interpolation interpolation, params (float Time, (string Path, Vector3 Degrees)[] Bones)[] poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        var byPath = new Dictionary<string, List<(float, Vector3)>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (time, bones) in poses)
        {
            foreach (var (path, degrees) in bones)
            {
                if (!byPath.TryGetValue(path, out var keys))
                {
                    byPath[path] = keys = [];
                    order.Add(path);
                }
                keys.Add((time, degrees));
            }
        }
        foreach (var path in order) Rotation(path, interpolation, [.. byPath[path]]);
        return this;
    }

    public AnimationClipBuilder Event(float time, string name, Action? callback = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(time >= 0f && time <= _length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"Event '{name}' is outside the clip (0..{_length}).");
        _events.Add(new AnimationEvent(time, name, callback));
        return this;
    }

    public AnimationClip Build()
    {
        var events = _events.ToArray();
        // Stable: events at one time fire in the order written.
        var order = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return new AnimationClip(_name, _length, _wrap, [.. _curves], order);
    }

    private AnimationClipBuilder Vector(string path, CurveProperty first, Interpolation interpolation, (float Time, Vector3 Value)[] keys)
    {
        Add(path, first, null, new FloatCurve(interpolation, Map(keys, static v => v.X)), null);
        Add(path, first + 1, null, new FloatCurve(interpolation, Map(keys, static v => v.Y)), null);
        return Add(path, first + 2, null, new FloatCurve(interpolation, Map(keys, static v => v.Z)), null);
    }

    private AnimationClipBuilder Add(string path, CurveProperty property, string? material, FloatCurve? floats, QuaternionCurve? rotation)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var c in _curves)
            if (c.Path == path && c.Property == property && c.MaterialProperty == material)
                throw new ArgumentException($"Clip '{_name}' already has a {property} curve for '{path}'.");
        _curves.Add(new ClipCurve(path, property, material, floats, rotation));
        return this;
    }

    private static (float Time, float Value)[] Map<T>((float Time, T Value)[] keys, Func<T, float> f)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var result = new (float, float)[keys.Length];
        for (var i = 0; i < keys.Length; i++) result[i] = (keys[i].Time, f(keys[i].Value));
        return result;
    }
}
