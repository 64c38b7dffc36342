using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>Which way the diamonds fly to the counter.</summary>
public enum DiamondVariant
{
    /// <summary>Pooled sprites, each flown on its own path.</summary>
    Sprites,
    /// <summary>A particle burst pulled in by a force field.</summary>
    Particles,
}

/// <summary>
/// The feedback of a move that pays diamonds: the floating "+N xM", diamonds bursting out of it a moment later
/// (<see cref="timeWaitingHighestPositionFloatingRewardText"/>) and flying into the counter, and the counter
/// counting up as they land. It listens to its <see cref="source"/>'s <see cref="IRewardDiamondsSource.OnRewardDiamondsSet"/>
/// while enabled; a level only points it at its view model. The pay itself is the level's business: this only
/// shows it, so a level that ends mid-flight has already paid.
/// Build it with <see cref="Build"/>; everything runs on real time and allocates nothing once built.
/// </summary>
public sealed class RewardFeedback : Component
{
    public IRewardDiamondsSource? source;
    public float timeWaitingHighestPositionFloatingRewardText = 0.3f;
    /// <summary>How many diamonds fly for a streak multiplier of 1, 2, 3, …</summary>
    public List<int> diamondsOnScreen = [3, 5, 7, 10, 14];
    public DiamondVariant variant = DiamondVariant.Sprites;

    public FloatingRewardText FloatingText { get; private set; } = null!;
    public DiamondCounter Counter { get; private set; } = null!;
    public DiamondFlights Sprites { get; private set; } = null!;
    public DiamondBurst Particles { get; private set; } = null!;
    public Widget Overlay { get; private set; } = null!;

    private const int MaxPending = 8;
    private readonly float[] _pendingAt = new float[MaxPending];
    private readonly int[] _pendingCount = new int[MaxPending];
    private int _pending;
    private float _clock;
    private Action<int, int, int>? _onReward;

    /// <summary>The diamonds of the last paying move, as sent.</summary>
    public int LastDiamondsSent { get; private set; }
    /// <summary>Hand-overs from the text to the diamonds made so far.</summary>
    public int DiamondLaunches { get; private set; }

    /// <summary>
    /// Adds the feedback to <paramref name="owner"/>, listening to <paramref name="source"/>: a full-canvas overlay
    /// under <paramref name="root"/> (a canvas root), the counter in its top-right corner at <paramref name="counterTopRight"/>, the text rising from
    /// <paramref name="textStart"/> (canvas units).
    /// </summary>
    public static RewardFeedback Build(GameObject owner, Widget root, IRewardDiamondsSource? source, Vector2 textStart, Vector2 counterTopRight,
        DiamondVariant variant = DiamondVariant.Sprites, int seed = 0)
    {
        var overlay = root.Add(new Widget("RewardFeedback"));
        overlay.Stretch();
        var counter = DiamondCounter.Build(overlay, counterTopRight);
        var feedback = owner.AddComponent(new RewardFeedback { variant = variant, source = source });
        feedback.Overlay = overlay;
        feedback.Counter = counter;
        feedback.FloatingText = FloatingRewardText.Build(overlay, textStart);
        feedback.Sprites = new DiamondFlights(overlay, () => counter.Icon.Rect.Center, seed: seed);
        feedback.Particles = DiamondBurst.Build(overlay, counter.Icon);
        return feedback;
    }

    protected override void OnEnable()
    {
        if (source != null) this.Bind(() => source.OnRewardDiamondsSet += _onReward ??= SetRewardDiamonds, () => source.OnRewardDiamondsSet -= _onReward);
    }

    /// <summary>
    /// Shows a pay: the counter from <paramref name="totalDiamonds"/> (the balance before it) up by
    /// <paramref name="rewardDiamonds"/>, the floating text, and diamonds for <paramref name="diamondMultiplier"/>.
    /// A call that pays nothing (the level's opening balance) only sets the counter.
    /// </summary>
    public void SetRewardDiamonds(int totalDiamonds, int rewardDiamonds, int diamondMultiplier)
    {
        if (rewardDiamonds <= 0)
        {
            Counter.Show(totalDiamonds);
            return;
        }
        Counter.SetDiamondsAnimation(totalDiamonds, rewardDiamonds);
        FloatingText.Show(rewardDiamonds, diamondMultiplier);
        LastDiamondsSent = RewardFeedbackRules.DiamondsFor(diamondsOnScreen, diamondMultiplier);
        if (_pending == MaxPending) Launch(0);
        _pendingAt[_pending] = _clock + timeWaitingHighestPositionFloatingRewardText;
        _pendingCount[_pending] = LastDiamondsSent;
        _pending++;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        _clock += dt;
        while (_pending > 0 && _pendingAt[0] <= _clock) Launch(0);
        FloatingText.Tick(dt);
        Counter.Tick(dt);
        Sprites.Tick(dt);
        Particles.Tick(dt);
    }

    // The text is near the top of its rise now: the diamonds burst out of where it is.
    private void Launch(int index)
    {
        var count = _pendingCount[index];
        for (var i = index + 1; i < _pending; i++)
        {
            _pendingAt[i - 1] = _pendingAt[i];
            _pendingCount[i - 1] = _pendingCount[i];
        }
        _pending--;
        DiamondLaunches++;
        var at = FloatingText.CurrentPosition;
        if (variant == DiamondVariant.Particles) Particles.CreateDiamonds(at, count);
        else Sprites.CreateDiamonds(at, count);
    }
}
