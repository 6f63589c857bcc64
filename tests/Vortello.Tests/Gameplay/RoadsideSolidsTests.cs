using System.Numerics;
using Vortello.Engine;
using Vortello.Tests.Support;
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
        var deck = Road(game, "Road01");
        var t = deck.Transform;
        float half = deck.size.X / 2;
        float top = t.Position.Y + deck.size.Y / 2;
        // From the middle of the start deck, 30° towards its right edge, on the gas.
        var heading = Vector3.Normalize(t.Forward * MathF.Cos(0.52f) + t.Right * MathF.Sin(0.52f));
        var car = Place(game, t.Position + t.Forward * -12f + Vector3.UnitY * (deck.size.Y / 2 + 0.6f), heading);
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

    [Fact]
    public void A_kerb_is_a_step_the_car_climbs_and_the_pavement_carries_it()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var street = Road(game, "Road02");
        var t = street.Transform;
        float half = street.size.X / 2;
        float top = t.Position.Y + street.size.Y / 2;
        // From the street's middle, 20° towards its right edge, on the gas.
        var heading = Vector3.Normalize(t.Forward * MathF.Cos(0.35f) + t.Right * MathF.Sin(0.35f));
        var car = Place(game, t.Position + t.Forward * -12f + Vector3.UnitY * (street.size.Y / 2 + 0.6f), heading);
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
