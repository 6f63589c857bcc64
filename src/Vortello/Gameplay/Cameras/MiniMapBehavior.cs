using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// The minimap camera: it hangs at its own height above <see cref="Target"/> (the player, given by the
/// player's <see cref="MiniMapItem"/>) and may turn with it. Its camera draws into the render texture
/// the HUD's minimap shows.
/// </summary>
/// <remarks>
/// Looking straight down is a pitch of -90 degrees here (forward is -Z); with
/// <see cref="FollowTargetRotation"/> the camera's yaw is the target's heading, which puts the
/// target's forward at the top of the map. Markers live on <see cref="mapOnlyLayer"/>, which every
/// other camera is kept from drawing.
/// </remarks>
public sealed class MiniMapBehavior : Component
{
    public static MiniMapBehavior? instance;

    public bool FollowTargetPosition = true;
    public bool FollowTargetRotation;
    public Transform? Target;

    /// <summary>Layer of the map markers (-1: none); only this camera draws it.</summary>
    public int mapOnlyLayer = -1;

    private Camera? ownCamera;

    public Camera? MapCamera => ownCamera;

    protected override void Awake()
    {
        instance = this;
        ownCamera = GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AssignTarget(Transform _target) => Target = _target;

    // After the vehicle's pose for the frame is final.
    protected override void LateUpdate()
    {
        if (Target != null && !Target.SceneObject.IsDestroyed)
        {
            var p = Transform.Position;
            var t = Target.Position;
            if (FollowTargetPosition) Transform.Position = new Vector3(t.X, p.Y, t.Z);
            if (FollowTargetRotation) Transform.Rotation = MathUtil.FromEuler(-90f, Target.EulerAngles.Y, 0f);
        }
        KeepMarkersOnTheMap();
    }

    private void KeepMarkersOnTheMap()
    {
        if (mapOnlyLayer < 0 || mapOnlyLayer > 31) return;
        int bit = 1 << mapOnlyLayer;
        var cams = RenderWorld.For(Engine).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c == ownCamera) c.cullingMask |= bit;
            else c.cullingMask &= ~bit;
        }
    }
}
