using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Services.Consent;

/// <summary>
/// Puts the ad-consent screen over the menu the first time the menu scene shows in a run, after the
/// start scene's own consent and splash have handed over. The screen then continues to "LobbyScene",
/// which leads back to the menu without it.
/// </summary>
public sealed class AdsConsentLauncher : Component
{
    /// <summary>Template of the ad-consent screen.</summary>
    public Template? consentScreen;

    /// <summary>Build index of the scene the screen appears over.</summary>
    public int hostSceneIndex = Constants.sceneIndex_Menu;

    /// <summary>
    /// Whether this build asks for ad consent at all. The desktop build ships it off: its ad service is
    /// a local stand-in that personalises nothing, and the screen would reload the menu behind it.
    /// </summary>
    public bool askForConsent = true;

    protected override void Awake()
    {
        if (RunState.Current<ConsentRun>().adConsentShown || !askForConsent)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Update()
    {
        if (Engine.Scenes.ActiveScene.BuildIndex != hostSceneIndex) return;
        // Once, whatever happens: a broken screen must not be retried every frame.
        RunState.Current<ConsentRun>().adConsentShown = true;
        SceneObject.Destroy(SceneObject);
        if (consentScreen == null)
        {
            Engine.Log.Warning("The ad-consent launcher has no screen template.");
            return;
        }
        try
        {
            SceneObject.Instantiate(consentScreen);
        }
        catch (ContentException e)
        {
            Engine.Log.Error("The ad-consent screen could not be shown: " + e.Message);
        }
    }
}

/// <summary>Whether the consent question was shown in this run.</summary>
internal sealed class ConsentRun
{
    internal bool adConsentShown;
}
