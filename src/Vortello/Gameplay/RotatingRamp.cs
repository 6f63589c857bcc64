using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>A moving ramp: the player's vehicle rides it (as its child) while inside its trigger volume.</summary>
public sealed class RotatingRamp : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) other.Transform.SetParent(Transform, keepWorldPose: true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) other.Transform.SetParent(null, keepWorldPose: true);
    }
}
