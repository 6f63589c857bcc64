/*
 * Checks which vehicle a LevelHandler gives the controller, and whether it shows the lifter
 * buttons. The test starts a real level so that the controller and HUD exist, then builds a second
 * small level by hand with its own spawn point, parking point and vehicle. The handler's fields
 * must be filled before the next frame runs, because that is when it acts on them. The controller
 * is then compared with the expected case.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>Which vehicle a level handler provides, by mode and flags, and when the lifter buttons show.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelSetupTests
{
    public enum Provided { LevelVehicle, SelectedVehicle, CarrierTruck }

    [Theory]
    [InlineData(0, true, true, true, Provided.LevelVehicle, false)]      // the first mode ignores every flag
    [InlineData(1, true, true, false, Provided.SelectedVehicle, false)]  // both set: the selected vehicle wins
    [InlineData(1, true, false, true, Provided.SelectedVehicle, true)]
    [InlineData(1, false, true, true, Provided.CarrierTruck, true)]
    [InlineData(1, false, false, false, Provided.LevelVehicle, false)]
    public void The_handler_provides_the_vehicle_its_mode_and_flags_ask_for(int mode, bool selected, bool truck, bool lifter, Provided expected, bool lifterShown)
    {
        // Index 2 picks the third template of either folder, so a handler that fell back to the
        // first one would be caught.
        const int vehicleIndex = 2;
        using var game = GameplayStart.Level(mode, 0, vehicleIndex);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        // Hidden beforehand, so buttons visible at the end were shown by the handler built below.
        hud.Liftercontrol!.SetActive(false);

        var level = new SceneObject("TestLevel");
        var spawn = new SceneObject("Spawn");
        spawn.Transform.SetParent(level.Transform, keepWorldPose: false);
        spawn.Transform.Position = new System.Numerics.Vector3(500, 2, 500);
        var parking = new SceneObject("Parking");
        parking.Transform.SetParent(level.Transform, keepWorldPose: false);
        var own = new SceneObject("OwnVehicle");
        own.Transform.SetParent(level.Transform, keepWorldPose: false);
        // Starts inactive, so its state afterwards tells whether the handler chose it.
        own.SetActive(false);
        var handler = level.AddComponent<LevelHandler>();
        handler.vehicleSpawnPoint = spawn.Transform;
        handler.Parking_Point = parking.Transform;
        handler.CurrentLevel_StaticVehicle = own;
        handler.Use_SelectedPlayer = selected;
        handler.Use_CarrierTruck = truck;
        handler.Use_lifterControl = lifter;
        game.RunFrames(1);

        Assert.Same(parking.Transform, controller.parking_point);
        Assert.Same(spawn.Transform, controller.vehicleSpawnPoint);
        if (expected == Provided.LevelVehicle)
        {
            // The level's own vehicle is used directly, not copied: one object is both the prefab
            // and the spawned vehicle.
            Assert.Same(own, controller.selectedVehiclePrefab);
            Assert.Same(own, controller.spawnedVehicle);
            Assert.True(own.ActiveSelf);
        }
        else
        {
            string folder = expected == Provided.SelectedVehicle ? "Prefabs/Vehicles/" : "Prefabs/CarrierTruck/";
            var template = Assert.IsType<Template>(controller.selectedVehiclePrefab);
            // Compared by resource path, so the check does not depend on two loads returning the
            // same instance.
            Assert.Equal(Resources.LoadAll<Template>(folder)[vehicleIndex].ResourcePath, template.ResourcePath);
            Assert.Same(spawn.Transform, controller.spawnedVehicle!.Transform.Parent);
            Assert.Equal(spawn.Transform.Position, controller.spawnedVehicle.Transform.Position);
            Assert.False(own.ActiveSelf);
        }
        Assert.Equal(lifterShown, hud.Liftercontrol.ActiveSelf);
        Assert.Empty(game.Errors);
    }
}
