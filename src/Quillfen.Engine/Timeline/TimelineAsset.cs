using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Engine.Timeline;

/// <summary>What a director does when its time reaches the end.</summary>
public enum WrapMode
{
    /// <summary>Apply the end, stop and raise Stopped.</summary>
    None,
    /// <summary>Stay playing on the last frame until stopped.</summary>
    Hold,
    /// <summary>Start again from 0.</summary>
    Loop,
}

/// <summary>
/// A staged sequence: a length, what happens at its end, and tracks that each drive one bound scene object
/// (or fire one-shot events). Content file with "$type": "TimelineAsset"; checked at load.
/// </summary>
public sealed class TimelineAsset : ScriptableAsset, IJsonOnDeserialized
{
    /// <summary>Seconds; required (checked with the tracks, as a missing one reads as 0).</summary>
    public float duration;
    public WrapMode wrapMode = WrapMode.None;
    public List<TimelineTrack> tracks = [];

    void IJsonOnDeserialized.OnDeserialized() => Check();

    /// <summary>Throws a content error naming the field when something cannot be played as written.</summary>
    internal void Check()
    {
        if (!(duration > 0f) || float.IsInfinity(duration)) throw Fault("duration", "expected a length in seconds above 0");
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i] ?? throw Fault($"tracks[{i}]", "expected a track object");
            track.Check($"tracks[{i}]", duration);
        }
    }

    /// <summary>The name a track goes by in logs and in <see cref="PlayableDirector.SetBinding(string, Core.GameObject?)"/>.</summary>
    public string TrackName(int index) => tracks[index].name is { Length: > 0 } n ? n : $"{tracks[index].Kind} {index}";

    internal static Exception Fault(string field, string reason) => new ContentFieldError(reason, "$." + field);
}

/// <summary>One track. "track" names the kind and must come first in its object.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "track", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ActivationTrack), "activation")]
[JsonDerivedType(typeof(TransformTrack), "transform")]
[JsonDerivedType(typeof(MaterialTrack), "material")]
[JsonDerivedType(typeof(AnimatorTrack), "animator")]
[JsonDerivedType(typeof(AudioTrack), "audio")]
[JsonDerivedType(typeof(SignalTrack), "signal")]
[JsonDerivedType(typeof(DialogueTrack), "dialogue")]
[JsonDerivedType(typeof(BarkTrack), "bark")]
public abstract class TimelineTrack
{
    /// <summary>Optional; what logs and code call the track.</summary>
    public string name = "";

    /// <summary>Path of the scene object the track drives ("Heroine/Head"); see the format notes for where it is looked up.</summary>
    public string binding = "";

    /// <summary>A muted track is read and checked but does nothing.</summary>
    public bool muted;

    [JsonIgnore] public abstract string Kind { get; }

    /// <summary>True when the track does nothing without a bound object.</summary>
    [JsonIgnore] public virtual bool NeedsBinding => true;

    internal virtual void Check(string at, float duration)
    {
        if (NeedsBinding && string.IsNullOrWhiteSpace(binding)) throw TimelineAsset.Fault(at + ".binding", "a " + Kind + " track needs the path of the object it drives");
    }

    internal abstract TrackRuntime? Bind(BindContext context);

    protected static void CheckTime(string field, float time, float duration)
    {
        if (!(time >= 0f) || time > duration) throw TimelineAsset.Fault(field, $"expected a time from 0 to the timeline's duration ({duration})");
    }

    protected static void CheckName(string field, string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) throw TimelineAsset.Fault(field, "expected " + what);
    }

    protected static void CheckKeys<TKey>(string at, List<TKey> keys, float duration, bool required) where TKey : TimeKey
    {
        if (required && keys.Count == 0) throw TimelineAsset.Fault(at, "expected at least one key");
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i] ?? throw TimelineAsset.Fault($"{at}[{i}]", "expected a key object");
            CheckTime($"{at}[{i}].time", key.time, duration);
            if (i > 0 && key.time < keys[i - 1].time) throw TimelineAsset.Fault($"{at}[{i}].time", "keys must be in time order");
        }
    }
}

/// <summary>Something at a time on a track.</summary>
public abstract class TimeKey
{
    public required float time;
}

public sealed class ActiveInterval
{
    public required float start;
    public required float end;
}

