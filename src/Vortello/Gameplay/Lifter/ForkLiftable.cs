using Vortello.Engine.Core;

namespace Vortello.Gameplay.Lifter;

/// <summary>Marks an object as cargo the carrier truck's lifter can pick up; it has no behaviour of its own.</summary>
public sealed class ForkLiftable : Component
{
}
