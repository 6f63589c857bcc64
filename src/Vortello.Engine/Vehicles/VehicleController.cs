using System.Numerics;
using Jitter2.Dynamics;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Util;

namespace Vortello.Engine.Vehicles;

public enum DriveAxles { Front, Rear, All }

/// <summary>What one wheel saw in the latest substep.</summary>
public struct WheelState
{
    public bool grounded;
    /// <summary>Suspension compression in metres (0 fully extended).</summary>
    public float compression;
    /// <summary>Load on the tyre in newtons.</summary>
    public float load;
    /// <summary>Sideways sliding speed at the contact, m/s (large while drifting).</summary>
    public float lateralSlip;
    public Vector3 contactPoint;
    public Vector3 contactNormal;
    public Collider? ground;
}

/// <summary>
/// An arcade car over a rigid body: ray-cast wheels with springs, tyre grip with slip, an engine
/// with a torque curve and automatic gears, brakes, a handbrake that lets the rear slide,
/// speed-sensitive steering, a boost with its own amount, downforce, air control and an upright
/// assist. Inputs are <see cref="gasInput"/> and friends; <see cref="HUD_Input"/> fills them every
/// frame from the <see cref="IVehicleInputSource"/> of <see cref="InputSource"/> (or the engine's
/// service of that type) when there is one.
/// </summary>
/// <remarks>
/// Forward is -Z, up +Y. Wheel forces are computed for all wheels from one snapshot and applied as
/// impulses at the start of every physics substep, which keeps landings damped and stable.
/// </remarks>
public sealed class VehicleController : Component, ISubstepListener
{
    // ---- inputs ----
    public float gasInput;
    public float brakeInput;
    public float handbrakeInput;
    public float steerInput;
    public float boostInput;

    // ---- wheels and suspension ----
    /// <summary>Wheels; when empty, four are laid out from <see cref="trackWidth"/> and <see cref="wheelbase"/>.</summary>
    public WheelConfig[] wheels = [];
    public float trackWidth = 1.6f;
    public float wheelbase = 2.6f;
    public float wheelMountHeight = -0.1f;
    public float wheelRadius = 0.36f;
    public DriveAxles driveAxles = DriveAxles.All;
    public float suspensionRestLength = 0.35f;
    public float springStiffness = 38000f;
    public float damperStiffness = 3800f;
    /// <summary>Damper factor while the spring extends: a stiffer rebound keeps landings from bouncing.</summary>
    public float reboundDamping = 1.8f;
    public float antiRollStiffness = 9000f;
    /// <summary>Layers the wheels stand on.</summary>
    public int groundMask = Physics.Physics.AllLayers;

    // ---- engine and gears ----
    public float maxEngineTorque = 470f;
    /// <summary>Torque factor from idle to the maximum rpm, evenly spaced.</summary>
    public float[] torqueCurve = [0.62f, 0.8f, 0.93f, 1f, 0.97f, 0.88f, 0.72f];
    public float idleRpm = 900f;
    public float maxRpm = 7000f;
    public float shiftUpRpm = 6300f;
    public float shiftDownRpm = 3200f;
    public float[] gearRatios = [3.3f, 2.15f, 1.55f, 1.18f, 0.94f, 0.78f];
    public float reverseRatio = 3.2f;
    public float finalDrive = 3.6f;
    public float drivetrainEfficiency = 0.85f;
    public float topSpeedKmh = 190f;
    public float reverseTopSpeedKmh = 35f;
    /// <summary>Seconds held still on the brake before it turns into reverse.</summary>
    public float reverseDelay = 0.3f;
    public float engineBrakingForce = 700f;
    public float aeroDrag = 0.75f;
    public float rollingResistance = 0.015f;

    // ---- brakes and tyres ----
    public float brakeForce = 15000f;
    public float handbrakeForce = 9000f;
    /// <summary>Tyre friction coefficient (the friction circle).</summary>
    public float tyreGrip = 1.35f;
    /// <summary>Share of the sideways slide the tyres take out per substep, 0 to 1.</summary>
    public float lateralStiffness = 0.75f;
    /// <summary>Rear sideways grip factor while the handbrake is held.</summary>
    public float handbrakeGrip = 0.3f;
    /// <summary>Friction of a locked rear tyre sliding over the road, as a share of its full grip.</summary>
    public float handbrakeSlideFriction = 0.9f;
    /// <summary>Share of the foot brake the front wheels get while the handbrake is held.</summary>
    public float handbrakeFrontBrake = 0.4f;
    /// <summary>Speed (share per second) a drift scrubs off besides the tyres, while the handbrake is held on the ground.</summary>
    public float handbrakeScrub = 0.1f;

