using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// What stands beside the road is solid: a car driven with the gas key into a railing of a high deck,
/// a lamp post, a tree or a building stops at it or glances off it; a kerb is a step the car climbs
/// onto the pavement, which carries it.
/// </summary>
[Collection(GameCollection.Name)]
public class RoadsideSolidsTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>The level's road slab of that name (its box collider gives its size).</summary>
    private static BoxCollider Road(GameHarness game, string name) =>
        game.All<BoxCollider>().First(c => c.SceneObject.Name == name && c.Transform.Parent?.SceneObject.Name == "Course");

    /// <summary>
    /// The car at rest 12 m before the middle of road slab <paramref name="road"/>, turned
    /// <paramref name="angle"/> radians towards its right edge; the slab's transform, half-width and top height.
    /// </summary>
    private static (VehicleController car, Transform t, float half, float top) TowardsRightEdge(GameHarness game, string road, float angle)
    {
        var slab = Road(game, road);
        var t = slab.Transform;
        var heading = Vector3.Normalize(t.Forward * MathF.Cos(angle) + t.Right * MathF.Sin(angle));
        var car = Place(game, t.Position + t.Forward * -12f + Vector3.UnitY * (slab.size.Y / 2 + 0.6f), heading);
        return (car, t, slab.size.X / 2, t.Position.Y + slab.size.Y / 2);
    }

    /// <summary>The course's parent object and its road slabs in the order they are driven.</summary>
    private static (Transform course, List<BoxCollider> slabs) CourseSlabs(GameHarness game)
    {
        var course = game.All<BoxCollider>().First(c => c.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal)
                                                        && c.Transform.Parent?.SceneObject.Name == "Course").Transform.Parent!;
        var slabs = game.All<BoxCollider>()
            .Where(c => c.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal) && c.Transform.Parent == course)
            .OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToList();
        return (course, slabs);
    }

    /// <summary>Where a slab's surface begins (<paramref name="k"/> = 1, its local +Z end) or ends (-1, the way the course runs).</summary>
    private static Vector3 End(BoxCollider s, float k) => s.Transform.TransformPoint(new Vector3(0, s.size.Y / 2, k * s.size.Z / 2));

    /// <summary>Whether <paramref name="point"/> lies in the drawn box (or upright cylinder) of <paramref name="piece"/>, with <paramref name="slack"/> to spare.</summary>
    private static bool Covers(MeshRenderer piece, Vector3 point, float slack = 0)
    {
        var local = piece.Transform.InverseTransformPoint(point) - piece.offset;
        var half = piece.size / 2 + new Vector3(slack);
        if (piece.mesh == PrimitiveMesh.Cylinder)
            return new Vector2(local.X, local.Z).Length() <= half.X && MathF.Abs(local.Y) <= half.Y;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>Puts the car at rest at <paramref name="at"/> heading along <paramref name="heading"/> (flat).</summary>
    private static VehicleController Place(GameHarness game, Vector3 at, Vector3 heading)
    {
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        heading = Vector3.Normalize(heading with { Y = 0 });
        car.Rigidbody!.MovePosition(at);
        car.Rigidbody.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-heading.X, -heading.Z)));
        car.Rigidbody.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;
        game.RunFrames(2);
        return car;
    }

    [Fact]
    public void Driven_into_a_high_decks_railing_the_car_glances_off_and_stays_on_the_deck()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        // From the middle of the start deck, 30° towards its right edge, on the gas.
        var (car, t, half, top) = TowardsRightEdge(game, "Road01", 0.52f);
        game.HoldKey(Key.W);
        float widest = 0, lowest = float.MaxValue, fastest = 0;
        for (int i = 0; i < 150; i++)
        {
            game.RunFrames(1);
            var p = car.Transform.Position;
            widest = MathF.Max(widest, Vector3.Dot(p - t.Position, t.Right));
            lowest = MathF.Min(lowest, p.Y);
            fastest = MathF.Max(fastest, car.ForwardSpeedKmh);
        }
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"up to {fastest:0} km/h, centre at most {widest:0.00} m right of the deck's middle (edge {half:0.00}), lowest {lowest - top:0.00} m from the top"));
        Assert.True(fastest > 30, $"the car was driving ({fastest:0} km/h)");
        Assert.True(widest > half - 2f, $"the car reached the railing ({widest:0.00} m of {half:0.00})");
        Assert.True(widest < half, $"the car's middle went {widest - half:0.00} m over the deck's edge");
        Assert.True(lowest > top - 0.5f, $"the car fell {top - lowest:0.00} m below the deck");
        Assert.False(Toolbox.GameplayController.levelFail);
    }

    public static TheoryData<int, int, string> Solids => new()
    {
        // mode, level, the object driven at
        { 1, 0, "LampPost" },
        { 1, 0, "Building" },
        { 1, 1, "Tree" },
        { 1, 0, "PostR" },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Driven_straight_at_a_solid_the_car_stops_at_it(int mode, int level, string solid)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var start = Toolbox.GameplayController.spawnedVehicle!.Transform.Position;
        // The one nearest the start; lamp posts are driven at along their street, the rest square to the
        // face that looks towards the start.
        var target = game.All<BoxCollider>()
            .Where(c => !c.isTrigger && c.SceneObject.Name.StartsWith(solid, StringComparison.Ordinal))
            .OrderBy(c => Vector3.Distance(c.Transform.TransformPoint(c.center), start)).First();
        var t = target.Transform;
        var centre = t.TransformPoint(target.center);
        var size = target.size * t.LossyScale;
        var foot = centre - Vector3.UnitY * (size.Y / 2);
        var road = t.Parent?.Parent?.SceneObject.Name == "Course" ? t.Parent : null;
        var towards = Vector3.Normalize((centre - start) with { Y = 0 });
        var (dir, reach) = road != null ? (road.Forward, 0f) : (Vector3.Zero, 0f);
        foreach (var (axis, halfSize) in new[] { (t.Right, size.X / 2), (-t.Right, size.X / 2), (t.Forward, size.Z / 2), (-t.Forward, size.Z / 2) })
        {
            if (road != null) reach = MathF.Max(reach, MathF.Abs(Vector3.Dot(axis, dir)) * halfSize);
            else if (Vector3.Dot(axis, towards) > Vector3.Dot(dir, towards)) (dir, reach) = (axis, halfSize);
        }
        var car = Place(game, foot - dir * (reach + 14f) + Vector3.UnitY * 0.7f, dir);
        game.HoldKey(Key.W);
        float nearest = float.MaxValue, fastest = 0;
        for (int i = 0; i < 240; i++)
        {
            game.RunFrames(1);
            fastest = MathF.Max(fastest, car.ForwardSpeedKmh);
            // How far the car's middle is still short of the solid's face.
            nearest = MathF.Min(nearest, Vector3.Dot(foot - car.Transform.Position, dir) - reach);
        }
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"{target.SceneObject.Name}: up to {fastest:0} km/h, the car's middle came to {nearest:0.00} m from its face"));
        Assert.True(fastest > 25, $"the car was driving ({fastest:0} km/h)");
        Assert.True(nearest < 3f, $"the car reached the {solid} ({nearest:0.00} m short)");
        Assert.True(nearest > 0.5f, $"the car's middle went {-nearest:0.00} m into the {solid}");
    }

    public static TheoryData<int> ClassicLevels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>
    /// Walks every road slab of a street course, joints, turntables and sliding decks included (where the next slab
    /// turns, rises or falls, the points beside the road are taken square to the mean of the two slabs'
    /// headings), and looks whether each point beside the road at kerb and pavement distance lies in a
    /// kerb or pavement piece: the grass must not show through the roadside anywhere a car drives. At
    /// each joint of a bend the road itself must be drawn out to the corner where the two slabs' edges
    /// meet (see <see cref="AssertBendsCovered"/>).
    /// </summary>
    [Theory]
    [MemberData(nameof(ClassicLevels))]
    public void Beside_every_street_the_kerb_and_the_pavement_run_unbroken(int level)
    {
        using var game = GameplayStart.Level(1, level);
        var (course, slabs) = CourseSlabs(game);
        var dressing = game.All<MeshRenderer>().Where(r => r.Transform.IsChildOf(course)).ToList();
        var kerbs = dressing.Where(r => r.SceneObject.Name.StartsWith("Kerb", StringComparison.Ordinal)).ToList();
        var pavements = dressing.Where(r => r.SceneObject.Name.StartsWith("Pavement", StringComparison.Ordinal)).ToList();
        var machines = game.All<BoxCollider>().Where(c => !c.isTrigger && (c.SceneObject.Name.StartsWith("Turntable", StringComparison.Ordinal)
                                                                             || c.SceneObject.Name.StartsWith("Slider", StringComparison.Ordinal))).ToList();

        var misses = new List<string>();
        int points = 0;
        for (int i = 0; i < slabs.Count; i++)
        {
            var s = slabs[i];
            var t = s.Transform;
            float half = s.size.X / 2, length = s.size.Z;
            var samples = new List<(Vector3 at, Vector3 right, Vector3 up, string where)>();
            int steps = Math.Max(2, (int)MathF.Ceiling(length));
            for (int k = 0; k <= steps; k++)
                samples.Add((t.TransformPoint(new Vector3(0, s.size.Y / 2, length / 2 - length * k / steps)), t.Right, t.Up, FormattableString.Invariant($"{length * k / steps:0.0} m along")));
            if (i + 1 < slabs.Count && Vector3.Distance(End(s, -1), End(slabs[i + 1], 1)) < 0.05f)
            {
                var n = slabs[i + 1].Transform;
                samples.Add((End(s, -1), Vector3.Normalize(t.Right + n.Right), Vector3.Normalize(t.Up + n.Up), "at the joint to " + n.Name));
            }
            else if (i + 1 < slabs.Count)
            {
                // A turntable or a sliding deck between this slab and the next carries the road on: so
                // do the pavements (beside the sliding deck just under its top, which passes over them).
                var (from, to) = (End(s, -1), End(slabs[i + 1], 1));
                var mid = (from + to) / 2;
                var machine = machines.FirstOrDefault(c => Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Z), new Vector2(mid.X, mid.Z)) < 4f);
                if (machine != null)
                {
                    float depth = machine.SceneObject.Name.StartsWith("Slider", StringComparison.Ordinal) ? -0.12f : 0f;
                    int across = (int)MathF.Ceiling(Vector3.Distance(from, to));
                    for (int k = 1; k < across; k++)
                        samples.Add((Vector3.Lerp(from, to, (float)k / across) + t.Up * depth, t.Right, t.Up, FormattableString.Invariant($"{k} m over the {machine.SceneObject.Name} after it")));
                }
            }
            foreach (var (at, right, up, where) in samples)
                foreach (var side in new[] { -1f, 1f })
                    foreach (var (reach, pieces, what) in new[] { (0.18f, kerbs, "kerb"), (0.5f, pavements, "pavement"), (1.85f, pavements, "pavement"), (3.25f, pavements, "pavement") })
                    {
                        var p = at + right * (side * (half + reach)) + up * 0.08f;
                        points++;
                        if (!pieces.Any(r => Covers(r, p, 0.005f)))
                            misses.Add(FormattableString.Invariant($"{t.Name} {where}, {(side < 0 ? "left" : "right")} {what} {half + reach:0.00} m out"));
                    }
        }
        output.WriteLine($"{slabs.Count} slabs, {points} points beside the road, {misses.Count} uncovered");
        foreach (var m in misses.Take(12)) output.WriteLine(m);
        Assert.True(slabs.Count > 10, "the course has its road slabs");
        Assert.True(misses.Count == 0, $"{misses.Count} of {points} points beside the road show the ground, first: {string.Join("; ", misses.Take(4))}");
        AssertBendsCovered(game, course, slabs);
    }

    public static TheoryData<int> MegaLevelsWithBends => new() { 1, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>
    /// A high course's bends, flat and banked: at every joint the deck is drawn out to the corner where the two
    /// slabs' edges meet, and the lip along its edge runs on past the joint, so the sea does not show
    /// through the wedge that opens between the slabs on the outside of the bend.
    /// </summary>
    [Theory]
    [MemberData(nameof(MegaLevelsWithBends))]
    public void Over_every_high_bend_the_deck_and_its_lip_run_unbroken(int level)
    {
        using var game = GameplayStart.Level(0, level);
        var (course, slabs) = CourseSlabs(game);
        AssertBendsCovered(game, course, slabs, "Lip");
    }

    /// <summary>
    /// Where one slab meets the next at a bend the two turn about the centre line, and a wedge opens
    /// between them on the outside, each half of it out to the joint's bisector. On each slab's side of
    /// the wedge, points just short of the bisector a couple of centimetres under the road's top, half
    /// way out and at the road's edge, must lie in a drawn piece of the road (a slab, or whatever else of
    /// the course fills the joint); with <paramref name="edge"/>, a point in the middle of that slab's edge
    /// piece (the lip along a high deck), just over the road, must lie in one of those pieces too.
    /// </summary>
    private void AssertBendsCovered(GameHarness game, Transform course, List<BoxCollider> slabs, string? edge = null)
    {
        var road = game.All<MeshRenderer>().Where(r => r.Transform.Parent == course).ToList();
        var edges = edge == null ? [] : game.All<MeshRenderer>()
            .Where(r => r.Transform.IsChildOf(course) && r.SceneObject.Name.StartsWith(edge, StringComparison.Ordinal)).ToList();
        var misses = new List<string>();
        int joints = 0, points = 0;
        for (int i = 0; i + 1 < slabs.Count; i++)
        {
            var (a, b) = (slabs[i], slabs[i + 1]);
            // A banked slab's top is rolled about its middle, so its end stands a little aside of the next one's.
            if (Vector3.Distance(End(a, -1), End(b, 1)) > 0.15f) continue;
            var (fa, fb) = (Vector3.Normalize(a.Transform.Forward with { Y = 0 }), Vector3.Normalize(b.Transform.Forward with { Y = 0 }));
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(fa, fb), -1f, 1f));
            if (turn < 0.002f) continue;
            joints++;
            // The wedge opens on the side the road turns away from.
            float outer = Vector3.Dot(fb, a.Transform.Right) < 0 ? 1f : -1f;
            float half = a.size.X / 2;
            var probes = new List<(float x, float y, List<MeshRenderer> pieces, string what)>
            {
                (0.5f * half, -0.02f, road, "road"), (half - 0.03f, -0.02f, road, "road"),
            };
            if (edge != null) probes.Add((half + 0.18f, 0.08f, edges, edge.ToLowerInvariant()));
            foreach (var (slab, end) in new[] { (a, -1f), (b, 1f) })
                foreach (var (x, y, pieces, what) in probes)
                {
                    // Slab-local -Z is the way the course runs: past its end, or back before its start.
                    float past = x * MathF.Tan(turn / 2) - 0.005f;
                    var p = slab.Transform.TransformPoint(new Vector3(outer * x, slab.size.Y / 2 + y, end * (slab.size.Z / 2 + past)));
                    points++;
                    if (!pieces.Any(r => Covers(r, p)))
                        misses.Add(FormattableString.Invariant($"the {what} {x:0.00} m out at {(end < 0 ? "the end" : "the start")} of {slab.SceneObject.Name} ({(outer < 0 ? "left" : "right")}, a bend of {turn * 180 / MathF.PI:0.0}°)"));
                }
        }
        output.WriteLine($"{joints} bend joints, {points} points on the road at them, {misses.Count} uncovered");
        foreach (var m in misses.Take(12)) output.WriteLine(m);
        Assert.True(joints > 0, "the course has bends");
        Assert.True(misses.Count == 0, $"{misses.Count} of {points} points of the road at bend joints show what is under it, first: {string.Join("; ", misses.Take(4))}");
    }

    [Fact]
    public void A_kerb_is_a_step_the_car_climbs_and_the_pavement_carries_it()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        // From the street's middle, 20° towards its right edge, on the gas.
        var (car, t, half, top) = TowardsRightEdge(game, "Road02", 0.35f);
        game.HoldKey(Key.W);
        float onPavement = float.NaN;
        for (int i = 0; i < 240 && float.IsNaN(onPavement); i++)
        {
            game.RunFrames(1);
            var p = car.Transform.Position;
            // Wholly over the pavement (2 m in from the kerb and still 1 m short of its outer edge).
            float side = Vector3.Dot(p - t.Position, t.Right);
            if (side > half + 1.5f && side < half + 2.2f) onPavement = p.Y - top;
        }
        game.ReleaseKey(Key.W);
        output.WriteLine(FormattableString.Invariant($"on the pavement the car stands {onPavement:0.00} m above the street"));
        Assert.False(float.IsNaN(onPavement), "the car climbed the kerb onto the pavement");
        Assert.InRange(onPavement, 0.08f, 0.3f);
    }
}
