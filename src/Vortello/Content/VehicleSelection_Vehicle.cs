using Vortello.Engine.Content;

namespace Vortello.Content;

/// <summary>What the vehicle selection shows for one vehicle: name, price and the three bar fills (0..1).</summary>
public sealed class VehicleSelection_Vehicle : DataAsset
{
    public string name = "";
    public int cost = 100;
    public float speed = 1f;
    public float accel = 1f;
    public float brake = 1f;
}
