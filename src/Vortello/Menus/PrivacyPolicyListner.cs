/*
 * Records the player's consent as true or false and clears the first-run mark. Yes and No both
 * finish through Close, which destroys the panel, while the privacy link leaves it open and the
 * answer untouched.
 */
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.PlatformServices;

namespace Vortello.Menus;

/// <summary>The privacy consent panel: the player's answer goes into the record; it plays no sound.</summary>
public sealed class PrivacyPolicyListner : Component
{
    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    public void OnPress_Yes()
    {
        Toolbox.GameManager.Analytics_DesignEvent("PrivacyPolicy_Press_Yes");
        Toolbox.DB.prefs.userConsent = true;
        Close();
    }

    public void OnPress_No()
    {
        Toolbox.GameManager.Analytics_DesignEvent("PrivacyPolicy_Press_No");
        Toolbox.DB.prefs.userConsent = false;
        Close();
    }

    public void OnPress_PrivacyLink()
    {
        Toolbox.GameManager.Analytics_DesignEvent("PrivacyPolicy_Press_PrivacyLink");
        OutsideLinks.OpenPrivacyPolicy();
    }

    /// <summary>
    /// Called directly, it leaves userConsent as it was but still clears firstRun; after Yes or No
    /// its event follows theirs.
    /// </summary>
    public void Close()
    {
        Toolbox.DB.prefs.firstRun = false;
        Toolbox.GameManager.Analytics_DesignEvent("PrivacyPolicy_Press_Close");
        SceneObject.Destroy(SceneObject);
    }
}
