using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>One movement of the latch: when it began (game time) and the weights it goes between.</summary>
public readonly struct BlendShapeRange(float startTimeChangeBlendShape, float fromBlendShapeWeight, float toBlendShapeWeight)
{
    public readonly float startTimeChangeBlendShape = startTimeChangeBlendShape;
    public readonly float fromBlendShapeWeight = fromBlendShapeWeight;
    public readonly float toBlendShapeWeight = toBlendShapeWeight;

    /// <summary>The weight at <paramref name="time"/> of a movement lasting <paramref name="duration"/>, smooth at both ends.</summary>
    public float WeightAt(float time, float duration)
    {
        var u = duration > 0f ? Math.Clamp((time - startTimeChangeBlendShape) / duration, 0f, 1f) : 1f;
        return fromBlendShapeWeight + (toBlendShapeWeight - fromBlendShapeWeight) * (u * u * (3f - 2f * u));
    }
}

/// <summary>
/// One ring of the lock. It turns about its own Z axis while not stopped, winds back to where it started when told,
/// and knows whether its pick (its collider) is over a "LockTrigger" volume, lighting that volume while it is.
/// </summary>
public sealed class LockPickRotationController : Component, ITriggerListener
{
    public const string TriggerTag = "LockTrigger";

    public float rotationSpeed = 100f;
    /// <summary>Degrees per frame while winding back.</summary>
    public float rewindSpeed = 2f;
    public Material? litUpMaterial;
    public ParticleSystem? lockMatchedParticles;
    public Material? defaultTriggerMaterial;
    public bool isStopped = true;
    public Quaternion startingRotation = Quaternion.Identity;
    public bool isRewinding;
    public event Action onRewindComplete = static () => { };
    public bool isPickInRange;

    protected override void Awake()
    {
        startingRotation = Transform.LocalRotation;
        isStopped = true;
    }

    protected override void Update()
    {
        if (isRewinding)
        {
            if (SameRotation(Transform.LocalRotation, startingRotation))
            {
                isRewinding = false;
                onRewindComplete();
            }
            Transform.LocalRotation = RotateTowards(Transform.LocalRotation, startingRotation, rewindSpeed);
        }
        if (!isStopped)
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * Time.DeltaTime * MathF.PI / 180f));
    }

    /// <summary>Snaps the ring to <paramref name="targetRotation"/> if its pick is over a trigger; false (and nothing changes) if not.</summary>
    public bool MatchLocks(Quaternion targetRotation)
    {
        if (!isPickInRange) return false;
        lockMatchedParticles?.Restart();
        Transform.LocalRotation = targetRotation;
        return true;
    }

    /// <summary>The ring's turn about Z in degrees, 0 to 360, counter-clockwise seen from the front.</summary>
    public float Angle
    {
        get
        {
            var q = Transform.LocalRotation;
            var a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            return ((a % 360f) + 360f) % 360f;
        }
    }

    public void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag(TriggerTag)) return;
        isPickInRange = true;
        if (litUpMaterial != null && other.GameObject.GetComponent<MeshRenderer>() is { } r) r.Material = litUpMaterial;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(TriggerTag)) return;
        if (defaultTriggerMaterial != null && other.GameObject.GetComponent<MeshRenderer>() is { } r) r.Material = defaultTriggerMaterial;
        isPickInRange = false;
    }

    // Rotations within a hair of each other count as equal, as do q and -q.
    internal static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

/// <summary>
/// The lock: its rings solved inner first, the latch rising a step per ring matched, and a bad press throwing all
/// progress away (the latch falls, then every ring winds back and the first turns again).
/// </summary>
public sealed class LockPickController : Component
{
    public List<LockPickRotationController> rotators = [];
    public float outerRingTargetXAngle;
    /// <summary>Played when the outer ring is matched (the hinge giving).</summary>
    public Action? hingeCompressionAnimation;
    public MeshRenderer? latchMesh;
    public int blendSahpeIncreasePerLock = 33;
    public float latchAnimationSpeed = 0.5f;
    public LockPickViewModel viewModel = null!;
    public Action? playNarrativeHaptic;
    public event Action OnLockOpen = static () => { };

    public int currentRotatorIndex;
    public int rewoundRotatorCount;
    public bool isLatchAnimating;
    public bool isLatchRewinding;
    public BlendShapeRange latchRewindingBlendShapeRange;
    public BlendShapeRange latchIncreaseBlendShapeRange;

    /// <summary>Presses that threw the lock back (the level's cast hears how many).</summary>
    public int MissCount { get; private set; }
    public bool IsOpen => currentRotatorIndex >= rotators.Count && rotators.Count > 0 && !isLatchAnimating;

    /// <summary>Resetting: the latch falls or a ring winds back. Presses wait for it to finish.</summary>
    public bool IsResetting
    {
        get
        {
            if (isLatchRewinding) return true;
            foreach (var r in rotators)
                if (r.isRewinding) return true;
            return false;
        }
    }

