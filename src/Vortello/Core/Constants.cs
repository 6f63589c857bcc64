/*
 * Gives the game one shared set of lookup strings and tuning numbers, so callers name a constant
 * instead of repeating a literal. Panel names are bare: GameManager's Open puts folderPath_UI in
 * front, so "Pause" is loaded as "UI/Pause", and a name without a matching template fails the
 * call. The fixed values are compiled into the code that uses them, while the links at the end are
 * properties that ask GameSettings.Current on each read. Nothing here changes at run time; the
 * reward table is an immutable array.
 */
using System.Collections.Immutable;

namespace Vortello.Core;

/// <summary>
/// Resource folders, panel template names, scene and mode numbers, economy numbers and outside
/// links. Fixed values are constants; the links and pass phrases are settings of the build
/// (see <see cref="GameSettings"/>).
/// </summary>
public static class Constants
{
    // ---- resource folders (each ends with a slash) ----
    public const string folderPath_UI = "UI/";
    public const string folderPath_Scriptables = "ScriptableObj/";
    /// <summary>
    /// Only a path segment: the prefab levels below use the same "Levels_Mode1/" text, so it
    /// identifies a folder only with its parent in front.
    /// </summary>
    public const string folderPath_Scriptables_Levels_Mode1 = "Levels_Mode1/";
    public const string folderPath_Scriptables_Levels_Mode2 = "Levels_Mode2/";
    public const string folderPath_Scriptables_VehicleSelection_Vehicles = "Vehicles/";
    public const string folderPath_Effects = "Effects/";
    public const string folderPath_Prefabs = "Prefabs/";
    public const string folderPath_Prefabs_PlayerVehicles = "Vehicles/";
    public const string folderPath_Prefabs_Levels_Mode1 = "Levels_Mode1/";
    public const string folderPath_Prefabs_Levels_Mode2 = "Levels_Mode2/";
    public const string folderPath_Prefabs_Environement = "Environement/";
    public const string folderPath_Prefabs_truck = "CarrierTruck/";
    public const string folderPath_Prefabs_VehicleSelection_Vehicles = "PlayerSelectionVehicles/";

    // ---- panel templates (under folderPath_UI) ----
    public const string uiName_Main = "Main";
    public const string uiName_HUD = "HUD";
    public const string uiName_Loading = "Loading";
    /// <summary>
    /// Same text as uiName_Loading, so both names lead to one template; editing one constant leaves
    /// the other unchanged.
    /// </summary>
    public const string uiName_FakeLoading = "Loading";
    public const string uiName_Game_playLoading = "GamePlayloading";
    public const string uiName_DummyLoading = "DummyLoading";
    /// <summary>
    /// RunHeldByPanel and PauseOpen recognise this panel by its PauseListner component, not by this
    /// name.
    /// </summary>
    public const string uiName_Pause = "Pause";
    public const string uiName_Settings = "Settings";
    public const string uiName_Records = "Records";
    public const string uiName_ModeSelection = "ModeSelection";
    public const string uiName_RampMissionLevelSelection = "RampMissionLevelSelection";
    public const string uiName_VehicleSelection = "VehicleSelection";
    public const string uiName_Quit = "Quit";
    public const string uiName_RateUs = "RateUs";
    public const string uiName_LevelComplete = "LevelComplete";
    public const string uiName_LevelFail = "LevelFail";
    public const string uiName_Revive = "Revive";
    public const string uiName_OutOfTime = "OutOfTime";
    /// <summary>
    /// PrefetchStartFlash and InstantiateUI_Blink both build their path from this constant, so the
    /// early read and the later load ask for the same template.
    /// </summary>
    public const string uiName_Blink = "Blink";
    public const string uiName_PrivacyPolicy = "PrivacyPolicy";
    public const string uiName_DailyReward = "DailyReward";
    public const string uiName_Sure = "Sure";
    public const string uiName_Message = "Message";
    /// <summary>
    /// The spelling is part of the lookup path; changing it here alone makes Open ask for a
    /// different template.
    /// </summary>
    public const string uiName_SufficientMessage = "SufficeintMessage";
    public const string uiName_ModeLockedMessage = "ModeLockedMessage";
    public const string uiName_UnlockCarMsg = "UnlockCarMsg";
    /// <summary>
    /// Opened like a panel, under folderPath_UI, although its constant lacks the usual prefix.
    /// </summary>
    public const string uiCoinEffect = "CoinsEffect";
    public const string uiName_DesktopSettings = "DesktopSettings";
    public const string uiName_KeyBindings = "KeyBindings";
    public const string uiName_Assists = "Assists";
    public const string uiName_BuyConfirm = "BuyConfirm";
    public const string uiName_VehicleBought = "VehicleBought";
    public const string uiName_PrivacyText = "PrivacyText";

    // ---- scenes and modes ----
    public const int sceneIndex_Menu = 1;
    public const int sceneIndex_GameMode1 = 2;
    public const int sceneIndex_GameMode2 = 3;
    /// <summary>
    /// Mode numbers start at 0 and scene numbers for modes at 2, so the two are not
    /// interchangeable: 2 is mode 3 here but the scene of mode 1 above.
    /// </summary>
    public const int gameModeIndex_Mode1 = 0;
    public const int gameModeIndex_Mode2 = 1;
    public const int gameModeIndex_Mode3 = 2;
    public const string gameModeName_Mode1 = "Mega Ramp";
    public const string gameModeName_Mode2 = "Classic";

    // ---- economy and timing ----
    public const int reviveCoinsCost = 100;
    /// <summary>
    /// Equal to reviveCoinsCost but independent of it, so the two prices can be tuned separately.
    /// </summary>
    public const int outOfTime_CoinsTimeCost = 100;
    public const int outOfTime_CoinsTimeReward = 30;
    public const int rewardedVideo_TimeReward = 60;
    public const int rewardedVideo_StoreCoinReward = 50;
    public const int delay_LevelComplete = 2;
    public const float slowmoEffectTimeVal = 0.4f;

    /// <summary>Coins of daily-reward days 1 to 7 (index 0 is day 1).</summary>
    public static readonly ImmutableArray<int> dailyReward = ImmutableArray.Create(50, 120, 200, 260, 400, 550, 750);

    // ---- outside links and promotion data: settings of the build ----
    public static string link_StoreInitial => GameSettings.Current.StoreLinkPrefix;
    /// <summary>
    /// Evaluated on each access, so a caller that stores the result keeps the old value if the
    /// current settings are replaced.
    /// </summary>
    public static string link_MoreGames => GameSettings.Current.MoreGamesLink;
    public static string link_Facebook => GameSettings.Current.SocialPageLink;
    public static string link_PrivacyPolicy => GameSettings.Current.PrivacyPolicyLink;
    public static string link_AdIconFile => GameSettings.Current.AdIconFileLink;
    public static string localAdIconFile => GameSettings.Current.LocalAdIconFile;
    public static string cipherPassword => GameSettings.Current.CipherPassword;
    public static string localAdAppIdentifier => GameSettings.Current.LocalAdAppIdentifier;
}
