/*
 * Turns the steps of a played feedback into timed runs and advances them once per frame. Play only
 * queues runs; Tick ages them, starts those past their delay and sums punch and shake offsets into
 * channels, one per target and kind, which are written to the targets after the pass. Flashes are
 * collected in that pass and painted later by Draw, while texts, bursts and callbacks act
 * directly. Runs leave the list only through End, which releases the channel and, with its last
 * user, sets a living target back to rest.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Effects;

/// <summary>
/// Runs every playing feedback after the late update, so a shake lands on top of whatever moved the camera
/// this frame, and draws the flashes over the UI. Steps on one target share a rest value: offsets of
/// overlapping plays add up, a move made by game code meanwhile is kept, and when the last play on a target
/// ends the target is set back exactly at rest. Allocation-free while playing once its lists have grown.
/// </summary>
public sealed class FeedbackSystem : IFrameSystem, IScreenDrawable
{
    /// <summary>Flashes sit over the UI and popups, under covers and loading screens.</summary>
    public const int FlashLayer = 4000;

    private readonly GameHost _host;
    private readonly List<Run> _runs = new(32);
    private readonly List<Channel> _channels = new(16);
    private readonly Stack<Channel> _spare = new();
    private readonly List<FlashDraw> _flashes = new(4);
    /// <summary>
    /// Numbers the runs. The multiplier in Play is odd, so two runs get different seeds until this
    /// counter wraps; floating texts rely on that to tell the holders of a label apart.
    /// </summary>
    private uint _seed = 1;
    private bool _ticking;

    public FeedbackSystem(GameHost host)
    {
        _host = host;
        host.Rendering.AddScreen(this);
    }

    /// <summary>
    /// Finds the host's system or makes it on first use. The constructor only registers the
    /// drawing, so AddSystem is needed here as well for the host to know the system.
    /// </summary>
    public static FeedbackSystem Of(GameHost host)
    {
        var s = host.GetSystem<FeedbackSystem>();
        if (s != null) return s;
        s = new FeedbackSystem(host);
        host.AddSystem(s);
        return s;
    }

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    int IScreenDrawable.SortOrder => FlashLayer;

    /// <summary>Steps still playing or waiting for their delay.</summary>
    public int RunningCount => _runs.Count;

    public void Play(Feedback feedback, Vector3 position, float intensity = 1f, ILifetimeOwner? owner = null)
    {
        ArgumentNullException.ThrowIfNull(feedback);
        // A NaN, infinite or negative intensity becomes 0, but the steps still run: callbacks are
        // invoked with 0 and the default text reads "+0".
        if (!float.IsFinite(intensity) || intensity < 0f) intensity = 0f;
        // The step list is read now, but the step objects are shared, so changing a step's
        // properties still affects runs in progress.
        foreach (var step in feedback.Steps)
            _runs.Add(new Run { Step = step, Feedback = feedback, Position = position, Intensity = intensity, Owner = owner, Seed = _seed++ * 747796405u });
    }

    /// <summary>Ends the plays of an owner now; their targets go back to rest.</summary>
    public void Stop(ILifetimeOwner owner)
    {
        for (var i = _runs.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_runs[i].Owner, owner)) continue;
            if (_ticking)
            {
                // A callback step stopping its own player: the list must not shift under the running pass.
                var r = _runs[i];
                r.Stopped = true;
                _runs[i] = r;
            }
            else End(i);
        }
    }

    public bool IsPlaying(ILifetimeOwner owner)
    {
        foreach (var r in _runs)
            if (ReferenceEquals(r.Owner, owner)) return true;
        return false;
    }

    public void Tick()
    {
        var game = _host.Time.DeltaTime;
        var real = _host.Time.UnscaledDeltaTime;
        foreach (var c in _channels) c.Sum = Vector3.Zero;
        _flashes.Clear();
        _ticking = true;
        // The flag must be cleared even when an exception leaves Advance, or later calls to Stop
        // would mark runs instead of ending them at once.
        try { Advance(game, real); }
        finally { _ticking = false; }
        // Marked runs end before the offsets are written, so a channel that loses its last user
        // here is already at rest and out of the list.
        for (var i = _runs.Count - 1; i >= 0; i--)
            if (_runs[i].Stopped) End(i);
        foreach (var c in _channels)
            if (c.Users > 0) c.Apply();
    }

    private void Advance(float game, float real)
    {
        // Walking backwards lets End remove the current run without skipping another, and runs
        // added by a callback land past the index and wait for the next tick. Steps that fall due
        // in the same tick therefore start in the reverse of their list order.
        for (var i = _runs.Count - 1; i >= 0; i--)
        {
            var r = _runs[i];
            if (r.Stopped) continue;
            if (r.Owner is { IsAlive: false }) { End(i); continue; }
            r.Time += r.Feedback.RealTime ? real : game;
            if (r.Time < r.Step.Delay) { _runs[i] = r; continue; }
            if (!r.Started)
            {
                r.Started = true;
                // Stored before Start because a callback may call Stop, which marks the copy in
                // the list, not the local one.
                _runs[i] = r;
                r.Channel = Start(ref r);
                // The step's own code may have stopped this play; it goes in the sweep after the pass.
                if (_runs[i].Stopped) { r.Stopped = true; _runs[i] = r; continue; }
            }
            var duration = r.Step.Duration;
            // Time past the delay counts: delay 0.1, duration 0.3 and time 0.25 give t = 0.5. A
            // duration of 0 gives 1 at once, so the step starts and ends in the same pass.
            var t = duration > 0f ? Math.Clamp((r.Time - r.Step.Delay) / duration, 0f, 1f) : 1f;
            // End reads the run from the list, so a channel or slot gained in this pass must be
            // stored first or it would not be released.
            _runs[i] = r;
            if (r.Channel is { } ch)
            {
                if (ch.TargetGone) { End(i); continue; }
                ch.Sum += Offset(r, t);
            }
            else if (r.Step is FloatingTextStep text) ShowText(text, r, t);
            else if (r.Step is FlashStep flash && t < 1f)
            {
                var c = flash.Color;
                // Intensity above 1 adds no opacity. Alpha 0.6 at intensity 0.5, halfway through,
                // gives 0.15.
                _flashes.Add(new FlashDraw(c.WithAlpha(c.A * Math.Min(1f, r.Intensity) * (1f - t))));
            }
            if (t >= 1f) End(i);
        }
    }

    void IScreenDrawable.Draw(IRenderer renderer)
    {
        var screen = renderer.ScreenSize;
        foreach (var f in _flashes) renderer.DrawRect(new RectF(0, 0, screen.X, screen.Y), f.Color);
    }

    /// <summary>
    /// Called once per run, on the first tick at or past its delay. Returns the channel for steps
    /// that move a value, else null. A transform wins over a widget when both are set, and a step
    /// without a target just runs out its time.
    /// </summary>
    private Channel? Start(ref Run r)
    {
        switch (r.Step)
        {
            case PunchScaleStep p when p.Transform != null: return Acquire(p.Transform, ChannelKind.Scale);
            case PunchScaleStep p when p.Widget != null: return Acquire(p.Widget, ChannelKind.Scale);
            case ShakeStep s when s.Transform != null: return Acquire(s.Transform, ChannelKind.Position);
            case ShakeStep s when s.Widget != null: return Acquire(s.Widget, ChannelKind.Position);
            case ParticleBurstStep b:
                Burst(b, r.Position, r.Intensity);
                return null;
            case FloatingTextStep f when f.Parent != null:
            {
                var slot = f.Take(r.Seed);
                var label = f.Labels![slot];
                // Rounding sends halves to the even number, so 12.5 shows "+12". A Text function
                // that returns null gets this default too.
                label.Text = f.Text?.Invoke(r.Intensity) ?? "+" + MathF.Round(r.Intensity).ToString(System.Globalization.CultureInfo.InvariantCulture);
                label.FontSize = f.FontSize;
                label.Color = f.Color;
                label.Visible = true;
                r.Slot = slot;
                ShowText(f, r, 0f);
                return null;
            }
            case CallbackStep c:
                // A throwing callback is logged, so the other runs still advance this frame.
                try { c.Action?.Invoke(r.Position, r.Intensity); }
                catch (Exception e) { _host.Log.Exception(e); }
                return null;
            default:
                return null;
        }
    }

    /// <summary>Rises with an easing out, pops in and fades over the last part; a label taken over by a newer play is left to it.</summary>
    private static void ShowText(FloatingTextStep f, in Run r, float t)
    {
        if (!f.Holds(r.Slot, r.Seed)) return;
        var label = f.Labels![r.Slot];
        if (t >= 1f)
        {
            label.Visible = false;
            return;
        }
        // The play's position is on the canvas, so the parent's corner is taken off: x 500 in a
        // parent starting at 100 becomes 400.
        var origin = label.Parent?.Rect ?? default;
        // Fast at first, then slowing: at t = 0.5 the label has covered 0.75 of Rise.
        var rise = 1f - (1f - t) * (1f - t);
        var size = new Vector2(Math.Max(200f, f.FontSize * 8f), f.FontSize * 1.4f);
        label.Place(Vector2.Zero, new Vector2(r.Position.X - origin.X, r.Position.Y - origin.Y - f.Rise * rise), size, new Vector2(0.5f));
        label.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        // One half sine over the first fifth of the time: scale 1.25 at t = 0.1, back to 1 from t
        // = 0.2.
        var pop = 1f + 0.25f * MathF.Sin(MathF.Min(1f, t * 5f) * MathF.PI);
        label.Scale = new Vector2(pop);
    }

    /// <summary>
    /// A Count of 0 or less restarts the effect and ignores intensity; otherwise 20 at intensity
    /// 0.5 emits 10. The system is moved first so the particles start at the new place.
    /// </summary>
    private static void Burst(ParticleBurstStep b, Vector3 position, float intensity)
    {
        var n = (int)MathF.Round(b.Count * intensity);
        if (b.System is { } sys && !sys.IsDestroyed)
        {
            if (b.MoveSystemToPosition && sys.GameObject != null) sys.Transform.Position = position;
            if (b.Count <= 0) sys.Restart();
            else sys.Emit(n);
        }
        if (b.Emitter is { } em)
        {
            if (b.Count <= 0) em.Restart();
            else em.Emit(n);
        }
    }

    private static Vector3 Offset(in Run r, float t)
    {
        switch (r.Step)
        {
            case PunchScaleStep p:
            {
                var swings = Math.Max(1, p.Vibrato);
                // The sine is zero at both ends and 1 - t shrinks each swing. Amount 0.2 with one
                // swing gives 0.1 at t = 0.5; with two swings the second half dips below rest.
                return new Vector3(p.Amount * r.Intensity * (1f - t) * MathF.Sin(t * MathF.PI * swings));
            }
            case ShakeStep s:
            {
                // A new random direction every 1/frequency seconds, blended smoothly into the next.
                var phase = t * s.Duration * MathF.Max(0.01f, s.Frequency);
                // Duration 0.3 at frequency 25 spans 7.5 directions; at t = 0.5 phase is 3.75, so
                // k is 3 and f is 0.75, eased to about 0.84.
                var k = (uint)phase;
                var f = phase - k;
                f = f * f * (3f - 2f * f);
                var a = Direction(r.Seed, k);
                var b = Direction(r.Seed, k + 1);
                var v = Vector3.Lerp(a, b, f) * (s.Amplitude * r.Intensity * (1f - t));
                return s.Widget != null && s.Transform == null ? v with { Z = 0f } : v;
            }
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>
    /// Depends only on its arguments, so the direction a blend ends on is the one the next blend
    /// starts from, and no shake state has to be stored.
    /// </summary>
    private static Vector3 Direction(uint seed, uint k)
    {
        var rng = new EffectRandom((int)(seed ^ k * 2246822519u));
        return rng.OnUnitSphere();
    }

    /// <summary>
    /// Overlapping steps must share a channel: a second one would read the already shifted value as
    /// its rest. Rest is read when the first step starts, not when Play is called.
    /// </summary>
    private Channel Acquire(object target, ChannelKind kind)
    {
        foreach (var c in _channels)
        {
            if (ReferenceEquals(c.Target, target) && c.Kind == kind)
            {
                c.Users++;
                return c;
            }
        }
        var ch = _spare.Count > 0 ? _spare.Pop() : new Channel();
        ch.Begin(target, kind);
        _channels.Add(ch);
        return ch;
    }

    private void End(int index)
    {
        var r = _runs[index];
        _runs.RemoveAt(index);
        if (r.Step is FloatingTextStep text && r.Started) ShowText(text, r, 1f);
        if (r.Channel is not { } ch) return;
        if (--ch.Users > 0) return;
        // With no offset, Apply writes the rest value, including any move made by game code since
        // the last tick.
        ch.Sum = Vector3.Zero;
        if (!ch.TargetGone) ch.Apply();
        // A spare channel must not keep its old target alive.
        ch.Target = null;
        _channels.Remove(ch);
        _spare.Push(ch);
    }

    /// <summary>
    /// A struct held by value in the list: changes to a copy are lost until it is written back to
    /// _runs.
    /// </summary>
    private struct Run
    {
        public FeedbackStep Step;
        public Feedback Feedback;
        public Vector3 Position;
        public float Intensity;
        public ILifetimeOwner? Owner;
        public float Time;
        public bool Started;
        public Channel? Channel;
        /// <summary>
        /// Picks the shake directions and also identifies this run as the holder of a floating text
        /// label.
        /// </summary>
        public uint Seed;
        public bool Stopped;
        public int Slot;
    }

    private readonly record struct FlashDraw(Color Color);

    private enum ChannelKind { Scale, Position }

    /// <summary>One value of one target that steps move: its rest value, what was last written, the offsets this frame.</summary>
    private sealed class Channel
    {
        public object? Target;
        public ChannelKind Kind;
        public Vector3 Rest;
        public Vector3 LastApplied;
        public Vector3 Sum;
        public int Users;

        public void Begin(object target, ChannelKind kind)
        {
            Target = target;
            Kind = kind;
            Users = 1;
            Sum = Vector3.Zero;
            // Equal at the start, so the first Apply sees no outside move unless the target really
            // changed.
            Rest = LastApplied = Read();
        }

        /// <summary>
        /// Only a transform on a destroyed game object counts as gone; a widget is written to until
        /// its runs end.
        /// </summary>
        public bool TargetGone => Target is Transform { GameObject.IsDestroyed: true };

        public void Apply()
        {
            var now = Read();
            // Game code moved the target since we last wrote it: that move is the new rest.
            if (now != LastApplied) Rest += now - LastApplied;
            // Scale offsets are shares of the rest scale: rest 2 with sum 0.1 gives 2.2. Position
            // offsets are simply added.
            var value = Kind == ChannelKind.Scale ? Rest * (Vector3.One + Sum) : Rest + Sum;
            Write(value);
            // Read back instead of keeping value, because a widget stores no Z: a scale sum of 0.1
            // makes Z 1.1 while Read returns 1, which would look like a move on the next Apply.
            LastApplied = Read();
        }

        private Vector3 Read() => Target switch
        {
            Transform t when Kind == ChannelKind.Scale => t.LocalScale,
            Transform t => t.LocalPosition,
            Widget w when Kind == ChannelKind.Scale => new Vector3(w.Scale, 1f),
            Widget w => new Vector3(w.AnchoredPosition, 0f),
            _ => Vector3.Zero,
        };

        private void Write(Vector3 v)
        {
            switch (Target)
            {
                case Transform t when Kind == ChannelKind.Scale: t.LocalScale = v; break;
                case Transform t: t.LocalPosition = v; break;
                case Widget w when Kind == ChannelKind.Scale: w.Scale = new Vector2(v.X, v.Y); break;
                case Widget w: w.AnchoredPosition = new Vector2(v.X, v.Y); break;
            }
        }
    }
}
