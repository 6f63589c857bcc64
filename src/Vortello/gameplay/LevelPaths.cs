namespace Vortello;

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
}
