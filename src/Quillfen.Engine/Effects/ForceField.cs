using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Effects;

/// <summary>
/// Pulls the particles of the systems that list it towards a point. The point is in world units for 3D systems
/// and in canvas units for UI emitters; it can follow a widget's centre (a counter the diamonds fly to).
/// A field does nothing while it is off, and particles that come within <see cref="AbsorbRadius"/> are taken in.
/// </summary>
public sealed class ForceField
{
    public bool Enabled { get; set; } = true;
    public Vector3 Position { get; set; }
    /// <summary>Acceleration towards the point, in units per second squared.</summary>
    public float Strength { get; set; } = 10f;
    /// <summary>Only particles this close feel the pull; 0 reaches everywhere.</summary>
    public float Radius { get; set; }
    /// <summary>Share of speed lost per second inside the field, so particles settle on the point instead of orbiting it.</summary>
    public float Drag { get; set; }
    /// <summary>Particles that come this close die (they reached the target); 0 keeps them.</summary>
    public float AbsorbRadius { get; set; }
    /// <summary>When set, the point is this widget's centre on the canvas, read every step.</summary>
    public Widget? FollowWidget { get; set; }

    /// <summary>Particles taken in so far.</summary>
    public int AbsorbedCount { get; internal set; }

    /// <summary>Called once per particle taken in (a counter that ticks as each diamond lands).</summary>
    public Action? Absorbed { get; set; }

    /// <summary>Where the field is now: the followed widget's centre, or <see cref="Position"/>.</summary>
    public Vector3 CurrentPosition
    {
        get
        {
            var w = FollowWidget;
            if (w == null) return Position;
            var c = w.VisualRect.Center;
            return new Vector3(c.X, c.Y, 0f);
        }
    }

    internal void NotifyAbsorbed()
    {
        AbsorbedCount++;
        Absorbed?.Invoke();
    }
}

/// <summary>
/// A force field on a game object: it sits at the object's position and is on exactly while the component is
/// enabled in an active object, so activating the object switches the pull on.
/// </summary>
public sealed class ForceFieldComponent : Component
{
    public ForceField Field { get; } = new() { Enabled = false };

    protected override void OnEnable()
    {
        Field.Position = Transform.Position;
        Field.Enabled = true;
    }

    protected override void LateUpdate() => Field.Position = Transform.Position;

    protected override void OnDisable() => Field.Enabled = false;
}
