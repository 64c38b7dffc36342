using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App;

/// <summary>Turns its object at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; }

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
