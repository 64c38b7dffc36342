using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Effects;

public enum EmitShapeKind
{
    /// <summary>From the emitter's origin, in every direction (in the plane for UI emitters).</summary>
    Point,
    /// <summary>From inside a ball of <see cref="EmitShape.Radius"/>, outward.</summary>
    Sphere,
    /// <summary>From inside a disc of <see cref="EmitShape.Radius"/> in the XY plane, outward (UI rings and puffs).</summary>
    Circle,
    /// <summary>From the origin (or a disc of <see cref="EmitShape.Radius"/>) along <see cref="EmitShape.Direction"/>, spread by <see cref="EmitShape.Angle"/>.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="EmitShape.BoxSize"/>, along <see cref="EmitShape.Direction"/>.</summary>
    Box,
}

/// <summary>Where particles are born and which way they start moving, in the emitter's own space.</summary>
public sealed class EmitShape
{
    public EmitShapeKind Kind { get; set; } = EmitShapeKind.Point;
    public float Radius { get; set; }
    /// <summary>Half-angle of a cone, in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>The cone's and box's axis. Up is +Y in 3D; for UI emitters (y down) up the screen is -Y.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Keeps everything in the XY plane: UI emitters set it.</summary>
    public bool Planar { get; set; }
}

/// <summary>A number of particles at a time into each cycle, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.1f);

/// <summary>Whether particles keep to the emitter (move with it) or stay where they were born.</summary>
public enum SimulationSpace { Local, World }

/// <summary>Everything that shapes one effect. Shared settings may drive several systems.</summary>
public sealed class ParticleSettings
{
    /// <summary>Most particles alive at once; the pool is this size and births beyond it are dropped.</summary>
    public int MaxParticles { get; set; } = 200;
    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    /// <summary>0 picks a seed per system; any other value makes every play look the same.</summary>
    public int Seed { get; set; }

    public FloatRange StartLifetime { get; set; } = new(1f);
    public FloatRange StartSpeed { get; set; } = new(1f);
    public FloatRange StartSize { get; set; } = new(0.1f);
    public ColorRange StartColor { get; set; } = new(Color.White);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; private set; } = [];
    public EmitShape Shape { get; private set; } = new();

    /// <summary>Acceleration in units per second squared, in the simulation space (UI: canvas units, y down).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of speed lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Speeds above <see cref="SpeedLimit"/> are pulled back towards it.</summary>
    public bool LimitVelocity { get; set; }
    public float SpeedLimit { get; set; } = 1f;
    /// <summary>How much of the excess speed goes each 60th of a second: 0 leaves it, 1 clamps at once.</summary>
    public float Dampen { get; set; } = 1f;

    public FloatCurve? SizeOverLifetime { get; set; }
    public ColorGradient? ColorOverLifetime { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>A copy whose bursts and shape can be changed alone.</summary>
    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = [.. Bursts];
        c.Shape = new EmitShape { Kind = Shape.Kind, Radius = Shape.Radius, Angle = Shape.Angle, Direction = Shape.Direction, BoxSize = Shape.BoxSize, Planar = Shape.Planar };
        return c;
    }
}
