/*
 * Drives simulated cars through whole manoeuvres and checks speeds, poses and wheel states against
 * wide ranges, so tuning may move within them while broken handling fails. Each test creates its
 * own PhysicsScene first, then calls the static builders for ground, ramp and car, lets the car
 * settle on its wheels, writes the public input fields and advances time by seconds or single
 * frames. Inputs hold until they are written again, so the order of assignments and runs is the
 * drive itself. The physics runs 60 steps a second, which the step-based expectations rely on.
 * Spin and Slide at the end are helper components that move platforms from the physics step.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Vehicles;

public class VehicleTests
{
    /// <summary>
    /// Heading in degrees, taken from the forward vector so pitch and roll hardly matter. Facing -Z
    /// gives 0, and facing -X gives Atan2(1, 0) = 90, so a left turn raises the value.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void Accelerates_to_a_plausible_top_speed_brakes_to_a_stop_and_turns()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(3000);
        var car = PhysicsScene.Car(new Vector3(0, 0, 1300));
        // The car needs half a second to drop onto its suspension; gas given earlier would act
        // while wheels are still in the air.
        s.RunSeconds(0.5f);
        Assert.Equal(4, car.GroundedWheelCount);

        car.gasInput = 1;
        s.RunSeconds(4);
        float after4 = car.SpeedKmh;
        Assert.InRange(after4, 90, 160);
        s.RunSeconds(16);
        // The upper bound is the car's own topSpeedKmh plus 3 km/h of slack, so raising that
        // setting moves the bound with it.
        Assert.InRange(car.SpeedKmh, 170, car.topSpeedKmh + 3);
        Assert.True(car.CurrentGear > 2, "shifted up");
        var rb = car.Rigidbody!;
        Assert.True(MathF.Abs(rb.Transform.Position.X) < 0.5f, "drives straight");

        car.gasInput = 0;
        car.brakeInput = 1;
        var from = rb.Transform.Position;
        Assert.True(s.Host.RunUntil(() => car.SpeedKmh < 1f, 8f), "stops");
        float distance = Vector3.Distance(from, rb.Transform.Position);
        // At 170 km/h (47.2 m/s) a stop within 160 m means about 7 m/s² of mean braking, and 40 m
        // about 28 m/s², so both feeble and absurdly strong brakes fail.
        Assert.InRange(distance, 40, 160);
        // The brake must be let go here: held at a standstill it selects reverse, as
        // Brake_held_at_a_stop_reverses shows, and the car would not stay stopped.
        car.brakeInput = 0;
        s.RunSeconds(1);
        Assert.True(car.SpeedKmh < 1f, "stays stopped");

        float yaw0 = Yaw(rb.Transform);
        car.gasInput = 0.6f;
        car.steerInput = -1;
        s.RunSeconds(2.5f);
        // Measured from the old heading to the new one, so steering left (-1) has to come out
        // positive.
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(rb.Transform));
        Assert.True(turned > 45, $"turns left, turned {turned}");
        Assert.True(rb.Transform.Up.Y > 0.95f);
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void Handbrake_lets_the_rear_slide()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(1000);
        var car = PhysicsScene.Car(Vector3.Zero);
        s.RunSeconds(0.5f);
        car.gasInput = 1;
        s.RunSeconds(3);
        car.steerInput = 1;
        s.RunSeconds(0.3f);
        // Slip is signed by direction, so only its size is compared. Wheel 2 is read both times,
        // under the same gas and steering, which leaves the handbrake as the input that differs.
        float gripSlip = MathF.Abs(car.GetWheelState(2).lateralSlip);
        car.handbrakeInput = 1;
        s.RunSeconds(0.4f);
        float slideSlip = MathF.Abs(car.GetWheelState(2).lateralSlip);
        // The extra 1 keeps a tiny grip value from making the test trivial: with a grip slip of
        // 0.1 the slide must exceed 1.3, not just 0.3.
        Assert.True(slideSlip > 3 * gripSlip + 1, $"grip {gripSlip}, handbrake {slideSlip}");
        Assert.True(car.Rigidbody!.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Brake_held_at_a_stop_reverses()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var car = PhysicsScene.Car(Vector3.Zero);
        s.RunSeconds(0.5f);
        car.brakeInput = 1;
        s.RunSeconds(3);
        Assert.Equal(-1, car.CurrentGear);
        // Forward speed is negative in reverse, so the range runs from slightly beyond the reverse
        // top speed up to -10 km/h, the slowest that counts as really reversing.
        Assert.InRange(car.ForwardSpeedKmh, -car.reverseTopSpeedKmh - 2, -10);
    }

    [Fact]
    public void Jumps_a_20_degree_ramp_lands_on_its_wheels_and_drives_on()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(2000);
        PhysicsScene.Ramp(Vector3.Zero, 8, 5, 7, 14, 20);
        var car = PhysicsScene.Car(new Vector3(0, 0, 150));
        var rb = car.Rigidbody!;
        s.RunSeconds(0.5f);
        car.gasInput = 1;
        float maxY = 0;
        bool flew = false, landed = false;
        float lowestUp = 1;
        // Steps one frame at a time because the peak height and the worst tilt would be missed
        // between longer runs. It ends at the landing or after 1200 frames, and the asserts below
        // then tell which stage was not reached.
        for (int i = 0; i < 60 * 20 && !landed; i++)
        {
            s.RunFrames(1);
            maxY = MathF.Max(maxY, rb.Transform.Position.Y);
            // Both conditions are needed: a hop over the ramp's edge can lift all wheels briefly,
            // but only a real jump does so above 3 m.
            if (car.GroundedWheelCount == 0 && rb.Transform.Position.Y > 3) flew = true;
            // Up.Y is the cosine of the tilt, so the 0.8 demanded below allows about 37 degrees.
            // Tilt on the ramp itself is left out because tracking starts only once the car has
            // flown.
            if (flew) lowestUp = MathF.Min(lowestUp, rb.Transform.Up.Y);
            // Three wheels are enough, since one may still be off the ground in the frame of
            // touchdown. The height limit keeps wheels touching the ramp from counting as a
            // landing.
            if (flew && rb.Transform.Position.Y < 1.5f && car.GroundedWheelCount >= 3) landed = true;
        }
        Assert.True(flew, "leaves the ramp");
        Assert.True(maxY > 6, $"flies high, {maxY}");
        Assert.True(landed, "lands on its wheels");
        Assert.True(lowestUp > 0.8f, $"stays upright in the air, {lowestUp}");
        s.RunSeconds(3);
        Assert.True(rb.Transform.Up.Y > 0.97f);
        Assert.True(car.ForwardSpeedKmh > 60, $"drives on at {car.ForwardSpeedKmh}");
        Assert.True(rb.Transform.Position.Y is > 0.4f and < 1.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Never_falls_through_a_thin_ramp_or_the_ground_at_boosted_top_speed(float rampAngle)
    {
        using var s = new PhysicsScene();
        // Only 1 m thick, the thinnest that level content may use.
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 4000));
        // The 0 degree case runs on bare ground, so a failure there points at the ground contact
        // and not at the ramp.
        if (rampAngle > 0)
        {
            float a = rampAngle * MathUtil.Deg2Rad;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // The rotation lowers the +Z end, which the car reaches first. At 20 degrees the
            // centre lies at y 0.53 and z -2.82, which puts the top face's near edge about 0.12 m
            // below the ground surface, so there is no lip to hit, and its far edge about 2.1 m
            // up.
            PhysicsScene.Box("Ramp", new Vector3(0, 3 * MathF.Sin(a) - 0.5f, -3 * MathF.Cos(a)), new Vector3(10, 1, 6.5f), rot);
        }
        var car = PhysicsScene.Car(new Vector3(0, 0, 1500));
        var rb = car.Rigidbody!;
        s.RunSeconds(0.3f);
        // Starts at 72 m/s (259 km/h) instead of accelerating up to it. That is 1.2 m per physics
        // step, more than the 1 m thickness of the boxes, so a check of positions alone could step
        // right through them.
        rb.Velocity = new Vector3(0, 0, -72);
        car.gasInput = 1;
        car.boostInput = 1;
        car.boostAmount = 100;
        // Without drain the boost lasts for the whole run, so the car is still boosted when it
        // reaches the ramp.
        car.boostDrainPerSecond = 0;
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 40; i++)
        {
            s.RunFrames(1);
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
            // The ground ends at z -2000; stopping 100 m earlier keeps a drop off its edge from
            // being taken for falling through.
            if (rb.Transform.Position.Z < -1900) break;
        }
        Assert.True(lowest > 0.2f, $"lowest {lowest}");
        Assert.True(car.SpeedKmh > 200, $"kept its speed, {car.SpeedKmh}");
    }

    [Fact]
    public void Boost_pushes_drains_its_amount_and_refills()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(3000);
        // Two cars with the same start line and gas, 20 m apart, so the speed difference can only
        // come from the boost.
        var plain = PhysicsScene.Car(new Vector3(-10, 0, 1000));
        var boosted = PhysicsScene.Car(new Vector3(10, 0, 1000));
        s.RunSeconds(0.5f);
        plain.gasInput = boosted.gasInput = 1;
        boosted.boostInput = 1;
        s.RunSeconds(2);
        Assert.True(boosted.IsBoosting);
        Assert.True(boosted.SpeedKmh > plain.SpeedKmh + 20, $"{boosted.SpeedKmh} vs {plain.SpeedKmh}");
        // Precision 0 compares values rounded to whole units, which absorbs a step more or less of
        // draining. The sum also requires that a car starts with 100.
        Assert.Equal(100 - 2 * boosted.boostDrainPerSecond, boosted.boostAmount, 0);
        // Five seconds of boost in all must use up the 100 units. The input is still held, so an
        // empty amount has to end the boost by itself and stop at exactly 0.
        s.RunSeconds(3);
        Assert.Equal(0, boosted.boostAmount);
        Assert.False(boosted.IsBoosting);
        // Refilling is measured from empty with the input released, so two seconds give twice the
        // refill rate.
        boosted.boostInput = 0;
        s.RunSeconds(2);
        Assert.Equal(2 * boosted.boostRefillPerSecond, boosted.boostAmount, 0);
    }

    /// <summary>
    /// An input source with constant answers, so that a value found on the car can be traced to the
    /// source that supplied it.
    /// </summary>
    private sealed class FixedInputs(float gas, float brake, float handbrake, float steer, float boost) : IVehicleInputSource
    {
        public float Gas => gas;
        public float Brake => brake;
        public float Handbrake => handbrake;
        public float Steer => steer;
        public float Boost => boost;
    }

    [Fact]
    public void HUD_Input_overwrites_the_inputs_from_the_input_source_every_frame()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var car = PhysicsScene.Car(Vector3.Zero);
        s.RunFrames(1);
        // With no source registered the field must keep what was written to it; the other tests
        // drive their cars this way.
        car.gasInput = 0.3f;
        s.RunFrames(1);
        Assert.Equal(0.3f, car.gasInput);

        s.Engine.SetService<IVehicleInputSource>(new FixedInputs(1, 0.5f, 1, -1, 1));
        // Values the source does not report are planted first, so the assert proves an overwrite
        // and not a leftover.
        car.gasInput = 0.3f;
        car.steerInput = 1;
        s.RunFrames(1);
        Assert.Equal((1f, 0.5f, 1f, -1f, 1f), (car.gasInput, car.brakeInput, car.handbrakeInput, car.steerInput, car.boostInput));

        // A vehicle's own source wins over the engine's.
        car.InputSource = new FixedInputs(0, 0, 0, 0.5f, 0);
        s.RunFrames(1);
        Assert.Equal((0f, 0f, 0f, 0.5f, 0f), (car.gasInput, car.brakeInput, car.handbrakeInput, car.steerInput, car.boostInput));
    }

    [Fact]
    public void Wheel_models_turn_and_steer()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var o = new SceneObject("Car");
        o.Transform.Position = new Vector3(0, 0.75f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 1200;
        o.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.7f, 4.2f);
        var models = new Transform[4];
        var cfg = new WheelConfig[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel" + i);
            w.Transform.SetParent(o.Transform, false);
            // Forward is -Z, so indices 0 and 1 are the front wheels and 2 and 3 the rear, with
            // even indices on the left. The steer and handbrake flags below follow the same split.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.35f, i < 2 ? -1.3f : 1.3f);
            models[i] = w.Transform;
            cfg[i] = new WheelConfig { model = w.Transform, steer = i < 2, drive = true, handbrake = i >= 2 };
        }
        // The wheel list is set before the component is added, so the controller already has its
        // wheels when it joins the object.
        var car = new VehicleController { wheels = cfg };
        o.AddComponent(car);
        s.RunSeconds(0.5f);
        var rest = models[0].LocalRotation;
        car.steerInput = 1;
        car.gasInput = 1;
        s.RunSeconds(0.5f);
        // The axle (local X) turns with steering; spinning about it leaves it alone.
        var axle = Vector3.Transform(Vector3.UnitX, models[0].LocalRotation);
        // A right turn swings the axle's +X end towards +Z by the sine of the steering angle, so
        // 0.2 asks for at least 11.5 degrees.
        Assert.True(axle.Z > 0.2f, $"front wheel steers right, axle {axle}");
        var rearAxle = Vector3.Transform(Vector3.UnitX, models[2].LocalRotation);
        Assert.True(MathF.Abs(rearAxle.Z) < 1e-3f, "rear wheel does not steer");
        Assert.NotEqual(rest, models[2].LocalRotation);
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void A_car_on_a_rotating_platform_turns_with_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var platform = PhysicsScene.Box("Turntable", new Vector3(0, 0.5f, 0), new Vector3(16, 1, 16));
        var spinner = platform.AddComponent<Spin>();
        spinner.degreesPerStep = 0.5f;
        // The platform's top is at y 1, and the car stands 3 m off the centre so that it must be
        // carried round as well as turned.
        var car = PhysicsScene.Car(new Vector3(0, 1, 3));
        var rb = car.Rigidbody!;
        s.RunSeconds(1);
        spinner.on = true;
        float yaw0 = Yaw(rb.Transform);
        var offset0 = rb.Transform.Position - platform.Transform.Position;
        s.RunSeconds(3); // 180 steps of 0.5 degrees
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(rb.Transform));
        Assert.InRange(turned, 80, 100);
        var offset = rb.Transform.Position - platform.Transform.Position;
        // Turning the start offset by 90 degrees about Y takes (0, 3) in X and Z to (3, 0). Height
        // is left out of the comparison below, and 0.6 m allows for some slip.
        var expected = Vector3.Transform(offset0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90 * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(new Vector3(offset.X, 0, offset.Z), new Vector3(expected.X, 0, expected.Z)) < 0.6f, $"{offset} vs {expected}");
    }

    [Fact]
    public void A_body_made_a_child_of_a_moving_object_is_carried_and_stays_when_detached()
    {
        using var s = new PhysicsScene();
        var carrier = new SceneObject("Carrier");
        var crate = PhysicsScene.DynamicBox("Crate", new Vector3(0, 10, 0), Vector3.One, 50);
        // Without gravity the carrier is the only thing that can move the crate.
        crate.useGravity = false;
        s.RunFrames(1);
        crate.Transform.SetParent(carrier.Transform, keepWorldPose: true);
        var mover = carrier.AddComponent<Slide>();
        mover.perStep = new Vector3(0.1f, 0, 0);
        s.RunSeconds(1);
        // 60 steps of 0.1 m make 6 m. The velocity check after it separates being carried from
        // being pushed, which would leave the crate with speed of its own.
        Assert.Equal(6f, crate.Position.X, 2);
        Assert.True(crate.Velocity.Length() < 0.01f, "carried, not launched");

        crate.Transform.SetParent(null, keepWorldPose: true);
        var at = crate.Position;
        s.RunSeconds(1);
        Assert.True(Vector3.Distance(at, crate.Position) < 0.05f, "stays where it was left");
    }

    [Fact]
    public void Replays_the_same_drive_over_a_ramp_to_the_same_pose()
    {
        // A full drive in a scene of its own, disposed before the next one starts, so nothing can
        // pass from the first run to the second.
        static (Vector3 pos, Quaternion rot) Drive()
        {
            using var s = new PhysicsScene();
            PhysicsScene.Ground(2000);
            PhysicsScene.Ramp(Vector3.Zero, 8, 5, 7, 14, 20);
            var car = PhysicsScene.Car(new Vector3(0, 0, 120));
            s.RunSeconds(0.5f);
            car.gasInput = 1;
            s.RunSeconds(4);
            car.boostInput = 1;
            s.RunSeconds(1.5f);
            car.steerInput = 0.5f;
            car.boostInput = 0;
            s.RunSeconds(3);
            car.gasInput = 0;
            car.brakeInput = 1;
            s.RunSeconds(2);
            return (car.Rigidbody!.Transform.Position, car.Rigidbody.Transform.Rotation);
        }

        var a = Drive();
        var b = Drive();
        // Compared exactly, without tolerance: the same inputs must give the same floats, and one
        // differing bit in position or rotation fails.
        Assert.Equal(a, b);
        // Stored from a reference run: a change here means the handling changed.
        Assert.Equal(ReferencePose, Round(a.pos));
    }

    /// <summary>
    /// Position after the drive above, rounded to 0.1 m. Any intended change to handling, ramp or
    /// inputs needs a new value here.
    /// </summary>
    private static readonly Vector3 ReferencePose = new(30.4f, 0.7f, -211.6f);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1), MathF.Round(v.Z, 1));
}

/// <summary>Turns its object about Y by a fixed angle every physics step, like a scripted turntable.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Counted per physics step, not per second: 0.5 turns the object 30 degrees a second.
    /// </summary>
    public float degreesPerStep = 1;
    /// <summary>
    /// Off at first, so a car can settle on the platform before it starts to turn.
    /// </summary>
    public bool on;

    protected internal override void FixedUpdate()
    {
        if (on) Transform.Rotate(new Vector3(0, degreesPerStep, 0));
    }
}

/// <summary>Moves its object by a fixed offset every physics step.</summary>
public sealed class Slide : Component
{
    /// <summary>
    /// World offset per physics step; 0.1 on one axis is 6 m a second.
    /// </summary>
    public Vector3 perStep;

    protected internal override void FixedUpdate() => Transform.Position += perStep;
}
