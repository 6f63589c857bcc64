using System.Collections;
using System.Globalization;
using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Audio;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Routines;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay.Cameras;
using Vortello.Gameplay.Traffic;
using Vortello.Menus;
using Vortello.PlatformServices;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// The state of the level in play and the hub the other gameplay components call: where the vehicle
/// and the parking point are, the level's end (a life lost, out of time, completed), the global time
/// scale, the cameras and the end-of-level panels.
/// </summary>
public sealed partial class GameplayController : Component
{
    public const float ReviveDelay = 2f;
    public const int StartLives = 3;

    public VehicleCamera? cameraController;
    public CoolMotionBlur? cameraMotionBlur;
    public TrafficSpawner? trafficSpawner;
    public CameraLookAtPlayer? cameraLookAtController;
    public SceneObject? countdownTimer;
    public SceneObject? Env;
    public AudioSource? level3DAudioSource;
    public SceneObject? levelShowCamera;
    public SceneObject? startCinematicCamera;
    public Transform? parking_point;
    public Transform? vehicleSpawnPoint;
    public Level? selectedLevelData;

    /// <summary>A <see cref="Template"/> to spawn, or the level's own vehicle (a <see cref="SceneObject"/>).</summary>
    public object? selectedVehiclePrefab;
    public SceneObject? spawnedVehicle;
    public LookatTarget? spawnedVehicle_lookAttarget;
    public SceneObject? levelEndCamera;
    public bool levelComplete;
    public bool levelFail;
    public bool isRevived;
    public int lives = StartLives;

    public object? SelectedVehiclePrefab { get => selectedVehiclePrefab; set => selectedVehiclePrefab = value; }
    public Level? SelecetdLevelData { get => selectedLevelData; set => selectedLevelData = value; }
    public Transform? VehicleSpawnPoint { get => vehicleSpawnPoint; set => vehicleSpawnPoint = value; }
    public SceneObject? LevelEndCamera { get => levelEndCamera; set => levelEndCamera = value; }
    public bool LevelComplete { get => levelComplete; set => levelComplete = value; }
    public bool LevelFail { get => levelFail; set => levelFail = value; }
    public SceneObject? SpawnedVehicle { get => spawnedVehicle; set => spawnedVehicle = value; }
    public LookatTarget? SpawnedVehicle_LookAtTarget { get => spawnedVehicle_lookAttarget; set => spawnedVehicle_lookAttarget = value; }
    public Transform? Parking_Point { get => parking_point; set => parking_point = value; }
    public SceneObject? LevelShowCamera { get => levelShowCamera; set => levelShowCamera = value; }
    public SceneObject? StartCinematicCamera { get => startCinematicCamera; set => startCinematicCamera = value; }
    public bool IsRevived { get => isRevived; set => isRevived = value; }
    public AudioSource? Level3DAudioSource { get => level3DAudioSource; set => level3DAudioSource = value; }
    public TrafficSpawner? TrafficSpawner { get => trafficSpawner; set => trafficSpawner = value; }

    /// <summary>Lives left; the HUD's label follows every change.</summary>
    public int Lives
    {
        get => lives;
        set
        {
            lives = value;
            Toolbox.HUDListner.SetLives(value);
        }
    }

    protected override void Awake()
    {
        Toolbox.Set_GameplayScript(this);
        Engine.TimeState.TimeScale = 1f;
    }

    protected override void Start()
    {
        var gm = Toolbox.GameManager;
        Toolbox.Soundmanager.PlayMusic_Game();
        string mode = gm.Get_CurGameModeName();
        string level = Toolbox.DB.prefs.Get_LastSelectedLevelOfCurrentGameMode().ToString(CultureInfo.InvariantCulture);
        gm.Analytics_ProgressionStart(mode, level);
        gm.SocialEvent_LevelStarted(mode, level);
        CameraController_Status(false);
        Env?.SetActive(true);
        var hud = Toolbox.hudListner;
        if (hud != null)
        {
            hud.SetLives(lives);
            hud.SetTotalLives(StartLives);
        }
    }

