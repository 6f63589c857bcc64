/*
 * Checks the cameras and pointers that track the player's vehicle: the look-at camera, the minimap
 * with its markers, the direction arrow, the motion blur and the chase view. CamerasTests builds a
 * few objects by hand on a PropsStage, so positions and angles can be worked out exactly, while
 * CamerasFlowTests loads real levels and allows wider tolerances. In both, the vehicle is reached
 * through the controller's spawnedVehicle, and results are read only after enough frames have run
 * for the components to react. Both classes sit in the one game collection, so xUnit does not run
 * them in parallel over static state such as Toolbox and MiniMapBehavior.instance.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

[Collection(GameCollection.Name)]
public sealed class CamerasTests
{
    /// <summary>
    /// Gives the stage a bare controller with no level behind it; spawnedVehicle stays unset until
    /// a test assigns it, which is how the late-vehicle cases arise. The component is attached
    /// while its object is inactive, and the object is switched on only afterwards.
    /// </summary>
    private static GameplayController Controller(PropsStage stage)
    {
        var c = stage.Object("GameplayController");
        c.SetActive(false);
        var controller = c.AddComponent<GameplayController>();
        c.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Angle in degrees from the dot product of the unit vectors, so perpendicular directions give
    /// 90. The clamp matters because rounding can push the dot of two equal directions just past 1,
    /// where Acos returns NaN. Neither vector may be zero, as it cannot be normalized.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void The_look_at_camera_picks_up_a_vehicle_that_appears_after_it_started()
    {
        using var stage = new PropsStage();
        var controller = Controller(stage);
        var look = stage.Add<CameraLookAtPlayer>("LookAtCamera", new Vector3(0, 10, 0));
        var startRotation = look.Transform.Rotation;
        // Several frames without any vehicle: the camera must keep waiting, neither turning nor
        // logging an error.
        stage.Frames(5);
        Assert.Null(look.target);
        Assert.Equal(startRotation, look.Transform.Rotation);
        Assert.Empty(stage.Game.Errors);

        var vehicle = stage.Object("Vehicle", new Vector3(30, 0, -40));
        controller.spawnedVehicle = vehicle;
        // The vehicle is assigned long after the camera's first frame, so this passes only if the
        // camera goes on looking for one.
        stage.Frames(2);
        Assert.Same(vehicle.Transform, look.target);
        Assert.InRange(AngleBetween(look.Transform.Forward, vehicle.Transform.Position - look.Transform.Position), 0f, 0.5f);

        // It keeps watching the vehicle as it moves.
        vehicle.Transform.Position = new Vector3(-20, 0, 15);
        stage.Frames(1);
        Assert.InRange(AngleBetween(look.Transform.Forward, vehicle.Transform.Position - look.Transform.Position), 0f, 0.5f);
    }

    [Fact]
    public void A_clamped_marker_100_units_east_of_the_map_camera_sits_on_the_edge_20_units_east()
    {
        using var stage = new PropsStage();
        var cam = stage.Object("MinimapCamera", new Vector3(5, 300, 7));
        cam.AddComponent<Camera>();
        var map = cam.AddComponent<MiniMapBehavior>();
        // Keeps the map camera at X 5, Z 7, the centre from which all the expected edges below are
        // counted.
        map.FollowTargetPosition = false;
        var target = stage.Object("Far", new Vector3(105, 2, 7));
        var item = stage.Add<MiniMapItem>("Item", new Vector3(105, 2, 7));
        item.Target = target.Transform;
        item.FollowPosition = true;
        item.ClampCam = true;
        stage.Frames(2);

        Assert.Same(map.GetComponent<Camera>(), item.MapCam);
        Assert.Same(item.SceneObject, item.RepresentativeInst);
        // The target is 100 units east, but the marker stops at 5 + 20 = 25. Z already matches the
        // camera, and the height 2 comes from the target.
        Assert.Equal(new Vector3(25, 2, 7), item.Transform.Position);
        Assert.Equal(25f, item.valueX);
        Assert.Equal(7f, item.valueZ);

        // Within the square the marker stands on its target; beyond it on the other sides, on the edge.
        target.Transform.Position = new Vector3(-3, 4, 20);
        stage.Frames(1);
        // Offsets from the camera are 8 in X and 13 in Z, both under 20, so nothing is clamped.
        Assert.Equal(new Vector3(-3, 4, 20), item.Transform.Position);
        target.Transform.Position = new Vector3(-500, 4, -500);
        stage.Frames(1);
        // X and Z are clamped separately, which puts a far diagonal target in the corner: 5 - 20 =
        // -15 and 7 - 20 = -13.
        Assert.Equal(new Vector3(-15, 4, -13), item.Transform.Position);
    }

    [Fact]
    public void The_player_item_makes_its_marker_and_the_map_camera_follows_the_late_vehicle()
    {
        using var stage = new PropsStage();
        var controller = Controller(stage);
        var cam = stage.Object("MinimapCamera", new Vector3(0, 300, 0));
        // Pitched to look straight down; the check against -UnitY below relies on it still doing
        // so after turning with the vehicle.
        cam.Transform.LocalRotation = MathUtil.FromEuler(-90, 0, 0);
        cam.AddComponent<Camera>();
        var map = cam.AddComponent<MiniMapBehavior>();
        map.FollowTargetRotation = true;
        map.mapOnlyLayer = 10;
        var chase = stage.Add<Camera>("ChaseCamera");

        var markerRoot = stage.Object("PlayerMarker");
        markerRoot.SetActive(false);
        var item = stage.Add<MiniMapItem>("PlayerItem");
        item.IsPlayer = true;
        item.FollowThisTranform = true;
        item.FollowPosition = true;
        item.FollowRotation = true;
        item.AngleOffset = new Vector3(0, 15, 0);
        stage.Frames(3);
        Assert.Null(item.Target);
        Assert.Null(map.Target);

        var vehicle = stage.Object("Vehicle", new Vector3(40, 12, -60));
        vehicle.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        controller.spawnedVehicle = vehicle;
        stage.Frames(2);

        Assert.Same(vehicle.Transform, item.Target);
        Assert.Same(vehicle.Transform, map.Target);
        // X and Z come from the vehicle, while the camera keeps its own height of 300 rather than
        // taking the vehicle's 12.
        Assert.Equal(new Vector3(40, 300, -60), cam.Transform.Position);
        Assert.InRange(AngleBetween(cam.Transform.Forward, -Vector3.UnitY), 0f, 0.1f);
        // Turned with the vehicle: the top of the map is where the vehicle heads.
        Assert.InRange(AngleBetween(cam.Transform.Up, vehicle.Transform.Forward), 0f, 0.5f);
        // The vehicle's yaw of 30 plus the AngleOffset of 15.
        Assert.Equal(45f, item.Transform.EulerAngles.Y, 2);
        // Bit 10 is mapOnlyLayer: it must be cleared from the other camera's mask and present in
        // the map camera's, so objects on that layer are drawn on the map alone.
        Assert.Equal(0, chase.cullingMask & (1 << 10));
        Assert.NotEqual(0, map.GetComponent<Camera>()!.cullingMask & (1 << 10));

        // Hidden with the HUD: the marker goes (here the item's own object).
        item.SceneObject.SetActive(false);
        stage.Frames(1);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void The_direction_arrow_points_level_at_the_next_route_waypoint()
    {
        using var stage = new PropsStage();
        var controller = Controller(stage);
        var level = stage.Object("Level");
        var spawn = stage.Object("SpawnPoint", Vector3.Zero, level);
        var wps = new[] { new Vector3(0, 0, -20), new Vector3(0, 5, -60), new Vector3(40, 5, -60) };
        var route = level.AddComponent<LevelRoute>();
        route.waypoints = wps.Select((p, i) => stage.Object("WP" + i, p, level).Transform).ToArray();
        controller.vehicleSpawnPoint = spawn.Transform;
        var vehicle = stage.Object("Vehicle", new Vector3(0, 0, 0));
        controller.spawnedVehicle = vehicle;

        // The arrow sits 2 units above the vehicle's origin, so a waypoint at road height is below
        // it. That gives the later check for a level arrow something to catch.
        var mount = stage.Object("Mount", new Vector3(0, 2, 0), vehicle);
        var dummy = stage.Object("Dummy", Vector3.Zero, mount);
        var arrow = stage.Object("Arrow", Vector3.Zero, mount).AddComponent<LookatTarget>();
        arrow.DummyArrow = dummy.Transform;
        arrow.followRoute = true;
        stage.Seconds(0.3f);
        Assert.Same(route.waypoints[0], arrow.Target);
        Assert.InRange(AngleBetween(arrow.Transform.Forward, -Vector3.UnitZ), 0f, 0.5f);

        // Past the first waypoint and near the second: it points at the third, staying level.
        vehicle.Transform.Position = new Vector3(2, 5, -55);
        stage.Seconds(0.3f);
        // The second waypoint is only about 5.4 units away (2 across, 5 along), near enough to
        // count as reached, so the index moves on to 2.
        Assert.Equal(2, arrow.Waypoint);
        var f = arrow.Transform.Forward;
        Assert.Equal(0f, f.Y, 3);
        // From the vehicle at (2, 5, -55) to the third waypoint at (40, 5, -60).
        Assert.InRange(AngleBetween(f, new Vector3(38, 0, -5)), 0f, 1f);

        // A target given through the controller wins over the route.
        controller.spawnedVehicle_lookAttarget = arrow;
        var goal = stage.Object("Goal", new Vector3(2, 5, 100));
        controller.Set_ArrowTarget(goal.Transform);
        stage.Seconds(0.3f);
        Assert.Same(goal.Transform, arrow.Target);
        // The goal lies back along +Z, away from the route, so an arrow still following waypoints
        // would fail here.
        Assert.InRange(AngleBetween(arrow.Transform.Forward, Vector3.UnitZ), 0f, 1f);
    }

    [Fact]
    public void An_arrow_without_a_target_at_its_first_frame_never_turns()
    {
        using var stage = new PropsStage();
        var arrow = stage.Add<LookatTarget>("Arrow");
        var dummy = stage.Object("Dummy");
        arrow.DummyArrow = dummy.Transform;
        stage.Frames(1);
        // Placed square to the arrow's starting direction, so even a slight turn towards it would
        // show in the rotation.
        arrow.Target = stage.Object("Late", new Vector3(50, 0, 0)).Transform;
        stage.Seconds(0.5f);
        Assert.Equal(Quaternion.Identity, arrow.Transform.LocalRotation);
    }

    [Fact]
    public void The_motion_blur_is_a_screen_pass_only_while_enabled()
    {
        using var stage = new PropsStage();
        var blur = stage.Object("MotionBlur").Add(new CoolMotionBlur { movingCenter = new Vector2(0.5f, 0.4f) });
        blur.Enabled = false;
        stage.Frames(1);
        var effects = PostEffects.For(stage.Engine);
        Assert.Empty(effects.Active);
        blur.Enabled = true;
        stage.Frames(1);
        Assert.Same(blur.ScreenMat, Assert.Single(effects.Active));
        Assert.Equal(new Vector4(0.5f, 0.4f, 0, 0), blur.ScreenMat!.GetVector("_Center"));
        blur.Enabled = false;
        // No frame is run after disabling: the pass must leave the active list at once.
        Assert.Empty(effects.Active);
    }
}

[Collection(GameCollection.Name)]
public sealed class CamerasFlowTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void Holding_NOS_runs_the_blur_pass_and_the_minimap_follows_the_vehicle(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var effects = PostEffects.For(game.Engine);
        Assert.Empty(effects.Active);
        game.PressDown("HUD/Controls/NOS");
        game.RunFrames(2);
        // Exactly one pass may be active, and it must be the material of the controller's own blur
        // component.
        Assert.Same(Toolbox.GameplayController.cameraMotionBlur!.ScreenMat, Assert.Single(effects.Active));
        game.Release("HUD/Controls/NOS");
        game.RunFrames(1);
        Assert.Empty(effects.Active);

        var map = MiniMapBehavior.instance!;
        var vehicle = Toolbox.GameplayController.spawnedVehicle!.Transform;
        Assert.Same(vehicle, map.Target);
        // Within a frame's travel of the vehicle.
        Assert.InRange(MathF.Abs(vehicle.Position.X - map.Transform.Position.X), 0f, 1f);
        // The vehicle is moving, so the map camera may trail it slightly; one unit on each axis
        // allows for that.
        Assert.InRange(MathF.Abs(vehicle.Position.Z - map.Transform.Position.Z), 0f, 1f);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_gameplay_camera_carries_the_traffic_spawner_and_the_arrow_shows_the_given_target(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var controller = Toolbox.GameplayController;
        var spawner = controller.trafficSpawner!;
        // Parented to the gameplay camera's transform with no local offset, the spawner moves
        // wherever that camera goes.
        Assert.Same(controller.cameraMotionBlur!.Transform, spawner.Transform.Parent);
        Assert.Equal(Vector3.Zero, spawner.Transform.LocalPosition);

        var arrow = controller.spawnedVehicle_lookAttarget!;
        var goal = new SceneObject("ArrowGoal");
        var from = arrow.Transform.Position;
        // Far off on purpose: the car keeps moving during the 0.3 s, and 10 units of sideways
        // travel would shift the bearing by only about 2 degrees, inside the 3 allowed. Height is
        // dropped from the comparison.
        goal.Transform.Position = from + new Vector3(300, 0, 40);
        controller.Set_ArrowTarget(goal.Transform);
        game.RunSeconds(0.3f);
        Assert.Same(goal.Transform, arrow.Target);
        var f = arrow.Transform.Forward;
        Assert.InRange(AngleBetween(new Vector3(f.X, 0, f.Z), new Vector3(300, 0, 40)), 0f, 3f);
        Assert.Empty(game.Errors);
    }

    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void A_crash_turns_the_chase_camera_to_watch_the_vehicle_until_the_revive()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var controller = Toolbox.GameplayController;
        var look = controller.cameraLookAtController!;
        Assert.False(look.Enabled);
        // Called directly, so the test needs no real collision to start the crash sequence.
        controller.LevelFailHandling();
        game.RunFrames(3);
        Assert.True(look.Enabled);
        Assert.False(controller.cameraController!.Enabled);
        var cam = look.Transform;
        var to = Vector3.Normalize(controller.spawnedVehicle!.Transform.Position - cam.Position);
        // A dot product of 0.999 is about 2.6 degrees off centre; the upper bound leaves room for
        // rounding above 1.
        Assert.InRange(Vector3.Dot(cam.Forward, to), 0.999f, 1.001f);
        // Long enough for the revive to have happened, after which the two camera components must
        // have swapped back.
        game.RunSeconds(2.2f);
        Assert.False(look.Enabled);
        Assert.True(controller.cameraController.Enabled);
    }
}
