/*
 * Puts a classic level into play, taps C until the camera reports the hood view, then casts a grid
 * of screen rays against the vehicle's drawn parts. Hits decides each ray: a part with mesh data
 * is tested triangle by triangle in world space through RayTriangle, and a part without is tested
 * as a box in its own space. A ray that meets a part is recorded with its screen position and the
 * part's name, and the test passes only when none is.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>The hood view, chosen with C as a player does, shows the road ahead and none of the car's own body over it.</summary>
[Collection(GameCollection.Name)]
public class HoodViewTests
{
    public static TheoryData<int, int> Cases()
    {
        var data = new TheoryData<int, int>();
        for (int v = 0; v < 6; v++)
        {
            data.Add(0, v); // a car on the first classic level
            data.Add(2, v); // the carrier truck of the third
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hood_view_shows_the_road_ahead_clear_of_the_vehicles_own_body(int level, int vehicle)
    {
        using var game = GameplayStart.Level(1, level, vehicle);
        Assert.True(GameplayStart.UntilDriving(game));
        var controller = Toolbox.GameplayController;
        var cam = controller.cameraController!;
        // The mode is read again before each tap, so tapping stops on the hood view; four taps at
        // most keep a broken camera key from looping forever.
        for (int i = 0; i < 4 && cam.Mode != VehicleCameraMode.Hood; i++) game.TapKey(Key.C);
        Assert.Equal(VehicleCameraMode.Hood, cam.Mode);
        game.RunFrames(2);

        var view = cam.GetComponent<Camera>()!;
        var body = controller.spawnedVehicle!;
        // The shadow is drawn under the vehicle's object but is not bodywork, so it must not count
        // as blocking the view.
        var parts = body.GetComponentsInChildren<MeshRenderer>(false).Where(r => r.IsDrawn && r.SceneObject.Name != "Shadow").ToList();
        Assert.NotEmpty(parts);
        var size = RenderWorld.For(game.Engine).ScreenSize;
        var blocked = new List<string>();
        // From the horizon down to 30 % above the bottom edge: the road ahead.
        for (float fy = 0.45f; fy <= 0.701f; fy += 0.05f)
            for (float fx = 0.1f; fx <= 0.901f; fx += 0.1f)
            {
                // Six rows by nine columns make 54 rays. The extra 0.001 on the loop bounds keeps
                // the last row and column when repeated float additions overshoot slightly.
                var (origin, dir) = view.ScreenPointToRay(new Vector2(fx * size.X, fy * size.Y));
                foreach (var part in parts)
                    if (Hits(part, origin, dir))
                    {
                        blocked.Add(FormattableString.Invariant($"({fx:0.0}, {fy:0.00}) {part.SceneObject.Name}"));
                        // One part is enough to block a point, so each point is listed once, under
                        // the first part hit.
                        break;
                    }
            }
        Assert.True(blocked.Count == 0, $"{body.Name}: its own body covers the view at {string.Join(", ", blocked.Take(6))}");
    }

    /// <summary>Whether the ray meets the part: its triangles, or the box of a primitive.</summary>
    private static bool Hits(MeshRenderer part, Vector3 origin, Vector3 dir)
    {
        var m = part.Transform.LocalToWorld;
        if (part.vertices.Count > 0 && part.triangles.Count > 0)
        {
            for (int i = 0; i + 2 < part.triangles.Count; i += 3)
            {
                var a = Vector3.Transform(part.vertices[part.triangles[i]], m);
                var b = Vector3.Transform(part.vertices[part.triangles[i + 1]], m);
                var c = Vector3.Transform(part.vertices[part.triangles[i + 2]], m);
                if (RayTriangle(origin, dir, a, b, c)) return true;
            }
            return false;
        }
        // A primitive: its box, in the part's own space.
        Matrix4x4.Invert(m, out var inv);
        var o = Vector3.Transform(origin, inv) - part.offset;
        // The direction is turned and scaled but not moved, and is not normalised again, so a
        // distance along the ray means the same here as in world space.
        var d = Vector3.TransformNormal(dir, inv);
        var half = part.size / 2;
        // The ray's stretch inside the box, narrowed axis by axis. Starting at 0 drops boxes
        // behind the camera, while a camera inside a box still counts as a hit.
        float tMin = 0f, tMax = 500f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces would divide by nearly zero; it misses if it
            // starts outside them, and otherwise the axis sets no limit.
            if (MathF.Abs(da) < 1e-8f)
            {
                if (MathF.Abs(oa) > ha) return false;
                continue;
            }
            // Entry and exit distances for this axis: from -3 heading +1 with half size 1 they are
            // 2 and 4. Heading the other way they come out reversed, hence the swap.
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>
    /// Solves for the hit point as weights u and v along two edges. The sign of the determinant is
    /// not checked, so triangles facing either way block the view; only a nearly parallel ray is
    /// rejected early.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        // The distance along the ray must be positive, so triangles behind the camera do not
        // count.
        return Vector3.Dot(e2, q) * inv > 0;
    }
}