    // ---- steering ----
    public float maxSteerAngle = 34f;
    /// <summary>The lock the steering tends to at very high speed.</summary>
    public float highSpeedSteerAngle = 3f;
    /// <summary>Speed at which the lock above <see cref="highSpeedSteerAngle"/> has halved.</summary>
    public float steerSpeedReferenceKmh = 55f;
    /// <summary>Full lock per second when turning in, and when returning to centre (keys and buttons; a stick passes through).</summary>
    public float steerRate = 4f;
    public float steerReturnRate = 7f;
    /// <summary>The player's steering sensitivity, 0.5 to 1.5 (a setting): scales the lock.</summary>
    public float steerSensitivity = 1f;

    // ---- stability ----
    /// <summary>How quickly (1/s) a yaw rate beyond what the steering and the grip ask for is taken out; 0 turns the aid off.</summary>
    public float stabilityAssist = 6f;
    /// <summary>Yaw rate (°/s) the aid leaves alone beyond the asked one.</summary>
    public float stabilityMargin = 4f;
    /// <summary>Fastest the car may swing round (°/s) in a handbrake drift.</summary>
    public float driftMaxYawRate = 90f;

    // ---- boost ----
    /// <summary>The boost amount, 0 to 100.</summary>
    public float boostAmount = 100f;
    public float boostAcceleration = 9f;
    public float boostTopSpeedKmh = 260f;
    public float boostDrainPerSecond = 30f;
    public float boostRefillPerSecond = 9f;

    // ---- air and stability ----
    public float downforce = 1.4f;
    /// <summary>Angular acceleration (rad/s²) from the inputs while airborne.</summary>
    public float airControl = 2.2f;
    /// <summary>Share of <see cref="airControl"/> the steering rolls the car by in the air.</summary>
    public float airRollShare = 0.3f;
    /// <summary>How quickly (1/s) a yaw rate dies away in the air.</summary>
    public float airYawDamping = 4f;
    /// <summary>How hard the car turns its wheels back under it while airborne.</summary>
    public float uprightStrength = 10f;
    public float uprightDamping = 6f;

    private Rigidbody? rb;
    private WheelState[] states = [];
    private Vector3[] mounts = [];
    private Quaternion[] modelRest = [];
    private float[] spin = [];
    private float[] prevCompression = [];
    private Vector3[] impulses = [];
    private Vector3[] impulsePoints = [];
    private float steer;
    private bool steerAnalog;
    private float stillOnBrake;
    private bool reversing;
    private bool boosting;
    private int gear = 1;
    private float rpm;

    /// <summary>Overrides the engine's <see cref="IVehicleInputSource"/> service for this vehicle.</summary>
    public IVehicleInputSource? InputSource { get; set; }

    public Rigidbody? Rigidbody => rb;

    /// <summary>Speed in km/h, whatever the direction.</summary>
    public float SpeedKmh => rb == null ? 0 : rb.Velocity.Length() * 3.6f;

    /// <summary>Speed along the car's forward axis in km/h (negative when reversing).</summary>
    public float ForwardSpeedKmh => rb == null ? 0 : Vector3.Dot(rb.Velocity, Forward) * 3.6f;

