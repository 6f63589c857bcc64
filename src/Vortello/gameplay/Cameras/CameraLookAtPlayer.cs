using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Turns its object to face the player's vehicle; the controller enables it while the chase camera is
/// off after a crash. A vehicle that appears after this component started is picked up on the first
/// frame it exists.
/// </summary>
public sealed class CameraLookAtPlayer : Component
{
    public Transform? target;

    protected override void Start() => target = PlayerVehicle();

    protected override void Update()
    {
        if (target != null && !target.SceneObject.IsDestroyed)
        {
            var to = target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-6f) Transform.LookAt(target.Position);
            return;
        }
        target = PlayerVehicle();
    }

    private static Transform? PlayerVehicle()
    {
        var vehicle = Toolbox.gameplayController?.spawnedVehicle;
        return SceneObject.IsAlive(vehicle) ? vehicle!.Transform : null;
    }
}
