/*
 * Checks which camera draws the window, how world points map to pixels and back, how an image
 * finds a camera's render target, and where sunlight comes from. The tests build scene objects
 * inside a TestWorld that is created before them and disposed after each case. Cameras come from
 * one helper and are then found through the static Camera.Main or through lookups by name, never
 * handed over directly except as an image's source camera. The projection numbers assume a 1280 by
 * 720 window, whose centre is (640, 360).
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private Camera Cam(string name, float depth, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_draws_the_window()
    {
        var chase = Cam("Chase", 0, Vector3.Zero);
        var intro = Cam("Intro", 5, Vector3.Zero);
        var minimap = Cam("Minimap", 10, Vector3.Zero);
        // Minimap has the highest depth, 10, yet must not win: a camera with a target texture
        // draws there and not to the window. That leaves Intro at 5 ahead of Chase at 0.
        minimap.targetTexture = new RenderTexture { name = "Minimap" };
        Assert.Same(intro, Camera.Main);
        intro.Enabled = false;
        Assert.Same(chase, Camera.Main);
        intro.Enabled = true;
        Assert.Same(intro, Camera.Main);
        intro.SceneObject.SetActive(false);
        Assert.Same(chase, Camera.Main);
    }

    [Fact]
    public void World_points_project_where_a_player_sees_them()
    {
        var cam = Cam("Main", 0, new Vector3(0, 2, 10));
        // Unrotated: looking along -Z, +X to the right, +Y up.
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640, ahead.X, 1);
        Assert.Equal(360, ahead.Y, 1);
        // Z is the distance along the view direction, 10 units from z = 10 to z = 0. It turns
        // negative behind the camera, so callers can test its sign before using X and Y.
        Assert.Equal(10, ahead.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(3, 2, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 5, 0));
        // Half the height, 360, over tan 30° gives about 624 pixels per unit of slope. A point 3
        // across at distance 10 lands about 187 pixels from the centre, near X 827; the point 3 up
        // lands near Y 173, since Y grows downwards.
        Assert.True(right.X > 700 && MathF.Abs(right.Y - 360) < 0.5f);
        Assert.True(up.Y < 300);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 20)).Z < 0); // behind

        // A 60 degree vertical field of view puts a point at 30 degrees up on the top edge.
        var edge = cam.WorldToScreenPoint(new Vector3(0, 2 + 10 * MathF.Tan(MathF.PI / 6), 0));
        Assert.Equal(0, edge.Y, 1);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(dir, -Vector3.UnitZ) < 1e-3f);
        // The tolerance lets the ray start slightly in front of the camera's position.
        Assert.True(Vector3.Distance(origin, new Vector3(0, 2, 10)) < 0.5f);
    }

    [Fact]
    public void Turning_the_camera_turns_the_view()
    {
        var cam = Cam("Main", 0, Vector3.Zero);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // yaw left: now looking along -X
        var p = cam.WorldToScreenPoint(new Vector3(-10, 0, 0));
        Assert.Equal(640, p.X, 1);
        Assert.True(p.Z > 0);
    }

    [Fact]
    public void A_raw_image_finds_the_render_target_of_a_camera_by_reference_or_by_name()
    {
        var minimap = Cam("Minimap", 0, Vector3.Zero);
        var target = new RenderTexture { name = "Minimap", width = 128, height = 128 };
        minimap.targetTexture = target;
        var image = new SceneObject("Map").AddComponent<UIRawImage>();
        Assert.Null(image.ResolveRenderTexture());
        image.renderTextureName = "Minimap";
        Assert.Same(target, image.ResolveRenderTexture());
        minimap.Enabled = false; // a camera that is off draws nothing to show
        Assert.Null(image.ResolveRenderTexture());
        // A direct reference is followed even though the camera is still disabled; only the lookup
        // by name skips cameras that are off.
        image.sourceCamera = minimap;
        Assert.Same(target, image.ResolveRenderTexture());
        // The aspect follows the 128 by 128 target, not the window.
        Assert.Equal(1f, minimap.Aspect);
    }

    [Fact]
    public void The_sun_comes_from_the_light_else_the_settings()
    {
        var render = RenderWorld.For(world.Engine);
        var settings = new SceneObject("Settings").AddComponent<RenderSettings>();
        settings.sunDirection = new Vector3(0, -2, 0);
        // With no light in the scene the settings' direction is used, scaled to length one: (0,
        // -2, 0) becomes (0, -1, 0).
        Assert.Equal(-Vector3.UnitY, render.SunLight().direction);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-90, 0, 0); // pointing straight down
        sun.AddComponent<Light>().intensity = 2;
        var (dir, color) = render.SunLight();
        Assert.True(Vector3.Distance(dir, -Vector3.UnitY) < 1e-4f);
        // Intensity is multiplied into the colour, so red may exceed 1.
        Assert.True(color.R > 1.5f);
    }
}