    public void CameraController_Status(bool _on)
    {
        cameraController?.SceneObject.SetActive(_on);
        if (!_on || trafficSpawner == null || cameraMotionBlur == null) return;
        trafficSpawner.Transform.SetParent(cameraMotionBlur.Transform, keepWorldPose: true);
        trafficSpawner.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void HUD_Status(bool _on) => Toolbox.HUDListner.SceneObject.SetActive(_on);

    public void SpawnVehicle()
    {
        if (selectedVehiclePrefab is not Template template)
        {
            Toolbox.GameManager.Log_ImplementationError("SpawnVehicle: the selected vehicle is not a template (" + selectedVehiclePrefab + ")");
            return;
        }
        var point = vehicleSpawnPoint ?? throw new InvalidOperationException("SpawnVehicle: no vehicle spawn point.");
        spawnedVehicle = SceneObject.Instantiate(template, point.Position, point.Rotation, point);
        cameraController?.SetTarget(spawnedVehicle.GetComponentInChildren<VehicleController>(true));
        if (cameraController != null) cameraController.mode = DesktopSettings.CameraView;
        appliedSettings = -1;
        ApplyDrivingSettings();
    }

    private int appliedSettings = -1;
    private SceneObject? appliedVehicle;
    private float boostWidening = float.NaN;

    protected override void Update()
    {
        ApplyDrivingSettings();
        TrackProgress();
    }

    /// <summary>The player's field of view and steering sensitivity, taken again whenever the settings or the vehicle change.</summary>
    private void ApplyDrivingSettings()
    {
        if (appliedSettings == DesktopSettings.Version && ReferenceEquals(appliedVehicle, spawnedVehicle)) return;
        appliedSettings = DesktopSettings.Version;
        appliedVehicle = spawnedVehicle;
        float fov = DesktopSettings.FieldOfView;
        if (cameraController != null && !cameraController.IsDestroyed)
        {
            if (float.IsNaN(boostWidening)) boostWidening = cameraController.boostFieldOfView - cameraController.fieldOfView;
            cameraController.fieldOfView = fov;
            cameraController.boostFieldOfView = fov + boostWidening;
        }
        if (SceneObject.IsAlive(spawnedVehicle) && spawnedVehicle!.GetComponentInChildren<VehicleController>(true) is { } car)
            car.steerSensitivity = DesktopSettings.SteeringSensitivity;
    }

    public void Set_ArrowTarget(Transform _target) => spawnedVehicle_lookAttarget!.Target = _target;

    public void LevelStartWithTimer_Handling()
    {
        var hud = Toolbox.HUDListner;
        hud.OnRelease_Gas();
        hud.OnPress_Handbrake();
        countdownTimer?.SetActive(true);
    }

    public void Skip_LevelShowCinematic()
    {
        try
        {
            if (SceneObject.IsAlive(levelShowCamera)) levelShowCamera!.SetActive(false);
            CameraController_Status(true);
            var hud = Toolbox.HUDListner;
            hud.Set_CarControls(true);
            hud.skipStartCinematicBtn!.SceneObject.SetActive(false);
            hud.StartTimer_Status(true);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // A level without one of these pieces simply starts with what it has.
        }
    }

    public void LevelCompleteHandling()
    {
        if (levelComplete || levelFail || levelLost || awaitingRevivePanel) return;
        // The tips close with the run; the finish never waits for them.
        ShownTutorial?.Close();
        levelComplete = true;
        CancelPendingRevives();
        spawnedVehicle!.GetComponentInChildren<CarParkingItem>(true)!.Parked();
        HUD_Status(false);
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.levelComplete);
        var prefs = Toolbox.DB.prefs;
        int level = prefs.Get_LastSelectedLevelOfCurrentGameMode();
        // A build with no store page to rate on asks nothing.
        if (!prefs.appRated && (level == 2 || level == 5) && OutsideLinks.RateUs.Length > 0) Toolbox.GameManager.InstantiateUI_RateUs();
        else Toolbox.GameManager.InstantiateUI_LevelComplete();
    }

    public void LevelFailHandling()
    {
        if (levelComplete || levelFail || levelLost || awaitingRevivePanel) return;
        var hud = Toolbox.HUDListner;
        if (hud.Get_Time() > 0)
        {
            Lives = lives - 1;
            if (cameraController != null) cameraController.Enabled = false;
            if (cameraLookAtController != null) cameraLookAtController.Enabled = true;
            if (lives <= 0)
            {
                RequestRevivePanel();
                return;
            }
            pendingRevives.Add(StartRoutine(CR_ReviveAfterDelay()));
            return;
        }
        levelFail = true;
        CancelPendingRevives();
        HUD_Status(false);
        Engine.TimeState.TimeScale = Constants.slowmoEffectTimeVal;
        // The car rolls on in slow motion under the panel: the view turns after it, as after a crash,
        // instead of staring at the road it left.
        if (cameraController != null) cameraController.Enabled = false;
        if (cameraLookAtController != null) cameraLookAtController.Enabled = true;
        hud.StartTimer_Status(false);
        Toolbox.GameManager.InstantiateUI_OutOfTime();
    }

    private IEnumerator CR_ReviveAfterDelay()
    {
        yield return Wait.Seconds(ReviveDelay);
        pendingRevives.RemoveAll(r => r.IsDone);
        RevivePlayer();
    }

    /// <summary>
    /// Puts the player back in control. Does nothing once the level has ended, or while a panel that
    /// holds the level (revive, out of time) is open: such a panel lets go before it revives.
    /// </summary>
    public void RevivePlayer() => Revive(retry: false);

    private void Revive(bool retry)
    {
        if (levelComplete || levelLost || holdingPanels.Count > 0) return;
        levelFail = false;
        isRevived = true;
        Engine.TimeState.TimeScale = 1f;
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.tryAgainVocal);
        Toolbox.GameManager.InstantiateUI_Blink();
        var body = spawnedVehicle!.GetComponent<Rigidbody>()!;
        bool moved = PlaceForRecovery(body, retry);
        body.IsKinematic = true;
        if (cameraController != null)
        {
            cameraController.Enabled = true;
            // The chase view would otherwise glide in from where the car was, with the car out of sight.
            if (moved) cameraController.Snap();
        }
        if (cameraLookAtController != null) cameraLookAtController.Enabled = false;
        body.IsKinematic = false;
        HUD_Status(true);
        ResumeAfterRevivePanel();
    }

    private void SetMode_Items()
    {
    }
}
