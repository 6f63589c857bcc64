using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.Vehicles;

/// <summary>
/// Where vehicles read their driving inputs each frame. The game provides one (for example the
/// HUD's shared inputs); the engine knows nothing of the game's types.
/// </summary>
public interface IVehicleInputSource
{
    /// <summary>0 to 1.</summary>
    float Gas { get; }

    /// <summary>0 to 1; also reverses once the vehicle has stopped.</summary>
    float Brake { get; }

    /// <summary>0 to 1.</summary>
    float Handbrake { get; }

    /// <summary>-1 (left) to +1 (right).</summary>
    float Steer { get; }

    /// <summary>0 or 1.</summary>
    float Boost { get; }

    /// <summary>True when <see cref="Steer"/> comes from a stick (passed through); false for keys and buttons (eased in).</summary>
    bool SteerIsAnalog => false;
}

/// <summary>One wheel: where it is mounted, its model and what it does.</summary>
public sealed class WheelConfig
{
    /// <summary>The wheel's model; its local position is the mount point when <see cref="useModelPosition"/> is set.</summary>
    public Transform? model;

    /// <summary>Mount point in the vehicle's local space (top of the suspension travel at rest).</summary>
    public Vector3 position;

    public bool useModelPosition = true;
    public float radius = 0.36f;
    public bool steer;
    public bool drive;

    /// <summary>Rear wheels: the handbrake locks them and lets them slide.</summary>
    public bool handbrake;
}
