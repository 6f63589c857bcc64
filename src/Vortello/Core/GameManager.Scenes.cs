using System.Collections;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.UI;

namespace Vortello.Core;

/// <summary>Scene loading behind loading screens. The routines run on the manager, which outlives every scene.</summary>
/// <remarks>Every wait is in scaled game time: at time scale 0 it does not advance, at 0.4 a 3-second wait takes 7.5 s.</remarks>
public sealed partial class GameManager
{
    public void LoadLevel(int _index, bool _showLoading) => StartRoutine(CR_LoadScene(_index, _showLoading, 0));

    public void Load_MenuScene(bool _showLoading) => StartRoutine(CR_LoadScene(Constants.sceneIndex_Menu, _showLoading, 3));

    public void Load_GameScene(bool _showLoading, int _gameSceneIndex, float delay) =>
        StartRoutine(CR_LoadScene(_gameSceneIndex, _showLoading, delay));

    public void Load_GamePlayScene(bool _showLoading, int _gameSceneIndex, float delay) =>
        StartRoutine(CR_LoadGameplayScene(_gameSceneIndex, _showLoading, delay));

    /// <summary>Shows the short overlay for <paramref name="delay"/> seconds; it exists when this returns.</summary>
    public void loading_Delay(float delay) => StartRoutine(Dummyloading(delay));

    /// <summary>Loads a scene asynchronously, with no screen and no wait.</summary>
    public void loadscene(int _sceneIndex) => BeginLoad(_sceneIndex);

    private IEnumerator CR_LoadScene(int _sceneIndex, bool _showLoading, float duration)
    {
        SceneObject? screen = null;
        if (_showLoading)
        {
            screen = InstantiateUI_Loading();
            yield return Wait.Seconds(duration);
        }
        var load = BeginLoad(_sceneIndex);
        if (load != null) yield return load;
        // The screen kept itself alive through the load; it is ours to remove (also after a failed load,
        // or the game would stay silent behind it).
        if (screen != null) SceneObject.Destroy(screen);
    }

    /// <summary>Shows the tap-to-play screen; the screen itself loads the gameplay scene when tapped.</summary>
    private IEnumerator CR_LoadGameplayScene(int _sceneIndex, bool _showLoading, float duration)
    {
        if (!_showLoading) yield break;
        InstantiateUI_Game_playLoading();
        yield return Wait.Seconds(duration);
    }

    /// <summary>How long the short overlay is seen before it fades (it still lives for its whole delay).</summary>
    public const float OverlayGlimpseSeconds = 0.15f, OverlayFadeSeconds = 0.2f;

    private IEnumerator Dummyloading(float delay)
    {
        var overlay = InstantiateDummy_Loading();
        // Panels switch at once here, so the overlay only blinks over the switch and then lets
        // the pointer through while it lives out its time.
        var group = overlay.GetComponent<UICanvasGroup>() ?? overlay.AddComponent<UICanvasGroup>();
        float elapsed = 0;
        while (elapsed < delay)
        {
            float fade = (elapsed - OverlayGlimpseSeconds) / OverlayFadeSeconds;
            group.Alpha = 1 - fade;
            if (fade >= 1)
            {
                group.blocksRaycasts = false;
                group.interactable = false;
                yield return Wait.Seconds(delay - elapsed);
                break;
            }
            elapsed += Engine.TimeState.DeltaTime;
            yield return null;
        }
        SceneObject.Destroy(overlay);
    }

    /// <summary>Starts the asynchronous load; a scene missing from the build list is logged and answers null.</summary>
    private AsyncOperation? BeginLoad(int sceneIndex)
    {
        try
        {
            return Engine.Scenes.LoadSceneAsync(sceneIndex);
        }
        catch (ContentException e)
        {
            Log_ImplementationError("Scene " + sceneIndex + " cannot be loaded: " + e.Message);
            return null;
        }
    }
}
