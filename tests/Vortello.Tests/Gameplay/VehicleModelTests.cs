/*
 * Checks vehicle prefabs through their mesh data and the way their transforms move. Templates are
 * loaded by path, their body, lights and wheels are found by child name, and the stage then runs
 * the physics for rolling, steering and the ground shadow. The Vehicles names build the driven,
 * carrier and garage paths alike, so a name added there needs a prefab under all three. The shape
 * comparison works on raw vertices, cutting each body into slices along its length.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// Every drivable vehicle, carrier truck and garage display model is a shaped mesh with glass, trim and
/// lights that glow, on four wheels that roll with the speed and (at the front) turn with the steering;
/// each vehicle has its own shape and paint, and the garage shows the same body that is driven.
/// </summary>
[Collection(GameCollection.Name)]
public class VehicleModelTests
{
    private static readonly string[] Vehicles = ["01- Sedan", "02- Hatchback", "03- Pickup", "04- Muscle", "05- Rally", "06- Supercar"];

    /// <summary>
    /// Each of the six names gives two cases, the driven vehicle and its carrier, so the theory
    /// runs twelve times.
    /// </summary>
    public static TheoryData<string> Drivable()
    {
        var d = new TheoryData<string>();
        foreach (var v in Vehicles) d.Add("Prefabs/Vehicles/" + v);
        foreach (var v in Vehicles) d.Add("Prefabs/CarrierTruck/" + v + " Carrier");
        return d;
    }

    /// <summary>
    /// A missing child or renderer fails here with the prefab's name, rather than later as a null
    /// reference.
    /// </summary>
    private static MeshRenderer Body(SceneObject root) =>
        root.Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>() ?? throw new Xunit.Sdk.XunitException(root.Name + " has no Body");

    [Theory]
    [MemberData(nameof(Drivable))]
    public void The_model_is_shaped_with_glass_and_glowing_lights_and_its_wheels_roll_and_steer(string template)
    {
        using var b = new VehicleStage();
        VehicleStage.FlatGround();
        var car = Resources.Instantiate(template);
        car.Transform.Position = new Vector3(0, 0.6f, 0);

        var body = Body(car);
        Assert.Equal(PrimitiveMesh.Custom, body.mesh);
        // The vertices are a plain triangle list, three to a triangle, so 300 triangles need at
        // least 900 of them. Colours are held per vertex, hence the equal counts checked next.
        Assert.True(body.vertices.Count / 3 >= 300, $"{template}: a body of {body.vertices.Count / 3} triangles is too plain");
        Assert.Equal(body.vertices.Count, body.colors.Count);
        Assert.True(body.colors.Distinct().Count() >= 3, $"{template}: paint, trim and glass need their own colours");
        var lights = car.Transform.Find("Lights")?.SceneObject.GetComponent<MeshRenderer>();
        Assert.NotNull(lights);
        Assert.True(lights!.unlit, "lights glow: they ignore the sun");
        Assert.True(lights.vertices.Count > 0);
        // No part of the vehicle is a bare primitive box but the truck's lifting platform.
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(true))
            if (r.mesh == PrimitiveMesh.Box) Assert.Contains("LiftPlatform", PathOf(r.Transform));

        var controller = car.GetComponent<VehicleController>()!;
        // The order matters: the checks below treat indices 0 and 1 as the front wheels and 2 and
        // 3 as the rear.
        var wheels = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }.Select(n => car.Transform.Find(n)!).ToArray();
        foreach (var w in wheels)
        {
            var mesh = w.SceneObject.GetComponent<MeshRenderer>();
            Assert.True(mesh != null && mesh.mesh == PrimitiveMesh.Custom && mesh.vertices.Count >= 3 * 60, $"{template}: {w.Name} is a shaped wheel");
            Assert.True(mesh!.colors.Distinct().Count() >= 2, $"{template}: {w.Name} has a tyre and a rim");
        }

        b.Host.RunSeconds(0.5f);
        // Each wheel's up direction at rest, taken after the car has settled, is what its rolling
        // is measured against.
        var up0 = wheels.Select(w => Vector3.Transform(Vector3.UnitY, w.LocalRotation)).ToArray();
        controller.gasInput = 1;
        b.Host.RunSeconds(1.5f);
        Assert.True(controller.ForwardSpeedKmh > 5, $"{template} drives ({controller.ForwardSpeedKmh:0} km/h)");
        controller.gasInput = 0.3f;
        controller.steerInput = 1;
        b.Host.RunSeconds(0.5f);
        for (int i = 0; i < 4; i++)
        {
            var q = wheels[i].LocalRotation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var axle = Vector3.Transform(Vector3.UnitX, q);
            // A dot product under 0.995 means the wheel's up direction has turned by more than
            // about 5.7 degrees. Steering turns about the upright axis and leaves it alone, so
            // this sees only the roll.
            Assert.True(Vector3.Dot(up, up0[i]) < 0.995f, $"{template}: {wheels[i].Name} rolled while driving");
            // Rolling turns the wheel about its axle and does not move it; steering swings the
            // axle towards Z by the sine of the angle. The limit of 0.1 is about 5.7 degrees for
            // the front, and 0.02 about 1.1 degrees for the rear.
            float yaw = MathF.Abs(axle.Z);
            if (i < 2) Assert.True(yaw > 0.1f, $"{template}: front wheel {wheels[i].Name} steers (axle z {axle.Z:0.00})");
            else Assert.True(yaw < 0.02f, $"{template}: rear wheel {wheels[i].Name} keeps straight (axle z {axle.Z:0.00})");
        }
    }

    /// <summary>
    /// Builds the path from the root down, so a box passes if it is the lifting platform or hangs
    /// anywhere below it.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    [Fact]
    public void Each_vehicle_has_its_own_shape_and_paint_and_the_garage_shows_the_body_that_is_driven()
    {
        using var b = new VehicleStage();
        var shapes = new List<(string name, Vector3[] body, Color paint)>();
        var colours = new List<List<Color>>();
        foreach (var v in Vehicles)
        {
            var drive = Body(Resources.Instantiate("Prefabs/Vehicles/" + v));
            var show = Body(Resources.Instantiate("Prefabs/PlayerSelectionVehicles/" + v));
            Assert.Equal(drive.vertices, show.vertices);
            Assert.Equal(drive.colors, show.colors);
            // The paint stays at its default for now, since it can only be picked once the colours
            // of all bodies have been compared.
            shapes.Add((v, drive.vertices.ToArray(), default));
            colours.Add(drive.colors);
        }
        // The paint is the body's most used colour that not every vehicle shares (glass, trim).
        var shared = colours.Skip(1).Aggregate(colours[0].ToHashSet(), (s, c) => { s.IntersectWith(c); return s; });
        // Colours are listed per vertex, so the largest group covers the most vertices. A body
        // with 500 red, 200 glass and 100 trim vertices gives red if glass and trim are shared. A
        // body with only shared colours would make First throw.
        for (int i = 0; i < shapes.Count; i++)
            shapes[i] = shapes[i] with { paint = colours[i].Where(c => !shared.Contains(c)).GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key };
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                Assert.NotEqual(shapes[i].paint, shapes[j].paint);
                // Silhouettes differ: the side profiles' heights along the length are not the same.
                Assert.True(ProfileDifference(shapes[i].body, shapes[j].body) > 0.05f, $"{shapes[i].name} and {shapes[j].name} look alike");
            }
    }

    [Theory]
    [InlineData("Prefabs/Vehicles/01- Sedan")]
    [InlineData("Prefabs/Vehicles/03- Pickup")]
    [InlineData("Prefabs/CarrierTruck/02- Hatchback Carrier")]
    public void A_soft_shadow_lies_on_the_ground_under_the_vehicle_and_fades_as_it_rises(string template)
    {
        using var b = new VehicleStage();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        // The box is 2 high and centred at -1, so its top lies at height 0, and it ends 100 from
        // the origin on each side.
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 2, 200);
        var car = Resources.Instantiate(template);
        // Both the offset and the turn matter: a patch left at the origin would be 5 away, and one
        // that ignored the turn of 0.7 radians would score about 0.76 against the 0.98 asked for
        // below.
        car.Transform.Position = new Vector3(3, 0.6f, 4);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var cs = car.GetComponent<ContactShadow>()!;
        var patch = cs.shadow!;
        Assert.NotNull(patch.texture);
        b.Host.RunSeconds(1f);
        Assert.True(cs.Grounded);
        var p = patch.Transform.Position;
        Assert.InRange(p.Y, 0.0f, 0.1f);
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)), 0f, 0.3f);
        // Turned with the car, flat on the ground.
        Assert.True(Vector3.Dot(patch.Transform.Forward, car.Transform.Forward) > 0.98f);
        Assert.True(Vector3.Dot(patch.Transform.Up, Vector3.UnitY) > 0.99f);
        float near = patch.color.A;
        Assert.True(near > 0.3f, $"dark under a standing car ({near:0.00})");

        // Thrown up: the patch stays on the ground, lighter, and is gone once nothing is below.
        car.Transform.Position = new Vector3(3, 7f, 4);
        // Clearing the velocity and running just two frames keep the car close to the height it
        // was put at.
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        b.Host.RunFrames(2);
        Assert.True(cs.Grounded);
        Assert.InRange(patch.Transform.Position.Y, 0.0f, 0.1f);
        // The limit is relative: a patch with an opacity of 0.5 under the standing car must drop
        // below 0.35.
        Assert.True(patch.color.A < near * 0.7f, $"fainter in the air ({patch.color.A:0.00} vs {near:0.00})");
        // 500 is well past the ground's edge at 100, so nothing lies below the car.
        car.Transform.Position = new Vector3(500, 5f, 4);
        b.Host.RunFrames(2);
        Assert.False(cs.Grounded);
        Assert.False(patch.visible);
    }

    /// <summary>The largest gap between two bodies' roof lines, sampled along their length.</summary>
    private static float ProfileDifference(Vector3[] a, Vector3[] b)
    {
        float worst = 0;
        // 21 samples run from tail to nose or back: k of 0 gives -0.5, 10 the middle and 20 gives
        // 0.5.
        for (int k = 0; k <= 20; k++)
        {
            float t = -0.5f + k / 20f;
            worst = MathF.Max(worst, MathF.Abs(Height(a, t) - Height(b, t)));
        }
        return worst;

        static float Height(Vector3[] v, float t)
        {
            float minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);
            // Positions are fractions of each body's own length, so long and short cars can be
            // compared. For a body from -2 to 2, t of 0.25 gives z of 1 and a band of 0.2, and the
            // highest vertex between 0.8 and 1.2 is taken. A slice without vertices counts as
            // height 0.
            float z = (minZ + maxZ) / 2 + t * (maxZ - minZ), band = (maxZ - minZ) / 20;
            return v.Where(p => MathF.Abs(p.Z - z) <= band).Select(p => p.Y).DefaultIfEmpty(0).Max();
        }
    }
}
