using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>On every drivable vehicle: its parking marker and minimap item, removed once it has parked.</summary>
public sealed class CarParkingItem : Component
{
    public SceneObject? m_ParkingImage;
    public SceneObject? m_MapItem;

    public void Parked()
    {
        SceneObject.Destroy(m_ParkingImage);
        SceneObject.Destroy(m_MapItem);
        Toolbox.GameplayController.parking_point?.SceneObject.SetActive(false);
    }
}
