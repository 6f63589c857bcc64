using Vortello.Core;

namespace Vortello.Gameplay;

/// <summary>
/// The names the level panels report events under: the current mode's name and the selected level's
/// number, read when the event happens.
/// </summary>
internal static class PlayedLevel
{
    public static string ModeName => Toolbox.GameManager.Get_CurGameModeName();

    public static string LevelText => Toolbox.DB.prefs.Get_LastSelectedLevelOfCurrentGameMode().ToString();

    /// <summary>"mode:level", the start of the panels' design event names.</summary>
    public static string Prefix => ModeName + ":" + LevelText;
}
