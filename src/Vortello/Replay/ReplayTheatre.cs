using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Rendering;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>
/// Watches a recorded run again in its level: the car is taken out of the physics and posed from the
/// recording every frame, the level's own flow (HUD, clock, countdown, the run's timing) is held
/// still, and the theatre's own camera, drawn over every other, follows the car.
/// </summary>
/// <remarks>
/// Opened over an end panel (the panel comes back when it closes) or into a level loaded to watch it
/// (closing goes to the menu). Nothing the theatre does is saved in the player's progress.
/// </remarks>
public sealed partial class ReplayTheatre : Component
{
    public const string ObjectName = "Theatre";
    public const string PanelPath = "UI/Theatre";
    public const float CameraDepth = 40f;

    private ReplayPlayer? player;
    private ReplaySession? session;
    private TheatreOrigin origin;
    private SceneObject? returnPanel;
    private SceneObject? car;
    private VehicleController? carController;
    private ReplayFinishProbe? probe;
    private int probedStep = -1;
    private bool tookOver;
    private bool photoModeOpened;
    private Camera? view;
    private SceneObject? panelObject;

    public ReplayPlayer? Player => player;

    public ReplayTrack? Track => player?.Track;

    /// <summary>The car being posed, once the level has one.</summary>
    public SceneObject? Car => car;

    public Camera? View => view;

    public TheatreOrigin Origin => origin;

    public ReplayFinishProbe? Probe => probe;

    /// <summary>The theatre's panel of controls.</summary>
    public TheatrePanel? Panel { get; private set; }

    /// <summary>The theatre open in this scene, if there is one.</summary>
    public static ReplayTheatre? Current => SceneObject.FindFirst<ReplayTheatre>();

    /// <summary>Opens the theatre in the gameplay scene now, over <paramref name="panel"/> (hidden until it closes).</summary>
    public static ReplayTheatre Open(ReplayTrack track, TheatreOrigin origin, SceneObject? panel, ReplaySession? session = null)
    {
        var o = new SceneObject(ObjectName);
        var theatre = o.AddComponent<ReplayTheatre>();
        theatre.player = new ReplayPlayer(track);
        theatre.origin = origin;
        theatre.session = session;
        theatre.returnPanel = panel;
        panel?.SetActive(false);
        theatre.BuildView();
        theatre.OpenPanel();
        return theatre;
    }

    /// <summary>
    /// Photo mode over the paused level: the car stays where it is (the level is frozen, not taken
    /// over), and closing shows <paramref name="panel"/> again.
    /// </summary>
    public static ReplayTheatre OpenPhoto(SceneObject car, SceneObject? panel)
    {
        var still = new ReplayTrack(1);
        var f = new ReplayFrame { Position = car.Transform.Position };
        f.SetRotation(car.Transform.Rotation);
        still.Add(f);
        still.Add(f);
        var theatre = Open(still, TheatreOrigin.EndPanel, panel);
        theatre.live = true;
        // The pause panel let the clock go as it hid; the level stays frozen for the picture.
        theatre.Engine.TimeState.TimeScale = 0f;
        return theatre;
    }

    private bool live;

    /// <summary>Photo mode over a paused level rather than a replay.</summary>
    public bool Live => live;

    private void BuildView()
    {
        var cam = new SceneObject("TheatreCamera");
        cam.Transform.SetParent(Transform, keepWorldPose: false);
        view = cam.AddComponent<Camera>();
        view.depth = CameraDepth;
        view.farClip = 1500;
        view.fieldOfView = 60;
    }

    private void OpenPanel()
    {
        if (!Engine.Resources.Exists(PanelPath)) return;
        panelObject = SceneObject.Instantiate(Engine.Resources.Load<Template>(PanelPath));
        Panel = panelObject.GetComponent<TheatrePanel>();
        Panel?.Attach(this);
    }

    protected override void LateUpdate()
    {
        if (player == null) return;
        if (!tookOver && !TakeOver()) return;
        HoldLevelStill();
        HandleKeys();
        if (!PhotoMode) player.Advance(Engine.TimeState.UnscaledDeltaTime);
        if (session?.StartView == "photo" && !photoModeOpened && player.Time >= Math.Min(1f, player.Duration))
        {
            photoModeOpened = true;
            SetPhotoMode(true);
        }
        if (!live)
        {
            ProbeFinish();
            PoseCar();
        }
        UpdateCamera(Engine.TimeState.UnscaledDeltaTime);
        ScriptedPhoto();
        Panel?.Show(this);
        if (session is { HeadlessReport: true } && player.AtEnd && session.Report == null)
        {
            session.Report = new ReplayReport(player.Track.FinishStep, probe?.FinishStep ?? -1);
            Engine.RequestQuit();
        }
    }

