/*
 * Builds one fixed array of Type objects and hands it to the engine's ContentTypes registry, which
 * is how the content layer learns of the game's classes without this code creating any of them.
 * The array is filled when the class's static fields are initialised, so touching it through
 * Register is enough and no separate set-up call exists. Both members are static and nothing here
 * changes after that initialisation. The using lines matter to the list: entries are written by
 * simple name, so a class from a namespace not yet imported needs its using line as well as its
 * entry.
 */
using Vortello.Audio;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Content;
using Vortello.Gameplay;
using Vortello.Gameplay.Cameras;
using Vortello.Gameplay.Lifter;
using Vortello.Gameplay.Props;
using Vortello.Gameplay.Traffic;
using Vortello.Gameplay.Tutorial;
using Vortello.Menus;
using Vortello.Persistence;
using Vortello.PlatformServices;
using Vortello.Replay;
using Vortello.Services;
using Vortello.Services.AdConfig;
using Vortello.Services.Ads;
using Vortello.Services.Consent;
using Vortello.Services.Notifications;
using Vortello.Services.PromoIcons;
using Vortello.TimeAttack;

namespace Vortello.App;

/// <summary>
/// Every component and data-asset class of the game that content may name, kept by hand. The host
/// calls <see cref="Register"/> once before it loads content; a test fails when a class is missing.
/// </summary>
public static class GameTypes
{
    /// <summary>
    /// Each entry is a typeof, so renaming or deleting a listed class without updating its entry
    /// stops the build instead of surfacing while content loads. Naming a type this way makes no
    /// instance of it. A new component such as SettingsListner needs one line here, while static
    /// helpers such as LoadingScreenHooks and plain state holders such as ComfortRun stay out
    /// because they are not components. The order is only roughly alphabetical (AssistsPanel
    /// follows KeyBindingsPanel), so search for a name before adding it. The readonly keyword fixes
    /// the reference but not the elements, so callers must treat the array as read-only.
    /// </summary>
    public static readonly Type[] All =
    [
        typeof(AdIconHandler),
        typeof(AdIconListner),
        typeof(AdIconManager),
        typeof(AdsConsentFirstController),
        typeof(AdsConsentLauncher),
        typeof(AnalyticsManager),
        typeof(AnimateMaterial),
        typeof(AttachToPlayerVehicle),
        typeof(AutoDriver),
        typeof(BackToMainMenuAd),
        typeof(BindingCell),
        typeof(BuyConfirmPanel),
        typeof(CameraLookAtPlayer),
        typeof(CameraShake),
        typeof(CarParkingItem),
        typeof(CloseAfter),
        typeof(CommonMethods),
        typeof(CoolMotionBlur),
        typeof(Course),
        typeof(CountdownHandler),
        typeof(CutSceneManager),
        typeof(DailyRewardBtnListner),
        typeof(DailyRewardListner),
        typeof(DB),
        typeof(DesktopSettingsPanel),
        typeof(DriveTelemetry),
        typeof(EnableLights),
        typeof(EnableSound),
        typeof(EndPanelReplay),
        typeof(Fadeinout),
        typeof(FlickeringLight),
        typeof(ForkLiftable),
        typeof(FullScreen_IntersController),
        typeof(Gallery),
        typeof(GameId),
        typeof(GameManager),
        typeof(GamePlay_loading),
        typeof(GameplayController),
        typeof(GhostCar),
        typeof(GM_FPS_Decider),
        typeof(HUDKeyBinding),
        typeof(HUDListner),
        typeof(HumanoidRandomAnimatons),
        typeof(InstantRestart),
        typeof(InterstitialCard),
        typeof(KeyBindingsPanel),
        typeof(AssistsPanel),
        typeof(Subtitles),
        typeof(Level),
        typeof(LevelButtonListner),
        typeof(LevelCompleteListner),
        typeof(LevelFailListner),
        typeof(LevelHandler),
        typeof(LevelRoute),
        typeof(LevelSelectionListner),
        typeof(LevelsManager),
        typeof(LifterButton),
        typeof(LifterControler),
        typeof(LoadingListner),
        typeof(loadingscreen),
        typeof(LobbyHandOver),
        typeof(LookatTarget),
        typeof(MainAdsManagerController),
        typeof(MainMenuListner),
        typeof(MemorySoak),
        typeof(MessageListner),
        typeof(MiniMapBehavior),
        typeof(MiniMapItem),
        typeof(ModeSelectionListner),
        typeof(MoreGames),
        typeof(MoveInDir),
        typeof(NotificationManager),
        typeof(Obx_AdIcon_Loader),
        typeof(Obx_AdIcon_Shower),
        typeof(Obx_Ads),
        typeof(Obx_AnalyticsServiceHandler),
        typeof(Obx_IconAd),
        typeof(Obx_LoadingAd),
        typeof(Obx_NativeAd),
        typeof(Obx_PanelAds),
        typeof(Obx_PanelAds2),
        typeof(Obx_ReaderXMLController),
        typeof(OnScreenControls),
        typeof(OutOfTimeListner),
        typeof(Parker),
        typeof(ParkingMarkerDisplay),
        typeof(PauseListner),
        typeof(PausePhoto),
        typeof(PluginManager),
        typeof(Privacy_PolicyUIText),
        typeof(PrivacyPolicyAd),
        typeof(PrivacyPolicyListner),
        typeof(PrivacyTextGetter),
        typeof(QuitListner),
        typeof(RateUS),
        typeof(RateUsListner),
        typeof(RecordsListner),
        typeof(CourseEditor),
        typeof(CourseView),
        typeof(TestDriveReturn),
        typeof(MyLevelsPanel),
        typeof(TextPrompt),
        typeof(RemoveParentOnStart),
        typeof(ReplayTheatre),
        typeof(ReviveListner),
        typeof(RewardedPlaceholderTimer),
        typeof(RotateAlways),
        typeof(RotatingRamp),
        typeof(RunTimePanel),
        typeof(ScreenshotKey),
        typeof(ScreenshotToast),
        typeof(SelectionSceneAds),
        typeof(SettingRow),
        typeof(PrivacyTextPanel),
        typeof(SettingsListner),
        typeof(ShowSamartBanner2),
        typeof(ShowSmartBanner),
        typeof(SizeAnimation),
        typeof(SoundsManager),
        typeof(StartAnimationHandler),
        typeof(StartImagecontroller),
        typeof(SureListner),
        typeof(TestAdsListner),
        typeof(TestAdsScript),
        typeof(TestNotif),
        typeof(TheatrePanel),
        typeof(TimeAttackRun),
        typeof(TimedMethods),
        typeof(Toolbox),
        typeof(TrafficCar),
        typeof(TrafficPath),
        typeof(TrafficSpawner),
        typeof(TutorialListner),
        typeof(UIManager),
        typeof(VehicleAudio),
        typeof(VehicleEffects),
        typeof(VehicleBoughtPanel),
        typeof(VehicleSelCameraHandler),
        typeof(VehicleSelection_Vehicle),
        typeof(VehicleSelectionListner),
        typeof(VehicleTriggerHandler),
        typeof(WaterScroll),
    ];

    /// <summary>
    /// Passes the array itself, not a copy, and reading it here guarantees that it is filled before
    /// the registry sees it. No flag records that the call has been made, so a second call would
    /// hand the same list over again; keeping to one call is up to the host. The call has to come
    /// before content is loaded, because the names in that content stand for the classes registered
    /// here.
    /// </summary>
    public static void Register() => ContentTypes.Register(All);
}
