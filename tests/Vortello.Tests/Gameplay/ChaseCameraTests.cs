using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The chase camera through the bends of every level, driven by the autopilot: at the apex of each
/// bend the view still looks along the car (the car is seen from behind, not from the side), and the
/// camera is never inside a wall, a ramp or the ground, nor pulled in over the car.
/// </summary>
[Collection(GameCollection.Name)]
public class ChaseCameraTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>Yaw rate (°/s, smoothed) above which the car is in a bend.</summary>
    private const float BendRate = 8f;

    private static float Yaw(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;

    private static float FlatAngle(Vector3 a, Vector3 b) => MathF.Abs(MathUtil.DeltaAngle(Yaw(a), Yaw(b)));

    private readonly record struct Sample(float Rate, float ViewAngle, bool Grounded);

    [Theory]
    [MemberData(nameof(LevelDriveTests.Levels), MemberType = typeof(LevelDriveTests))]
    public void The_camera_stays_behind_the_car_at_every_bend_apex_and_never_inside_scenery(int mode, int level, int vehicle)
    {
        using var game = GameplayStart.Level(mode, level, vehicle);
        var controller = Toolbox.GameplayController;
        var data = game.All<LevelsManager>()[0].levelData!;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var chase = controller.cameraController!;
        Assert.Equal(VehicleCameraMode.Chase, chase.Mode);
        _ = new Autopilot(game);

        var samples = new List<Sample>();
        var inside = new List<string>();
        var blocked = new List<Collider>();
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        float closest = float.MaxValue;
        // From the first frame the chase view is drawn in (it places itself in that frame's late update).
        game.RunFrames(1);
        float lastYaw = Yaw(car.Transform.Forward), smooth = 0;
        game.RunUntil(() =>
        {
            var cam = chase.Transform;
            if (!chase.IsActiveAndEnabled) return controller.levelComplete || controller.levelFail;
            float yaw = Yaw(car.Transform.Forward);
            float rate = MathUtil.DeltaAngle(lastYaw, yaw) / Dt;
            lastYaw = yaw;
            smooth += (rate - smooth) * 0.2f;
            samples.Add(new Sample(smooth, FlatAngle(cam.Forward, car.Transform.Forward), car.GroundedWheelCount >= 3));
            blocked.Clear();
            Physics.OverlapBox(cam.Position, new Vector3(0.05f), Quaternion.Identity, blocked, chase.obstacleMask, hitTriggers: false);
            foreach (var c in blocked)
                if (!c.IsDestroyed && c.SceneObject.Transform.Root != car.Transform.Root)
                    inside.Add(FormattableString.Invariant($"{c.SceneObject.Name} at {samples.Count * Dt:0.0} s cam {cam.Position} car {car.Transform.Position} fwd {car.Transform.Forward} box {c.Transform.Position} {c.Transform.EulerAngles}"));
            // Nothing solid between the car and the lens either (a camera under a road sees through it).
            var look = car.Transform.TransformPoint(chase.lookOffset);
            var toCam = cam.Position - look;
            float dist = toCam.Length();
            if (car.GroundedWheelCount >= 3) closest = MathF.Min(closest, dist);
            if (dist > 0.3f && Physics.Raycast(look, toCam / dist, out var hit, dist - 0.1f, chase.obstacleMask, hitTriggers: false))
                inside.Add(FormattableString.Invariant($"behind {hit.collider?.SceneObject.Name} at {samples.Count * Dt:0.0} s"));
            return controller.levelComplete || controller.levelFail;
        }, data.time + 5);
        Assert.True(controller.levelComplete, "the autopilot still finishes");

        // A bend: a run of at least 0.4 s turning on the ground; its apex the fastest turn in it.
        var apexes = new List<(float time, float rate, float angle)>();
        for (int i = 0; i < samples.Count;)
        {
            if (MathF.Abs(samples[i].Rate) < BendRate || !samples[i].Grounded) { i++; continue; }
            int start = i, apex = i;
            while (i < samples.Count && MathF.Abs(samples[i].Rate) >= BendRate && samples[i].Grounded)
            {
                if (MathF.Abs(samples[i].Rate) > MathF.Abs(samples[apex].Rate)) apex = i;
                i++;
            }
            if ((i - start) * Dt >= 0.4f) apexes.Add((apex * Dt, samples[apex].Rate, samples[apex].ViewAngle));
        }
        output.WriteLine(FormattableString.Invariant($"mode {mode} level {level + 1}: lens at least {closest:0.0} m from the car, {apexes.Count} bends, worst view angle at an apex {(apexes.Count == 0 ? 0 : apexes.Max(a => a.angle)):0.0}°, worst anywhere {samples.Max(s => s.ViewAngle):0.0}°"));
        foreach (var a in apexes)
            output.WriteLine(FormattableString.Invariant($"  apex at {a.time:0.0} s: {a.rate:0}°/s, view {a.angle:0.0}° off the heading"));
        Assert.All(apexes, a => Assert.True(a.angle < 25, FormattableString.Invariant($"view {a.angle:0.0}° off the heading at the apex at {a.time:0.0} s")));
        Assert.True(inside.Count == 0, string.Join("\n", inside.Take(6)));
        // Nothing on the course pulls the lens in over the car (a crate on a truck's bed once did).
        Assert.True(closest >= chase.chaseDistance * 0.8f, FormattableString.Invariant($"the lens came within {closest:0.0} m of the car"));
    }

    /// <summary>One frame of a drive: the lens and the car, and where the lens is over the road.</summary>
    private readonly record struct Lens(float Time, int Wheels, float LensY, float CarY, bool OverRoad, float PastEdge, float AboveRoad);

    /// <summary>Where the lens is against the slab under it: over its length (or the joint at its end), metres past its edge (the railing stands there) and above its surface.</summary>
    private static Lens Look(float time, VehicleCamera chase, VehicleController car, List<BoxCollider> slabs)
    {
        var cam = chase.Transform.Position;
        var s = CourseGeometry.Under(slabs, cam);
        var local = s.Transform.InverseTransformPoint(cam);
        return new Lens(time, car.GroundedWheelCount, cam.Y, car.Transform.Position.Y, MathF.Abs(local.Z) <= s.size.Z / 2 + 0.5f,
            MathF.Abs(local.X) - s.size.X / 2, local.Y - s.size.Y / 2);
    }

    /// <summary>
    /// Over the crest, the jump and its landing on Mega Ramp 2 and the long jump of Mega Ramp 6, driven by
    /// the keyboard driver at the speeds a player drives them: from take-off until 1.5 s after landing the
    /// lens stays over the road inside the railing, above the road and not far above the car; after the
    /// landing its height eases down without a jolt (its vertical speed changes at most half as fast as the
    /// car body's), without bouncing, and is back where it rests within a second.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    public void Over_every_flight_and_landing_the_lens_stays_inside_the_course_and_its_height_settles(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        var chase = controller.cameraController!;
        var slabs = CourseGeometry.Slabs(game);
        var driver = new KeyboardDriver(game);
        var frames = new List<Lens>();
        game.RunUntil(() =>
        {
            if (chase.IsActiveAndEnabled) frames.Add(Look(frames.Count * Dt, chase, car, slabs));
            return controller.levelComplete || controller.levelFail;
        }, 120);
        driver.Detach();
        Assert.True(controller.levelComplete, "the keyboard driver finishes the level");

        var faults = new List<string>();
        int flights = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            // A flight: at least 0.2 s with no wheel down.
            if (frames[i].Wheels > 0 || frames[i - 1].Wheels == 0) continue;
            int off = i, land = i;
            while (land < frames.Count && frames[land].Wheels == 0) land++;
            int end = land + (int)(1.5f / Dt);
            if ((land - off) * Dt < 0.2f || end >= frames.Count) continue;
            flights++;
            float rest = frames[end].LensY - frames[end].CarY;
            float lensJolt = 0, carJolt = 0, highest = 0, settledBy = 0;
            int reversals = 0;
            float lastSign = 0;
            const int w = 6; // 0.1 s
            for (int k = off; k <= end; k++)
            {
                var f = frames[k];
                // Far up in the air: high above the car and above the road under the lens too (on a dive the
                // road behind the car, and the lens over it, stand higher than the car).
                highest = MathF.Max(highest, f.OverRoad ? MathF.Min(f.LensY - f.CarY, f.AboveRoad) : f.LensY - f.CarY);
                if (f.OverRoad && f.PastEdge > 0) faults.Add(FormattableString.Invariant($"{f.Time:0.00} s: the lens is {f.PastEdge:0.00} m outside the railing"));
                if (f.OverRoad && f.AboveRoad < 0.5f) faults.Add(FormattableString.Invariant($"{f.Time:0.00} s: the lens is {f.AboveRoad:0.00} m above the road"));
                if (k < land || k < w + 1) continue;
                float V(int j) => (frames[j].LensY - frames[j - 1].LensY) / Dt;
                float C(int j) => (frames[j].CarY - frames[j - 1].CarY) / Dt;
                lensJolt = MathF.Max(lensJolt, MathF.Abs(V(k) - V(k - w)));
                carJolt = MathF.Max(carJolt, MathF.Abs(C(k) - C(k - w)));
                if (MathF.Abs(V(k)) > 0.5f)
                {
                    if (lastSign != 0 && MathF.Sign(V(k)) != lastSign) reversals++;
                    lastSign = MathF.Sign(V(k));
                }
                if (MathF.Abs(f.LensY - f.CarY - rest) > 0.3f) settledBy = (k - land) * Dt;
            }
            output.WriteLine(FormattableString.Invariant($"flight at {frames[off].Time:0.0} s for {(land - off) * Dt:0.00} s: lens up to {highest:0.0} m above the car or the road, after landing its vertical speed changed by up to {lensJolt:0.0} m/s in 0.1 s (the car's {carJolt:0.0}), {reversals} reversals, within 0.3 m of its rest {settledBy:0.00} s after"));
            if (highest > chase.chaseHeight + 2f) faults.Add(FormattableString.Invariant($"{frames[off].Time:0.0} s: the lens rose {highest:0.0} m above the car and the road under it"));
            // A hard landing (the car's own vertical speed changes by 3 m/s in 0.1 s or more).
            bool hard = carJolt >= 3f;
            if (hard && lensJolt > 0.5f * carJolt) faults.Add(FormattableString.Invariant($"landing at {frames[land].Time:0.0} s: the lens's vertical speed changed by {lensJolt:0.0} m/s in 0.1 s, the car's by {carJolt:0.0}"));
            if (reversals > 1) faults.Add(FormattableString.Invariant($"landing at {frames[land].Time:0.0} s: the lens bounced ({reversals} reversals)"));
            if (hard && settledBy > 1f) faults.Add(FormattableString.Invariant($"landing at {frames[land].Time:0.0} s: the lens settled only {settledBy:0.00} s after"));
        }
        Assert.True(flights >= 1, "the drive has a flight");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(8)));
    }

    /// <summary>
    /// A bump into the railing at speed: on Mega Ramp 6 the keyboard driver drives until the car is on a straight
    /// at 70 km/h or more, then D is held into the railing for half a second with W down, and the driver steers
    /// on for a second: the lens stays inside the railing and above the road, and its height above the car never strays more
    /// than a metre from where the view belongs.
    /// </summary>
    [Fact]
    public void A_bump_into_the_railing_at_speed_leaves_the_lens_inside_it_at_its_height()
    {
        using var game = GameplayStart.Level(0, 5);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        var chase = controller.cameraController!;
        var slabs = CourseGeometry.Slabs(game);
        var driver = new KeyboardDriver(game);
        bool OnStraight()
        {
            // In the first half of a long flat slab (it runs from its +Z end).
            var under = CourseGeometry.Under(slabs, car.Transform.Position);
            var local = under.Transform.InverseTransformPoint(car.Transform.Position);
            return car.GroundedWheelCount == 4 && car.SpeedKmh >= 70 && under.size.Z >= 15 && MathF.Abs(under.Transform.Forward.Y) < 0.02f
                   && local.Z > 0 && local.Z < under.size.Z / 2;
        }
        Assert.True(game.RunUntil(OnStraight, 60), "the car reaches a straight at speed");
        driver.Detach();
        float before = car.SpeedKmh, hardest = 0;
        game.HoldKey(Key.W);
        game.HoldKey(Key.D);
        var frames = new List<Lens>();
        for (int i = 0; i < 90; i++)
        {
            if (i == 30)
            {
                game.ReleaseKey(Key.D);
                driver = new KeyboardDriver(game) { SteerOnly = true };
            }
            float v = car.SpeedKmh;
            game.RunFrames(1);
            hardest = MathF.Max(hardest, v - car.SpeedKmh);
            frames.Add(Look(i * Dt, chase, car, slabs));
        }
        driver.Detach();
        game.ReleaseKey(Key.W);
        var over = frames.Where(f => f.OverRoad).ToList();
        float worstEdge = over.Max(f => f.PastEdge), lowest = over.Min(f => f.AboveRoad);
        float stray = frames.Max(f => MathF.Abs(f.LensY - f.CarY - chase.chaseHeight));
        output.WriteLine(FormattableString.Invariant($"bump at {before:0} km/h (most speed lost in a frame {hardest:0.0} km/h): the lens at most {worstEdge:0.00} m past the edge, at least {lowest:0.00} m above the road, its height off by up to {stray:0.00} m"));
        Assert.True(hardest > 2f, "the car really hit the railing");
        Assert.True(worstEdge <= 0, FormattableString.Invariant($"the lens went {worstEdge:0.00} m past the railing"));
        Assert.True(lowest >= 0.5f, FormattableString.Invariant($"the lens came within {lowest:0.00} m of the road"));
        Assert.True(stray <= 1f, FormattableString.Invariant($"the lens's height strayed {stray:0.00} m"));
    }

    [Fact]
    public void The_players_view_field_of_view_and_steering_sensitivity_are_taken_at_the_start_and_when_changed()
    {
        using var game = GameplayStart.Level(1, 0, 0, _ =>
        {
            DesktopSettings.CameraView = VehicleCameraMode.FarChase;
            DesktopSettings.FieldOfView = 75;
        });
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var chase = controller.cameraController!;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        game.RunFrames(30);
        Assert.Equal(VehicleCameraMode.FarChase, chase.Mode);
        Assert.Equal(75f, chase.GetComponent<Camera>()!.fieldOfView, 1);
        Assert.Equal(1f, car.steerSensitivity);
        float lockAt100 = car.SteerLockDegrees(100);

        // Changed in the pause menu's settings: taken on the next frames.
        DesktopSettings.FieldOfView = 55;
        DesktopSettings.SteeringSensitivity = 0.6f;
        game.RunSeconds(3);
        Assert.Equal(55f, chase.GetComponent<Camera>()!.fieldOfView, 0);
        Assert.Equal(0.6f, car.steerSensitivity, 3);
        Assert.Equal(lockAt100 * 0.6f, car.SteerLockDegrees(100), 2);
    }

    [Theory]
    [InlineData(0, 60f)]
    [InlineData(3, 90f)]
    [InlineData(5, 120f)]
    public void Held_in_a_hard_turn_and_a_slalom_the_car_is_seen_from_behind(int vehicle, float kmh)
    {
        var (game, car) = HandlingTests.OnFlatRoad(1, 0, vehicle);
        using var _ = game;
        var chase = Toolbox.GameplayController.cameraController!;
        HandlingTests.RunUpTo(game, car, kmh);
        game.HoldKey(Key.W);
        float worstTurn = 0, worstSlalom = 0, turned = 0, last = Yaw(car.Transform.Forward);
        game.HoldKey(Key.D);
        for (int i = 0; i < 180; i++)
        {
            game.RunFrames(1);
            float y = Yaw(car.Transform.Forward);
            turned += MathF.Abs(MathUtil.DeltaAngle(last, y));
            last = y;
            if (i >= 60) worstTurn = MathF.Max(worstTurn, FlatAngle(chase.Transform.Forward, car.Transform.Forward));
        }
        game.ReleaseKey(Key.D);
        for (int i = 0; i < 300; i++)
        {
            var key = i / 45 % 2 == 0 ? Key.A : Key.D;
            game.HoldKey(key);
            game.ReleaseKey(key == Key.A ? Key.D : Key.A);
            game.RunFrames(1);
            worstSlalom = MathF.Max(worstSlalom, FlatAngle(chase.Transform.Forward, car.Transform.Forward));
        }
        output.WriteLine(FormattableString.Invariant($"vehicle {vehicle} at {kmh} km/h: turned {turned:0}° in 3 s, view off the heading up to {worstTurn:0.0}° in the turn, {worstSlalom:0.0}° in the slalom"));
        Assert.True(turned > 60, $"a real turn, {turned}°");
        Assert.InRange(worstTurn, 0, 12);
        Assert.InRange(worstSlalom, 0, 15);
    }
    /// <summary>Where the car is in the drawn view (pixels, and whether it is in front of the lens).</summary>
    private static (Vector3 screen, bool inView) OnScreen(VehicleController car)
    {
        var cam = Camera.Main!;
        var p = cam.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0, 0.8f, 0)));
        return (p, p.Z > 0 && p.X is > 0 and < 1280 && p.Y is > 0 and < 720);
    }

    [Fact]
    public void Driving_away_from_a_lamp_post_right_behind_the_car_the_post_never_stands_between_the_lens_and_the_car()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var chase = controller.cameraController!;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        // Just past the street's first lamp post and pointing straight away from it: the lens, behind the
        // car, would stand on the far side of the post.
        var lamp = game.All<BoxCollider>().Where(c => c.SceneObject.Name == "LampPost")
            .OrderBy(c => Vector3.Distance(c.Transform.Position, car.Transform.Position)).First();
        var foot = lamp.Transform.TransformPoint(lamp.center) - Vector3.UnitY * (lamp.size.Y / 2);
        var along = Vector3.Normalize(lamp.Transform.Parent!.Forward with { Y = 0 });
        var toRoad = Vector3.Normalize((lamp.Transform.Parent.Position - foot) with { Y = 0 });
        var at = foot + along * 3.5f + toRoad * 1.6f;
        var away = Vector3.Normalize((at - foot) with { Y = 0 });
        car.Rigidbody!.MovePosition(at + Vector3.UnitY * 0.6f);
        car.Rigidbody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z)));
        car.Rigidbody.Velocity = Vector3.Zero;
        game.RunFrames(2);
        chase.Snap();
        var hidden = new List<string>();
        game.HoldKey(Key.W);
        for (int i = 0; i < 90; i++)
        {
            game.RunFrames(1);
            var look = car.Transform.TransformPoint(chase.lookOffset);
            var toCam = chase.Transform.Position - look;
            float dist = toCam.Length();
            if (dist > 0.3f && Physics.Raycast(look, toCam / dist, out var hit, dist - 0.05f, ~(1 << GameplayController.VehicleLayer), hitTriggers: false))
                hidden.Add(FormattableString.Invariant($"{hit.collider.SceneObject.Name} at {i * Dt:0.00} s"));
            if (!OnScreen(car).inView) hidden.Add(FormattableString.Invariant($"car out of view at {i * Dt:0.00} s"));
        }
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"{hidden.Count} frames with the view blocked, the car {Vector3.Distance(car.Transform.Position, foot):0.0} m from the post at the end"));
        Assert.True(hidden.Count == 0, string.Join("; ", hidden.Take(5)));
    }

    [Fact]
    public void When_the_clock_runs_out_the_view_follows_the_car_under_the_panel()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        game.HoldKey(Key.W);
        game.RunSeconds(2.5f);
        Toolbox.HUDListner.SetTime(1);
        Assert.True(game.RunUntil(() => game.FindAny("OutOfTime/Card/BuyTimeButton") is { ActiveInHierarchy: true }, 10), "the out-of-time panel opens");
        game.ReleaseKey(Key.W);
        game.RunFrames(10);
        var (screen, inView) = OnScreen(car);
        output.WriteLine(FormattableString.Invariant($"under the panel the car is at ({screen.X:0}, {screen.Y:0}) in {Camera.Main!.SceneObject.Name}"));
        Assert.True(inView, FormattableString.Invariant($"the car is in view ({screen.X:0}, {screen.Y:0})"));
    }

    [Fact]
    public void A_carrier_truck_is_seen_from_as_far_behind_its_tail_as_a_car()
    {
        float car = GapBehindTail(1, 0), truck = GapBehindTail(1, 4);
        Assert.InRange(car, 3f, 9f);
        Assert.InRange(truck - car, -1f, 1f);
    }

    /// <summary>How far behind the vehicle's tail the chase camera stands at 40 km/h on the gas.</summary>
    private float GapBehindTail(int mode, int level)
    {
        var (game, car) = HandlingTests.OnFlatRoad(mode, level, 0);
        using var _ = game;
        HandlingTests.RunUpTo(game, car, 40);
        game.HoldKey(Key.W);
        game.RunSeconds(2f);
        var chase = Toolbox.GameplayController.cameraController!;
        var heading = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
        float halfLength = car.GetComponent<BoxCollider>()!.size.Z / 2;
        float gap = Vector3.Dot(car.Transform.Position - chase.Transform.Position, heading) - halfLength;
        output.WriteLine(FormattableString.Invariant($"{car.SceneObject.Name}: {halfLength * 2:0.0} m long, the camera {gap:0.0} m behind its tail"));
        return gap;
    }
}
