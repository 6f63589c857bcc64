using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>The traffic of a level with streets: cars come round the camera and drive their street, clear of the player.</summary>
[Collection(GameCollection.Name)]
public class TrafficLevelTests
{
    [Fact]
    public void A_level_with_streets_spawns_cars_that_drive_along_them_without_touching_the_player()
    {
        // Classic level 4: the suburb with a ring street round the course.
        using var game = GameplayStart.Level(1, 3, 1);
        var controller = Toolbox.GameplayController;
        var spawner = controller.trafficSpawner!;
        var streets = game.All<TrafficPath>();
        Assert.NotEmpty(streets);
        Assert.All(streets, s => Assert.True(s.Length > 100f, "the street has its waypoints"));

        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        _ = new Autopilot(game);
        game.RunSeconds(6f);
        Assert.NotEmpty(spawner.Cars);

        var vehicle = controller.spawnedVehicle!.Transform;
        var before = new Dictionary<TrafficCar, (float distance, Vector3 position)>();
        foreach (var car in spawner.Cars) before[car] = (car.distance, car.Transform.Position);
        float nearest = float.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            game.RunSeconds(0.1f);
            foreach (var car in spawner.Cars) nearest = Math.Min(nearest, Vector3.Distance(car.Transform.Position, vehicle.Position));
        }

        int moved = 0;
        foreach (var (car, (distance, position)) in before)
        {
            Assert.Contains(car.path!, streets);
            Assert.Equal(TrafficSpawner.TrafficLayer, car.SceneObject.Layer);
            if (!car.SceneObject.ActiveInHierarchy || !spawner.Cars.Contains(car)) continue;
            // Two seconds at 40 km/h (+-15%) is about 22 m along the street.
            float travelled = Vector3.Distance(car.Transform.Position, position);
            Assert.InRange(travelled, 12f, 32f);
            Assert.NotEqual(distance, car.distance);
            // On its lane: the lane offset from the street's centre line at the car's distance.
            int seg = 0;
            var (centre, _) = car.path!.Sample(car.distance, ref seg);
            var off = car.Transform.Position - centre;
            Assert.InRange(new Vector2(off.X, off.Z).Length(), car.path.laneOffset - 0.05f, car.path.laneOffset + 0.05f);
            moved++;
        }
        Assert.True(moved > 0, "at least one car stayed in range and drove on");
        Assert.True(nearest > 12f, $"a traffic car came within {nearest:0.0} m of the player");
        Assert.True(Physics.GetIgnoreLayerCollision(TrafficSpawner.TrafficLayer, GameplayController.VehicleLayer));
        Assert.Empty(game.Errors);
    }
}

[Collection(GameCollection.Name)]
public class TrafficLoadTests
{
    [Fact]
    public void A_level_with_streets_builds_its_cars_while_loading_and_paints_each_as_it_first_drives()
    {
        using var game = GameplayStart.Level(1, 3, 1);
        var spawner = Toolbox.GameplayController.trafficSpawner!;
        var built = game.All<TrafficCar>().ToHashSet();
        Assert.Equal(spawner.maxCars, built.Count);

        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        _ = new Autopilot(game);
        game.RunSeconds(6f);
        Assert.NotEmpty(spawner.Cars);
        // No car was made during play: the ones driving are the ones built at the load, in the spawner's colours.
        Assert.Equal(built, game.All<TrafficCar>().ToHashSet());
        foreach (var car in spawner.Cars)
        {
            var paint = car.SceneObject.GetComponentsInChildren<MeshRenderer>(true).First(r => r.SceneObject.Name is "Paint" or "Body");
            Assert.Contains(paint.color, spawner.bodyColors);
        }
        Assert.Empty(game.Errors);
    }
}
