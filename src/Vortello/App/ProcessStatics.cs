using Vortello.Core;
using Vortello.Gameplay;
using Vortello.Gameplay.Cameras;
using Vortello.Menus;
using Vortello.Services;
using Vortello.Services.AdConfig;
using Vortello.Services.Ads;
using Vortello.Services.Consent;

namespace Vortello.App;

/// <summary>
/// The static fields the game keeps for the whole process by design: the service locator's slots,
/// the plug-in slots, the shared driving inputs, the ad classes' singletons and switches, the
/// privacy text and the splash's run counter. They are listed here, and <see cref="Reset"/> puts
/// every one back as a new process has it (test runs start many games in one process).
/// </summary>
/// <remarks>
/// State that belongs to one run rather than to the process (platform services, settings, command
/// line switches, caches) lives in each feature's own state class on the engine (<see cref="RunState"/>).
/// </remarks>
public static class ProcessStatics
{
    /// <summary>Every process-wide static field of the game, by the type that declares it.</summary>
    public static readonly IReadOnlyList<(Type Owner, string[] Fields)> Listed =
    [
        (typeof(Toolbox), ["gameManager", "soundManager", "db", "adIconHandler", "gameplayController", "hudListner", "mainmenulistener"]),
        (typeof(PluginManager), ["holder", "analyticsManager", "adIconManager", "notificationManager"]),
        (typeof(StartImagecontroller), ["firstcount"]),
        (typeof(HUDListner), ["gasInput", "brakeInput", "handbrakeInput", "steerInput", "nosInput", "nosValue"]),
        (typeof(MiniMapBehavior), ["instance"]),
        (typeof(Obx_Ads), ["_instance"]),
        (typeof(BackToMainMenuAd), ["isBack"]),
        (typeof(Obx_AdIDs), ["Check_Banner", "Check_FullScreen", "Check_Native", "adsSuppressed",
            "adorderhandler", "Check_CrashAnalytics", "checkAdIcon", "is_ParsingDone", "Iconlist", "FullInst_list",
            "icon_linkKey", "fullinters_linkKey"]),
        (typeof(Obx_ReaderXMLController), ["instance", "is_Available_adscallerobj"]),
        (typeof(MainAdsManagerController), ["instance"]),
        (typeof(Privacy_PolicyUIText), ["result", "check"]),
        (typeof(PrivacyTextGetter), ["privacy_Content"]),
    ];

    /// <summary>Every listed field back to its value at the start of a process.</summary>
    public static void Reset()
    {
        Toolbox.ResetForNewProcess();
        PluginManager.ResetForNewProcess();
        StartImagecontroller.firstcount = 0;
        HUDListner.ResetInputs();
        HUDListner.nosValue = 0;
        MiniMapBehavior.instance = null;
        Obx_Ads.ResetForNewProcess();
        BackToMainMenuAd.isBack = false;
        Obx_AdIDs.ResetSwitches();
        Obx_AdIDs.ResetConfig();
        Obx_ReaderXMLController.ResetForNewProcess();
        MainAdsManagerController.ResetForNewProcess();
        Privacy_PolicyUIText.ResetForNewProcess();
        PrivacyTextGetter.ResetForNewProcess();
    }
}
