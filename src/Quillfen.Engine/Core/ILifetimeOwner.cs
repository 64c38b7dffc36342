namespace Quillfen.Engine.Core;

/// <summary>Something that work can be tied to: when it stops being alive, the work is dropped.</summary>
public interface ILifetimeOwner
{
    /// <summary>False once destroyed (or, for a component, while disabled).</summary>
    bool IsAlive { get; }
}
