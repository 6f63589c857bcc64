using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Gameplay.Traffic;
using Vortello.Persistence;

namespace Vortello.Gameplay;

/// <summary>Resource folders of the level data and templates of the current mode.</summary>
internal static class LevelPaths
{
    public static bool IsFirstMode(Prefs_Data prefs) => prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode1;

    public static string DataFolder(Prefs_Data prefs) => Constants.folderPath_Scriptables +
        (IsFirstMode(prefs) ? Constants.folderPath_Scriptables_Levels_Mode1 : Constants.folderPath_Scriptables_Levels_Mode2);

    public static string TemplateFolder(Prefs_Data prefs) => Constants.folderPath_Prefabs +
        (IsFirstMode(prefs) ? Constants.folderPath_Prefabs_Levels_Mode1 : Constants.folderPath_Prefabs_Levels_Mode2);

    /// <summary>The mode's selected level index (the first mode's counter for mode 0, the second's otherwise).</summary>
    public static int LevelIndex(Prefs_Data prefs) =>
        IsFirstMode(prefs) ? prefs.lastSelectedLevel_Mode1 : prefs.lastSelectedLevel_Mode2;

    /// <summary>
    /// Starts reading the selected level's template (with the templates it names) and, in the second
    /// mode, the chosen vehicle's, on a worker thread: the pre-level screen covers the reading, so the
    /// load itself only builds the level.
    /// </summary>
    public static void PrefetchSelected(Prefs_Data prefs)
    {
        var levels = Resources.List<Template>(TemplateFolder(prefs));
        int index = LevelIndex(prefs);
        if ((uint)index < (uint)levels.Count) Resources.Prefetch(levels[index]);
        // The ambient cars' model: built while the level loads wherever traffic drives.
        Resources.Prefetch(TrafficSpawner.ModelPath);
        GameManager.PrefetchStartFlash();
        if (IsFirstMode(prefs)) return;
        var vehicles = Resources.List<Template>(Constants.folderPath_Prefabs + Constants.folderPath_Prefabs_PlayerVehicles);
        if ((uint)prefs.lastSelectedVehicle < (uint)vehicles.Count) Resources.Prefetch(vehicles[prefs.lastSelectedVehicle]);
    }
}
