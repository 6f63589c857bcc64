using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Physics;
using Vortello.Engine.Time;
using Vortello.Engine.Util;

namespace Vortello.Menus;

/// <summary>
/// The vehicle-selection camera: orbits its target with the "Horizontal" and "Vertical" axes,
/// smoothed, with a small sway that grows with the target's speed.
/// </summary>
/// <remarks>
/// Angles are kept as a look-down pitch (positive looks down on the target) and a yaw. The engine
/// looks along -Z, so the camera sits on the rotated +Z side of the target.
/// </remarks>
public sealed class VehicleSelCameraHandler : Component
{
    public Transform? target;
    public int lineOfSightMask;
    public float smoothTime = 0.15f;
    public float smoothRotate = 0.1f;
    public float xSensitivity = 150f;
    public float ySensitivity = 150f;
    public float yMinLimit = 10f;
    public float yMaxLimit = 60f;
    public bool updatePosition;
    public float cameraDistance = 2.5f;
    public Vector3 targetOffset;
    public bool visibleMouseCursor = true;
    public string CamHorizontal = "Horizontal";
    public string CamVertical = "Vertical";

    public float x;
    public float y;
    public float xSmooth;
    public float ySmooth;
    public float xSmooth2;
    public float ySmooth2;
    public float distance = 10f;
    public Vector3 targetPos;
    public Quaternion rotation = Quaternion.Identity;

    private float xVelocity, yVelocity, xVelocity2, yVelocity2, distanceVelocity;
    private Vector3 targetPosVelocity;
    private Rigidbody? rigid;

    protected override void Start()
    {
        // The height is the camera's own; a sideways offset from the template stays, so a panel
        // beside the vehicle (the garage's stats card) keeps clear of it.
        targetOffset = new Vector3(targetOffset.X, 1, targetOffset.Z);
        var euler = Transform.EulerAngles;
        x = euler.Y;
        y = -Signed(euler.X);
        xSmooth = x;
        ySmooth = y;
        rigid = target?.SceneObject.GetComponent<Rigidbody>();
    }

    protected override void LateUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        float dt = Engine.TimeState.DeltaTime;
        float h = Engine.Input.GetAxis(CamHorizontal);
        float v = Engine.Input.GetAxis(CamVertical);

        x += h * xSensitivity * 0.02f;
        y -= v * ySensitivity * 0.02f;
        xSmooth2 = SmoothDamp(xSmooth2, h / 5f, ref xVelocity2, 0.1f, dt);
        ySmooth2 = SmoothDamp(ySmooth2, v / 5f, ref yVelocity2, 0.1f, dt);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distance = SmoothDamp(distance, cameraDistance + Math.Clamp(y / 30f, -100f, 0f), ref distanceVelocity, 0.2f, dt);

        float speed = rigid != null && !rigid.IsDestroyed ? rigid.Velocity.Length() : 0f;
        float t = (float)Engine.TimeState.Time;
        xSmooth = SmoothDamp(xSmooth, x + Sway(t, 2f, 1f) * speed, ref xVelocity, smoothTime, dt);
        ySmooth = SmoothDamp(ySmooth, y + Sway(t, 2f, 0.5f) * speed, ref yVelocity, smoothTime, dt);
        rotation = MathUtil.FromEuler(-ySmooth, xSmooth, 0f);

        var right = Transform.Right;
        var wanted = right * Math.Clamp(xSmooth2, -0.4f, 0.4f) + new Vector3(0, targetOffset.Y - Math.Clamp(ySmooth2, -0.2f, 0.2f), 0);
        targetPos = SmoothDamp(targetPos, wanted, ref targetPosVelocity, smoothRotate, dt);

        var back = Vector3.Transform(Vector3.UnitZ, rotation);
        float camDistance = distance;
        var origin = target.Position + targetPos;
        if (lineOfSightMask != 0 && Physics.Raycast(origin, back, out var hit, distance, lineOfSightMask, hitTriggers: false))
            camDistance = hit.distance;

        Transform.Rotation = rotation;
        if (updatePosition)
        {
            var side = Transform.TransformDirection(new Vector3(targetOffset.X, 0, targetOffset.Z));
            Transform.Position = origin + side + back * camDistance;
        }
    }

    /// <summary>Wraps once into [-360, 360], then clamps to the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>A triangle wave between -range/2 and +range/2.</summary>
    private static float Sway(float time, float speed, float range) => PingPong(time * speed, range) - range * 0.5f;

    private static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2f * length);
        if (m < 0) m += 2f * length;
        return length - MathF.Abs(m - length);
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Critically damped approach towards a target, keeping its velocity between frames.</summary>
    public static float SmoothDamp(float current, float targetValue, ref float velocity, float time, float dt)
    {
        if (dt <= 0) return current;
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float k = omega * dt;
        float exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float change = current - targetValue;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = targetValue + (change + temp) * exp;
        // No overshoot past the target.
        if ((targetValue - current > 0f) == (result > targetValue))
        {
            result = targetValue;
            velocity = dt > 0 ? (result - targetValue) / dt : 0;
        }
        return result;
    }

    private static Vector3 SmoothDamp(Vector3 current, Vector3 targetValue, ref Vector3 velocity, float time, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, targetValue.X, ref vx, time, dt),
            SmoothDamp(current.Y, targetValue.Y, ref vy, time, dt),
            SmoothDamp(current.Z, targetValue.Z, ref vz, time, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
