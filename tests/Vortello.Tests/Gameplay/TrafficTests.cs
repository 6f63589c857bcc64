/*
 * Checks road sampling, car driving and car spawning on small roads laid out by hand. Road builds
 * a TrafficPath from a few points in the XZ plane. The tests then sample that path directly, put
 * one built car on it and step the frames, or let a TrafficSpawner fill the roads and compare its
 * car list with the cars active in the game.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

[Collection(GameCollection.Name)]
public sealed class TrafficTests
{
    /// <summary>
    /// The road object stays inactive while its points and the TrafficPath are added, so the path
    /// first becomes active with its waypoints in place. 36 km/h is 10 m/s.
    /// </summary>
    private static TrafficPath Road(PropsStage stage, bool loop, params Vector3[] points)
    {
        var o = stage.Object("Road");
        o.SetActive(false);
        foreach (var (p, i) in points.Select((p, i) => (p, i))) stage.Object("P" + i, p, o);
        var path = o.Add(new TrafficPath { loop = loop, speedKmh = 36f });
        o.SetActive(true);
        return path;
    }

    [Fact]
    public void A_path_samples_positions_and_directions_along_its_points()
    {
        using var stage = new PropsStage();
        var path = Road(stage, false, new(0, 0, 0), new(0, 0, -100), new(50, 0, -100));
        Assert.Equal(150f, path.Length, 3);
        // Sample takes the segment by reference and updates it, so one variable serves all three
        // calls. At 125 m the first leg of 100 m is used up: seg becomes 1 and the point lies 25 m
        // into the second leg.
        int seg = 0;
        var (p, d) = path.Sample(40, ref seg);
        Assert.Equal(new Vector3(0, 0, -40), p);
        Assert.Equal(-Vector3.UnitZ, d);
        (p, d) = path.Sample(125, ref seg);
        Assert.Equal(1, seg);
        Assert.Equal(new Vector3(25, 0, -100), p);
        Assert.Equal(Vector3.UnitX, d);
        (p, _) = path.Sample(10, ref seg);
        // seg was still 1 from the sample before, so this covers going back to an earlier leg.
        Assert.Equal(new Vector3(0, 0, -10), p);

        // A loop also counts the leg from the last point back to the first: four legs of 100 m,
        // where an open road would give 300.
        var ring = Road(stage, true, new(0, 0, 0), new(0, 0, -100), new(100, 0, -100), new(100, 0, 0));
        Assert.Equal(400f, ring.Length, 3);
    }

    [Fact]
    public void Cars_drive_their_lane_at_the_path_speed()
    {
        using var stage = new PropsStage();
        var path = Road(stage, false, new(0, 0, 0), new(0, 0, -200));
        var car = TrafficSpawner.BuildCar(new Color(1, 0, 0));
        car.path = path;
        // Sixty frames are about one second, so 20 m plus 10 m/s puts the car near z = -30.
        car.distance = 20;
        car.speed = 10;
        car.direction = 1;
        stage.Frames(60);
        var p = car.Transform.Position;
        Assert.InRange(-p.Z, 29.5f, 30.5f);
        // Right-hand lane while heading -Z is +X.
        Assert.Equal(path.laneOffset, p.X, 3);
        Assert.InRange(Vector3.Dot(car.Transform.Forward, -Vector3.UnitZ), 0.999f, 1.001f);

        // Turned round, the car drives back from 30 m to about 20 m and changes to the other side
        // of the centre line.
        car.direction = -1;
        stage.Frames(60);
        Assert.InRange(-car.Transform.Position.Z, 19.5f, 20.5f);
        Assert.Equal(-path.laneOffset, car.Transform.Position.X, 3);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void The_spawner_keeps_cars_around_itself_and_takes_back_the_far_ones()
    {
        using var stage = new PropsStage();
        Road(stage, true, new(-300, 0, -300), new(-300, 0, 300), new(300, 0, 300), new(300, 0, -300));
        Road(stage, false, new(-400, 0, 0), new(400, 0, 0));
        var spawner = stage.Add<TrafficSpawner>("Traffic", new Vector3(0, 5, 0));
        spawner.maxCars = 5;
        spawner.spawnInterval = 0.1f;
        stage.Seconds(4f);
        Assert.Equal(5, spawner.Cars.Count);
        foreach (var car in spawner.Cars)
        {
            // The spawner hangs 5 m above the roads, so the distance is measured without height.
            var d = car.Transform.Position - spawner.Transform.Position;
            Assert.InRange(new Vector2(d.X, d.Z).Length(), 0f, spawner.despawnRadius);
        }

        // Moving the camera far away: every car is taken back, new ones come on the roads near it.
        spawner.Transform.Position = new Vector3(300, 5, 300);
        stage.Seconds(4f);
        Assert.NotEmpty(spawner.Cars);
        foreach (var car in spawner.Cars)
        {
            var d = car.Transform.Position - spawner.Transform.Position;
            Assert.InRange(new Vector2(d.X, d.Z).Length(), 0f, spawner.despawnRadius);
        }
        // Counting active cars in the whole game catches one that left the spawner's list but
        // still drives.
        int liveCars = stage.Game.All<TrafficCar>().Count(c => c.SceneObject.ActiveInHierarchy);
        Assert.Equal(spawner.Cars.Count, liveCars);
        Assert.Empty(stage.Game.Errors);
    }

    [Fact]
    public void Without_roads_nothing_spawns()
    {
        using var stage = new PropsStage();
        var spawner = stage.Add<TrafficSpawner>("Traffic");
        stage.Seconds(2f);
        Assert.Empty(spawner.Cars);
        Assert.Empty(stage.Game.All<TrafficCar>());
    }
}
