/*
 * Measures the car on screen in every frame of the tutorial. The condition handed to RunUntil does
 * the measuring: it updates the counters of the enclosing method, returns false while the panel is
 * open and true once it has closed. Bad frames are collected in a list and judged after the run,
 * so the summary line is written even when the view was lost.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// A first run of the first level with the tutorial: the car drives on while each step is read, and
/// the view drawn keeps it on screen, a fair size, the whole time a step is shown.
/// </summary>
[Collection(GameCollection.Name)]
public class TutorialViewTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_tutorial_step_keeps_the_driving_car_in_view()
    {
        using var game = GameplayStart.Level(0, 0, 0, p => p.tutorialShowed = false);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        // A player who reads each step for three seconds while driving on.
        var driver = new RouteDriver { tutorialReadSeconds = 3f };
        // The driver acts before each frame with that frame's time step, so the car is under way
        // whenever the condition measures it.
        game.Host.BeforeFrame += e => driver.Drive(e.TimeState.DeltaTime);

        int shownFrames = 0, steps = 0, lastStep = -1;
        float smallest = float.MaxValue;
        var lost = new List<string>();
        float travelled = 0;
        Vector3? last = null;
        Assert.True(game.RunUntil(() =>
        {
            var panel = hud.tutorialPanel;
            // Before the first tip shownFrames is 0 and the wait goes on; after it, a closed panel
            // means the tips are over. A level completed without tips also ends the wait, and the
            // step count then fails.
            if (panel is not { ActiveInHierarchy: true })
                return shownFrames > 0 || controller.levelComplete;
            var tutorial = panel.GetComponent<TutorialListner>()!;
            if (tutorial.curIndex != lastStep) { steps++; lastStep = tutorial.curIndex; }
            shownFrames++;
            var cam = Camera.Main!;
            var car = controller.spawnedVehicle!;
            var pos = car.Transform.Position;
            if (last is { } l) travelled += Vector3.Distance(l, pos);
            last = pos;
            // The three points are in the car's own space. Roof and sill differ only in height, so
            // their distance in screen Y is the car's height in pixels: 300 and 360 give 60.
            var centre = cam.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0, 0.8f, 0)));
            var roof = cam.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0, 1.6f, 0)));
            var sill = cam.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0, 0f, 0)));
            float height = MathF.Abs(sill.Y - roof.Y);
            smallest = MathF.Min(smallest, height);
            // A point behind the camera has no valid place on screen, so depth is tested along
            // with the 1280 by 720 bounds.
            bool onScreen = centre.Z > 0 && centre.X is > 0 and < 1280 && centre.Y is > 0 and < 720;
            if (!onScreen || height < 25)
                lost.Add(FormattableString.Invariant($"step {tutorial.curIndex + 1}: car at ({centre.X:0}, {centre.Y:0}) {height:0} px tall in {cam.SceneObject.Name}"));
            return false;
        }, 120), "the tutorial runs and ends");
        output.WriteLine(FormattableString.Invariant($"{steps} steps over {shownFrames} frames, car drove {travelled:0} m, smallest {smallest:0} px tall"));
        Assert.True(steps >= 2, $"{steps} steps shown");
        Assert.True(travelled > 20, $"the car drove on during the tutorial, {travelled} m");
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(5)));
    }
}
