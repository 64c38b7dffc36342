using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Timeline;

/// <summary>
/// What an animator offers a timeline: fire a trigger by name. The engine's animator implements it; anything else
/// that reacts to named triggers can too.
/// </summary>
public interface ITriggerTarget
{
    void SetTrigger(string name);
}

/// <summary>Plays a generated sound by name; registered as a service, or set on the director.</summary>
public interface ISoundCuePlayer
{
    void PlayCue(string sound, float volume);
}

/// <summary>
/// Shows barks: short lines over a speaker. Registered as a service or set on the director. An empty text asks for
/// the line of the conversation running now; with none running the bark is skipped.
/// </summary>
public interface IBarkPresenter
{
    void Bark(GameObject speaker, in BarkRequest bark);
}

/// <summary>
/// One bark: the text (empty: the conversation's current line), how long (0: its reading time), and where: over the
/// speaker at <see cref="WorldOffset"/> (its own default when null) or, with <see cref="ScreenOffset"/>, at a fixed
/// place on screen (canvas units from the bark panel's start at the top centre, x right and y up).
/// </summary>
public readonly record struct BarkRequest(string Text, float Duration, Vector3? WorldOffset = null, Vector2? ScreenOffset = null);

/// <summary>One track being bound: where its object was found, and how to say it was not.</summary>
internal sealed class BindContext(PlayableDirector director, string trackName, string binding, GameObject? target)
{
    public PlayableDirector Director { get; } = director;
    public GameObject? Target { get; } = target;

    public void Warn(string problem) =>
        Director.Host.Log.Warning($"Timeline '{Director.AssetName}': track '{trackName}' bound to '{binding}' {problem}; skipped");
}

/// <summary>A bound track: continuous tracks evaluate at a time, event tracks hand the director timed markers.</summary>
internal abstract class TrackRuntime
{
    public virtual void Evaluate(float time, bool atEnd) { }
    public virtual int MarkerCount => 0;
    public virtual float MarkerTime(int index) => 0f;
    public virtual void Fire(int index, PlayableDirector director) { }
}

internal sealed class ActivationRuntime(ActivationTrack track, GameObject target) : TrackRuntime
{
    private readonly ActiveInterval[] _intervals = [.. track.intervals];
    public GameObject Target { get; } = target;

    public override void Evaluate(float time, bool atEnd)
    {
        bool active = false;
        foreach (var iv in _intervals)
        {
            // Half-open, so back-to-back intervals hand over cleanly; the last frame keeps an interval that runs to the end.
            if (time >= iv.start && (time < iv.end || atEnd && time <= iv.end)) { active = true; break; }
        }
        if (!Target.IsDestroyed) Target.SetActive(active);
    }
}

internal sealed class TransformRuntime(TransformTrack track, GameObject target) : TrackRuntime
{
    private readonly KeyframeCurve? _position = TransformTrack.Curve(track.position);
    private readonly KeyframeCurve? _rotation = TransformTrack.Curve(track.rotation);
    private readonly KeyframeCurve? _scale = TransformTrack.Curve(track.scale);

    public override void Evaluate(float time, bool atEnd)
    {
        if (target.IsDestroyed) return;
        Span<float> v = stackalloc float[3];
        var t = target.Transform;
        if (_position != null) { _position.Evaluate(time, v); t.LocalPosition = new Vector3(v[0], v[1], v[2]); }
        if (_rotation != null) { _rotation.Evaluate(time, v); t.LocalRotation = Transform.FromEuler(new Vector3(v[0], v[1], v[2])); }
        if (_scale != null) { _scale.Evaluate(time, v); t.LocalScale = new Vector3(v[0], v[1], v[2]); }
    }
}

internal sealed class MaterialRuntime : TrackRuntime
{
    private readonly MaterialProperty _property;
    private readonly KeyframeCurve _curve;
    private readonly MeshRenderer _renderer;

    public MaterialRuntime(MaterialTrack track, MeshRenderer renderer)
    {
        _property = track.property;
        _renderer = renderer;
        // The renderer's own copy: materials are shared, and a fade on one object must not fade every object using it.
        renderer.Material = renderer.Material.Clone();
        int n = track.keys.Count, c = track.IsColor ? 4 : 1;
        var times = new float[n];
        var values = new float[n * c];
        var modes = new KeyInterpolation[n];
        for (int i = 0; i < n; i++)
        {
            var key = track.keys[i];
            times[i] = key.time;
            modes[i] = key.interpolation;
            if (track.IsColor)
            {
                var col = Color.FromHex(key.color);
                values[i * 4] = col.R; values[i * 4 + 1] = col.G; values[i * 4 + 2] = col.B; values[i * 4 + 3] = col.A;
            }
            else values[i] = key.value!.Value;
        }
        _curve = new KeyframeCurve(c, times, values, modes);
    }

    public override void Evaluate(float time, bool atEnd)
    {
        Span<float> v = stackalloc float[4];
        _curve.Evaluate(time, v);
        var m = _renderer.Material;
        switch (_property)
        {
            case MaterialProperty.Color: m.Color = new Color(v[0], v[1], v[2], v[3]); break;
            case MaterialProperty.Emission: m.Emission = new Color(v[0], v[1], v[2], v[3]); break;
            case MaterialProperty.Gloss: m.Gloss = v[0]; break;
        }
    }
}

internal sealed class AnimatorRuntime(AnimatorTrack track, ITriggerTarget target) : TrackRuntime
{
    private readonly NamedKey[] _keys = [.. track.triggers];
    public override int MarkerCount => _keys.Length;
    public override float MarkerTime(int index) => _keys[index].time;
    public override void Fire(int index, PlayableDirector director) => target.SetTrigger(_keys[index].name);
}

internal sealed class AudioRuntime(AudioTrack track) : TrackRuntime
{
    private readonly SoundKey[] _keys = [.. track.cues];
    public override int MarkerCount => _keys.Length;
    public override float MarkerTime(int index) => _keys[index].time;
    public override void Fire(int index, PlayableDirector director) => director.RaiseSound(_keys[index].sound, _keys[index].volume);
}

internal sealed class SignalRuntime(SignalTrack track) : TrackRuntime
{
    private readonly NamedKey[] _keys = [.. track.signals];
    public override int MarkerCount => _keys.Length;
    public override float MarkerTime(int index) => _keys[index].time;
    public override void Fire(int index, PlayableDirector director) => director.RaiseSignal(_keys[index].name);
}

internal sealed class DialogueRuntime(DialogueTrack track) : TrackRuntime
{
    private readonly ConversationKey[] _keys = [.. track.conversations];
    public override int MarkerCount => _keys.Length;
    public override float MarkerTime(int index) => _keys[index].time;
    public override void Fire(int index, PlayableDirector director) => director.StartConversation(_keys[index].title, _keys[index].wait);
}

internal sealed class BarkRuntime(BarkTrack track, GameObject speaker) : TrackRuntime
{
    private readonly BarkKey[] _keys = [.. track.barks];
    public override int MarkerCount => _keys.Length;
    public override float MarkerTime(int index) => _keys[index].time;

    public override void Fire(int index, PlayableDirector director)
    {
        var k = _keys[index];
        var offset = k.offset is { Length: 3 } o ? new Vector3(o[0], o[1], o[2]) : (Vector3?)null;
        var screen = k.screen is { Length: 2 } p ? new Vector2(p[0], p[1]) : (Vector2?)null;
        director.RaiseBark(speaker, new BarkRequest(k.text, k.duration, offset, screen));
    }
}
