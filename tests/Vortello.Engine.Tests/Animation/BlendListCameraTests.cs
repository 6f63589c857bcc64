/*
 * Checks how a BlendListCamera moves a target transform through an ordered list of viewpoints,
 * holding at each and blending to the next until it finishes or loops. Each test builds a rig, in
 * code or from a JSON template, steps simulated time with world.Frames, then reads the camera
 * transform and the rig's state. The rig starts as soon as it is added to an object, so its fields
 * have to be set beforehand. Sixty frames make one second, which turns each frame count into a
 * point on the hold and blend schedule.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Animation;

public class BlendListCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own world,
    /// released through Dispose.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private EngineCore Engine => world.Engine;

    private static Transform Point(string name, float x, float yaw)
    {
        var t = new SceneObject(name).Transform;
        t.Position = new Vector3(x, 5, 0);
        t.EulerAngles = new Vector3(0, yaw, 0);
        return t;
    }

    /// <summary>Three viewpoints 10 m apart; each is reached by a one-second blend (the first by a cut) and held one second.</summary>
    private (BlendListCamera rig, Transform camera) Rig(bool loop = false)
    {
        var camera = new SceneObject("Camera").Transform;
        var rig = new BlendListCamera
        {
            target = camera,
            loop = loop,
            viewpoints =
            [
                new CameraViewpoint { viewpoint = Point("V0", 0, 0), hold = 1, blend = 1 },
                new CameraViewpoint { viewpoint = Point("V1", 10, 90), hold = 1, blend = 1 },
                new CameraViewpoint { viewpoint = Point("V2", 20, 180), hold = 1, blend = 1 },
            ],
        };
        // Adding the component starts the rig and cuts the camera to V0 before any frame runs, so
        // target and viewpoints must already be set here.
        new SceneObject("ShowCamera").AddComponent(rig);
        return (rig, camera);
    }

    [Fact]
    public void Flies_through_its_viewpoints_and_finishes_on_the_last()
    {
        var (rig, camera) = Rig();
        int finished = 0;
        rig.Finished += _ => finished++;
        Assert.Equal(new Vector3(0, 5, 0), camera.Position); // a cut to the first viewpoint
        Assert.True(rig.IsLive);

        // V0 is held until 1 s, then the blend to V1 runs until 2 s. Half way through it x is 5 of
        // 10 and yaw 45 of 90, and CurrentIndex already names the viewpoint being approached.
        world.Frames(90);  // 1.5 s: half way through the blend to V1
        Assert.Equal(5f, camera.Position.X, 2);
        Assert.Equal(45f, camera.EulerAngles.Y, 1);
        Assert.Equal(1, rig.CurrentIndex);

        world.Frames(30);  // 2.0 s: arrived
        Assert.Equal(10f, camera.Position.X, 2);
        world.Frames(120); // 4.0 s: on V2, holding
        Assert.Equal(20f, camera.Position.X, 2);
        Assert.True(rig.IsLive);

        // This makes 301 frames, one more than the 300 that fill 5 s, so the check doesn't depend
        // on the exact frame that ends the last hold.
        world.Frames(61);  // past 5 s: done
        Assert.True(rig.IsFinished);
        Assert.False(rig.IsLive);
        Assert.Equal(1, finished);
        Assert.Equal(20f, camera.Position.X, 2);
        world.Frames(60);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Holding_follows_a_moving_viewpoint()
    {
        var (rig, camera) = Rig();
        // Moved after the opening cut, so the camera can only match if the rig reads the
        // viewpoint's transform again while holding.
        rig.viewpoints[0].viewpoint!.Position = new Vector3(-3, 2, 1);
        world.Frames(10);
        Assert.Equal(new Vector3(-3, 2, 1), camera.Position);
    }

    [Fact]
    public void With_loop_it_blends_back_to_the_first_viewpoint()
    {
        var (rig, camera) = Rig(loop: true);
        world.Frames(60 * 6); // 6 s: the blend from V2 back to V0 has ended
        Assert.False(rig.IsFinished);
        Assert.True(rig.IsLive);
        // The index wraps from 2 to 0 for the extra blend, which runs from 5 s to 6 s.
        Assert.Equal(0, rig.CurrentIndex);
        Assert.Equal(0f, camera.Position.X, 2);
    }

    [Fact]
    public void Time_scale_zero_holds_the_camera_still()
    {
        var (rig, camera) = Rig();
        // 75 frames are 1.25 s, a quarter of the way in time through the blend to V1. The camera
        // is moving there, so an unchanged position shows that the blend itself stands still.
        world.Frames(75);
        var before = camera.Position;
        Engine.TimeState.TimeScale = 0;
        world.Frames(120);
        Assert.Equal(before, camera.Position);
    }

    [Fact]
    public void Deactivating_the_rig_stops_it_and_reactivating_starts_over()
    {
        var (rig, camera) = Rig();
        // At 2.5 s the rig is holding V1, which is why x stays at 10 while it is inactive.
        world.Frames(150);
        rig.SceneObject.SetActive(false);
        Assert.False(rig.IsLive);
        world.Frames(60);
        Assert.Equal(10f, camera.Position.X, 2);
        rig.SceneObject.SetActive(true);
        // No frame runs after SetActive, so the cut back to V0 has to happen during the activation
        // itself.
        Assert.Equal(0f, camera.Position.X, 2);
        Assert.True(rig.IsLive);
    }

    [Fact]
    public void A_rig_without_usable_viewpoints_finishes_at_once()
    {
        var rig = (BlendListCamera)new SceneObject("Empty").AddComponent(new BlendListCamera
        {
            viewpoints = [new CameraViewpoint { viewpoint = null }],
        });
        // A null viewpoint can't be shown, and this list holds nothing else, so the rig is already
        // finished when AddComponent returns.
        Assert.True(rig.IsFinished);
        Assert.False(rig.IsLive);
        world.Frames(5);
        Assert.True(world.Logs.Contains("no viewpoint"));
    }

    [Fact]
    public void Configured_from_a_template_it_finds_the_show_camera_in_the_level()
    {
        world.Write("Prefabs/Level.json", """
        { "kind": "template", "root": { "name": "Level",
            "children": [
              { "name": "Rig", "children": [
                  { "name": "Show", "components": [ { "type": "BlendListCamera", "fields": {
                      "target": "Rig/Show", "blendEase": "Linear",
                      "viewpoints": [ { "viewpoint": "Points/A", "hold": 0.5, "blend": 0 },
                                      { "viewpoint": "Points/B", "hold": 0.5, "blend": 1 } ] } } ] } ] },
              { "name": "Points", "children": [
                  { "name": "A", "position": [0, 10, 0] },
                  { "name": "B", "position": [0, 10, -40], "rotation": [0, 180, 0] } ] } ] } }
        """);
        // Paths in the fields start below the template's root. Rig/Show is therefore the object
        // that carries the component, and the rig moves its own transform.
        var level = SceneObject.Instantiate(Engine.Resources.LoadTemplate("Prefabs/Level"));
        var rig = level.GetComponentInChildren<BlendListCamera>()!;
        Assert.Equal("Rig", rig.Transform.Parent!.Name); // the object the game treats as the show camera
        world.Frames(60); // 0.5 s hold, then half of the linear blend
        Assert.Equal(-20f, rig.Transform.Position.Z, 2);
        // Two seconds in total: 0.5 s on A, 1 s of blend and 0.5 s on B, so the rig has just
        // finished and keeps B's yaw.
        world.Frames(60);
        Assert.Equal(180f, rig.Transform.EulerAngles.Y, 1);
        Assert.True(rig.IsFinished);
    }
}