/// <summary>The object is active inside its intervals and inactive outside them.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public List<ActiveInterval> intervals = [];
    public override string Kind => "activation";

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        for (int i = 0; i < intervals.Count; i++)
        {
            var iv = intervals[i] ?? throw TimelineAsset.Fault($"{at}.intervals[{i}]", "expected an interval object");
            CheckTime($"{at}.intervals[{i}].start", iv.start, duration);
            CheckTime($"{at}.intervals[{i}].end", iv.end, duration);
            if (iv.end <= iv.start) throw TimelineAsset.Fault($"{at}.intervals[{i}].end", "an interval must end after it starts");
            if (i > 0 && iv.start < intervals[i - 1].end) throw TimelineAsset.Fault($"{at}.intervals[{i}].start", "intervals must be in time order and not overlap");
        }
    }

    internal override TrackRuntime? Bind(BindContext context) => new ActivationRuntime(this, context.Target!);
}

public sealed class VectorKey : TimeKey
{
    public required float[] value;
    public KeyInterpolation interpolation = KeyInterpolation.Smooth;
}

/// <summary>Local position, rotation (Euler degrees) and scale curves; a missing curve leaves that part alone.</summary>
public sealed class TransformTrack : TimelineTrack
{
    public List<VectorKey> position = [];
    public List<VectorKey> rotation = [];
    public List<VectorKey> scale = [];
    public override string Kind => "transform";

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckVectors(at + ".position", position, duration);
        CheckVectors(at + ".rotation", rotation, duration);
        CheckVectors(at + ".scale", scale, duration);
        if (position.Count + rotation.Count + scale.Count == 0) throw TimelineAsset.Fault(at, "expected keys in position, rotation or scale");
    }

    private static void CheckVectors(string at, List<VectorKey> keys, float duration)
    {
        CheckKeys(at, keys, duration, required: false);
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].value is not { Length: 3 }) throw TimelineAsset.Fault($"{at}[{i}].value", "expected three numbers [x, y, z]");
    }

    internal override TrackRuntime? Bind(BindContext context) => new TransformRuntime(this, context.Target!);

    internal static KeyframeCurve? Curve(List<VectorKey> keys)
    {
        if (keys.Count == 0) return null;
        var times = new float[keys.Count];
        var values = new float[keys.Count * 3];
        var modes = new KeyInterpolation[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            times[i] = keys[i].time;
            modes[i] = keys[i].interpolation;
            keys[i].value.CopyTo(values, i * 3);
        }
        return new KeyframeCurve(3, times, values, modes);
    }
}

/// <summary>The material property a <see cref="MaterialTrack"/> drives.</summary>
public enum MaterialProperty { Color, Emission, Gloss }

public sealed class MaterialKey : TimeKey
{
    /// <summary>For colour properties: "#RRGGBB" or "#RRGGBBAA".</summary>
    [HexColor(AllowEmpty = true)] public string color = "";
    /// <summary>For number properties.</summary>
    public float? value;
    public KeyInterpolation interpolation = KeyInterpolation.Smooth;
}

/// <summary>A colour or number on the bound object's mesh renderer material, by property name.</summary>
public sealed class MaterialTrack : TimelineTrack
{
    public required MaterialProperty property;
    public List<MaterialKey> keys = [];
    public override string Kind => "material";

    [JsonIgnore] internal bool IsColor => property != MaterialProperty.Gloss;

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".keys", keys, duration, required: true);
        for (int i = 0; i < keys.Count; i++)
        {
            if (IsColor && keys[i].color.Length == 0) throw TimelineAsset.Fault($"{at}.keys[{i}]", $"a {property} key needs \"color\"");
            if (!IsColor && keys[i].value == null) throw TimelineAsset.Fault($"{at}.keys[{i}]", $"a {property} key needs \"value\"");
        }
    }

    internal override TrackRuntime? Bind(BindContext context)
    {
        if (context.Target!.GetComponent<Rendering.MeshRenderer>() is not { } renderer)
        {
            context.Warn("has no mesh renderer");
            return null;
        }
        return new MaterialRuntime(this, renderer);
    }
}

public sealed class NamedKey : TimeKey
{
    public required string name;
}

