using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// Something shown on the minimap: a marker (an instance of <see cref="RepresentativePrefab"/>, or
/// this object) that follows <see cref="Target"/>, optionally kept within <see cref="Radius"/> of the
/// minimap camera on each horizontal axis so far-away markers stick to the map's edge.
/// </summary>
/// <remarks>
/// The player's vehicle and the level's goal may not exist yet when this item starts (they come with
/// the level); an item still waiting for its target keeps looking every frame. A separate marker is
/// hidden while its target is inactive (a parking spot switched off once parked).
/// </remarks>
public sealed class MiniMapItem : Component
{
    public bool IsPlayer;
    public bool FollowThisTranform;
    public Transform? Target;
    public Template? RepresentativePrefab;
    public bool FollowRotation;
    public Vector3 AngleOffset;
    public bool FollowPosition;
    public SceneObject? RepresentativeInst;
    public bool ClampCam;
    public Camera? MapCam;
    public float Radius = 20f;
    public float valueX;
    public float valueZ;

    /// <summary>When set and <see cref="Target"/> is empty, the target becomes the level's goal (parking point, else the route's end).</summary>
    public bool FollowGoal;

    private bool placed;

    protected override void Start() => Place();

    /// <summary>Finds the target and makes the marker; false while the target does not exist yet.</summary>
    private bool Place()
    {
        if (Target == null && FollowThisTranform) Target = PlayerVehicle();
        if (Target == null && FollowGoal) Target = Goal();
        if (Target == null && (FollowThisTranform || FollowGoal)) return false;
        placed = true;
        if (RepresentativePrefab != null)
        {
            var at = Target != null ? Target.Position : Transform.Position;
            RepresentativeInst = SceneObject.Instantiate(RepresentativePrefab);
            RepresentativeInst.Transform.Position = at;
        }
        else
        {
            RepresentativeInst = SceneObject;
        }
        var map = MiniMapBehavior.instance;
        if (map != null && !map.IsDestroyed)
        {
            if (IsPlayer && Target != null) map.AssignTarget(Target);
            MapCam = map.GetComponent<Camera>();
        }
        return true;
    }

    protected override void Update()
    {
        if (!placed && !Place()) return;
        if (Target == null || Target.SceneObject.IsDestroyed || !SceneObject.IsAlive(RepresentativeInst)) return;
        var marker = RepresentativeInst!;
        if (!ReferenceEquals(marker, SceneObject))
        {
            bool shown = Target.SceneObject.ActiveInHierarchy;
            if (marker.ActiveSelf != shown) marker.SetActive(shown);
            if (!shown) return;
        }
        var t = marker.Transform;
        if (FollowPosition) t.Position = Target.Position;
        if (ClampCam && MapCam != null && !MapCam.IsDestroyed)
        {
            var p = t.Position;
            var c = MapCam.Transform.Position;
            valueX = Math.Clamp(p.X, c.X - Radius, c.X + Radius);
            valueZ = Math.Clamp(p.Z, c.Z - Radius, c.Z + Radius);
            t.Position = new Vector3(valueX, p.Y, valueZ);
        }
        if (FollowRotation) t.Rotation = MathUtil.FromEuler(0, Target.EulerAngles.Y + AngleOffset.Y, 0);
    }

    protected override void OnDisable()
    {
        if (SceneObject.IsAlive(RepresentativeInst)) SceneObject.Destroy(RepresentativeInst);
    }

    private static Transform? PlayerVehicle()
    {
        var vehicle = Toolbox.gameplayController?.spawnedVehicle;
        return SceneObject.IsAlive(vehicle) ? vehicle!.Transform : null;
    }

    private static Transform? Goal()
    {
        var controller = Toolbox.gameplayController;
        if (controller == null) return null;
        if (controller.parking_point is { } park && !park.SceneObject.IsDestroyed) return park;
        var route = (controller.vehicleSpawnPoint ?? controller.parking_point)?.Root.SceneObject.GetComponentInChildren<LevelRoute>();
        return route != null && route.waypoints.Length > 0 ? route.waypoints[^1] : null;
    }
}
