using System.Numerics;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;

namespace Vortello.Gameplay;

/// <summary>
/// The 3-2-1-go countdown: one image every <see cref="countdownShowDelay"/> seconds with its clip;
/// the go image hands control to the player (or opens the tutorial on the very first level).
/// </summary>
public sealed class CountdownHandler : Component
{
    public SceneObject[] countdownObj = [];
    public int index;
    public float countdownShowDelay = 1f;

    public const float PopSeconds = 0.7f;

    protected override void Start()
    {
        Toolbox.HUDListner.Set_CarControls(false);
        index = 0;
        Tween.DelayedCall(countdownShowDelay, EnableCountdownObj, countdownObj.Length + 1, callAtStart: true)
            .SetLink(SceneObject, TweenLink.KillOnDestroy);
    }

    private void EnableCountdownObj()
    {
        if (index >= 1) countdownObj[index - 1].SetActive(false);
        if (index >= countdownObj.Length)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var sounds = Toolbox.Soundmanager;
        if (index < countdownObj.Length - 1)
        {
            var clip = index switch
            {
                0 => sounds.countdownTimer3,
                1 => sounds.countdownTimer2,
                2 => sounds.countdownTimer1,
                _ => null,
            };
            if (clip != null) sounds.PlaySound(clip);
            sounds.PlaySound(sounds.countdownBg);
        }
        else
        {
            CountdownFinishHandling();
        }
        var image = countdownObj[index];
        image.Transform.LocalScale = Vector3.Zero;
        image.SetActive(true);
        Tween.Scale(image.Transform, Vector3.One, PopSeconds).SetEase(Ease.InOutExpo).SetLink(image);
        index += 1;
    }

    private void CountdownFinishHandling()
    {
        var prefs = Toolbox.DB.prefs;
        var hud = Toolbox.HUDListner;
        // The first run of the first level shows the tutorial's tips beside a run timed like any other; a played course shows none.
        if (prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode1 && prefs.lastSelectedLevel_Mode1 == 0 && !prefs.tutorialShowed && CoursePlay.Current == null)
        {
            hud.ShowTutorial();
            prefs.tutorialShowed = true;
        }
        hud.StartTimer_Status(true);
        hud.OnRelease_Handbrake();
        Toolbox.GameManager.InstantiateUI_Blink();
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.countdownBg);
        sounds.PlaySound(sounds.countdownTimerEnd);
        hud.Set_CarControls(true);
        var controller = Toolbox.GameplayController;
        controller.CameraController_Status(true);
        SceneObject.Destroy(controller.startCinematicCamera);
    }
}
