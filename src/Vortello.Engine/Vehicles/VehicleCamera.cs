using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;

namespace Vortello.Engine.Vehicles;

public enum VehicleCameraMode { Chase, FarChase, Hood, TopDown }

/// <summary>
/// The chase camera: drives its own transform to follow a vehicle with spring-damper smoothing,
/// after every other per-frame work, from the vehicle's interpolated pose, so it does not jitter at
/// any frame rate. <see cref="NextMode"/> cycles chase, far chase, hood and top-down. A ray from the
/// car to the camera keeps it out of walls and ramps.
/// </summary>
public sealed class VehicleCamera : Component
{
    /// <summary>The vehicle followed (a template may name it; <see cref="SetTarget"/> at run time).</summary>
    public VehicleController? target;

    public VehicleCameraMode mode = VehicleCameraMode.Chase;

    public float chaseDistance = 6.5f;
    public float chaseHeight = 2.4f;
    public float farChaseDistance = 11f;
    public float farChaseHeight = 4f;
    public Vector3 hoodOffset = new(0, 1.1f, -0.4f);
    public float topDownHeight = 28f;
    /// <summary>Point on the car the chase views look at, in the car's space.</summary>
    public Vector3 lookOffset = new(0, 1.0f, 0);

    /// <summary>Seconds the position spring takes to settle (along the ground).</summary>
    public float positionSmoothTime = 0.12f;
    /// <summary>
    /// Seconds the height spring takes to settle: slower than along the ground, so a landing is eased out
    /// over a fifth of a second instead of stopping the view dead with the car, and the suspension's bounce
    /// stays out of it. From a fall it comes down onto its height without dipping below.
    /// </summary>
    public float heightSmoothTime = 0.16f;
    /// <summary>Most metres the eased height may lag above or below where the view belongs (a long fall, a car flung up).</summary>
    public float maxHeightLag = 2.5f;
    /// <summary>How quickly the view turns behind the car (1/s).</summary>
    public float rotationSharpness = 7f;
    /// <summary>Share of the car's own turn rate the view turns with at once, so it does not trail behind in a bend.</summary>
    public float turnFollow = 0.9f;
    /// <summary>Seconds of the car's turn the view looks ahead into a bend.</summary>
    public float lookAheadSeconds = 0.12f;
    /// <summary>Most the view looks into a bend, in degrees.</summary>
    public float maxLookAheadDegrees = 8f;
    /// <summary>Height the chase views keep above the ground under them (slopes down ahead of the car).</summary>
    public float groundClearance = 1.2f;

    /// <summary>Wheel span up to which the chase distances are meant (the cars).</summary>
    public float carWheelSpan = 3.4f;

    /// <summary>Metres further back, per metre of wheel span beyond <see cref="carWheelSpan"/>, so a truck and its load are seen whole.</summary>
    public float longVehicleFollow = 1f;

    public float fieldOfView = 60f;
    public float boostFieldOfView = 72f;
    /// <summary>Layers that block the view (the car's own colliders are always ignored).</summary>
    public int obstacleMask = Physics.Physics.AllLayers;
    public float obstaclePadding = 0.3f;

    private Vector3 velocity;
    private float heightVelocity, lastDesiredHeight;
    private float yaw;
    private float lastCarYaw;
    private float turnRate;
    private bool placed;
    private Camera? view;

    /// <summary>Field of view in degrees the renderer should use now (wider while boosting).</summary>
    public float CurrentFieldOfView { get; private set; } = 60f;

    public VehicleCameraMode Mode => mode;

    public void SetTarget(VehicleController? vehicle)
    {
        target = vehicle;
        hoodFor = null;
        Snap();
    }

    /// <summary>
    /// Puts the view straight behind the car now, without smoothing from where it was: for a car that
    /// was just put somewhere else (a reset to a checkpoint), so the next drawn frame already shows it.
    /// </summary>
    public void Snap()
    {
        placed = false;
        if (IsActiveAndEnabled) Follow();
    }

    /// <summary>Switches to the next view, wrapping around; the new view starts without a swoop.</summary>
    public void NextMode()
    {
        mode = (VehicleCameraMode)(((int)mode + 1) % 4);
        placed = false;
    }

    // Placed at once: a view switched on late in a frame (after the late updates ran) would otherwise
    // be drawn once from wherever it was left.
    protected internal override void OnEnable() => Snap();

    protected internal override void LateUpdate() => Follow();

