/*
 * Either button ends in Close, which opens the next panel and destroys this one; Rate first marks
 * the app as rated and opens the rating link.
 */
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.PlatformServices;

namespace Vortello.Menus;

/// <summary>Asks for a rating after some level completions; either answer leads on to the level-complete panel.</summary>
public sealed class RateUsListner : Component
{
    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    public void OnPress_Rate()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent("Rate Us - Pressed");
        // Set on the press itself, before the link opens, so it does not show that a rating was
        // given.
        Toolbox.DB.prefs.appRated = true;
        Platform.Links.Open(Toolbox.GameManager.Get_RateUsLink());
        Close();
    }

    public void OnPress_Close()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameManager.Analytics_DesignEvent("Rate Us - Closed");
        Close();
    }

    private void Close()
    {
        // The next panel is asked for while this one still exists.
        Toolbox.GameManager.InstantiateUI_LevelComplete();
        SceneObject.Destroy(SceneObject);
    }
}