    public float LatchWeight => latchMesh?.GetBlendShapeWeight(0) ?? _latch;
    private float _latch;
    private float Now => (float)Time.Time;

    protected override void OnEnable()
    {
        this.Bind(() => viewModel.OnPadlockClick += HandleRotatorInput, () => viewModel.OnPadlockClick -= HandleRotatorInput);
        foreach (var r in rotators)
        {
            var ring = r;
            this.Bind(() => ring.onRewindComplete += HandleRotatorRewind, () => ring.onRewindComplete -= HandleRotatorRewind);
        }
    }

    /// <summary>Play starts: the first ring turns.</summary>
    public void StartGameplay()
    {
        if (rotators.Count > 0 && currentRotatorIndex == 0 && !IsResetting) rotators[0].isStopped = false;
    }

    protected override void Update()
    {
        if (isLatchRewinding)
        {
            var w = latchRewindingBlendShapeRange.WeightAt(Now, latchAnimationSpeed);
            if (MathF.Round(w, MidpointRounding.ToEven) <= 0f)
            {
                isLatchRewinding = false;
                foreach (var r in rotators)
                {
                    r.isStopped = true;
                    r.isRewinding = true;
                }
            }
            SetLatch(w);
        }
        if (isLatchAnimating)
        {
            var w = latchIncreaseBlendShapeRange.WeightAt(Now, latchAnimationSpeed);
            SetLatch(w);
            if (MathF.Round(w, MidpointRounding.ToEven) >= currentRotatorIndex * blendSahpeIncreasePerLock)
            {
                isLatchAnimating = false;
                if (currentRotatorIndex < rotators.Count)
                    for (var i = 0; i <= currentRotatorIndex; i++) rotators[i].isStopped = false;
                else OnLockOpen();
            }
        }
    }

    /// <summary>The play button: snap the ring under the trigger, or throw the lock back.</summary>
    public void HandleRotatorInput()
    {
        // While the latch rises, or the lock is going back to its start, a press means nothing; once open, nothing either.
        if (isLatchAnimating || IsResetting || currentRotatorIndex >= rotators.Count) return;
        var c = currentRotatorIndex;
        var ring = rotators[c];
        if (c + 1 < rotators.Count)
        {
            if (ring.MatchLocks(rotators[c + 1].Transform.LocalRotation))
            {
                var next = c + 1;
                currentRotatorIndex = next;
                var lineUp = rotators[next].Transform.LocalRotation;
                for (var i = 0; i < c; i++) rotators[i].Transform.LocalRotation = lineUp;
                foreach (var r in rotators) r.isStopped = true;
                SetIncreasingLatch(blendSahpeIncreasePerLock * next);
                playNarrativeHaptic?.Invoke();
                return;
            }
        }
        else
        {
            var target = OuterTarget(ring.Transform.LocalRotation);
            if (ring.MatchLocks(target))
            {
                playNarrativeHaptic?.Invoke();
                foreach (var r in rotators)
                {
                    r.isStopped = true;
                    r.Transform.LocalRotation = target;
                }
                SetIncreasingLatch(100f);
                viewModel.DisableInputButton();
                currentRotatorIndex++;
                hingeCompressionAnimation?.Invoke();
                return;
            }
        }
        ResetRotators();
    }

    // The ring keeps its tilt about X and Y and takes the set angle about Z.
    private Quaternion OuterTarget(Quaternion current)
    {
        var z = outerRingTargetXAngle * MathF.PI / 180f;
        var twistless = Quaternion.Normalize(current * Quaternion.Conjugate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f * MathF.Atan2(current.Z, current.W))));
        return Quaternion.Normalize(twistless * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z));
    }

    public void SetIncreasingLatch(float toBlendShapeWeight)
    {
        isLatchAnimating = true;
        latchIncreaseBlendShapeRange = new BlendShapeRange(Now, LatchWeight, toBlendShapeWeight);
    }

    private void ResetRotators()
    {
        MissCount++;
        currentRotatorIndex = 0;
        // A count left from an earlier reset would end this one early.
        rewoundRotatorCount = 0;
        isLatchAnimating = false;
        isLatchRewinding = true;
        latchRewindingBlendShapeRange = new BlendShapeRange(Now, LatchWeight, 0f);
        foreach (var r in rotators) r.isStopped = true;
    }

    public void HandleRotatorRewind()
    {
        rewoundRotatorCount++;
        if (rewoundRotatorCount < rotators.Count) return;
        currentRotatorIndex = 0;
        rewoundRotatorCount = 0;
        rotators[0].isStopped = false;
    }

    private void SetLatch(float w)
    {
        _latch = w;
        latchMesh?.SetBlendShapeWeight(0, w);
    }
}
