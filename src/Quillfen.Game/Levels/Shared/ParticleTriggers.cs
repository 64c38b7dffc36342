using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Economy;

namespace Quillfen.Game.Levels.Shared;

/// <summary>Plays a dust effect when something in the level (an animation event, a landing) calls for it.</summary>
public sealed class PSControl : Component
{
    public ParticleSystem? dustParticleSystem;

    public void PlayParticleSystem() => dustParticleSystem?.Play();
}

/// <summary>Replays its effect from the start each time premium currency is spent while it is enabled.</summary>
public sealed class ParticlesListener : Component
{
    public RewardedViewModelSO rewardedViewModelSO = null!;
    public ParticleSystem? particleSystem;

    protected override void OnEnable()
    {
        var vm = rewardedViewModelSO;
        this.Bind(() => vm.OnAnimatePremiumCurrencySpent += Replay, () => vm.OnAnimatePremiumCurrencySpent -= Replay);
    }

    private void Replay()
    {
        if (particleSystem == null) return;
        particleSystem.Stop(clear: true);
        particleSystem.Play();
    }
}

/// <summary>The action levels' small one-shot effects, made in code.</summary>
public static class LevelEffects
{
    /// <summary>A burst of sparkles that spray out and fall: a ring snapping, a lock opening, an exit reached.</summary>
    public static ParticleSystem Sparkles(GameObject owner, Color color, int count, float speed = 2f, float size = 0.12f)
    {
        var s = new ParticleSettings
        {
            MaxParticles = count,
            Duration = 1f,
            Looping = false,
            Seed = 7,
            RateOverTime = 0f,
            StartLifetime = new FloatRange(0.5f, 1.1f),
            StartSpeed = new FloatRange(speed * 0.5f, speed),
            StartSize = new FloatRange(size * 0.6f, size),
            StartColor = new ColorRange(color, Color.Lerp(color, Color.White, 0.6f)),
            Gravity = new Vector3(0f, -3f, 0f),
            Drag = 1.5f,
            SizeOverLifetime = FloatCurve.PopInOut(),
            Space = SimulationSpace.World,
        };
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.05f;
        s.Bursts.Add(new ParticleBurst(0f, count));
        return owner.AddComponent(new ParticleSystem(s) { PlayOnAwake = false, Sprite = ParticleSprite.Sparkle, Additive = true });
    }

    /// <summary>Soft dust that puffs up and drifts (a crate knocked, a door giving).</summary>
    public static ParticleSystem Dust(GameObject owner, Color color, int count)
    {
        var s = new ParticleSettings
        {
            MaxParticles = count,
            Duration = 1f,
            Looping = false,
            Seed = 11,
            RateOverTime = 0f,
            StartLifetime = new FloatRange(0.8f, 1.6f),
            StartSpeed = new FloatRange(0.2f, 0.6f),
            StartSize = new FloatRange(0.15f, 0.35f),
            StartColor = new ColorRange(color.WithAlpha(0.5f), color.WithAlpha(0.2f)),
            Gravity = new Vector3(0f, 0.15f, 0f),
            Drag = 1f,
            SizeOverLifetime = FloatCurve.Linear(0.6f, 1.4f),
            Space = SimulationSpace.World,
        };
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.2f;
        s.Bursts.Add(new ParticleBurst(0f, count));
        return owner.AddComponent(new ParticleSystem(s) { PlayOnAwake = false, Sprite = ParticleSprite.SoftDot });
    }
}

/// <summary>Building blocks for levels generated in code.</summary>
public static class LevelPieces
{
    /// <summary>A child object of <paramref name="parent"/> at <paramref name="at"/> drawing <paramref name="mesh"/>.</summary>
    public static MeshRenderer Piece(Transform parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
