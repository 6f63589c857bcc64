namespace Vortello.Engine.Core;

/// <summary>
/// Base of every collider. Trigger hooks (<see cref="Component.OnTriggerEnter"/>) pass the other
/// collider; the physics module provides the concrete shapes.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;
}
