using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Vehicles;
using Vortello.PlatformServices;
using Vortello.Services.Ads;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// The in-game overlay: driving buttons that write the shared inputs, pause, camera, retry and skip
/// buttons, the lives labels, the NOS gauge, the speed label, the minimap of the mode, the lifter
/// buttons and the tutorial panel. The level timer is in <c>HUDListner.Timer.cs</c>.
/// </summary>
/// <remarks>
/// The shared inputs are static: they outlive the scene, and the vehicle controller reads them
/// through <see cref="HUDInputSource"/>. Hiding the HUD zeroes them, so a hidden HUD never drives.
/// </remarks>
public sealed partial class HUDListner : Component
{
    // ---- shared driving inputs ----
    public static float gasInput;
    public static float brakeInput;
    public static float handbrakeInput;
    public static float steerInput;
    public static float nosInput;

    /// <summary>The NOS amount the gauge shows, 0 to 100 (fed from the vehicle's boost amount).</summary>
    public static float nosValue;

    public const int BannerPlacement = 3;

    public BannerView bannerView = new();
    public UIButton? skipStartCinematicBtn;
    public SceneObject? carControlsPanel;
    public SceneObject? cinematicEffect;
    public UIText? timeTxt;
    public UIText? livesTxt;
    public UIText? totalLivesTxt;
    public UIImage? nosImg;
    public UIImage? Hand;
    public bool gasPressed;
    public bool nosPressed;
    public int time;
    public SceneObject[] MapObj = [];
    public SceneObject? Liftercontrol;
    public SceneObject? tutorialPanel;
    public bool canShowBannerAd = true;

    /// <summary>Held by the template; the code does not use it.</summary>
    public UIButton? pauseBtn;

    /// <summary>Speed of the player's vehicle in km/h.</summary>
    public UIText? speedVal;

    /// <summary>The "km/h" or "mph" label beside <see cref="speedVal"/> (found as the sibling named "Unit").</summary>
    private UIText? speedUnitLabel;
    private SpeedUnit? shownUnit;

    private SceneObject? gaugeVehicle;
    private VehicleController? gaugeController;
    private int shownSpeed = -1;

    protected override void Awake()
    {
        Toolbox.Set_HUD(this);
        Engine.SetService<IVehicleInputSource>(HUDInputSource.Instance);
        Set_CarControls(false);
        if (SceneObject.GetComponent<OnScreenControls>() == null) SceneObject.AddComponent<OnScreenControls>();
        speedUnitLabel = speedVal?.SceneObject.Transform.Parent?.Find("Unit")?.SceneObject.GetComponent<UIText>();
    }

    protected override void OnEnable()
    {
        Toolbox.gameManager?.Add_ActiveUI(SceneObject);
        RequestBanner();
        var prefs = Toolbox.db?.prefs;
        int mode = prefs?.lastSelectedGameMode ?? 0;
        if (mode >= 0 && mode < MapObj.Length) MapObj[mode]?.SetActive(true);
    }

    protected override void OnDisable()
    {
        Toolbox.gameManager?.Remove_ActiveUI(SceneObject);
        ResetInputs();
        StopTimerRoutine();
        Obx_Ads.Instance.HideBanner(bannerView);
    }

    protected override void Update()
    {
        FollowVehicle();
        if (nosImg != null) nosImg.FillAmount = nosValue / 100f;
    }

    /// <summary>Reads the gauge and speed from the vehicle in play; nothing is allocated per frame.</summary>
    private void FollowVehicle()
    {
        var vehicle = Toolbox.gameplayController?.spawnedVehicle;
        if (!ReferenceEquals(vehicle, gaugeVehicle))
        {
            gaugeVehicle = vehicle;
            gaugeController = SceneObject.IsAlive(vehicle) ? vehicle!.GetComponentInChildren<VehicleController>(true) : null;
        }
        if (gaugeController == null || gaugeController.IsDestroyed) return;
        nosValue = gaugeController.boostAmount;
        if (speedVal == null) return;
        var unit = DesktopSettings.SpeedUnit;
        int speed = unit == SpeedUnit.Mph ? (int)MathF.Round(gaugeController.SpeedKmh / 1.609344f) : (int)MathF.Round(gaugeController.SpeedKmh);
        if (speed == shownSpeed && unit == shownUnit) return;
        shownSpeed = speed;
        if (unit != shownUnit && speedUnitLabel != null) speedUnitLabel.text = DesktopSettings.SpeedUnitLabel;
        shownUnit = unit;
        speedVal.text = SpeedText(speed);
    }

