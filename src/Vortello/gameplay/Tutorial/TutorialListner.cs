using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The first-level tutorial, a panel of the HUD: one overlay per step with a heading, a body text and
/// a voice-over, advanced with the okay button. While it runs the level's ambient sound is off, the
/// music is lowered and the tutorial camera (which follows the car) is on; the last okay restores
/// them and starts the timer.
/// </summary>
/// <remarks>
/// The text and voice-over arrays should have an entry for every step; a missing entry shows an empty
/// text and plays nothing rather than stopping the tutorial half-way.
/// </remarks>
public sealed class TutorialListner : Component
{
    /// <summary>How much the music is lowered while the tutorial speaks.</summary>
    public const float MusicDuck = 0.5f;

    public SceneObject[] steps = [];
    public string[] stepDescriptionHeadingVal = [];
    public string[] stepDescriptionBodyVal = [];
    public AudioClip?[] stepVoiceover = [];
    public SceneObject? descriptionObj;
    public UIText? descriptionHeadingTxt;
    public UIText? descriptionBodyTxt;
    public int curIndex;

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    protected override void Start()
    {
        if (steps.Length == 0)
        {
            End();
            return;
        }
        var controller = Toolbox.gameplayController;
        if (controller?.level3DAudioSource is { } ambience && !ambience.IsDestroyed) ambience.Enabled = false;
        if (SceneObject.IsAlive(controller?.tutorialCamera))
        {
            var cam = controller!.tutorialCamera!;
            cam.SetActive(true);
            // The car drives on while a step is read: the tutorial's view follows it.
            if (cam.GetComponent<VehicleCamera>() is { } follow)
                follow.SetTarget(controller.cameraController?.target ?? controller.spawnedVehicle?.GetComponentInChildren<VehicleController>(true));
        }
        var sounds = Toolbox.soundManager;
        if (sounds?.musicSource != null) sounds.Set_MusicVolume(sounds.musicSource.Volume - MusicDuck);
        curIndex = 0;
        ShowStep(0);
    }

    public void ShowStep(int _index)
    {
        if (_index >= steps.Length)
        {
            End();
            return;
        }
        if (_index < 0) return;
        steps[_index]?.SetActive(true);
        if (descriptionHeadingTxt != null) descriptionHeadingTxt.text = Entry(stepDescriptionHeadingVal, _index) ?? "";
        if (descriptionBodyTxt != null) descriptionBodyTxt.text = Entry(stepDescriptionBodyVal, _index) ?? "";
        Toolbox.soundManager?.PlaySoundAfterStop(Entry(stepVoiceover, _index));
    }

    public void OnPress_Okay()
    {
        var sounds = Toolbox.soundManager;
        sounds?.PlaySound(sounds.buttonPress);
        Toolbox.gameManager?.Analytics_DesignEvent("Tutorial_Press_Okay");
        if (curIndex >= 0 && curIndex < steps.Length) steps[curIndex]?.SetActive(false);
        curIndex += 1;
        ShowStep(curIndex);
    }

    private void End()
    {
        var prefs = Toolbox.db?.prefs;
        var sounds = Toolbox.soundManager;
        if (prefs != null && sounds != null)
        {
            sounds.Set_SoundVolume(prefs.soundVolume);
            sounds.Set_MusicVolume(prefs.musicVolume);
        }
        var controller = Toolbox.gameplayController;
        if (controller?.level3DAudioSource is { } ambience && !ambience.IsDestroyed) ambience.Enabled = true;
        if (SceneObject.IsAlive(controller?.tutorialCamera)) controller!.tutorialCamera!.SetActive(false);
        Toolbox.hudListner?.StartTimer_Status(true);
        SceneObject.SetActive(false);
        Engine.TimeState.TimeScale = 1f;
        controller?.Tutorial_Ended();
    }

    private static T? Entry<T>(T[] list, int index) where T : class? => index >= 0 && index < list.Length ? list[index] : null;
}
