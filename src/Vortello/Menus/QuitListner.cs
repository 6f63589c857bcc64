/*
 * Registers the panel as active UI while it is enabled and lets the player confirm or cancel
 * leaving the game.
 */
using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Menus;

/// <summary>The quit confirmation opened from the main menu.</summary>
public sealed class QuitListner : Component
{
    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    public void OnPress_Yes()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent("Quit_Press_Yes");
        // Yes asks the engine to quit and leaves the panel standing; No is the answer that
        // destroys it.
        Engine.RequestQuit();
    }

    public void OnPress_No()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent("Quit_Press_No");
        SceneObject.Destroy(SceneObject);
    }
}
