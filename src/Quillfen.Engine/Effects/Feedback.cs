using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Effects;

/// <summary>One part of a <see cref="Feedback"/>: when it starts after the play, and how long it lasts.</summary>
public abstract class FeedbackStep
{
    public float Delay { get; set; }
    public float Duration { get; set; } = 0.3f;
}

/// <summary>Pops the scale of a transform or a widget out and back, ending exactly at its rest scale.</summary>
public sealed class PunchScaleStep : FeedbackStep
{
    public Transform? Transform { get; set; }
    public Widget? Widget { get; set; }
    /// <summary>Peak growth at intensity 1, as a share of the rest scale (0.2 is 20 % bigger).</summary>
    public float Amount { get; set; } = 0.2f;
    /// <summary>Half-swings: 1 is one pop, more wobble and settle.</summary>
    public int Vibrato { get; set; } = 1;
}

/// <summary>Jitters the position of a transform (a camera shake) or a widget, dying down to rest.</summary>
public sealed class ShakeStep : FeedbackStep
{
    public Transform? Transform { get; set; }
    public Widget? Widget { get; set; }
    /// <summary>Largest offset at intensity 1: world units for a transform, canvas units for a widget.</summary>
    public float Amplitude { get; set; } = 0.1f;
    /// <summary>New directions per second.</summary>
    public float Frequency { get; set; } = 25f;
}

/// <summary>A colour laid over the whole screen that fades away; intensity scales its opacity.</summary>
public sealed class FlashStep : FeedbackStep
{
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.6f);
}

/// <summary>Fires particles: a 3D system moved to the play's position, or a UI emitter where it stands.</summary>
public sealed class ParticleBurstStep : FeedbackStep
{
    public ParticleSystem? System { get; set; }
    public UiParticleEmitter? Emitter { get; set; }
    /// <summary>Particles at intensity 1; 0 restarts the effect instead of emitting a count.</summary>
    public int Count { get; set; }
    public bool MoveSystemToPosition { get; set; } = true;

    public ParticleBurstStep() => Duration = 0f;
}

/// <summary>
/// A text that rises from the play's position on a canvas (x, y in canvas units) and fades: "+12". The labels are
/// made on the first play and reused, at most <see cref="MaxOnScreen"/> at once (the oldest gives way).
/// </summary>
public sealed class FloatingTextStep : FeedbackStep
{
    internal Label[]? Labels;
    internal uint[]? Holders; // which play shows each label now
    internal int Next;

    public FloatingTextStep() => Duration = 0.9f;

    public Widget? Parent { get; set; }
    /// <summary>The text for an intensity; by default the intensity as a whole number with a plus sign.</summary>
    public Func<float, string>? Text { get; set; }
    public float Rise { get; set; } = 120f;
    public float FontSize { get; set; } = 56f;
    public Color Color { get; set; } = Color.White;
    public int MaxOnScreen { get; set; } = 6;

    internal int Take(uint holder)
    {
        var n = Math.Max(1, MaxOnScreen);
        if (Labels == null || Labels.Length != n) { Labels = new Label[n]; Holders = new uint[n]; Next = 0; }
        var i = Next;
        Next = (i + 1) % n;
        var label = Labels[i] ??= new Label("FloatingText") { IgnoreLayout = true };
        if (label.Parent != Parent) Parent?.Add(label);
        else label.BringToFront();
        Holders![i] = holder;
        return i;
    }

    internal bool Holds(int slot, uint holder) => Holders != null && slot >= 0 && slot < Holders.Length && Holders[slot] == holder;
}

/// <summary>Runs game code with the play's position and intensity (a sound, a haptic).</summary>
public sealed class CallbackStep : FeedbackStep
{
    public Action<Vector3, float>? Action { get; set; }

    public CallbackStep() => Duration = 0f;
}

/// <summary>
/// A prepared effect: a list of steps played together at a position with an intensity. Built once (in a scene
/// builder) and played many times; plays may overlap, on the same targets too, and every target comes back to
/// the value it rested at before the first of them.
/// </summary>
public sealed class Feedback
{
    public string Name { get; set; } = "feedback";
    public List<FeedbackStep> Steps { get; } = [];
    /// <summary>Plays on real time, through a pause.</summary>
    public bool RealTime { get; set; }

    public Feedback Add(FeedbackStep step)
    {
        Steps.Add(step ?? throw new ArgumentNullException(nameof(step)));
        return this;
    }

    public Feedback PunchScale(Transform target, float amount = 0.2f, float duration = 0.3f, int vibrato = 1) =>
        Add(new PunchScaleStep { Transform = target, Amount = amount, Duration = duration, Vibrato = vibrato });

    public Feedback PunchScale(Widget target, float amount = 0.2f, float duration = 0.3f, int vibrato = 1) =>
        Add(new PunchScaleStep { Widget = target, Amount = amount, Duration = duration, Vibrato = vibrato });

    public Feedback Shake(Transform target, float amplitude = 0.1f, float duration = 0.3f, float frequency = 25f) =>
        Add(new ShakeStep { Transform = target, Amplitude = amplitude, Duration = duration, Frequency = frequency });

    public Feedback Shake(Widget target, float amplitude = 12f, float duration = 0.3f, float frequency = 25f) =>
        Add(new ShakeStep { Widget = target, Amplitude = amplitude, Duration = duration, Frequency = frequency });

    public Feedback Flash(Color color, float duration = 0.25f) => Add(new FlashStep { Color = color, Duration = duration });

    public Feedback Particles(ParticleSystem system, int count = 0) => Add(new ParticleBurstStep { System = system, Count = count });

    public Feedback Particles(UiParticleEmitter emitter, int count = 0) => Add(new ParticleBurstStep { Emitter = emitter, Count = count });

    public Feedback FloatingText(Widget parent, Func<float, string>? text = null, float rise = 120f, float duration = 0.9f) =>
        Add(new FloatingTextStep { Parent = parent, Text = text, Rise = rise, Duration = duration });

    public Feedback Call(Action<Vector3, float> action) => Add(new CallbackStep { Action = action });

    /// <summary>Seconds from the play to the end of the last step.</summary>
    public float TotalDuration
    {
        get
        {
            var t = 0f;
            foreach (var s in Steps) t = MathF.Max(t, s.Delay + MathF.Max(0f, s.Duration));
            return t;
        }
    }
}

/// <summary>Plays its <see cref="Feedback"/>; disabling or destroying the player ends its plays and puts targets back at rest.</summary>
public sealed class FeedbackPlayer : Component
{
    public Feedback Feedback { get; set; } = new();

    /// <summary>Plays the feedback at a position (world units, or canvas units for UI steps) with an intensity (1 as made).</summary>
    public void Play(Vector3 position, float intensity = 1f)
    {
        if (!IsActiveAndEnabled) return;
        FeedbackSystem.Of(Host).Play(Feedback, position, intensity, this);
    }

    /// <summary>Plays at the player's own position.</summary>
    public void Play(float intensity = 1f) => Play(Transform.Position, intensity);

    public void Stop() { if (GameObject != null) FeedbackSystem.Of(Host).Stop(this); }

    public bool IsPlaying => GameObject != null && FeedbackSystem.Of(Host).IsPlaying(this);

    protected override void OnDisable() => FeedbackSystem.Of(Host).Stop(this);
}
