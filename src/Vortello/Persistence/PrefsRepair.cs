using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Persistence;

/// <summary>How many levels each mode has and how many vehicles there are, as the content holds them today.</summary>
public readonly record struct ContentCounts(int LevelsMode1, int LevelsMode2, int Vehicles)
{
    public const string LevelsMode1Folder = Constants.folderPath_Scriptables + Constants.folderPath_Scriptables_Levels_Mode1;
    public const string LevelsMode2Folder = Constants.folderPath_Scriptables + Constants.folderPath_Scriptables_Levels_Mode2;
    public const string VehiclesFolder = Constants.folderPath_Scriptables + Constants.folderPath_Scriptables_VehicleSelection_Vehicles;

    /// <summary>Counts the data assets of the level and vehicle folders; a folder that fails to load counts 0 (and is logged).</summary>
    public static ContentCounts Read(EngineCore engine) =>
        new(Count(engine, LevelsMode1Folder), Count(engine, LevelsMode2Folder), Count(engine, VehiclesFolder));

    private static int Count(EngineCore engine, string folder)
    {
        try
        {
            return engine.Resources.LoadAll<DataAsset>(folder).Count;
        }
        catch (ContentException e)
        {
            engine.Log.Error($"Could not count the data assets of \"{folder}\": {e.Message}");
            return 0;
        }
    }
}

/// <summary>The configured default record and the repair of stored records against today's content.</summary>
public static class PrefsRepair
{
    /// <summary>Defaults on construction, with arrays sized to the content: first level of each mode and first vehicle unlocked.</summary>
    public static Prefs_Data ConfiguredDefault(ContentCounts counts)
    {
        var p = new Prefs_Data
        {
            levelsUnlocked_Mode1 = UnlockedFirst(counts.LevelsMode1),
            levelsStars_Mode1 = new int[counts.LevelsMode1],
            levelsUnlocked_Mode2 = UnlockedFirst(counts.LevelsMode2),
            levelsStars_Mode2 = new int[counts.LevelsMode2],
            vehiclesUnlocked = UnlockedFirst(counts.Vehicles),
        };
        return p;
    }

    private static bool[] UnlockedFirst(int count)
    {
        var a = new bool[count];
        if (count > 0) a[0] = true;
        return a;
    }

    /// <summary>
    /// Extends arrays that are missing or shorter than today's content with locked entries and zero
    /// stars; a longer array is kept as it is, and both arrays of a mode end with the same length.
    /// Every stored value survives. A list that had no entries at all, or none unlocked, gets its first
    /// entry unlocked, as in the default record, so the game stays playable. Answers what was changed, for the log.
    /// </summary>
    public static List<string> Repair(Prefs_Data p, ContentCounts counts)
    {
        var changes = new List<string>();
        RepairMode(ref p.levelsUnlocked_Mode1, ref p.levelsStars_Mode1, counts.LevelsMode1, "Mode1", changes);
        RepairMode(ref p.levelsUnlocked_Mode2, ref p.levelsStars_Mode2, counts.LevelsMode2, "Mode2", changes);
        p.vehiclesUnlocked ??= [];
        if (p.vehiclesUnlocked.Length < counts.Vehicles)
        {
            changes.Add($"vehiclesUnlocked {p.vehiclesUnlocked.Length} -> {counts.Vehicles}");
            p.vehiclesUnlocked = Extend(p.vehiclesUnlocked, counts.Vehicles, unlockFirstIfEmpty: true);
        }
        // With nothing open the menus offer nothing to play or drive: the first one opens, as on first run.
        OpenFirstIfAllLocked(p.levelsUnlocked_Mode1, "levelsUnlocked_Mode1", changes);
        OpenFirstIfAllLocked(p.levelsUnlocked_Mode2, "levelsUnlocked_Mode2", changes);
        OpenFirstIfAllLocked(p.vehiclesUnlocked, "vehiclesUnlocked", changes);
        return changes;
    }

    private static void OpenFirstIfAllLocked(bool[] flags, string name, List<string> changes)
    {
        if (flags.Length == 0 || Array.IndexOf(flags, true) >= 0) return;
        flags[0] = true;
        changes.Add($"{name}[0] opened (every entry was locked)");
    }

    /// <summary>
    /// Brings the selected mode, levels and vehicle back inside today's content, and the volumes into 0 to 1 (a level or vehicle
    /// beyond the last becomes the last, a negative one the first, an unknown mode the first mode), so
    /// a hand-edited or older record cannot point the menus and levels past their lists. A count of
    /// 0 (content that failed to load) leaves the upper end alone. Answers what was changed, for the log.
    /// </summary>
    public static List<string> ClampSelections(Prefs_Data p, ContentCounts counts)
    {
        var changes = new List<string>();
        if (p.lastSelectedGameMode is < Constants.gameModeIndex_Mode1 or > Constants.gameModeIndex_Mode3)
        {
            changes.Add($"lastSelectedGameMode {p.lastSelectedGameMode} -> {Constants.gameModeIndex_Mode1}");
            p.lastSelectedGameMode = Constants.gameModeIndex_Mode1;
        }
        Clamp(ref p.lastSelectedLevel_Mode1, counts.LevelsMode1, "lastSelectedLevel_Mode1", changes);
        Clamp(ref p.lastSelectedLevel_Mode2, counts.LevelsMode2, "lastSelectedLevel_Mode2", changes);
        Clamp(ref p.lastSelectedVehicle, counts.Vehicles, "lastSelectedVehicle", changes);
        ClampVolume(ref p.soundVolume, 1.0f, "soundVolume", changes);
        ClampVolume(ref p.musicVolume, 0.4f, "musicVolume", changes);
        return changes;
    }

    /// <summary>A volume is 0 to 1 (the settings sliders' range); one outside it is brought to the nearer end.</summary>
    private static void ClampVolume(ref float volume, float fallback, string name, List<string> changes)
    {
        float clamped = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : fallback;
        if (clamped.Equals(volume)) return;
        changes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {volume} -> {clamped}"));
        volume = clamped;
    }

    private static void Clamp(ref int index, int count, string name, List<string> changes)
    {
        int clamped = index < 0 ? 0 : count > 0 && index >= count ? count - 1 : index;
        if (clamped == index) return;
        changes.Add($"{name} {index} -> {clamped}");
        index = clamped;
    }

    private static void RepairMode(ref bool[] unlocks, ref int[] stars, int today, string mode, List<string> changes)
    {
        unlocks ??= [];
        stars ??= [];
        int target = Math.Max(today, Math.Max(unlocks.Length, stars.Length));
        if (unlocks.Length < target)
        {
            changes.Add($"levelsUnlocked_{mode} {unlocks.Length} -> {target}");
            unlocks = Extend(unlocks, target, unlockFirstIfEmpty: true);
        }
        if (stars.Length < target)
        {
            changes.Add($"levelsStars_{mode} {stars.Length} -> {target}");
            Array.Resize(ref stars, target);
        }
    }

    private static bool[] Extend(bool[] a, int length, bool unlockFirstIfEmpty)
    {
        bool wasEmpty = a.Length == 0;
        Array.Resize(ref a, length);
        if (wasEmpty && unlockFirstIfEmpty && length > 0) a[0] = true;
        return a;
    }
}
