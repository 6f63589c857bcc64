using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// Whenever the chase view is the one on screen it shows the player's car, close and from behind:
/// on every frame drawn after a restart (the restart key, the pause panel's and the level-complete
/// panel's Restart) and after the retry key puts a car that left the course back on it.
/// </summary>
[Collection(GameCollection.Name)]
public class RestartViewTests(ITestOutputHelper output)
{
    /// <summary>What is wrong with the frame the harness has just run, as a host would draw it; null when nothing.</summary>
    private static string? ChaseViewFault()
    {
        var cam = Camera.Main;
        var controller = Toolbox.gameplayController;
        if (cam == null || controller == null || controller.IsDestroyed) return null;
        // The loading screen covers the view.
        if (EngineCore.Current.Scenes.AllComponents().Any(c => c is LoadingListner && !c.IsDestroyed)) return null;
        var chase = controller.cameraController;
        // Another view draws (an intro, the level end): not the chase view's business.
        if (chase == null || cam.SceneObject != chase.SceneObject) return null;
        if (chase.Mode != VehicleCameraMode.Chase) return $"the view is {chase.Mode}, not the chase view these checks are for";
        if (!SceneObject.IsAlive(controller.spawnedVehicle)) return "the chase view draws a level that has no car yet";
        var car = controller.spawnedVehicle!.GetComponentInChildren<VehicleController>(true)!.Transform;
        var at = car.Position + Vector3.UnitY * 0.5f;
        var screen = cam.WorldToScreenPoint(at);
        var size = RenderWorld.For(EngineCore.Current).ScreenSize;
        var toCar = at - cam.Transform.Position;
        var flat = Vector3.Normalize(toCar with { Y = 0 });
        var heading = Vector3.Normalize(car.Forward with { Y = 0 });
        float reach = 1.5f * (chase.chaseDistance + chase.chaseHeight);
        string where = FormattableString.Invariant($"camera {cam.Transform.Position}, car {car.Position}");
        if (screen.Z <= cam.nearClip || screen.X < 0 || screen.X > size.X || screen.Y < 0 || screen.Y > size.Y)
            return FormattableString.Invariant($"the car is off screen at ({screen.X:0}, {screen.Y:0}, {screen.Z:0.0}); {where}");
        if (toCar.Length() > reach) return FormattableString.Invariant($"the car is {toCar.Length():0} m away; {where}");
        if (Vector3.Dot(flat, heading) < 0.8f) return FormattableString.Invariant($"the car is not seen from behind ({Vector3.Dot(flat, heading):0.00}); {where}");
        return null;
    }

    /// <summary>Runs one frame and notes a fault of the frame it leaves on screen.</summary>
    private static void Frame(GameHarness game, List<string> faults, ref int chaseFrames, string phase)
    {
        game.RunFrames(1);
        var fault = ChaseViewFault();
        if (fault != null) faults.Add($"{phase}: {fault}");
        var controller = Toolbox.gameplayController;
        if (controller is { IsDestroyed: false } && Camera.Main is { } cam && controller.cameraController is { } chase && cam.SceneObject == chase.SceneObject) chaseFrames++;
    }

    [Theory]
    [InlineData(1, 0, "key")]
    [InlineData(0, 1, "key")]
    [InlineData(0, 1, "pause")]
    [InlineData(0, 0, "complete")]
    public void From_the_first_frame_after_a_restart_the_chase_view_shows_the_car_from_behind(int mode, int level, string how)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        // Away from the start, so a view left where it was would not see the new car.
        game.HoldKey(Key.W);
        game.RunSeconds(3);
        game.ReleaseKey(Key.W);
        var before = Toolbox.GameplayController;
        var faults = new List<string>();
        int chaseFrames = 0;

        switch (how)
        {
            case "key":
                game.HoldKey(Key.T);
                Frame(game, faults, ref chaseFrames, "restart key down");
                game.ReleaseKey(Key.T);
                break;
            case "pause":
                game.TapKey(Key.Escape);
                var pause = game.All<PauseListner>().Single();
                game.Click(game.PathOf(pause.SceneObject) + "/Card/RestartButton");
                break;
            case "complete":
                PlayFlowKit.ReachGoal(game);
                Assert.True(game.RunUntil(() => game.All<LevelCompleteListner>().Count == 1, 5), "the level-complete panel opens");
                game.RunSeconds(1);
                var panel = game.All<LevelCompleteListner>().Single();
                game.Click(game.PathOf(panel.SceneObject) + "/Card/Buttons3/RestartButton");
                break;
        }

        // The level again, as a player: a show camera's skip button clicked with the mouse, until driving.
        int frames = 0;
        bool driving = false;
        while (!driving && frames++ < 60 * 20)
        {
            Frame(game, faults, ref chaseFrames, $"frame {frames} after the restart");
            var controller = Toolbox.gameplayController;
            if (controller == before || controller is not { IsDestroyed: false }) continue;
            if (Toolbox.hudListner is not { IsDestroyed: false } hud) continue;
            driving = hud.IsTimerRunning;
            var skip = hud.skipStartCinematicBtn;
            if (!driving && skip != null && skip.SceneObject.ActiveInHierarchy && SceneObject.IsAlive(controller.levelShowCamera) && game.All<LoadingListner>().Count == 0)
                game.Click(game.PathOf(skip.SceneObject));
        }
        Assert.True(driving, "the restarted level hands over to the player");
        Assert.NotSame(before, Toolbox.gameplayController);
        chaseFrames = 0;
        game.HoldKey(Key.W);
        for (int i = 0; i < 60; i++) Frame(game, faults, ref chaseFrames, $"driving {i}");
        output.WriteLine($"{how}, mode {mode} level {level + 1}: driving after {frames} frames; {faults.Count} faulty frames");
        Assert.True(chaseFrames == 60, $"the chase view drew {chaseFrames} of 60 frames of driving; {Camera.Main?.SceneObject.Name} draws");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void After_the_retry_key_brings_back_a_car_from_beside_the_road_the_next_frame_shows_it_from_behind(int level)
    {
        using var game = GameplayStart.Level(1, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var car = controller.spawnedVehicle!.Transform;
        game.HoldKey(Key.W);
        game.RunSeconds(2f);
        game.ReleaseKey(Key.W);
        game.RunSeconds(1f);

        // Out on the ground well beside the road, upright; the view settles behind it there.
        car.SetParent(null, keepWorldPose: true);
        var side = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, car.Rotation) with { Y = 0 });
        var to = car.Position + side * 40f;
        Assert.True(Physics.Raycast(to + Vector3.UnitY * 30f, -Vector3.UnitY, out var ground, 80f, ~(1 << GameplayController.VehicleLayer), hitTriggers: false), "ground beside the road");
        car.Position = ground.point + Vector3.UnitY * 0.8f;
        game.RunSeconds(1.5f);
        Assert.False(controller.OnCourse(), "off the course");
        Assert.Null(ChaseViewFault());
        var beside = car.Position;

        var faults = new List<string>();
        int chaseFrames = 0;
        // The HUD's retry button clicks as the key comes up.
        game.HoldKey(Key.R);
        game.RunFrames(1);
        game.ReleaseKey(Key.R);
        Frame(game, faults, ref chaseFrames, "retry key released");
        Assert.True(Vector3.Distance(beside, car.Position) > 20f, "the car is back on the course");
        for (int i = 0; i < 30; i++) Frame(game, faults, ref chaseFrames, $"frame {i + 1} after the retry");
        Assert.Equal(31, chaseFrames);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
    }
}