    public bool IsGrounded => GroundedWheelCount > 0;

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < states.Length; i++) if (states[i].grounded) n++;
            return n;
        }
    }

    public bool IsBoosting => boosting;

    /// <summary>1 and up forward, -1 in reverse.</summary>
    public int CurrentGear => reversing ? -1 : gear;

    public float EngineRpm => rpm;

    /// <summary>Current steering, -1 to 1, after smoothing.</summary>
    public float SteerAmount => steer;

    public int WheelCount => states.Length;

    /// <summary>Distance from the front to the rear wheels' mounts (metres).</summary>
    public float WheelSpan { get; private set; }

    public WheelState GetWheelState(int index) => states[index];

    private Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, rb?.Rotation ?? Transform.Rotation);

    protected internal override void Awake()
    {
        rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        rb.continuousCollision = true;
        if (wheels == null || wheels.Length == 0) wheels = DefaultWheels();
        int n = wheels.Length;
        states = new WheelState[n];
        mounts = new Vector3[n];
        modelRest = new Quaternion[n];
        spin = new float[n];
        prevCompression = new float[n];
        impulses = new Vector3[n];
        impulsePoints = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i] ??= new WheelConfig();
            var model = w.model;
            mounts[i] = model != null && w.useModelPosition ? ModelMount(model, w) : w.position;
            modelRest[i] = model?.LocalRotation ?? Quaternion.Identity;
        }
        if (n > 0)
        {
            float front = mounts[0].Z, rear = mounts[0].Z;
            for (int i = 1; i < n; i++) { front = MathF.Min(front, mounts[i].Z); rear = MathF.Max(rear, mounts[i].Z); }
            WheelSpan = rear - front;
        }
    }

    /// <summary>The model's position in the vehicle's space, raised to the top of the travel.</summary>
    private Vector3 ModelMount(Transform model, WheelConfig w)
    {
        var local = model.Parent == Transform ? model.LocalPosition : Transform.InverseTransformPoint(model.Position);
        return local + Vector3.UnitY * suspensionRestLength * 0.75f;
    }

    private WheelConfig[] DefaultWheels()
    {
        float x = trackWidth / 2, z = wheelbase / 2;
        bool front = driveAxles != DriveAxles.Rear, rear = driveAxles != DriveAxles.Front;
        return
        [
            new() { position = new(-x, wheelMountHeight, -z), radius = wheelRadius, steer = true, drive = front, useModelPosition = false },
            new() { position = new(x, wheelMountHeight, -z), radius = wheelRadius, steer = true, drive = front, useModelPosition = false },
            new() { position = new(-x, wheelMountHeight, z), radius = wheelRadius, drive = rear, handbrake = true, useModelPosition = false },
            new() { position = new(x, wheelMountHeight, z), radius = wheelRadius, drive = rear, handbrake = true, useModelPosition = false },
        ];
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Engine).AddSubstepListener(this);

    protected internal override void OnDisable() => PhysicsWorld.For(Engine).RemoveSubstepListener(this);

    /// <summary>Copies the driving inputs from the input source, overwriting whatever they held.</summary>
    public void HUD_Input()
    {
        var src = InputSource ?? Engine.GetService<IVehicleInputSource>();
        if (src == null) return;
        gasInput = src.Gas;
        brakeInput = src.Brake;
        handbrakeInput = src.Handbrake;
        steerInput = src.Steer;
        steerAnalog = src.SteerIsAnalog;
        boostInput = src.Boost;
    }

    protected internal override void Update()
    {
        HUD_Input();
        gasInput = Sanitize(gasInput, 0, 1);
        brakeInput = Sanitize(brakeInput, 0, 1);
        handbrakeInput = Sanitize(handbrakeInput, 0, 1);
        steerInput = Sanitize(steerInput, -1, 1);
        boostInput = Sanitize(boostInput, 0, 1);
        float dt = Engine.TimeState.DeltaTime;

        // Keys and buttons ease in and snap back faster; a stick already moves smoothly.
        float target = steerInput;
        if (steerAnalog) steer = target;
        else
        {
            float rate = MathF.Abs(target) < MathF.Abs(steer) || MathF.Sign(target) != MathF.Sign(steer) ? steerReturnRate : steerRate;
            steer = MathUtil.MoveTowards(steer, target, rate * dt);
        }

        boosting = boostInput > 0.5f && boostAmount > 0;
        if (boosting) boostAmount = MathF.Max(0, boostAmount - boostDrainPerSecond * dt);
        else if (boostInput <= 0.5f) boostAmount = MathF.Min(100, boostAmount + boostRefillPerSecond * dt);
        boostAmount = Sanitize(boostAmount, 0, 100);

        UpdateWheelModels(dt);
    }

    private static float Sanitize(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0;

    /// <summary>The lock at this speed: full at walking pace, falling off so a tap at speed changes lane instead of spinning.</summary>
    public float SteerLockDegrees(float forwardKmh)
    {
        float low = MathF.Min(highSpeedSteerAngle, maxSteerAngle);
        float x = MathF.Abs(forwardKmh) / MathF.Max(1, steerSpeedReferenceKmh);
        float sensitivity = float.IsFinite(steerSensitivity) ? Math.Clamp(steerSensitivity, 0.5f, 1.5f) : 1f;
        return MathF.Min(maxSteerAngle, (low + (maxSteerAngle - low) / (1 + x * x)) * sensitivity);
    }

    private float SteerAngleDegrees(float forwardKmh) => SteerLockDegrees(forwardKmh) * steer;

    private float EngineTorque(float engineRpm)
    {
        var curve = torqueCurve;
        if (curve == null || curve.Length == 0) return maxEngineTorque;
        if (curve.Length == 1) return maxEngineTorque * curve[0];
        float t = MathUtil.InverseLerp(idleRpm, maxRpm, engineRpm) * (curve.Length - 1);
        int i = Math.Min((int)t, curve.Length - 2);
        return maxEngineTorque * MathUtil.LerpUnclamped(curve[i], curve[i + 1], t - i);
    }

    void ISubstepListener.PreSubStep(float dt)
    {
        if (rb == null || !IsActiveAndEnabled) return;
        var body = rb.body;
        var n = body?.native;
        if (n == null || !n.IsValid || n.MotionType != MotionType.Dynamic) return;

        // One snapshot of the body for all wheels.
        var com = PhysicsMath.V(n.Position);
        var rot = PhysicsMath.Q(n.Orientation);
        var v = PhysicsMath.V(n.Velocity);
        var w = PhysicsMath.V(n.AngularVelocity);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var origin = com - Vector3.Transform(body!.offset, rot);
        float mass = rb.mass;
        int count = wheels.Length;
        float share = mass / Math.Max(1, count);
        float forwardSpeed = Vector3.Dot(v, forward);
        float kmh = forwardSpeed * 3.6f;
        var world = body.world;

        // Gear, rpm and the force the engine sends to the driven wheels.
        float driveForce = DriveForce(forwardSpeed, dt);
        int driven = 0;
        for (int i = 0; i < count; i++) if (wheels[i].drive) driven++;

        float steerRad = SteerAngleDegrees(kmh) * MathUtil.Deg2Rad;
        var steerTurn = Quaternion.CreateFromAxisAngle(up, -steerRad);

        int grounded = 0;
        for (int i = 0; i < count; i++)
        {
            var cfg = wheels[i];
            ref var st = ref states[i];
            impulses[i] = Vector3.Zero;
            var mount = origin + Vector3.Transform(mounts[i], rot);
            float reach = suspensionRestLength + cfg.radius;
            if (!world.Raycast(mount, -up, out var hit, reach, groundMask, false, body))
            {
                st = default;
                prevCompression[i] = 0;
                continue;
            }
            grounded++;
            float compression = MathF.Max(0, reach - hit.distance);
            float compressionSpeed = (compression - prevCompression[i]) / dt;
            prevCompression[i] = compression;
            float damping = compressionSpeed < 0 ? damperStiffness * reboundDamping : damperStiffness;
            float load = springStiffness * compression + damping * compressionSpeed;

            // Bump stop: near the end of the travel the spring stiffens sharply.
            float stop = suspensionRestLength * 0.85f;
            if (compression > stop) load += springStiffness * 12f * (compression - stop);
            load = MathF.Max(0, load);

            var normal = hit.normal;
            // A ray that starts inside a collider reports no usable normal; a zero one turned every force to NaN.
            if (!(normal.LengthSquared() > 0.25f) || !float.IsFinite(normal.X + normal.Y + normal.Z)) normal = up;
            var contact = mount - up * hit.distance;
            var wheelCentre = contact + up * cfg.radius;

            // Velocity of the tyre relative to the ground under it (moving platforms carry the car).
            var pointVel = v + Vector3.Cross(w, contact - com);
            if (hit.collider is PhysicsCollider { body: { } gb } && gb.native.IsValid && gb != body)
            {
                var gv = PhysicsMath.V(gb.native.Velocity) + Vector3.Cross(PhysicsMath.V(gb.native.AngularVelocity), contact - PhysicsMath.V(gb.native.Position));
                pointVel -= gv;
            }

            var wheelFwd = cfg.steer ? Vector3.Transform(forward, steerTurn) : forward;
            var fwd = wheelFwd - normal * Vector3.Dot(wheelFwd, normal);
            if (fwd.LengthSquared() < 1e-6f) fwd = forward;
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Normalize(Vector3.Cross(fwd, normal));
            float vLong = Vector3.Dot(pointVel, fwd);
            float vLat = Vector3.Dot(pointVel, side);

            float maxFriction = tyreGrip * load * dt;
            bool handbraked = cfg.handbrake && handbrakeInput > 0.01f;

            // Longitudinal: drive, brakes, rolling resistance.
            float jLong = 0;
            if (cfg.drive && driven > 0) jLong += driveForce / driven * dt;
            float brake = 0;
            if (!reversing && brakeInput > 0 && forwardSpeed > -0.5f) brake += brakeForce * brakeInput / count;
            if (handbraked) brake += handbrakeForce * handbrakeInput / Math.Max(1, CountHandbraked());
            else if (handbrakeInput > 0.01f && !cfg.handbrake) brake += brakeForce * handbrakeFrontBrake * handbrakeInput / count;
            if (gasInput <= 0.01f && !reversing)
            {
                brake += engineBrakingForce / count + rollingResistance * load;
                // Nearly still without gas: the tyres hold like a parked car (slopes, turntables).
                if (MathF.Abs(vLong) < 1f) brake = MathF.Max(brake, tyreGrip * load);
            }
            else brake += rollingResistance * load;
            if (brake > 0)
            {
                // Brakes stop the wheel, never push it backwards.
                float stopJ = -vLong * share;
                float b = brake * dt;
                jLong += Math.Clamp(stopJ, -b, b);
            }

            // Lateral: take out part of the slide; the handbrake lets the rear go.
            float lateralGrip = lateralStiffness * (handbraked ? handbrakeGrip : 1f);
            float jLat = -vLat * share * lateralGrip;

            // A locked tyre slides: it spends its friction against the way it skids, which leaves
            // little to hold the rear in line, so the car swings round while it scrubs off speed.
            if (handbraked)
            {
                float slideLong = -vLong * share;
                float slideMag = MathF.Sqrt(slideLong * slideLong + jLat * jLat);
                float slideLimit = maxFriction * handbrakeSlideFriction * handbrakeInput;
                if (slideMag > slideLimit && slideMag > 1e-9f) { slideLong *= slideLimit / slideMag; jLat *= slideLimit / slideMag; }
                jLong = MathF.Abs(slideLong) > MathF.Abs(jLong) ? slideLong : jLong;
            }

            // Friction circle.
            float total = MathF.Sqrt(jLong * jLong + jLat * jLat);
            float limit = handbraked ? maxFriction * MathF.Max(handbrakeGrip, handbrakeSlideFriction * handbrakeInput) : maxFriction;
            if (total > limit && total > 1e-9f)
            {
                float k = limit / total;
                jLong *= k;
                jLat *= k;
            }

            // At the end of the travel the wheel acts as a rigid contact: no closing speed left,
            // so even a long drop ends on the wheels instead of through the ground.
            float jStop = 0;
            float closing = -Vector3.Dot(pointVel, up);
            if (compression > stop && closing > 0) jStop = closing * share;

            impulses[i] = up * (load * dt + jStop) + fwd * jLong + side * jLat;
            impulsePoints[i] = wheelCentre;
            st.grounded = true;
            st.compression = compression;
            st.load = load;
            st.lateralSlip = vLat;
            st.contactPoint = contact;
            st.contactNormal = normal;
            st.ground = hit.collider;
        }

        // Anti-roll: pairs of wheels on one axle share their compression.
        if (count >= 4 && antiRollStiffness > 0)
        {
            for (int a = 0; a + 1 < count; a += 2)
            {
                float diff = states[a].compression - states[a + 1].compression;
                float f = diff * antiRollStiffness * dt;
                if (states[a].grounded) impulses[a] += up * f;
                if (states[a + 1].grounded) impulses[a + 1] -= up * f;
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (impulses[i] == Vector3.Zero) continue;
            var j = PhysicsMath.J(impulses[i]);
            var p = PhysicsMath.J(impulsePoints[i]);
            n.ApplyImpulse(j, p, true);
        }

        // Whole-body forces: boost, aero drag and downforce.
        var dv = Vector3.Zero;
        if (boosting && kmh < boostTopSpeedKmh) dv += forward * (boostAcceleration * dt);
        float speed = v.Length();
        if (speed > 0.01f) dv -= v * (aeroDrag * speed / mass * dt);
        if (grounded >= 2) dv -= up * (downforce * speed * speed / mass * dt);
        if (grounded >= 2 && handbrakeInput > 0.01f) dv -= (v - up * Vector3.Dot(v, up)) * (handbrakeScrub * handbrakeInput * dt);
        if (dv != Vector3.Zero) n.Velocity += PhysicsMath.J(dv);

        if (grounded == 0) AirControl(n, up, forward, right, w, dt);
        else Stabilise(n, up, forwardSpeed, kmh, w, dt, grounded < count);
    }

    /// <summary>
    /// Yaw damping and stability aid: takes out the part of the yaw rate beyond what the steering
    /// asks for (capped by what the tyres can hold), so the tail does not step out on a tap at speed
    /// and the car settles straight once the wheel is centred. The handbrake switches it off. With some
    /// wheels off the ground (over a crest, landing on two) nothing holds the other end in line, and a tap
    /// of the steering on the front wheels alone grew into a spin: there the excess is taken out at once.
    /// </summary>
    private void Stabilise(RigidBody n, Vector3 up, float forwardSpeed, float kmh, Vector3 w, float dt, bool partly)
    {
        if (stabilityAssist <= 0) return;
        float rate = Vector3.Dot(w, up);
        if (handbrakeInput > 0.01f)
        {
            // A drift may swing the tail out, but not into a spin.
            float cap = driftMaxYawRate * MathUtil.Deg2Rad;
            if (MathF.Abs(rate) > cap) n.AngularVelocity -= PhysicsMath.J(up * ((rate - MathF.Sign(rate) * cap) * MathUtil.Damp(stabilityAssist, dt)));
            return;
        }
        float speed = MathF.Abs(forwardSpeed);
        if (speed < 3f) return;
        float length = MathF.Max(0.5f, wheelbase);
        if (wheels.Length >= 4) length = MathF.Max(0.5f, MathF.Abs(mounts[0].Z - mounts[2].Z));
        // Steering right (positive) turns the nose to -yaw about up.
        float asked = -forwardSpeed * MathF.Tan(SteerAngleDegrees(kmh) * MathUtil.Deg2Rad) / length;
        float gripRate = tyreGrip * 9.81f / speed;
        asked = Math.Clamp(asked, -gripRate, gripRate);
        // Only ever slows a turn down: to the asked rate, or to none when it turns against the wheel.
        float allowed = (MathF.Sign(rate) == MathF.Sign(asked) ? MathF.Abs(asked) : 0) + stabilityMargin * MathUtil.Deg2Rad;
        if (MathF.Abs(rate) <= allowed) return;
        float excess = rate - MathF.Sign(rate) * allowed;
        float take = partly ? excess : excess * MathUtil.Damp(stabilityAssist, dt);
        n.AngularVelocity -= PhysicsMath.J(up * take);
    }

    private int CountHandbraked()
    {
        int k = 0;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].handbrake) k++;
        return k;
    }

    /// <summary>Engine force at the driven wheels for this substep; also picks the gear.</summary>
    private float DriveForce(float forwardSpeed, float dt)
    {
        float radius = wheels.Length > 0 ? wheels[0].radius : wheelRadius;
        radius = MathF.Max(0.05f, radius);
        int gears = gearRatios is { Length: > 0 } ? gearRatios.Length : 0;

        // Brake held while (nearly) stopped turns into reverse after a moment.
        if (brakeInput > 0.1f && gasInput < 0.1f && forwardSpeed < 0.8f) stillOnBrake += dt;
        else if (brakeInput < 0.1f || gasInput > 0.1f) stillOnBrake = 0;
        reversing = stillOnBrake >= reverseDelay && gasInput < 0.1f;

        float ratio;
        float throttle;
        if (reversing)
        {
            ratio = -reverseRatio;
            throttle = brakeInput;
            if (-forwardSpeed * 3.6f > reverseTopSpeedKmh) throttle = 0;
        }
        else
        {
            if (gears == 0) return 0;
            gear = Math.Clamp(gear, 1, gears);
            ratio = gearRatios[gear - 1];
            float wheelRpm = MathF.Abs(forwardSpeed) / radius * 60f / (2 * MathF.PI);
            float r = wheelRpm * ratio * finalDrive;
            if (r > shiftUpRpm && gear < gears) gear++;
            else if (r < shiftDownRpm && gear > 1 && gear - 2 >= 0 && wheelRpm * gearRatios[gear - 2] * finalDrive < shiftUpRpm * 0.92f) gear--;
            ratio = gearRatios[gear - 1];
            throttle = gasInput;
            float limit = boosting ? boostTopSpeedKmh : topSpeedKmh;
            if (forwardSpeed * 3.6f > limit) throttle = 0;
        }
        float wheelRpmNow = MathF.Abs(forwardSpeed) / radius * 60f / (2 * MathF.PI);
        rpm = Math.Clamp(wheelRpmNow * MathF.Abs(ratio) * finalDrive, idleRpm, maxRpm);
        if (throttle <= 0) return 0;
        float torque = EngineTorque(rpm) * throttle;
        if (rpm >= maxRpm - 1) torque = 0;
        return torque * ratio * finalDrive * drivetrainEfficiency / radius;
    }

    private void AirControl(RigidBody n, Vector3 up, Vector3 forward, Vector3 right, Vector3 w, float dt)
    {
        var dw = Vector3.Zero;
        // Pitch with gas and brake, a little roll with steering to line up a landing. The car keeps the
        // heading it left the ground with: steering never yaws it, and a spin it took off with dies away,
        // so a tap over a crest does not land the car sideways.
        dw += right * ((brakeInput - gasInput) * airControl * 0.6f);
        dw += forward * (steerInput * airControl * airRollShare);
        dw -= up * (Vector3.Dot(w, up) * airYawDamping);
        // Upright assist: turn the wheels back under the car and calm the tumble.
        var axis = Vector3.Cross(up, Vector3.UnitY);
        dw += axis * uprightStrength;
        var tumble = w - up * Vector3.Dot(w, up);
        dw -= tumble * uprightDamping;
        n.AngularVelocity += PhysicsMath.J(dw * dt);
    }

    private void UpdateWheelModels(float dt)
    {
        if (rb == null) return;
        float speed = Vector3.Dot(rb.Velocity, Forward);
        float steerDeg = SteerAngleDegrees(speed * 3.6f);
        SteerDegrees = steerDeg;
        for (int i = 0; i < wheels.Length; i++)
        {
            var cfg = wheels[i];
            float r = MathF.Max(0.05f, cfg.radius);
            float angular = states[i].grounded ? speed / r : cfg.drive ? gasInput * 20f : 0;
            spin[i] = (spin[i] - angular * dt) % (2 * MathF.PI);
            PoseWheel(i, states[i].grounded, states[i].compression, spin[i], steerDeg);
        }
    }

    /// <summary>Steering angle of the steered wheels in degrees, as last drawn.</summary>
    public float SteerDegrees { get; private set; }

    public bool IsReversing => reversing;

    /// <summary>Shows the boost as a recording had it, on a car that is not being driven (switched off): its flames follow <see cref="IsBoosting"/>.</summary>
    public void ShowBoost(bool on)
    {
        if (!Enabled) boosting = on;
    }

    /// <summary>The wheel's turn about its axle in radians, as last drawn.</summary>
    public float WheelSpin(int index) => spin[index];

    /// <summary>Places a wheel's model: dropped by its suspension, turned by the steering, rolled by its spin (also used to draw a recorded run).</summary>
    public void PoseWheel(int index, bool grounded, float compression, float spinRadians, float steerDegrees)
    {
        if ((uint)index >= (uint)wheels.Length || (uint)index >= (uint)mounts.Length) return;
        var cfg = wheels[index];
        var model = cfg.model;
        if (model == null) return;
        float drop = grounded ? suspensionRestLength - compression : suspensionRestLength;
        var local = mounts[index] - Vector3.UnitY * drop;
        var turn = cfg.steer ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerDegrees * MathUtil.Deg2Rad) : Quaternion.Identity;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinRadians);
        if (model.Parent == Transform) model.SetLocalPositionAndRotation(local, turn * roll * modelRest[index]);
        else model.SetPositionAndRotation(Transform.TransformPoint(local), Transform.Rotation * turn * roll * modelRest[index]);
    }
}
