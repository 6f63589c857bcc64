using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The countdown and the speed read-out never sit over the player's car: every frame from the
/// start of the level to its goal (driven by the autopilot), the screen rectangle of the car's body
/// as the drawn camera sees it is compared with the shown countdown bubble and the speed panel.
/// </summary>
[Collection(GameCollection.Name)]
public class HudPlacementTests(ITestOutputHelper output)
{
    /// <summary>The car's body box in window pixels, or null when it is not in front of the camera.</summary>
    private static ScreenRect? CarOnScreen(Camera cam, VehicleController car)
    {
        var box = car.GetComponent<BoxCollider>();
        if (box == null) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = box.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * box.size;
            var p = cam.WorldToScreenPoint(car.Transform.TransformPoint(corner));
            if (p.Z <= cam.nearClip) return null;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 1, 0, false)]
    [InlineData(0, 2, 0, false)]
    [InlineData(1, 0, 0, false)]
    [InlineData(1, 1, 3, true)]
    [InlineData(1, 2, 0, false)]
    [InlineData(1, 6, 4, false)]
    public void Countdown_and_speed_read_out_stay_off_the_car_from_start_to_goal(int mode, int level, int vehicle, bool countdown)
    {
        using var game = GameplayStart.Level(mode, level, vehicle);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var data = game.All<LevelsManager>()[0].levelData!;
        var speed = hud.speedVal!.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
        _ = new Autopilot(game);

        var covered = new List<string>();
        int countdownFrames = 0, speedFrames = 0, frame = 0;
        void Check(string what, UIRect rect, ScreenRect car)
        {
            if (Overlap(rect.ScreenRect, car) > 0)
                covered.Add(FormattableString.Invariant($"{what} {rect.ScreenRect} over the car {car} at frame {frame}"));
        }

        Assert.True(game.RunUntil(() =>
        {
            frame++;
            // Laid out for the window as the desktop host does before it draws.
            UISystem.For(game.Engine).Layout();
            var cam = Camera.Main;
            var car = controller.spawnedVehicle?.GetComponent<VehicleController>();
            if (cam != null && car != null && car.SceneObject.ActiveInHierarchy && CarOnScreen(cam, car) is { } seen)
            {
                foreach (var handler in game.All<CountdownHandler>())
                    foreach (var bubble in handler.countdownObj)
                        // (A bubble pops in from nothing: its first frames have no size yet.)
                        if (bubble is { ActiveInHierarchy: true } && bubble.GetComponent<UIRect>() is { ScreenRect.Width: > 10 } r)
                        {
                            countdownFrames++;
                            Check(bubble.Name, r, seen);
                        }
                if (speed.SceneObject.ActiveInHierarchy && speed.ScreenRect.Width > 10)
                {
                    speedFrames++;
                    Check("speed", speed, seen);
                }
            }
            return controller.levelComplete || controller.levelFail;
        }, data.time + 40), "the level ends");
        output.WriteLine($"countdown checked on {countdownFrames} frames, speed read-out on {speedFrames}");
        Assert.True(speedFrames > 60, "the speed read-out was shown with the car in view");
        Assert.Equal(countdown, countdownFrames > 30);
        Assert.True(covered.Count == 0, string.Join("\n", covered.Take(5)));
    }
}
