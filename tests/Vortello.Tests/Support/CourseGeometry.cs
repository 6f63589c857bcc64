using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>The road of the level in play: its slabs in the order they are driven, and which one a point is over.</summary>
internal static class CourseGeometry
{
    /// <summary>The course's road slabs in the order they are driven.</summary>
    public static List<BoxCollider> Slabs(GameHarness game)
    {
        var course = game.All<BoxCollider>().First(c => c.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal)
                                                        && c.Transform.Parent?.SceneObject.Name == "Course").Transform.Parent!;
        return game.All<BoxCollider>()
            .Where(c => c.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal) && c.Transform.Parent == course)
            .OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>Where a slab's surface begins (<paramref name="k"/> = 1, its local +Z end) or ends (-1, the way the course runs).</summary>
    public static Vector3 End(BoxCollider s, float k) => s.Transform.TransformPoint(new Vector3(0, s.size.Y / 2, k * s.size.Z / 2));

    /// <summary>The slab whose centre line passes nearest <paramref name="p"/> (seen from above).</summary>
    public static BoxCollider Under(List<BoxCollider> slabs, Vector3 p)
    {
        BoxCollider best = slabs[0];
        float bestD = float.MaxValue;
        foreach (var s in slabs)
        {
            var (a, b) = (End(s, 1), End(s, -1));
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            float d = (ap - ab * t).Length();
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    /// <summary>Degrees between the car's nose and the road under it, seen from above (positive: nose to the left).</summary>
    public static float HeadingOff(List<BoxCollider> slabs, Transform car)
    {
        var road = Vector3.Normalize(Under(slabs, car.Position).Transform.Forward with { Y = 0 });
        var nose = car.Forward with { Y = 0 };
        if (nose.LengthSquared() < 1e-6f) return 0;
        nose = Vector3.Normalize(nose);
        return MathF.Atan2(Vector3.Cross(road, nose).Y, Vector3.Dot(road, nose)) * MathUtil.Rad2Deg;
    }
}
