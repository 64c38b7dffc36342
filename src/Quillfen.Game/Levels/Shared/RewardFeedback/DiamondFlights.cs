using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>
/// One diamond sprite's flight: a random short wait, a hop out to a point near where it was born, a pause, then
/// the flight into the counter, after which it goes back to the pool. A reused diamond flies its first flight
/// again (the same wait and the same targets), as a kept sequence restarted would.
/// </summary>
public sealed class FlyingDiamond
{
    public Vector2 waitingBeforeMoveRange = new(0f, 0.15f);
    public float speedMoveToFirstTarget = 0.1f;
    public float waitingBeforeSecondMove = 0.7f;
    public float speedMoveToSecondTarget = 1.1f;
    public Ease easeMoveToSecondTarget = Ease.InBack;
    public Action<FlyingDiamond>? diamondReleaseCallback;

    private bool _built;
    private float _wait, _clock;

    public FlyingDiamond(Image sprite) => Sprite = sprite;

    public Image Sprite { get; }
    public Vector2 Start { get; set; }
    public Vector2 FirstTarget { get; set; }
    public Vector2 SecondTarget { get; set; }
    public bool IsFlying { get; private set; }
    public Vector2 Position => Sprite.AnchoredPosition;

    /// <summary>Starts (or restarts) the flight; <paramref name="random"/> draws the wait the first time only.</summary>
    public void AnimateDiamond(Random random)
    {
        if (!_built)
        {
            _built = true;
            _wait = waitingBeforeMoveRange.X + (float)random.NextDouble() * Math.Max(0f, waitingBeforeMoveRange.Y - waitingBeforeMoveRange.X);
        }
        _clock = 0f;
        IsFlying = true;
        Sprite.AnchoredPosition = Start;
    }

    /// <summary>The flight's length from its start to its landing.</summary>
    public float Duration => _wait + speedMoveToFirstTarget + waitingBeforeSecondMove + speedMoveToSecondTarget;

    public void Tick(float dt)
    {
        if (!IsFlying) return;
        _clock += dt;
        var t = _clock - _wait;
        Vector2 at;
        if (t <= 0f) at = Start;
        else if (t < speedMoveToFirstTarget) at = Vector2.Lerp(Start, FirstTarget, EaseFunctions.Evaluate(Ease.OutQuad, t / speedMoveToFirstTarget));
        else if ((t -= speedMoveToFirstTarget) < waitingBeforeSecondMove) at = FirstTarget;
        else if ((t -= waitingBeforeSecondMove) < speedMoveToSecondTarget)
            at = Vector2.Lerp(FirstTarget, SecondTarget, EaseFunctions.Evaluate(easeMoveToSecondTarget, t / speedMoveToSecondTarget));
        else
        {
            Sprite.AnchoredPosition = SecondTarget;
            IsFlying = false;
            diamondReleaseCallback?.Invoke(this);
            return;
        }
        Sprite.AnchoredPosition = at;
    }
}

/// <summary>
/// The sprite variant of the flying diamonds: a fixed pool of diamond images on a full-canvas overlay; each
/// <see cref="CreateDiamonds"/> sends some from a point to the counter. When the pool is out the oldest flight
/// gives way.
/// </summary>
public sealed class DiamondFlights
{
    public float maxDistanceToFirstTarget = 120f;
    public const int DefaultPoolSize = 30;

    private readonly ObjectPool<FlyingDiamond> _pool;
    private readonly List<FlyingDiamond> _flying;
    private readonly Random _random;
    private readonly Action<FlyingDiamond> _release;

    public DiamondFlights(Widget overlay, Func<Vector2> counterPosition, int maxDiamondsOnScreen = DefaultPoolSize, int seed = 0)
    {
        Overlay = overlay;
        CounterPosition = counterPosition;
        _random = seed != 0 ? new Random(seed) : new Random();
        _flying = new List<FlyingDiamond>(Math.Max(1, maxDiamondsOnScreen));
        _release = d => _pool!.Release(d);
        _pool = new ObjectPool<FlyingDiamond>(Math.Max(1, maxDiamondsOnScreen), Make,
            onGet: d => { d.Sprite.Visible = true; d.Sprite.BringToFront(); },
            onRelease: d => { d.Sprite.Visible = false; _flying.Remove(d); },
            whenEmpty: PoolExhaustedPolicy.ReuseOldest);
    }