    private static readonly string[] speedTexts = BuildSpeedTexts();

    private static string[] BuildSpeedTexts()
    {
        var t = new string[500];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    private static string SpeedText(int kmh) =>
        (uint)kmh < (uint)speedTexts.Length ? speedTexts[kmh] : kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void RequestBanner() => Obx_Ads.Instance.ShowSmartBanner(BannerPlacement, bannerView);

    /// <summary>Sets the five driving inputs to 0 (the NOS gauge keeps its value).</summary>
    public static void ResetInputs()
    {
        gasInput = 0;
        brakeInput = 0;
        handbrakeInput = 0;
        steerInput = 0;
        nosInput = 0;
    }

    // ---- operations for the controller, the countdown and the template hooks ----

    public void Set_CarControls(bool _show)
    {
        carControlsPanel?.SetActive(_show);
        cinematicEffect?.SetActive(!_show);
    }

    public void SetStatus_SkipAnimationButton(bool _show) => skipStartCinematicBtn?.SceneObject.SetActive(_show);

    public void SetLives(int _lives)
    {
        if (livesTxt != null) livesTxt.text = _lives.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetTotalLives(int _lives)
    {
        if (totalLivesTxt != null) totalLivesTxt.text = _lives.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowTutorial() => tutorialPanel?.SetActive(true);

    // ---- control handlers ----

    public void OnPress_Gas()
    {
        gasPressed = true;
        gasInput = 1;
        Toolbox.soundManager?.HudAccelHandingStatus(true);
        if (!canShowBannerAd)
        {
            canShowBannerAd = true;
            RequestBanner();
        }
    }

    public void OnRelease_Gas()
    {
        gasPressed = false;
        gasInput = 0;
        Toolbox.soundManager?.HudAccelHandingStatus(false);
    }

    public void OnPress_Brake() => brakeInput = 1;

    public void OnRelease_Brake() => brakeInput = 0;

    public void OnPress_LeftSteer() => steerInput = -1;

    public void OnPress_RightSteer() => steerInput = 1;

    /// <summary>
    /// Rolling from one steering key to the other, a player presses the second before the first is up:
    /// letting go of the first must leave the second steering, not centre the wheel.
    /// </summary>
    public void OnRelease_Steer() => steerInput = SteerHeld("Left") ? -1 : SteerHeld("Right") ? 1 : 0;

    private bool SteerHeld(string name) => carControlsPanel?.Transform.Find(name)?.SceneObject.GetComponent<UIButton>() is { IsPressed: true };

    public void OnPress_Handbrake() => handbrakeInput = 1;

    public void OnRelease_Handbrake() => handbrakeInput = 0;

    public void OnPress_NOS()
    {
        nosInput = 1;
        if (!gasPressed) gasInput = 1;
        nosPressed = true;
        SetMotionBlur(true);
    }

    public void OnRelease_NOS()
    {
        nosInput = 0;
        if (!gasPressed) gasInput = 0;
        nosPressed = false;
        SetMotionBlur(false);
    }

    private static void SetMotionBlur(bool on)
    {
        var blur = Toolbox.gameplayController?.cameraMotionBlur;
        if (blur != null && !blur.IsDestroyed) blur.Enabled = on;
    }

    public void OnPress_Pause() => OpenPause(":HUD_Pause_Pressed", clickSound: true);

    private static void OpenPause(string report, bool clickSound)
    {
        var gm = Toolbox.GameManager;
        if (clickSound) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        gm.SocialEvent_Design("Mode :" + gm.Get_CurGameModeName() + " _ LevelNo :" +
            Toolbox.DB.prefs.Get_LastSelectedLevelOfCurrentGameMode().ToString(System.Globalization.CultureInfo.InvariantCulture) +
            report);
        gm.InstantiateUI_Pause();
    }

    public void OnPress_Camera()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameplayController.cameraController?.NextMode();
    }

    public void OnPress_Retry()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameplayController.Retry();
    }

    public void OnPress_SkipStartAnimation()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Toolbox.GameplayController.Skip_LevelShowCinematic();
    }
}
