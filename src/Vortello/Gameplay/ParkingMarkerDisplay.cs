using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Gameplay;

/// <summary>
/// Shows the vehicle's parking bar only while it fills (the vehicle stands on the spot), so the
/// hint does not sit on screen through intros, countdowns and levels without a parking spot.
/// </summary>
public sealed class ParkingMarkerDisplay : Component
{
    public SceneObject? marker;
    public UIImage? fill;

    protected override void Update()
    {
        if (marker == null || marker.IsDestroyed) return;
        bool show = fill != null && !fill.IsDestroyed && fill.FillAmount > 0;
        if (marker.ActiveSelf != show) marker.SetActive(show);
    }
}
