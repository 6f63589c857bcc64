using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Settings;

namespace Vortello.Menus;

/// <summary>
/// After three failures of the same level (counted until another level fails), the assists panel is offered over the fail
/// panel, once ever (the preference store remembers), unless an assist is already on.
/// </summary>
public static class AssistOffer
{
    public const int FailuresBeforeOffer = 3;
    public const string OfferedKey = DesktopSettings.Prefix + "AssistsOffered";
    public const string Heading = "Three tries at this level: would an assist help?";

    public static void NoteFailure()
    {
        if (Toolbox.db?.prefs is not { } prefs || !EngineCore.HasCurrent) return;
        var session = RunState.Current<FailureRun>();
        int mode = prefs.lastSelectedGameMode, level = prefs.Get_LastSelectedLevelOfCurrentGameMode();
        var f = session.failures;
        session.failures = f.Mode == mode && f.Level == level ? (mode, level, f.Count + 1) : (mode, level, 1);
        var prefsStore = EngineCore.Current.Prefs;
        if (session.failures.Count < FailuresBeforeOffer || prefsStore.GetInt(OfferedKey, 0) == 1) return;
        if (AccessSettings.SteeringAssist || AccessSettings.BrakingAssist || AccessSettings.RelaxedClock) return;
        prefsStore.SetInt(OfferedKey, 1);
        prefsStore.Save();
        GameManager.ListenerOf<AssistsPanel>(Toolbox.GameManager.InstantiateUI_Assists()).SetNote(Heading);
    }
}

/// <summary>Failures in a row on one level.</summary>
internal sealed class FailureRun
{
    internal (int Mode, int Level, int Count) failures;
}
