using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The railing of a high deck and the pavement of a street carry a car that rubs along them through
/// every joint of the course: where the road bends, rises, falls or banks, the solid beside it runs on
/// without an end face for the car to catch.
/// </summary>
[Collection(GameCollection.Name)]
public class RailJointTests(ITestOutputHelper output)
{
    private const float Kmh = 100f;

    public static TheoryData<int, int> Levels
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int mode = 0; mode < 2; mode++)
                for (int level = 0; level < 10; level++) data.Add(mode, level);
            return data;
        }
    }

    /// <summary>
    /// At every joint where the next slab turns, rises, falls or rolls, the car is set on the slab before it
    /// at 100 km/h, its middle 0.9 m in from the road's edge (its side against the railing) on the outside
    /// of a bend, or on either side where the road only rises, falls or rolls, and driven on with the gas
    /// key, steered with A and D to keep its nose along the road as a player keeps to a railing. Across the
    /// joint no 0.25 s may cost more than a quarter of the speed, and the car never comes near a stop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Along_the_railing_or_kerb_the_car_slides_through_every_joint(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game));
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        // The drives are set up by hand, one after another: no hazard, boost or checkpoint volume may
        // take a life, push the car or move where a revive puts it.
        foreach (var trigger in game.All<PhysicsCollider>().Where(c => c.isTrigger)) trigger.Enabled = false;
        var body = car.SceneObject.GetComponent<BoxCollider>()!;
        var slabs = CourseGeometry.Slabs(game);
        var solids = game.All<BoxCollider>().Where(c => !c.isTrigger).Cast<PhysicsCollider>()
            .Concat(game.All<MeshCollider>())
            .Where(c => c.SceneObject.Name.StartsWith("Lip", StringComparison.Ordinal) || c.SceneObject.Name.StartsWith("Pavement", StringComparison.Ordinal))
            .ToList();

        // How high the car's origin rides over the road, from a rest on the first slab.
        var first = slabs[0];
        Place(game, car, first, 0, 0, 0.8f);
        game.RunFrames(60);
        float ride = Vector3.Dot(car.Transform.Position - first.Transform.TransformPoint(new Vector3(0, first.size.Y / 2, 0)), first.Transform.Up);

        output.WriteLine(FormattableString.Invariant($"ride {ride:0.000}"));
        const float dt = 1f / 60f;
        var worst = new List<(float loss, float slowest, string where)>();
        int runs = 0;
        game.HoldKey(Key.W);
        for (int i = 0; i + 1 < slabs.Count; i++)
        {
            var (a, b) = (slabs[i], slabs[i + 1]);
            if (Vector3.Distance(CourseGeometry.End(a, -1), CourseGeometry.End(b, 1)) > 0.15f) continue;
            var (fa, fb) = (Vector3.Normalize(a.Transform.Forward with { Y = 0 }), Vector3.Normalize(b.Transform.Forward with { Y = 0 }));
            float yaw = MathF.Atan2(Vector3.Cross(fa, fb).Y, Vector3.Dot(fa, fb));
            float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(a.Transform.Up, b.Transform.Up), -1f, 1f));
            if (MathF.Abs(yaw) < 0.002f && tilt < 0.002f) continue;
            // Turning left (positive yaw) the wedge opens on the right.
            float[] sides = MathF.Abs(yaw) >= 0.002f ? [yaw > 0 ? 1f : -1f] : [-1f, 1f];
            foreach (var side in sides)
            {
                if (!solids.Any(s => (s.Transform.IsChildOf(a.Transform) || s.Transform.IsChildOf(b.Transform))
                                     && MathF.Sign(a.Transform.InverseTransformPoint(s.Transform.Position).X) == side)) continue;
                float half = a.size.X / 2;
                float lateral = side * (half - MathF.Max(0.9f, body.size.X / 2 + 0.03f));
                // As far back on the slab before the joint as it allows, 8 m at most.
                float z = MathF.Min(a.size.Z / 2 - 1f, -a.size.Z / 2 + 8f);
                Place(game, car, a, lateral, z, ride);
                car.Rigidbody!.Velocity = a.Transform.Forward * (Kmh / 3.6f);
                var joint = CourseGeometry.End(a, -1);
                var speeds = new List<float>();
                float slowest = float.MaxValue, loss = 0;
                int frames = 0;
                bool past = false;
                int on = i;
                while (frames++ < 120)
                {
                    // Steered along the railing as a player keeps to it: the key that turns the nose back
                    // to the slab's heading, bent a little towards the line 0.9 m in from the edge; none
                    // within a degree and a half.
                    while (on + 1 < slabs.Count && Vector3.Dot(car.Transform.Position - CourseGeometry.End(slabs[on], -1), slabs[on].Transform.Forward) > 0) on++;
                    var st = slabs[on].Transform;
                    var road = Vector3.Normalize(st.Forward with { Y = 0 });
                    var nose = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
                    float off = MathF.Atan2(Vector3.Cross(road, nose).Y, Vector3.Dot(road, nose));
                    float wide = lateral - Vector3.Dot(car.Transform.Position - st.Position, st.Right);
                    off += Math.Clamp(wide * 0.1f, -0.1f, 0.1f);
                    Steer(game, off > 0.026f ? Key.D : off < -0.026f ? Key.A : null);
                    game.RunFrames(1);
                    float v = car.SpeedKmh;
                    float along = Vector3.Dot(car.Transform.Position - joint, Vector3.Normalize(a.Transform.Forward + b.Transform.Forward));
                    speeds.Add(v);
                    int window = (int)MathF.Round(0.25f / dt);
                    float before = speeds.Skip(Math.Max(0, speeds.Count - 1 - window)).Max();
                    if (along > -4f)
                    {
                        loss = MathF.Max(loss, 1 - v / before);
                        slowest = MathF.Min(slowest, v);
                    }
                    if (along > 0 && !past) { past = true; frames = 90; }
                }
                runs++;
                worst.Add((loss, slowest, FormattableString.Invariant(
                    $"{a.SceneObject.Name}>{b.SceneObject.Name} {(side > 0 ? "right" : "left")} (turn {yaw * 180 / MathF.PI:0.0}°, tilt {tilt * 180 / MathF.PI:0.0}°): lost {loss:P0}, slowest {slowest:0} km/h")));
            }
        }
        game.ReleaseKey(Key.W);
        Steer(game, null);
        var bad = worst.Where(w => w.loss > 0.25f || w.slowest < 40f).ToList();
        output.WriteLine($"{runs} drives along the railing or kerb through a joint, {bad.Count} caught");
        foreach (var w in worst.OrderByDescending(w => w.loss).Take(8)) output.WriteLine(w.where);
        Assert.True(runs > 0, "the course has joints with a solid beside them");
        Assert.True(bad.Count == 0, $"{bad.Count} of {runs} joints catch the car: {string.Join("; ", bad.Take(4).Select(w => w.where))}");
    }

    private static void Steer(GameHarness game, Key? key)
    {
        foreach (var k in new[] { Key.A, Key.D })
            if (k == key) game.HoldKey(k);
            else game.ReleaseKey(k);
    }

    /// <summary>The car at rest on <paramref name="slab"/> at its local <paramref name="x"/>, <paramref name="z"/>, <paramref name="ride"/> over the top, facing along it.</summary>
    private static void Place(GameHarness game, VehicleController car, BoxCollider slab, float x, float z, float ride)
    {
        var t = slab.Transform;
        car.Rigidbody!.MovePosition(t.TransformPoint(new Vector3(x, slab.size.Y / 2, z)) + t.Up * ride);
        car.Rigidbody.MoveRotation(t.Rotation);
        car.Rigidbody.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;
    }
}
