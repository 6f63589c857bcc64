using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// Turns its object to face the player's vehicle; the controller enables it while the chase camera is
/// off after a crash. A vehicle that appears after this component started is picked up on the first
/// frame it exists.
/// </summary>
/// <remarks>
/// A car that falls far below the camera (off a high deck into the sea) would be seen from straight
/// above, the water filling the picture behind the panels: the camera backs away at its own height
/// until it looks down no steeper than <see cref="maxPitchDown"/>, so the splash shows with the horizon.
/// </remarks>
public sealed class CameraLookAtPlayer : Component
{
    public Transform? target;

    /// <summary>Steepest look down at the vehicle, in degrees.</summary>
    public float maxPitchDown = 24f;

    /// <summary>How quickly the camera backs away to that angle (per second).</summary>
    public float backAwaySharpness = 4f;

    protected override void Start() => target = PlayerVehicle();

    protected override void Update()
    {
        if (target != null && !target.SceneObject.IsDestroyed)
        {
            BackAway(target.Position);
            var to = target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-6f) Transform.LookAt(target.Position);
            return;
        }
        target = PlayerVehicle();
    }

    private void BackAway(Vector3 at)
    {
        var pos = Transform.Position;
        float drop = pos.Y - at.Y;
        if (drop <= 0 || maxPitchDown <= 0 || maxPitchDown >= 89f) return;
        var flat = new Vector3(pos.X - at.X, 0, pos.Z - at.Z);
        float across = flat.Length();
        float need = drop / MathF.Tan(maxPitchDown * MathUtil.Deg2Rad);
        if (across >= need) return;
        // Straight above: back away the way the camera looks from.
        var away = across > 1e-3f ? flat / across : -Flat(Transform.Forward);
        float k = MathUtil.Damp(backAwaySharpness, Engine.TimeState.DeltaTime);
        Transform.Position = pos + away * ((need - across) * k);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static Transform? PlayerVehicle()
    {
        var vehicle = Toolbox.gameplayController?.spawnedVehicle;
        return SceneObject.IsAlive(vehicle) ? vehicle!.Transform : null;
    }
}
