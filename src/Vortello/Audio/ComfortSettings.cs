using Vortello.Core;
using Vortello.Engine.Prefs;

namespace Vortello.Audio;

/// <summary>
/// Desktop comfort choices kept in the preference store next to the progress record, not inside it:
/// the record's JSON layout is fixed, and these belong to the machine rather than to the progress.
/// </summary>
public static class ComfortSettings
{
    /// <summary>1 (the default): losing the window's focus while driving opens the pause panel; 0: it does not.</summary>
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";

    /// <summary>
    /// Set by the desktop host for runs nobody watches (attract mode, timed screenshots), where a
    /// window opening elsewhere must not freeze the level. Never stored; kept by the running engine's
    /// <see cref="ComfortRun"/> (off where no engine runs).
    /// </summary>
    public static bool Unattended
    {
        get => RunState.CurrentOrNull<ComfortRun>()?.unattended ?? false;
        set => RunState.Current<ComfortRun>().unattended = value;
    }

    public static bool PauseOnFocusLoss
    {
        get => Prefs.GetInt(PauseOnFocusLossKey, 1) != 0;
        set => Prefs.SetInt(PauseOnFocusLossKey, value ? 1 : 0);
    }
}

/// <summary>Whether this run plays unattended (autopilot, screenshots, the gallery).</summary>
internal sealed class ComfortRun
{
    internal bool unattended;
}
