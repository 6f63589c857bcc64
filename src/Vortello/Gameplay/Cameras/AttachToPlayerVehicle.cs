using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// Puts its object on the player's vehicle (as a child, at <see cref="localOffset"/>) as soon as the
/// vehicle exists, so scene pieces such as the direction arrow ride on whichever vehicle the level gives.
/// </summary>
public sealed class AttachToPlayerVehicle : Component
{
    public Vector3 localOffset = new(0, 2.5f, 0);

    private SceneObject? attachedTo;

    protected override void LateUpdate()
    {
        var vehicle = Toolbox.gameplayController?.spawnedVehicle;
        if (!SceneObject.IsAlive(vehicle) || ReferenceEquals(vehicle, attachedTo)) return;
        attachedTo = vehicle;
        Transform.SetParent(vehicle!.Transform, keepWorldPose: false);
        Transform.LocalPosition = localOffset;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
