using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>The green arrow that points the way is drawn where the timer panel does not cover it.</summary>
[Collection(GameCollection.Name)]
public class GoalArrowViewTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0, VehicleCameraMode.Chase)]
    [InlineData(0, 2, VehicleCameraMode.Chase)]
    [InlineData(1, 0, VehicleCameraMode.Chase)]
    [InlineData(1, 1, VehicleCameraMode.FarChase)]
    public void The_arrow_never_sits_under_the_timer_panel_on_the_way_to_the_goal(int mode, int level, VehicleCameraMode view)
    {
        using var game = GameplayStart.Level(mode, level);
        game.Use();
        DesktopSettings.CameraView = view;
        var driver = new RouteDriver();
        game.Host.BeforeFrame += e => driver.Drive(e.TimeState.DeltaTime);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var controller = Toolbox.GameplayController;
        var arrow = controller.spawnedVehicle_lookAttarget!.Transform.Find("Head")!;
        var panel = game.FindAny("HUD/TopBar")!.GetComponent<UIRect>()!;
        int frames = 0, covered = 0;
        string? first = null;
        game.RunUntil(() =>
        {
            if (controller.levelComplete || controller.levelFail || frames > 60 * 45) return true;
            frames++;
            var cam = Camera.Main;
            if (cam == null || !arrow.SceneObject.ActiveInHierarchy) return false;
            var p = cam.WorldToScreenPoint(arrow.Position);
            var r = panel.ScreenRect;
            // The arrow lies level, 1.6 m long and 1.1 m wide: seen from the chase view it reaches about
            // 0.8 m to either side of its centre and a good deal less up and down.
            float pxPerMetre = 1f / MathF.Max(0.5f, p.Z) * (720f / 2f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f));
            float halfW = 0.8f * pxPerMetre, halfH = 0.3f * pxPerMetre;
            bool under = p.Z > 0 && p.X + halfW > r.X && p.X - halfW < r.XMax && p.Y - halfH < r.YMax;
            if (under)
            {
                covered++;
                first ??= FormattableString.Invariant($"frame {frames}: arrow at ({p.X:0}, {p.Y:0}) ±({halfW:0}, {halfH:0}), panel {r}");
            }
            return false;
        }, 60);
        output.WriteLine($"{frames} frames, {covered} with the arrow under the panel");
        Assert.True(frames > 120, "the level was driven");
        Assert.True(covered == 0, first);
    }
}
