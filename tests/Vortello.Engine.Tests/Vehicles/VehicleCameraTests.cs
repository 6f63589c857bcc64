/*
 * Runs the vehicle camera against a real physics scene: Setup places a car on flat ground with a
 * camera targeting it, the test sets the car's inputs and advances simulated time, and then
 * compares the two transforms. Time must pass before a check, since the camera gets its pose while
 * frames run. The car faces -Z, so larger Z is behind it.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Vehicles;

public class VehicleCameraTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, which the tests do with a using
    /// declaration right after unpacking the tuple.
    /// </summary>
    private static (PhysicsScene s, VehicleController car, VehicleCamera cam) Setup()
    {
        var s = new PhysicsScene();
        PhysicsScene.Ground(3000);
        var car = PhysicsScene.Car(new Vector3(0, 0, 1000));
        var cam = new SceneObject("Camera").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        return (s, car, cam);
    }

    [Fact]
    public void Follows_behind_the_car_and_looks_at_it()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        car.gasInput = 1;
        s.RunSeconds(3);
        var carT = car.Transform;
        var toCam = cam.Transform.Position - carT.Position;
        // Forward has unit length, so the dot product is the signed distance along the car's
        // heading: at least 3 units behind it.
        Assert.True(Vector3.Dot(toCam, carT.Forward) < -3, "behind");
        Assert.True(toCam.Y > 1, "above");
        var look = Vector3.Normalize(carT.Position - cam.Transform.Position);
        // A dot product of 0.97 between unit vectors allows about 14 degrees off centre.
        Assert.True(Vector3.Dot(look, cam.Transform.Forward) > 0.97f, "looks at the car");
    }

    [Fact]
    public void Does_not_jitter_at_a_frame_rate_unrelated_to_the_step()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        car.gasInput = 1;
        s.RunSeconds(12); // near top speed, in top gear
        var e = s.Engine;
        float dt = 1 / 144f;
        // Lets the camera settle at the new frame rate before the first position is recorded.
        for (int i = 0; i < 60; i++) e.RunFrame(dt);
        var last = cam.Transform.Position;
        float min = float.MaxValue, max = 0;
        for (int i = 0; i < 144; i++)
        {
            e.RunFrame(dt);
            float d = Vector3.Distance(cam.Transform.Position, last);
            last = cam.Transform.Position;
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        // If the camera moved only on physics steps, some frames would show no movement, min would
        // be 0 and the check would fail.
        Assert.True(max < min * 1.25f, $"camera steps between {min} and {max} per frame");
    }

    [Fact]
    public void The_view_widens_while_boosting_and_narrows_back()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        var view = cam.SceneObject.AddComponent<Camera>();
        car.gasInput = 1;
        s.RunSeconds(1);
        Assert.Equal(cam.fieldOfView, view.fieldOfView, 1);
        car.boostInput = 1;
        s.RunSeconds(1.5f);
        // Within 1.5 seconds the view must cover over 80% of the way from the normal to the boost
        // angle.
        Assert.True(view.fieldOfView > cam.fieldOfView + 0.8f * (cam.boostFieldOfView - cam.fieldOfView), $"boosting: {view.fieldOfView}");
        Assert.Equal(cam.CurrentFieldOfView, view.fieldOfView);
        car.boostInput = 0;
        s.RunSeconds(2);
        Assert.Equal(cam.fieldOfView, view.fieldOfView, 0);
    }

    [Fact]
    public void Cycles_through_its_modes()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        s.RunSeconds(1);
        var seen = new List<(VehicleCameraMode mode, float distance, float height)>();
        for (int i = 0; i < 4; i++)
        {
            // Gives the camera a second to settle in the current mode before it is measured;
            // NextMode comes after the measurement.
            s.RunSeconds(1);
            var d = cam.Transform.Position - car.Transform.Position;
            seen.Add((cam.Mode, new Vector2(d.X, d.Z).Length(), d.Y));
            cam.NextMode();
        }
        Assert.Equal([VehicleCameraMode.Chase, VehicleCameraMode.FarChase, VehicleCameraMode.Hood, VehicleCameraMode.TopDown], seen.Select(x => x.mode));
        // The fourth NextMode wraps from TopDown back to Chase.
        Assert.Equal(VehicleCameraMode.Chase, cam.Mode);
        Assert.True(seen[1].distance > seen[0].distance + 2, "far chase is further");
        Assert.True(seen[2].distance < 1 && seen[2].height is > 0 and < 2, "hood view sits on the car");
        Assert.True(seen[3].height > 20 && seen[3].distance < 1, "top-down is above");
    }

    [Fact]
    public void Stays_out_of_a_wall_behind_the_car()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        // A wall 3 m behind the car, where the chase view would sit at 6.5 m.
        PhysicsScene.Box("Wall", new Vector3(0, 2, 1004), new Vector3(20, 6, 1));
        s.RunSeconds(2);
        // The wall is 1 deep and centred at Z = 1004, so its face towards the car is at 1003.5.
        Assert.True(cam.Transform.Position.Z < 1003.5f, $"camera at {cam.Transform.Position}");
    }

    [Fact]
    public void Disabled_camera_stops_following()
    {
        var (s, car, cam) = Setup();
        using var _ = s;
        s.RunSeconds(1);
        cam.Enabled = false;
        var at = cam.Transform.Position;
        car.gasInput = 1;
        s.RunSeconds(2);
        Assert.Equal(at, cam.Transform.Position);
        cam.Enabled = true;
        s.RunFrames(2);
        // Two frames are enough to cover more than 5 units, so the camera jumps back to the car
        // instead of gliding.
        Assert.True(Vector3.Distance(at, cam.Transform.Position) > 5);
    }
}