    public Widget Overlay { get; }
    public Func<Vector2> CounterPosition { get; }
    public int Flying => _flying.Count;
    public ObjectPool<FlyingDiamond> Pool => _pool;

    private FlyingDiamond Make()
    {
        var image = Overlay.Add(new Image("FlyingDiamond") { Texture = ParticleSprites.Get(ParticleSprite.Diamond), Color = DiamondCounter.DiamondColor });
        image.RaycastTarget = false;
        image.Place(Vector2.Zero, Vector2.Zero, new Vector2(58f, 58f), new Vector2(0.5f, 0.5f));
        image.Visible = false;
        return new FlyingDiamond(image) { diamondReleaseCallback = _release };
    }

    /// <summary>Sends <paramref name="count"/> diamonds from <paramref name="position"/> (canvas units) to the counter.</summary>
    public void CreateDiamonds(Vector2 position, int count)
    {
        var to = CounterPosition();
        for (var i = 0; i < count; i++)
        {
            var d = _pool.Get();
            if (d == null) return;
            _flying.Remove(d);
            d.Start = position;
            d.FirstTarget = position + new Vector2(Spread(), Spread());
            d.SecondTarget = to;
            d.AnimateDiamond(_random);
            _flying.Add(d);
        }
    }

    private float Spread() => ((float)_random.NextDouble() * 2f - 1f) * maxDistanceToFirstTarget;

    public void Tick(float dt)
    {
        // Backwards: a landing diamond leaves the list.
        for (var i = _flying.Count - 1; i >= 0; i--)
            if (i < _flying.Count) _flying[i].Tick(dt);
    }

    public void Clear() => _pool.ReleaseAll();
}

/// <summary>
/// The particle variant: a burst of diamond particles that hover where they were born, then a force field pulls
/// them into the counter, then lets go.
/// </summary>
public sealed class DiamondBurst
{
    public float timeBeforeMovingDiamondsToTarget = 0.9f;
    public float waitinTimeMovingDiamondsToTarget = 0.9f;

    private float _clock = -1f;

    public DiamondBurst(UiParticleEmitter emitter, ForceField field)
    {
        Emitter = emitter;
        Field = field;
        Field.Enabled = false;
    }

    public UiParticleEmitter Emitter { get; }
    public ForceField Field { get; }

    /// <summary>An emitter on <paramref name="overlay"/> with a field pulling into <paramref name="counter"/>.</summary>
    public static DiamondBurst Build(Widget overlay, Widget counter)
    {
        var settings = new ParticleSettings
        {
            MaxParticles = 60, Looping = false, Duration = 0.1f, RateOverTime = 0f,
            StartLifetime = new FloatRange(3.5f), StartSpeed = new FloatRange(260f, 520f), StartSize = new FloatRange(44f, 60f),
            StartColor = new ColorRange(DiamondCounter.DiamondColor), LimitVelocity = true, SpeedLimit = 0f, Dampen = 0.08f,
            Space = SimulationSpace.World, Seed = 7,
        };
        settings.Shape.Kind = EmitShapeKind.Circle;
        settings.Shape.Radius = 10f;
        settings.Shape.Planar = true;
        var emitter = overlay.Add(new UiParticleEmitter("DiamondBurst", settings) { Sprite = ParticleSprite.Diamond });
        emitter.Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        var field = emitter.PullTo(counter, strength: 16000f, absorbRadius: 34f, drag: 4f);
        return new DiamondBurst(emitter, field);
    }

    public void CreateDiamonds(Vector2 position, int count)
    {
        if (count <= 0) return;
        Emitter.AnchoredPosition = position;
        Emitter.RebuildLayout();
        Emitter.Settings.Dampen = 0.08f;
        Field.Enabled = false;
        Emitter.Emit(count);
        _clock = 0f;
    }

    public void Tick(float dt)
    {
        if (_clock < 0f) return;
        var before = _clock;
        _clock += dt;
        if (before < timeBeforeMovingDiamondsToTarget && _clock >= timeBeforeMovingDiamondsToTarget)
        {
            Field.Enabled = true;
            Emitter.Settings.Dampen = 0f;
        }
        var end = timeBeforeMovingDiamondsToTarget + waitinTimeMovingDiamondsToTarget;
        if (_clock >= end)
        {
            Field.Enabled = false;
            Emitter.Settings.Dampen = 1f;
            _clock = -1f;
        }
    }
}
