using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>Moves the player's vehicle through the level's own trigger volumes, as driving into them would.</summary>
internal static class PlayFlowKit
{
    /// <summary>The level's trigger volumes with <paramref name="tag"/> that are live now.</summary>
    public static List<PhysicsCollider> Volumes(GameHarness game, string tag) =>
        game.All<PhysicsCollider>().Where(c => c.isTrigger && c.Enabled && c.SceneObject.ActiveInHierarchy && c.CompareTag(tag)).ToList();

    /// <summary>
    /// Drives the vehicle into a volume tagged <paramref name="tag"/>: out of whatever volume it is in
    /// first (to where driving began), then to the middle of the volume, and runs the frames the
    /// trigger needs. The same volume counts again only after <see cref="VehicleTriggerHandler.GuardSeconds"/>.
    /// </summary>
    public static void Enter(GameHarness game, string tag)
    {
        game.Use();
        var volumes = Volumes(game, tag);
        Assert.NotEmpty(volumes);
        var vehicle = Toolbox.GameplayController.spawnedVehicle!;
        var t = vehicle.Transform;
        t.SetParent(null, keepWorldPose: true);
        var spawn = Toolbox.GameplayController.vehicleSpawnPoint!;
        t.Position = spawn.Position + Vector3.UnitY * 200f;
        game.RunFrames(2);
        var (min, max) = volumes[0].Bounds;
        t.Position = (min + max) / 2;
        t.Rotation = Quaternion.Identity;
        game.RunFrames(2);
    }

    /// <summary>A crash: into the level's "LevelFail" volume.</summary>
    public static void Crash(GameHarness game) => Enter(game, Tags.LevelFail);

    /// <summary>The goal: into the level's "LevelComplete" volume.</summary>
    public static void ReachGoal(GameHarness game) => Enter(game, Tags.LevelComplete);

    /// <summary>The live panels (root objects with a canvas) whose name is <paramref name="name"/>.</summary>
    public static int OpenPanels(GameHarness game, string name) =>
        game.All<Canvas>().Count(c => c.Name == name && c.SceneObject.ActiveInHierarchy);
}
