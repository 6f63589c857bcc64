/*
 * Measures how vehicle prefabs drive and holds the figures to fixed ranges. Measure builds one
 * Bench and runs three trials on it in turn: straight line with braking, turning circle, ramp
 * jump. Each trial places a fresh car in its own lane and sets its inputs directly, and the first
 * two destroy their car before the next is placed. The results come back as one Figures record,
 * which the theory prints before asserting, so the numbers are there when a range fails.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// How the real vehicle templates drive, measured on flat ground and off a 20° ramp: quick off the
/// line, firm brakes, a tight turn at walking pace, and jumps that land flat without bouncing.
/// </summary>
[Collection(GameCollection.Name)]
public class FeelTests(ITestOutputHelper output)
{
    private sealed class Bench : Support.VehicleStage
    {
        public Bench()
        {
            // Two metres thick and centred at -1, so the surface lies at height 0; it reaches from
            // z = 1000 to z = -3000.
            Box("Ground", new Vector3(0, -1, -1000), new Vector3(400, 2, 4000));
        }

        /// <summary>The game's ramp: three 5 m pieces of 7°, 14° and 20° rising along -Z from <paramref name="start"/>.</summary>
        public static void Ramp(Vector3 start)
        {
            var p = start;
            foreach (float deg in new[] { 7f, 14f, 20f })
            {
                float a = deg * MathUtil.Deg2Rad;
                var along = new Vector3(0, MathF.Sin(a), -MathF.Cos(a)) * 5f;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                // The centre sits half a thickness below the driving line, so the top faces meet
                // end to end. Pieces are 5 cm longer than the 5 m step, which overlaps the joints.
                // The lip ends about 3.5 m up and 14.5 m along.
                Box("Ramp" + deg, p + along / 2 - up * 0.75f, new Vector3(12, 1.5f, 5.05f), rot);
                p += along;
            }
        }

        public VehicleController Vehicle(string name, Vector3 at) =>
            Place("Prefabs/Vehicles/" + name, at).GetComponent<VehicleController>()!;
    }

    /// <summary>
    /// Degrees, positive with the nose up. The clamp keeps a rounding error just past 1 from
    /// turning Asin into NaN.
    /// </summary>
    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1, 1)) * MathUtil.Rad2Deg;

    private static float Roll(Transform t) => MathF.Asin(Math.Clamp(t.Right.Y, -1, 1)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Zero when facing -Z, and it jumps between 180 and -180, so differences have to go through
    /// DeltaAngle.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(-t.Forward.X, -t.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Times are in seconds, speeds in km/h, distances in metres and angles in degrees; Airtime
    /// ends at the first wheel to touch down.
    /// </summary>
    public record Figures(float ZeroTo100, float TopSpeed, float BrakeFrom100, float TurnDiameter, float Airtime, float LandPitch, float LandRoll, int Bounces, float SpeedAfterLanding);

    private static Figures Measure(string name)
    {
        using var b = new Bench();
        var host = b.Host;
        const float dt = 1f / 60f;

        // 0-100 km/h and top speed on a long straight.
        var car = b.Vehicle(name, new Vector3(-100, 0.6f, 0));
        host.RunSeconds(0.5f);
        car.gasInput = 1;
        float t = 0;
        // The 30 s cap ends the loop for a car that never reaches 100, and the resulting time then
        // fails the range check.
        while (car.ForwardSpeedKmh < 100 && t < 30) { host.RunFrames(1); t += dt; }
        float zeroTo100 = t;
        host.RunSeconds(25);
        float top = car.ForwardSpeedKmh;

        // Brakes from 100 km/h (coasting down to it first).
        car.gasInput = 0;
        // The brake is already on while the speed falls to 100, so the measured distance holds no
        // delay for applying it.
        car.brakeInput = 1;
        while (car.ForwardSpeedKmh > 100) host.RunFrames(1);
        var from = car.Transform.Position;
        host.RunUntil(() => car.SpeedKmh < 0.5f, 10);
        float brake = Vector3.Distance(from, car.Transform.Position);
        car.brakeInput = 0;
        SceneObject.Destroy(car.SceneObject);

        // Turning circle at walking pace: full lock, light gas.
        car = b.Vehicle(name, new Vector3(100, 0.6f, -200));
        host.RunSeconds(0.5f);
        car.steerInput = 1;
        float minX = float.MaxValue, maxX = float.MinValue;
        float yaw0 = Yaw(car.Transform), turned = 0, last = yaw0;
        // t carries on from the sprint, so a car that took 5 s to reach 100 has 195 s left to
        // complete the circle.
        while (turned < 360 && t < 200)
        {
            car.gasInput = car.ForwardSpeedKmh < 15 ? 1 : 0;
            host.RunFrames(1);
            t += dt;
            float y = Yaw(car.Transform);
            // DeltaAngle takes the short way round: from 179° to -179° adds 2°, not 358°.
            turned += MathF.Abs(MathUtil.DeltaAngle(last, y));
            last = y;
            // Skips the first quarter, where the car is still settling into the circle. The rest
            // still passes both x extremes, near 180° and 360°.
            if (turned > 90) { minX = MathF.Min(minX, car.Transform.Position.X); maxX = MathF.Max(maxX, car.Transform.Position.X); }
        }
        float diameter = maxX - minX;
        SceneObject.Destroy(car.SceneObject);

        // Off the 20° ramp at 100 km/h.
        Bench.Ramp(new Vector3(-60, 0, -600));
        car = b.Vehicle(name, new Vector3(-60, 0.6f, -520));
        host.RunSeconds(0.5f);
        // Starts at about 27.8 m/s, so the 80 m run-up takes roughly 3 s of the 8 s loop.
        car.Rigidbody!.Velocity = new Vector3(0, 0, -100 / 3.6f);
        float air = 0, landPitch = 0, landRoll = 0;
        bool flew = false, landed = false;
        int bounces = 0, airFrames = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            car.gasInput = car.ForwardSpeedKmh < 100 ? 1 : 0;
            host.RunFrames(1);
            bool grounded = car.GroundedWheelCount > 0;
            // Needs all wheels off the ground and more than 2 m of height, so a small hop on the
            // flat is not taken for the jump.
            if (!flew && !grounded && car.Transform.Position.Y > 2) flew = true;
            if (flew && !landed)
            {
                if (!grounded) air += dt;
                else
                {
                    landed = true;
                    landPitch = Pitch(car.Transform);
                    landRoll = Roll(car.Transform);
                }
            }
            else if (landed)
            {
                // Back in the air for more than a few frames after landing: a bounce.
                airFrames = grounded ? 0 : airFrames + 1;
                // Testing for exactly 4 counts each hop once: ten frames in the air add one
                // bounce, three add none.
                if (airFrames == 4) bounces++;
            }
        }
        return new Figures(zeroTo100, top, brake, diameter, air, landPitch, landRoll, bounces, car.ForwardSpeedKmh);
    }

    [Theory]
    [InlineData("01- Sedan")]
    [InlineData("02- Hatchback")]
    [InlineData("04- Muscle")]
    [InlineData("06- Supercar")]
    public void Vehicles_are_quick_stop_short_turn_tight_and_land_jumps_flat(string name)
    {
        var f = Measure(name);
        output.WriteLine(FormattableString.Invariant(
            $"{name}: 0-100 {f.ZeroTo100:0.00} s, top {f.TopSpeed:0} km/h, brake 100-0 {f.BrakeFrom100:0.0} m, turn {f.TurnDiameter:0.0} m, air {f.Airtime:0.00} s, landing pitch {f.LandPitch:0.0}° roll {f.LandRoll:0.0}°, bounces {f.Bounces}, then {f.SpeedAfterLanding:0} km/h"));
        Assert.InRange(f.ZeroTo100, 2.5f, 7f);
        Assert.InRange(f.TopSpeed, 150, 260);
        Assert.InRange(f.BrakeFrom100, 20, 45);
        // If the car never got past 90°, the extremes keep their starting values and the diameter
        // is negative, which fails here.
        Assert.InRange(f.TurnDiameter, 6, 16);
        Assert.True(f.Airtime > 0.6f, $"flies off the ramp, {f.Airtime} s");
        Assert.InRange(f.LandPitch, -15, 15);
        Assert.InRange(f.LandRoll, -8, 8);
        Assert.Equal(0, f.Bounces);
        Assert.True(f.SpeedAfterLanding > 60, $"drives on, {f.SpeedAfterLanding} km/h");
    }
}
