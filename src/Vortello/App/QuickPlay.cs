using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.Gameplay;
using Vortello.Persistence;

namespace Vortello.App;

/// <summary>
/// Starts a level straight from the command line (<c>--play mega:3</c>, <c>--play classic:2:4</c>): the start
/// scene boots the services as usual, then the chosen gameplay scene replaces it, skipping the
/// splash and the menus. For testing levels and taking pictures of them.
/// </summary>
public static class QuickPlay
{
    /// <summary>Parses "mega:LEVEL" or "classic:LEVEL[:VEHICLE]" with 1-based numbers; null when malformed.</summary>
    public static (int mode, int level, int vehicle)? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 2 or > 3) return null;
        int mode = parts[0].ToLowerInvariant() switch { "mega" or "megaramp" => 0, "classic" => 1, _ => -1 };
        if (mode < 0) return null;
        if (!int.TryParse(parts[1], out int level) || level < 1) return null;
        int vehicle = 1;
        if (parts.Length == 3 && (!int.TryParse(parts[2], out vehicle) || vehicle < 1)) return null;
        return (mode, level - 1, vehicle - 1);
    }

    /// <summary>
    /// Whether <paramref name="level"/> of <paramref name="mode"/> is open in the progress record of
    /// <paramref name="engine"/>'s data folder (a first run has the default record). Read before the
    /// start scene, so nothing is written.
    /// </summary>
    public static bool IsOpen(EngineCore engine, int mode, int level)
    {
        var counts = ContentCounts.Read(engine);
        var record = PrefsRepair.ConfiguredDefault(counts);
        string stored = engine.Prefs.GetString(DB.PrefsKey, "");
        if (stored.Length > 0 && PrefsJson.Read(stored).Record is { } read)
        {
            PrefsRepair.Repair(read, counts);
            record = read;
        }
        var open = mode == 0 ? record.levelsUnlocked_Mode1 : record.levelsUnlocked_Mode2;
        return level >= 0 && level < open.Length && open[level];
    }

    /// <summary>Arranges for the level to load once the start scene has created the services.</summary>
    public static void Arrange(EngineCore engine, int mode, int level, int vehicle)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != 0) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            var record = Toolbox.db?.prefs;
            if (record == null)
            {
                engine.Log.Error("--play: the progress record is not available; starting normally.");
                return;
            }
            int levels = (mode == 0 ? record.levelsUnlocked_Mode1 : record.levelsUnlocked_Mode2).Length;
            int vehicles = record.vehiclesUnlocked.Length;
            if (level >= levels || vehicle >= vehicles)
            {
                engine.Log.Error($"--play: mode {mode} has {levels} levels and there are {vehicles} vehicles; starting normally.");
                return;
            }
            var open = mode == 0 ? record.levelsUnlocked_Mode1 : record.levelsUnlocked_Mode2;
            if (!open[level] && !GameSettings.Current.DeveloperMode)
            {
                engine.Log.Error($"--play: level {level + 1} is locked; starting normally.");
                return;
            }
            record.lastSelectedGameMode = mode;
            if (mode == 0) record.lastSelectedLevel_Mode1 = level;
            else record.lastSelectedLevel_Mode2 = level;
            record.lastSelectedVehicle = vehicle;
            // As behind the pre-level screen: the level's files are read before the load starts.
            LevelPaths.PrefetchSelected(record);
            engine.Resources.AwaitPrefetches();
            Toolbox.db?.SaveNow();
            // A frame later, as from the menus: the start scene's services start before the level does.
            engine.Scenes.LoadSceneAsync(mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }
}