    /// <summary>Takes the car from the physics once the level has spawned it.</summary>
    private bool TakeOver()
    {
        var controller = Toolbox.gameplayController;
        var vehicle = controller?.spawnedVehicle;
        if (controller == null || vehicle == null || !vehicle.ActiveInHierarchy) return false;
        tookOver = true;
        car = vehicle;
        carController = vehicle.GetComponentInChildren<VehicleController>(true);
        if (live)
        {
            SetupCameras(controller);
            SetCamera(TheatreCamera.Chase);
            UpdateCamera(0);
            SetPhotoMode(true);
            return true;
        }
        var route = SceneObject.FindFirst<LevelRoute>();
        probe = new ReplayFinishProbe(vehicle, route?.stopAtEnd ?? false);
        // The recording is the car now: nothing may push it, time it or end the level with it.
        if (carController != null) carController.Enabled = false;
        foreach (var c in vehicle.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var b in vehicle.GetComponentsInChildren<Rigidbody>(true)) b.Enabled = false;
        foreach (var t in vehicle.GetComponentsInChildren<VehicleTriggerHandler>(true)) t.Enabled = false;
        foreach (var p in vehicle.GetComponentsInChildren<Parker>(true)) p.Enabled = false;
        if (TimeAttackRun.Current is { } run)
        {
            run.StopRecording();
            if (origin != TheatreOrigin.EndPanel) run.SceneObject.SetActive(false);
        }
        if (SceneObject.FindFirst<GhostCar>()?.Ghost is { } ghost) ghost.SetActive(false);
        SetupCameras(controller);
        ApplyStartView();
        return true;
    }

    private void ApplyStartView()
    {
        switch (session?.StartView)
        {
            case "trackside": SetCamera(TheatreCamera.Trackside); break;
            case "orbit": SetCamera(TheatreCamera.Orbit); break;
            case "free": SetCamera(TheatreCamera.Free); break;
            case "hood": SetCamera(TheatreCamera.Hood); break;
        }
    }

    // --photo-at: the photo button pressed at a moment of the run, and the game done once the picture is kept.
    private bool photoPressed;
    private long photoFrame;

    private void ScriptedPhoto()
    {
        if (session?.PhotoAt is not { } at || player == null) return;
        if (!photoPressed)
        {
            if (player.Time < at) return;
            // Into photo mode first, and the picture a few frames later, as a player would take it.
            if (!PhotoMode)
            {
                SetPhotoMode(true);
                photoFrame = Engine.TimeState.FrameCount + 5;
                return;
            }
            if (Engine.TimeState.FrameCount < photoFrame) return;
            photoPressed = true;
            TakePhoto();
            return;
        }
        if (Engine.GetService<Screenshots>() is { PendingPath: null, Saved: > 0 }) Engine.RequestQuit();
    }

    /// <summary>A level loaded to watch would otherwise run its intro, HUD and clock under the theatre.</summary>
    private void HoldLevelStill()
    {
        var controller = Toolbox.gameplayController;
        if (controller == null) return;
        if (live)
        {
            Engine.TimeState.TimeScale = 0f;
            return;
        }
        if (Toolbox.hudListner is { } hud && hud.SceneObject.ActiveSelf) hud.SceneObject.SetActive(false);
        if (origin == TheatreOrigin.EndPanel) return;
        if (controller.countdownTimer is { ActiveSelf: true } countdown) countdown.SetActive(false);
        Engine.TimeState.TimeScale = 1f;
    }

    private void ProbeFinish()
    {
        if (probe == null || player == null) return;
        int step = player.Step;
        // Only a play from the start in order counts; a jump starts the count again from where it lands.
        if (step < probedStep || step > probedStep + 8 && probedStep >= 0 && !player.Playing)
        {
            probe.Reset();
            probedStep = -1;
            if (step != 0) return;
        }
        var track = player.Track;
        float dt = Engine.TimeState.FixedDeltaTime;
        while (probedStep < step)
        {
            probedStep++;
            ref readonly var f = ref track[probedStep];
            probe.Look(probedStep, f.Position, f.Rotation, dt);
        }
    }

    private void PoseCar()
    {
        if (car == null || player == null) return;
        var track = player.Track;
        track.Sample(player.Time, out var position, out var rotation);
        car.Transform.SetPositionAndRotation(position, rotation);
        if (carController == null) return;
        ref readonly var f = ref track.FrameAt(player.Time);
        // The tail lights read the pedals: the recorded ones light them as they were lit.
        carController.brakeInput = (f.Flags & ReplayFrameFlags.Braking) != 0 ? 1f : 0f;
        carController.handbrakeInput = (f.Flags & ReplayFrameFlags.Handbrake) != 0 ? 1f : 0f;
        carController.ShowBoost((f.Flags & ReplayFrameFlags.Boosting) != 0);
        int wheels = Math.Min(4, carController.WheelCount);
        for (int i = 0; i < wheels; i++) carController.PoseWheel(i, f.Grounded(i), f.WheelCompression(i), f.WheelSpin(i), f.SteerDegrees);
    }

    /// <summary>Closes the theatre: back to the end panel it came from, or to the menu.</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        if (panelObject != null) SceneObject.Destroy(panelObject);
        SceneObject.Destroy(SceneObject);
        if (live)
        {
            returnPanel?.SetActive(true);
            return;
        }
        if (origin == TheatreOrigin.EndPanel)
        {
            var track = player?.Track;
            if (car != null && track != null && track.Count > 0) car.Transform.SetPositionAndRotation(track[track.Count - 1].Position, track[track.Count - 1].Rotation);
            returnPanel?.SetActive(true);
            return;
        }
        session?.RestoreSelection();
        Toolbox.GameManager.Load_MenuScene(true);
    }
}