/// <summary>Fires animator triggers by name at times, on the bound object's <see cref="ITriggerTarget"/>.</summary>
public sealed class AnimatorTrack : TimelineTrack
{
    public List<NamedKey> triggers = [];
    public override string Kind => "animator";

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".triggers", triggers, duration, required: true);
        for (int i = 0; i < triggers.Count; i++) CheckName($"{at}.triggers[{i}].name", triggers[i].name, "a trigger name");
    }

    internal override TrackRuntime? Bind(BindContext context)
    {
        if (context.Target!.GetComponent<ITriggerTarget>() is not { } target)
        {
            context.Warn("has no animator");
            return null;
        }
        return new AnimatorRuntime(this, target);
    }
}

public sealed class SoundKey : TimeKey
{
    public required string sound;
    public float volume = 1f;
}

/// <summary>Plays generated sounds by name; needs no binding.</summary>
public sealed class AudioTrack : TimelineTrack
{
    public List<SoundKey> cues = [];
    public override string Kind => "audio";
    public override bool NeedsBinding => false;

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".cues", cues, duration, required: true);
        for (int i = 0; i < cues.Count; i++)
        {
            CheckName($"{at}.cues[{i}].sound", cues[i].sound, "a sound name");
            if (!(cues[i].volume >= 0f && cues[i].volume <= 1f)) throw TimelineAsset.Fault($"{at}.cues[{i}].volume", "expected a volume from 0 to 1");
        }
    }

    internal override TrackRuntime? Bind(BindContext context) => new AudioRuntime(this);
}

/// <summary>Named signals at times, heard through <see cref="PlayableDirector.Signal"/>; needs no binding.</summary>
public sealed class SignalTrack : TimelineTrack
{
    public List<NamedKey> signals = [];
    public override string Kind => "signal";
    public override bool NeedsBinding => false;

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".signals", signals, duration, required: true);
        for (int i = 0; i < signals.Count; i++) CheckName($"{at}.signals[{i}].name", signals[i].name, "a signal name");
    }

    internal override TrackRuntime? Bind(BindContext context) => new SignalRuntime(this);
}

public sealed class ConversationKey : TimeKey
{
    public required string title;
    /// <summary>Hold the timeline at this time until the conversation ends.</summary>
    public bool wait;
}

/// <summary>Starts conversations by title at times; needs no binding.</summary>
public sealed class DialogueTrack : TimelineTrack
{
    public List<ConversationKey> conversations = [];
    public override string Kind => "dialogue";
    public override bool NeedsBinding => false;

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".conversations", conversations, duration, required: true);
        for (int i = 0; i < conversations.Count; i++) CheckName($"{at}.conversations[{i}].title", conversations[i].title, "a conversation title");
    }

    internal override TrackRuntime? Bind(BindContext context) => new DialogueRuntime(this);
}

public sealed class BarkKey : TimeKey
{
    /// <summary>What is said; empty barks the line of the conversation running at that moment.</summary>
    public string text = "";
    /// <summary>Seconds it stays up; 0 leaves it to the reading time of the text.</summary>
    public float duration;
    /// <summary>Where over the speaker's feet it floats, in the speaker's world units; default over the head.</summary>
    public float[]? offset;
    /// <summary>A fixed place on screen instead: [x, y] canvas units from the bark panel's start at the top centre, y up.</summary>
    public float[]? screen;
}

/// <summary>Short lines over the bound object (the speaker), shown through an <see cref="IBarkPresenter"/>.</summary>
public sealed class BarkTrack : TimelineTrack
{
    public List<BarkKey> barks = [];
    public override string Kind => "bark";

    internal override void Check(string at, float duration)
    {
        base.Check(at, duration);
        CheckKeys(at + ".barks", barks, duration, required: true);
        for (int i = 0; i < barks.Count; i++)
        {
            if (!(barks[i].duration >= 0f)) throw TimelineAsset.Fault($"{at}.barks[{i}].duration", "expected 0 or more seconds");
            if (barks[i].offset is { Length: not 3 }) throw TimelineAsset.Fault($"{at}.barks[{i}].offset", "expected three numbers [x, y, z]");
            if (barks[i].screen is { Length: not 2 }) throw TimelineAsset.Fault($"{at}.barks[{i}].screen", "expected two numbers [x, y]");
        }
    }

    internal override TrackRuntime? Bind(BindContext context) => new BarkRuntime(this, context.Target!);
}
