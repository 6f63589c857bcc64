using Vortello.Engine;

namespace Vortello;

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

    private static bool shown;

    protected override void Awake()
    {
        if (shown)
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
        shown = true;
        if (consentScreen != null) SceneObject.Instantiate(consentScreen);
        else Engine.Log.Warning("The ad-consent launcher has no screen template.");
        SceneObject.Destroy(SceneObject);
    }

    internal static void ResetForNewProcess() => shown = false;
}
