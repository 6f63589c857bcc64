/*
 * Connects a level's scene objects to the shared GameplayController. Start passes on the parking
 * and spawn points, then LevelStart loads the level data chosen by the saved preferences and
 * either adopts the vehicle already placed in the level or has the controller spawn one from a
 * template folder. The show camera is looked up only if that succeeds. LevelStartHandling repeats
 * just the LevelStart step and ignores its result.
 */
using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Animation;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Vehicles;

namespace Vortello.Gameplay;

/// <summary>
/// The root of a level template: start point, parking point and which vehicle is driven. Before its
/// first frame it hands them to the controller, provides the vehicle and finds the show camera.
/// </summary>
public sealed class LevelHandler : Component
{
    public Transform? vehicleSpawnPoint;
    public SceneObject? CurrentLevel_StaticVehicle;
    public Transform? Parking_Point;
    public bool Use_SelectedPlayer;
    /// <summary>
    /// Consulted only outside the first mode and when Use_SelectedPlayer is false; with both set,
    /// the player vehicles folder wins.
    /// </summary>
    public bool Use_CarrierTruck;
    public bool Use_lifterControl;
    public string MissionStatement = "";

    protected override void Start()
    {
        var controller = Toolbox.GameplayController;
        controller.parking_point = Parking_Point;
        controller.vehicleSpawnPoint = vehicleSpawnPoint;
        if (!LevelStart(controller)) return;
        var blend = FindShowCamera(SceneObject);
        // Hands over the camera's parent object, or the camera's own object when it has no parent.
        if (blend != null) controller.levelShowCamera = blend.Transform.Parent?.SceneObject ?? blend.SceneObject;
    }

    /// <summary>Reads the level data and provides the vehicle again.</summary>
    public void LevelStartHandling() => LevelStart(Toolbox.GameplayController);

    private bool LevelStart(GameplayController controller)
    {
        var prefs = Toolbox.DB.prefs;
        int index = LevelPaths.LevelIndex(prefs);
        var levels = Engine.Resources.List<Level>(LevelPaths.DataFolder(prefs));
        // The unsigned cast rejects negative indexes too: -1 becomes 4294967295, which is beyond
        // any count.
        if ((uint)index >= (uint)levels.Count)
        {
            Toolbox.GameManager.Log_ImplementationError($"LevelHandler: level {index} has no data in {LevelPaths.DataFolder(prefs)}");
            return false;
        }
        controller.selectedLevelData = Engine.Resources.Load<Level>(levels[index]);

        // The first mode takes the placed vehicle whatever the flags say.
        if (LevelPaths.IsFirstMode(prefs) || (!Use_SelectedPlayer && !Use_CarrierTruck))
        {
            UseStaticVehicle(controller);
        }
        else
        {
            string folder = Constants.folderPath_Prefabs +
                (Use_SelectedPlayer ? Constants.folderPath_Prefabs_PlayerVehicles : Constants.folderPath_Prefabs_truck);
            var vehicles = Engine.Resources.List<Template>(folder);
            // The same saved index is used for either folder, so the order of the folder's listing
            // decides which vehicle appears.
            int vehicle = prefs.lastSelectedVehicle;
            if ((uint)vehicle >= (uint)vehicles.Count)
            {
                Toolbox.GameManager.Log_ImplementationError($"LevelHandler: vehicle {vehicle} has no template in {folder} ({vehicles.Count} found)");
                return false;
            }
            controller.selectedVehiclePrefab = Engine.Resources.Load<Template>(vehicles[vehicle]);
            // Must precede SpawnVehicle; LevelStartHandling gets here without Start's assignment.
            controller.vehicleSpawnPoint = vehicleSpawnPoint;
            controller.SpawnVehicle();
        }
        if (!LevelPaths.IsFirstMode(prefs) && Use_lifterControl) Toolbox.HUDListner.Liftercontrol?.SetActive(true);
        return true;
    }

    private void UseStaticVehicle(GameplayController controller)
    {
        controller.selectedVehiclePrefab = CurrentLevel_StaticVehicle;
        controller.spawnedVehicle = CurrentLevel_StaticVehicle;
        CurrentLevel_StaticVehicle?.SetActive(true);
        // A camera that already has a target keeps it.
        if (CurrentLevel_StaticVehicle != null && controller.cameraController is { } cam && cam.target == null)
            cam.SetTarget(CurrentLevel_StaticVehicle.GetComponentInChildren<VehicleController>(true));
    }

    /// <summary>The first blend-list camera on an active object of the template.</summary>
    private static BlendListCamera? FindShowCamera(SceneObject root) => root.GetComponentInChildren<BlendListCamera>();
}
