using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// R frees a car that is stuck, not only one that left the road: pinned nose first against a railing or
/// a street's kerb-side solids, or turned across the road, it is set on the route beside or just behind
/// where it stood, facing along it, and drives on. Bought time leaves a car on the road where it is and
/// puts one beside the road back at the nearest point of the route, not at a checkpoint.
/// </summary>
[Collection(GameCollection.Name)]
public class StuckRetryTests(ITestOutputHelper output)
{
    /// <summary>The car at rest on the slab <paramref name="road"/>'s middle, turned <paramref name="degrees"/> to the right of the road.</summary>
    private static VehicleController Turned(GameHarness game, string road, float degrees, float back = 6f)
    {
        var slab = CourseGeometry.Slabs(game).First(s => s.SceneObject.Name == road);
        var t = slab.Transform;
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        float a = degrees * MathUtil.Deg2Rad;
        var heading = Vector3.Normalize((t.Forward * MathF.Cos(a) + t.Right * MathF.Sin(a)) with { Y = 0 });
        car.Rigidbody!.MovePosition(t.TransformPoint(new Vector3(0, slab.size.Y / 2, 0)) - t.Forward * back + Vector3.UnitY * 0.5f);
        car.Rigidbody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-heading.X, -heading.Z)));
        car.Rigidbody.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;
        game.RunFrames(30);
        return car;
    }

    public static TheoryData<int, int, string> Pins => new()
    {
        // mode, level, a straight slab of the course, or "LampPost" (the street lamp nearest the start)
        { 0, 1, "Road05" },
        { 0, 0, "Road01" },
        { 1, 0, "LampPost" },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void Pinned_nose_first_against_the_roadside_with_the_gas_held_R_sets_the_car_driving_along_the_route(int mode, int level, string road)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var route = game.All<LevelRoute>().Single();
        var slabs = CourseGeometry.Slabs(game);
        VehicleController car;
        if (road == "LampPost")
        {
            // On the pavement, 5 m short of the lamp post, nose at it.
            car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
            var lamp = game.All<BoxCollider>().Where(c => c.SceneObject.Name == "LampPost")
                .OrderBy(c => Vector3.Distance(c.Transform.Position, car.Transform.Position)).First();
            var slab = lamp.Transform.Parent!;
            var foot = lamp.Transform.TransformPoint(lamp.center) - Vector3.UnitY * (lamp.size.Y / 2);
            var along = Vector3.Normalize(slab.Forward with { Y = 0 });
            car.Rigidbody!.MovePosition(foot - along * 5f + Vector3.UnitY * 0.6f);
            car.Rigidbody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.X, -along.Z)));
            car.Rigidbody.Velocity = Vector3.Zero;
            game.RunFrames(30);
        }
        // Else 60° towards the right edge; on the gas until it stands against what is there.
        else car = Turned(game, road, 60f, back: 4f);
        game.HoldKey(Key.W);
        Assert.True(game.RunUntil(() => car.SpeedKmh > 10, 3), "drives off");
        Assert.True(game.RunUntil(() => car.SpeedKmh < 1f && controller.StalledSeconds > 0.5f, 10), "pinned, the gas held");
        float pinnedAt = route.ArcNearest(car.Transform.Position);
        float pinnedOff = CourseGeometry.HeadingOff(slabs, car.Transform);
        game.TapKey(Key.R);
        float placedAt = route.ArcNearest(car.Transform.Position);
        float placedOff = CourseGeometry.HeadingOff(slabs, car.Transform);
        game.RunSeconds(2f);
        float speed = car.ForwardSpeedKmh;
        float off = CourseGeometry.HeadingOff(slabs, car.Transform);
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"pinned {pinnedOff:0}° off the road at {pinnedAt:0.0} m along; put at {placedAt:0.0} m, {placedOff:0}° off; 2 s later {speed:0} km/h, {off:0}° off"));
        Assert.InRange(pinnedAt - placedAt, -2f, 8f);
        Assert.True(MathF.Abs(placedOff) < 5f, $"set facing along the road ({placedOff:0}°)");
        Assert.True(speed > 30f, $"driving along the route ({speed:0} km/h)");
        Assert.True(MathF.Abs(off) < 20f, $"along the road ({off:0}°)");
        Assert.Equal(GameplayController.StartLives, controller.lives);
    }

    [Fact]
    public void Turned_across_the_road_R_turns_the_car_along_it_where_it_stands()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var route = game.All<LevelRoute>().Single();
        var slabs = CourseGeometry.Slabs(game);
        var car = Turned(game, "Road02", 90f);
        var before = car.Transform.Position;
        game.TapKey(Key.R);
        game.RunFrames(3);
        float moved = Vector3.Distance(before with { Y = 0 }, car.Transform.Position with { Y = 0 });
        float off = CourseGeometry.HeadingOff(slabs, car.Transform);
        Assert.True(MathF.Abs(off) < 5f, $"faces along the road ({off:0}°)");
        Assert.True(moved < 3f, $"stays beside where it stood ({moved:0.0} m away)");
        Assert.True(route.DistanceTo(car.Transform.Position) < 1f, "on the route");
    }

    [Fact]
    public void Fallen_into_the_sea_under_a_jump_the_car_is_put_back_with_a_run_up_before_the_gap()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var route = game.All<LevelRoute>().Single();
        var slabs = CourseGeometry.Slabs(game);
        // The jump: a slab whose end stands well apart from the next one's start (the landing is 4 m lower).
        int k = slabs.FindIndex(s => slabs.IndexOf(s) + 1 < slabs.Count
            && Vector2.Distance(new Vector2(CourseGeometry.End(s, -1).X, CourseGeometry.End(s, -1).Z),
                                new Vector2(CourseGeometry.End(slabs[slabs.IndexOf(s) + 1], 1).X, CourseGeometry.End(slabs[slabs.IndexOf(s) + 1], 1).Z)) > 4f);
        Assert.True(k >= 0, "the level has a jump");
        var lip = CourseGeometry.End(slabs[k], -1);
        var landing = CourseGeometry.End(slabs[k + 1], 1);
        var car = controller.spawnedVehicle!;
        car.Transform.SetParent(null, keepWorldPose: true);
        // Driven up to the jump (set on its run-up), then down into the gap.
        car.Transform.Position = lip - slabs[k].Transform.Forward * 12f + Vector3.UnitY * 0.6f;
        car.Transform.Rotation = slabs[k].Transform.Rotation;
        game.RunSeconds(0.5f);
        car.Transform.Position = (lip + landing) / 2 - Vector3.UnitY * 8f;
        Assert.True(game.RunUntil(() => controller.lives < GameplayController.StartLives, 10), "the fall costs a life");
        Assert.True(game.RunUntil(() => controller.isRevived, 5), "and the car is revived");
        game.RunFrames(3);
        float gapAt = route.ArcNearest(lip);
        float at = route.ArcNearest(car.Transform.Position);
        output.WriteLine(FormattableString.Invariant($"put back {gapAt - at:0.0} m before the jump's lip"));
        Assert.True(route.DistanceTo(car.Transform.Position) < 1.5f, "on the route");
        // The road is probed every 4 m ahead.
        Assert.InRange(gapAt - at, GameplayController.RunUpMetres - 4f, 60f);
    }

    /// <summary>
    /// Driven to the last straight (set on it 30 m before the road's end), then off the end into the sea past
    /// the finish line (set down there, as a car flying over the line would come down): the car is put back short of the finish line, not on the last metres of
    /// road beyond it where it tipped over the edge at every retry, and W alone drives it through the finish.
    /// </summary>
    [Fact]
    public void Off_the_end_of_the_course_the_car_is_put_back_before_the_finish_and_drives_through_it()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var slabs = CourseGeometry.Slabs(game);
        var end = CourseGeometry.End(slabs[^1], -1);
        var car = controller.spawnedVehicle!;
        var ahead = slabs[^1].Transform.Forward;
        car.Transform.SetParent(null, keepWorldPose: true);
        car.Transform.Position = end - ahead * 30f + Vector3.UnitY * 0.6f;
        game.RunSeconds(0.5f);
        car.Transform.Position = end + ahead * 25f - Vector3.UnitY * 8f;
        Assert.True(game.RunUntil(() => controller.lives < GameplayController.StartLives, 10), "the fall costs a life");
        Assert.True(game.RunUntil(() => controller.isRevived, 5), "and the car is revived");
        game.RunFrames(3);
        float short_ = Vector3.Distance(car.Transform.Position with { Y = 0 }, end with { Y = 0 });
        output.WriteLine(FormattableString.Invariant($"put back {short_:0.0} m before the road's end"));
        game.HoldKey(Key.W);
        bool finished = game.RunUntil(() => controller.levelComplete, 6);
        game.ReleaseKey(Key.W);
        Assert.True(finished, FormattableString.Invariant($"W drives the car from {short_:0.0} m before the road's end through the finish"));
    }

    /// <summary>
    /// W held flat out from the start of Mega Ramp 2 (the keyboard driver only steers) takes the boosted jump so
    /// fast that the car flies over the rest of the course into the sea beyond its end: it is put back before the
    /// jump or just past it, where it left the road, not by the finish with the course in between given away.
    /// </summary>
    [Fact]
    public void Flown_from_a_jump_over_the_rest_of_the_course_the_car_is_put_back_before_the_jump()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var route = game.All<LevelRoute>().Single();
        var car = controller.spawnedVehicle!.GetComponent<VehicleController>()!;
        var slabs = CourseGeometry.Slabs(game);
        int k = slabs.FindIndex(s => slabs.IndexOf(s) + 1 < slabs.Count
            && Vector2.Distance(new Vector2(CourseGeometry.End(s, -1).X, CourseGeometry.End(s, -1).Z),
                                new Vector2(CourseGeometry.End(slabs[slabs.IndexOf(s) + 1], 1).X, CourseGeometry.End(slabs[slabs.IndexOf(s) + 1], 1).Z)) > 4f);
        Assert.True(k >= 0, "the level has a jump");
        float lipAt = route.ArcNearest(CourseGeometry.End(slabs[k], -1));
        float length = route.Length();
        game.HoldKey(Key.W);
        var driver = new KeyboardDriver(game) { SteerOnly = true };
        float furthestInAir = 0;
        bool fell = game.RunUntil(() =>
        {
            if (car.GroundedWheelCount == 0) furthestInAir = MathF.Max(furthestInAir, route.ArcNearest(car.Transform.Position));
            return controller.lives < GameplayController.StartLives || controller.levelComplete;
        }, 30);
        driver.Detach();
        game.ReleaseKey(Key.W);
        Assert.True(fell && !controller.levelComplete, "flat out, the car flies off the course");
        Assert.True(game.RunUntil(() => controller.isRevived, 5), "and is revived");
        game.RunFrames(3);
        float at = route.ArcNearest(car.Transform.Position);
        output.WriteLine(FormattableString.Invariant($"flew to {furthestInAir:0} m of {length:0} m along the route; the jump's lip at {lipAt:0} m; put back at {at:0} m"));
        Assert.True(furthestInAir > lipAt + 60, "the flight passed over the course beyond the landing");
        Assert.InRange(at, lipAt - 60, lipAt + GameplayController.FlightReachMetres);
    }

    public static TheoryData<float> BoughtTimeCases => new() { 0f, 14f };

    /// <summary>Out of time 20 m before Classic 1's parking spot, on the road or 14 m beside it, and time bought with coins.</summary>
    [Theory]
    [MemberData(nameof(BoughtTimeCases))]
    public void Bought_time_resumes_where_the_car_is_or_at_the_nearest_point_of_the_route(float aside)
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var route = game.All<LevelRoute>().Single();
        var car = controller.spawnedVehicle!;
        // Pass the checkpoints on the way, as driving there would.
        foreach (var cp in PlayFlowKit.Volumes(game, Tags.Checkpoint)) controller.Set_LastCheckpoint(cp.Transform);
        // 20 m before the parking spot at the route's end.
        var end = route.waypoints[^1].Position;
        var onRoute = route.PointAt(route.ArcNearest(end) - 20f, out var ahead);
        var spot = onRoute + new Vector3(-ahead.Z, 0, ahead.X) * aside;
        Assert.True(Physics.Raycast(spot + Vector3.UnitY * 10f, -Vector3.UnitY, out var ground, 30f, ~(1 << GameplayController.VehicleLayer), hitTriggers: false));
        car.Transform.SetParent(null, keepWorldPose: true);
        car.Transform.Position = ground.point + Vector3.UnitY * 0.6f;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-ahead.X, -ahead.Z));
        game.RunSeconds(1f);
        Assert.Equal(aside == 0, controller.OnCourse());
        var before = car.Transform.Position;
        hud.SetTime(1);
        Assert.True(game.RunUntil(() => game.FindAny("OutOfTime/Card/BuyTimeButton") is { ActiveInHierarchy: true }, 10), "the out-of-time panel opens");
        Toolbox.DB.prefs.GoldCoins = Constants.outOfTime_CoinsTimeCost;
        game.Press("OutOfTime/Card/BuyTimeButton");
        game.RunFrames(3);
        var after = car.Transform.Position;
        float moved = Vector3.Distance(before, after);
        float backAlong = route.ArcNearest(before) - route.ArcNearest(after);
        output.WriteLine(FormattableString.Invariant($"{aside} m aside: moved {moved:0.0} m, {backAlong:0.0} m back along the route"));
        Assert.True(hud.IsTimerRunning, "the clock runs again");
        if (aside == 0) Assert.True(moved < 0.5f, $"resumes where it is ({moved:0.0} m away)");
        else
        {
            Assert.True(route.DistanceTo(after) < 1.5f, "set on the route");
            Assert.InRange(backAlong, -2f, 6f);
        }
    }
}
