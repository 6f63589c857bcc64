using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Time;
using Vortello.Gameplay;
using Vortello.Menus;

namespace Vortello.TimeAttack;

/// <summary>
/// The restart key (T, or the pad's d-pad down): starts the level again at once, through the same
/// scene reload as the panels' Restart but without the loading screen and its wait, and goes
/// straight to the countdown: a show-camera intro is skipped, a start animation or cut scene runs
/// fast-forward until the countdown (or the clock) starts. It works while the HUD is up (intro,
/// countdown, driving); with a panel open the panel's own Restart is the way.
/// </summary>
public sealed class InstantRestart : Component
{
    /// <summary>Set on the engine across the reload: the next level run skips its show camera.</summary>
    private sealed class Pending
    {
        public bool SkipShowCamera;
    }

    /// <summary>How much faster a replayed intro runs up to the countdown.</summary>
    public const float FastForward = 8f;

    private bool restarting;
    private bool skipIntro;

    /// <summary>True in the run that an instant restart started.</summary>
    public bool StartedByRestart { get; private set; }

    protected override void Awake()
    {
        if (Engine.GetService<Pending>() is { SkipShowCamera: true } pending)
        {
            pending.SkipShowCamera = false;
            skipIntro = true;
            StartedByRestart = true;
        }
    }

    // Late, so the frame in which the clock starts already ends at normal speed.
    protected override void LateUpdate()
    {
        if (skipIntro) SkipShowCamera();
    }

    protected override void Update()
    {
        if (restarting || !Engine.Input.GetButtonDown(InputBindings.Restart)) return;
        var hud = Toolbox.hudListner;
        var controller = Toolbox.gameplayController;
        if (hud == null || controller == null || !hud.SceneObject.ActiveInHierarchy || controller.levelComplete) return;
        // A tip waiting for okay takes the pad's buttons; the d-pad down a player reaches for there must not throw the run away.
        if (hud.tutorialPanel is { ActiveInHierarchy: true }) return;
        Restart();
    }

    public void Restart()
    {
        restarting = true;
        var gm = Toolbox.GameManager;
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.buttonPress);
        gm.Analytics_DesignEvent(PlayedLevel.Prefix + ":Instant_Restart_Pressed");
        gm.SocialEvent_Design(PlayedLevel.ModeName + " _ " + PlayedLevel.LevelText + ":Instant_Restart_Pressed");
        var pending = Engine.GetService<Pending>();
        if (pending == null) Engine.SetService(pending = new Pending());
        pending.SkipShowCamera = true;
        Engine.TimeState.TimeScale = 1f;
        sounds.Stop_PlayingSound();
        gm.Load_GameScene(false, Toolbox.DB.prefs.Get_LastSelectedGameModeSceneIndex(), 0);
    }

    /// <summary>
    /// A level that opens on its show camera starts driving at once, as its skip button would; any
    /// other intro plays fast until the countdown appears or the clock runs.
    /// </summary>
    private void SkipShowCamera()
    {
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || hud == null) return;
        bool atCountdown = controller.countdownTimer is { ActiveInHierarchy: true } || controller.countdownTimer is { IsDestroyed: true };
        if (hud.IsTimerRunning || atCountdown || controller.levelComplete || controller.levelFail)
        {
            skipIntro = false;
            if (Engine.TimeState.TimeScale == FastForward) Engine.TimeState.TimeScale = 1f;
            return;
        }
        var skip = hud.skipStartCinematicBtn;
        if (skip != null && skip.SceneObject.ActiveInHierarchy && SceneObject.IsAlive(controller.levelShowCamera))
        {
            skipIntro = false;
            controller.Skip_LevelShowCinematic();
            return;
        }
        // Only while nothing else holds the game still (a panel at time scale 0).
        if (Engine.TimeState.TimeScale == 1f) Engine.TimeState.TimeScale = FastForward;
    }
}
