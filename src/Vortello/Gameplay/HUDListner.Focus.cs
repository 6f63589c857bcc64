using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Menus;

namespace Vortello.Gameplay;

/// <summary>Pauses the level when the window loses focus while the player is driving.</summary>
public sealed partial class HUDListner
{
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || ComfortSettings.Unattended || !ComfortSettings.PauseOnFocusLoss || !IsDriving()) return;
        // The pause panel the button opens, so the timer stops and the level freezes the same way; it
        // is reported as its own event and makes no click sound, as nobody pressed anything.
        OpenPause(":HUD_Pause_FocusLost", clickSound: false);
    }

    /// <summary>
    /// Controls shown (not in the start cinematic), the level neither won nor lost nor waiting for a
    /// revive, and nothing has frozen it already.
    /// </summary>
    public bool IsDriving()
    {
        if (!IsActiveAndEnabled || carControlsPanel == null || !carControlsPanel.ActiveInHierarchy) return false;
        if (skipStartCinematicBtn != null && skipStartCinematicBtn.SceneObject.ActiveInHierarchy) return false;
        var gc = Toolbox.gameplayController;
        if (gc == null || gc.IsDestroyed || gc.levelComplete || gc.levelFail || gc.AwaitingRevivePanel) return false;
        if (Time.TimeScale <= 0f) return false;
        return !Toolbox.GameManager.PauseOpen();
    }
}
