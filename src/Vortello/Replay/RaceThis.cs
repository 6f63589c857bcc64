using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>
/// "Race this": starts a replay's level with the replay's run as the ghost, in place of the level's
/// best. The ghost is handed over as the <see cref="ChosenGhost"/>, taken once by the next level that starts.
/// </summary>
public static class RaceThis
{
    /// <summary>The replay's level is open in the player's progress (a replay of a locked level can be watched, not raced).</summary>
    public static bool CanRace(ReplayTrack track)
    {
        var prefs = Toolbox.db?.prefs;
        if (prefs == null) return false;
        var open = track.Mode == 0 ? prefs.levelsUnlocked_Mode1 : prefs.levelsUnlocked_Mode2;
        bool vehicleOwned = track.Vehicle >= 0 && track.Vehicle < prefs.vehiclesUnlocked.Length && (prefs.vehiclesUnlocked[track.Vehicle] || track.Mode == 0);
        return track.Level >= 0 && track.Level < open.Length && (open[track.Level] || GameSettings.Current.DeveloperMode) && vehicleOwned;
    }

    /// <summary>Selects the replay's level and vehicle and loads it to race the replay's ghost.</summary>
    public static bool Start(EngineCore engine, ReplayTrack track)
    {
        var prefs = Toolbox.db?.prefs;
        if (prefs == null || !CanRace(track)) return false;
        engine.GetService<ReplaySession>()?.RestoreSelection();
        engine.Services.Remove(typeof(ReplaySession));
        ChosenGhost.Offer(engine, track.ToGhost());
        prefs.lastSelectedGameMode = track.Mode;
        if (track.Mode == 0) prefs.lastSelectedLevel_Mode1 = track.Level;
        else prefs.lastSelectedLevel_Mode2 = track.Level;
        if (track.Mode != 0) prefs.lastSelectedVehicle = track.Vehicle;
        Toolbox.GameManager.Load_GameScene(true, track.Mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2, 1);
        return true;
    }

    /// <summary>Hands <paramref name="ghost"/> to the next level or course that starts, to race instead of the best run's.</summary>
    public static void Offer(EngineCore engine, GhostTrack ghost) => ChosenGhost.Offer(engine, ghost);
}
