/*
 * Keeps the dialog registered with the game manager as active UI while enabled; either answer logs
 * its own event, then destroys the dialog.
 */
using Vortello.Engine.Core;

namespace Vortello.Core;

/// <summary>Asks before the player withdraws consent; Yes leads to the privacy panel.</summary>
public sealed class SureListner : Component
{
    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    /// <summary>
    /// Must pass the same object that OnEnable registered.
    /// </summary>
    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    public void OnPress_Yes()
    {
        var gm = Toolbox.GameManager;
        gm.Analytics_DesignEvent("Sure_Press_Yes");
        // Opened before this dialog's own object is destroyed below.
        gm.InstantiateUI_PrivacyPolicy();
        SceneObject.Destroy(SceneObject);
    }

    public void OnPress_No()
    {
        Toolbox.GameManager.Analytics_DesignEvent("Sure_Press_No");
        SceneObject.Destroy(SceneObject);
    }
}
