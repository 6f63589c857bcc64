using Vortello.Engine.Core;

namespace Vortello.Gameplay.Props;

/// <summary>Leaves its parent as soon as it is created, staying where it is in the world.</summary>
public sealed class RemoveParentOnStart : Component
{
    protected override void Awake() => Transform.SetParent(null, keepWorldPose: true);
}