    private void Follow()
    {
        var v = target;
        if (v == null || v.IsDestroyed || !v.SceneObject.ActiveInHierarchy) return;
        float dt = Engine.TimeState.DeltaTime;
        var car = v.Transform;
        var carPos = car.Position;
        var carRot = car.Rotation;
        var fwd = Vector3.Transform(-Vector3.UnitZ, carRot);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float carYaw = flat.LengthSquared() > 1e-6f ? MathF.Atan2(-flat.X, -flat.Z) : yaw;

        if (!placed)
        {
            yaw = carYaw;
            velocity = Vector3.Zero;
            turnRate = 0;
            CurrentFieldOfView = fieldOfView;
        }
        else if (dt > 0)
        {
            // Turn with the car at once by most of its own rate, then close the rest with the spring:
            // a steady bend leaves almost no lag, so the car stays seen from behind.
            float carTurn = MathUtil.DeltaAngle(lastCarYaw * MathUtil.Rad2Deg, carYaw * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            turnRate = MathUtil.Lerp(turnRate, carTurn / dt, MathUtil.Damp(10f, dt));
            yaw += carTurn * Math.Clamp(turnFollow, 0, 1);
            float d = MathUtil.DeltaAngle(yaw * MathUtil.Rad2Deg, carYaw * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            yaw += d * MathUtil.Damp(rotationSharpness, dt);
        }
        lastCarYaw = carYaw;

        CurrentFieldOfView = MathUtil.Lerp(CurrentFieldOfView, v.IsBoosting ? boostFieldOfView : fieldOfView, MathUtil.Damp(4f, dt));
        // The view on this object draws with it, so boosting widens what the player sees.
        view ??= GetComponent<Camera>();
        if (view != null) view.fieldOfView = CurrentFieldOfView;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var look = carPos + Vector3.Transform(lookOffset, carRot);
        Vector3 desired;
        Quaternion rotation;
        switch (mode)
        {
            case VehicleCameraMode.Hood:
                // Rigid on the car: any lag would show as the bonnet sliding around.
                Transform.SetPositionAndRotation(car.TransformPoint(HoodPoint(v)), carRot);
                placed = true;
                return;
            case VehicleCameraMode.TopDown:
                desired = carPos + new Vector3(0, topDownHeight, 0);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                break;
            default:
                float longer = MathF.Max(0, v.WheelSpan - carWheelSpan) * longVehicleFollow;
                float dist = (mode == VehicleCameraMode.FarChase ? farChaseDistance : chaseDistance) + longer;
                float height = (mode == VehicleCameraMode.FarChase ? farChaseHeight : chaseHeight) + longer * 0.4f;
                desired = carPos + Vector3.Transform(new Vector3(0, height, dist), heading);
                rotation = Quaternion.Identity;
                break;
        }

        bool chase = mode != VehicleCameraMode.TopDown;
        // The ground under the view is part of where it belongs, so a road climbing behind the car lifts
        // the view as smoothly as the car's own height does; the floor below stays as a hard stop.
        // Ground is looked for from no higher than where the view belongs, so the top of a wall the lens was
        // pulled in front of is not taken for a road to climb onto.
        float groundFrom = MathF.Max(look.Y, desired.Y) + 0.5f;
        if (chase) desired = AboveGround(v, groundFrom, desired, groundClearance);
        var pos = placed ? Ease(desired, dt) : desired;
        if (!placed) heightVelocity = 0;
        lastDesiredHeight = desired.Y;
        if (chase)
        {
            pos = AboveGround(v, groundFrom, pos, groundClearance * 0.5f);
            pos = KeepClear(v, look, pos);
            // Look a little into the bend, the way the car is turning.
            float ahead = Math.Clamp(turnRate * lookAheadSeconds, -maxLookAheadDegrees * MathUtil.Deg2Rad, maxLookAheadDegrees * MathUtil.Deg2Rad);
            var toLook = look - pos;
            var aim = Vector3.Transform(toLook, Quaternion.CreateFromAxisAngle(Vector3.UnitY, ahead));
            rotation = MathUtil.LookRotation(aim, Vector3.UnitY);
        }
        Transform.SetPositionAndRotation(pos, rotation);
        placed = true;
    }

    /// <summary>Height of the hood view above the highest part of the car's front (bonnet, or a truck's cab).</summary>
    public float hoodClearance = 0.35f;

    /// <summary>Where along the car the hood view sits, as a share of its length from the front.</summary>
    public float hoodFromFront = 0.12f;

    private VehicleController? hoodFor;
    private Vector3 hoodPoint;

    /// <summary>
    /// The hood view's point in the car's space, worked out once per car from its own drawn parts:
    /// a little behind the front, just above the highest part of the front third, so none of the body
    /// lies ahead of the view above the bonnet line (a view placed inside the cabin would see the body
    /// from within). Cars without drawn parts use <see cref="hoodOffset"/>.
    /// </summary>
    public Vector3 HoodPoint(VehicleController v)
    {
        if (ReferenceEquals(hoodFor, v)) return hoodPoint;
        hoodFor = v;
        hoodPoint = hoodOffset;
        var toCar = v.Transform.WorldToLocal;
        float front = float.MaxValue, back = float.MinValue;
        var parts = v.SceneObject.GetComponentsInChildren<MeshRenderer>(false);
        foreach (var r in parts)
            if (IsBodyPart(r, toCar))
                ForEachPoint(r, toCar, q => { front = MathF.Min(front, q.Z); back = MathF.Max(back, q.Z); });
        if (front >= back) return hoodPoint;
        float length = back - front;
        float top = float.MinValue;
        foreach (var r in parts)
            if (IsBodyPart(r, toCar))
                ForEachPoint(r, toCar, q => { if (q.Z <= front + length / 3f) top = MathF.Max(top, q.Y); });
        if (top == float.MinValue) return hoodPoint;
        hoodPoint = new Vector3(0, top + hoodClearance, front + length * Math.Clamp(hoodFromFront, 0f, 0.5f));
        return hoodPoint;
    }

    /// <summary>A drawn part with some height (flat decals such as a contact shadow do not count).</summary>
    private static bool IsBodyPart(MeshRenderer r, Matrix4x4 toCar)
    {
        if (!r.IsDrawn) return false;
        float lo = float.MaxValue, hi = float.MinValue;
        ForEachPoint(r, toCar, q => { lo = MathF.Min(lo, q.Y); hi = MathF.Max(hi, q.Y); });
        return hi - lo > 0.05f;
    }

    /// <summary>The part's vertices (or its primitive's box corners) in the car's space.</summary>
    private static void ForEachPoint(MeshRenderer r, Matrix4x4 toCar, Action<Vector3> visit)
    {
        var m = r.Transform.LocalToWorld * toCar;
        if (r.vertices.Count > 0)
        {
            foreach (var p in r.vertices) visit(Vector3.Transform(p, m));
            return;
        }
        var h = r.size / 2;
        for (int i = 0; i < 8; i++)
        {
            var corner = r.offset + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            visit(Vector3.Transform(corner, m));
        }
    }

    /// <summary>Lifts the camera above the ground under it, so a road that climbs behind the car (a slope down) does not swallow it.</summary>
    private Vector3 AboveGround(VehicleController v, float top, Vector3 pos, float clearance)
    {
        if (clearance <= 0 || top <= pos.Y) return pos;
        var from = new Vector3(pos.X, top, pos.Z);
        var world = PhysicsWorld.For(Engine);
        if (!world.Raycast(from, -Vector3.UnitY, out var hit, top - pos.Y + clearance, obstacleMask, false, v.Rigidbody?.body)) return pos;
        // A ray that starts inside a solid (a wall the lens is about to be pulled in front of) finds no ground.
        if (hit.distance < 1e-3f) return pos;
        float floor = hit.point.Y + clearance;
        return pos.Y < floor ? new Vector3(pos.X, floor, pos.Z) : pos;
    }

    /// <summary>Pulls the camera in front of anything between the car and it.</summary>
    private Vector3 KeepClear(VehicleController v, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return to;
        var world = PhysicsWorld.For(Engine);
        if (world.Raycast(from, d / len, out var hit, len + obstaclePadding, obstacleMask, false, v.Rigidbody?.body))
            return from + d / len * MathF.Max(0.2f, hit.distance - obstaclePadding);
        return to;
    }

    /// <summary>Towards <paramref name="desired"/>: quickly along the ground, more slowly in height, within <see cref="maxHeightLag"/> of it.</summary>
    private Vector3 Ease(Vector3 desired, float dt)
    {
        var now = Transform.Position;
        var flat = SmoothDamp(now with { Y = 0 }, desired with { Y = 0 }, ref velocity, positionSmoothTime, dt);
        var h = new Vector3(0, now.Y, 0);
        var hv = new Vector3(0, heightVelocity, 0);
        float y = SmoothDamp(h, new Vector3(0, desired.Y, 0), ref hv, heightSmoothTime, dt).Y;
        heightVelocity = hv.Y;
        float lag = y - desired.Y;
        if (MathF.Abs(lag) > maxHeightLag && dt > 0)
        {
            y = desired.Y + MathF.Sign(lag) * maxHeightLag;
            heightVelocity = (desired.Y - lastDesiredHeight) / dt;
        }
        return new Vector3(flat.X, y, flat.Z);
    }

    /// <summary>Critically damped spring towards <paramref name="target"/>.</summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 vel, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
