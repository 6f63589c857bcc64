using Vortello.Core;
using Vortello.PlatformServices;

namespace Vortello.Persistence;

/// <summary>
/// Everything the game remembers about the player. One record per process, owned by <see cref="DB"/>;
/// the field order is the order of the stored text.
/// </summary>
/// <remarks>
/// The level and vehicle arrays have no entries on construction: they come from the save store's
/// configured default record or from the stored text. Callers keep indices inside the arrays.
/// </remarks>
[Serializable]
public sealed class Prefs_Data
{
    public bool gameAudio = true;
    public bool gameSound = true;
    public float soundVolume = 1.0f;
    public float musicVolume = 0.4f;
    public int goldCoins;
    public int highScore;
    public bool soundMute;
    public bool firstRun = true;
    public bool tutorialShowed;
    public bool appRated;
    public bool userConsent;
    public int lastSelectedGameMode;
    public int lastSelectedLevel_Mode1;
    public int lastSelectedLevel_Mode2;
    public bool[] levelsUnlocked_Mode1 = [];
    public int[] levelsStars_Mode1 = [];
    public bool[] levelsUnlocked_Mode2 = [];
    public int[] levelsStars_Mode2 = [];
    public bool mode2Unlocked;
    public int lastSelectedVehicle;
    public bool[] vehiclesUnlocked = [];
    public int dailyRewardDay;
    public DateTime nextDailyRewardTime = DateTime.MinValue;
    public DateTime classicMode_unlockDateTime = Platform.Now.AddDays(2);

    /// <summary>Daily-reward bookkeeping; never stored, so every load starts it at -1.</summary>
    [NonSerialized]
    public int dynamicDailyRewardItemNumber1 = -1;

    public int scheduledNotificationId = -1;

    // ---- properties ----

    public bool GameAudio { get => gameAudio; set => gameAudio = value; }
    public bool GameSound { get => gameSound; set => gameSound = value; }
    public float SoundVolume { get => soundVolume; set => soundVolume = value; }
    public float MusicVolume { get => musicVolume; set => musicVolume = value; }

    /// <summary>
    /// Every coin change goes through here so that every open panel refreshes its coin label; the
    /// change is saved at the end of the frame.
    /// </summary>
    public int GoldCoins
    {
        get => goldCoins;
        set
        {
            goldCoins = value;
            Toolbox.gameManager?.UpdateCoinsTxtHandling();
            if (Toolbox.db is { } db && ReferenceEquals(db.prefs, this)) db.RequestSave();
        }
    }

    /// <summary>Adds (or with a negative amount takes) coins through <see cref="GoldCoins"/>, stopping at the type's limits instead of wrapping.</summary>
    public void AddCoins(int amount) => GoldCoins = SaturatingAdd(goldCoins, amount);

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public int HighScore { get => highScore; set => highScore = value; }
    public bool SoundMute { get => soundMute; set => soundMute = value; }
    public bool FirstRun { get => firstRun; set => firstRun = value; }
    public bool TutorialShowed { get => tutorialShowed; set => tutorialShowed = value; }
    public bool AppRated { get => appRated; set => appRated = value; }
    public bool UserConsent { get => userConsent; set => userConsent = value; }
    public int LastSelectedGameMode { get => lastSelectedGameMode; set => lastSelectedGameMode = value; }
    public int LastSelectedLevel_Mode1 { get => lastSelectedLevel_Mode1; set => lastSelectedLevel_Mode1 = value; }
    public int LastSelectedLevel_Mode2 { get => lastSelectedLevel_Mode2; set => lastSelectedLevel_Mode2 = value; }
    public bool[] LevelsUnlocked_Mode1 { get => levelsUnlocked_Mode1; set => levelsUnlocked_Mode1 = value; }
    public int[] LevelsStars_Mode1 { get => levelsStars_Mode1; set => levelsStars_Mode1 = value; }
    public bool[] LevelsUnlocked_Mode2 { get => levelsUnlocked_Mode2; set => levelsUnlocked_Mode2 = value; }
    public int[] LevelsStars_Mode2 { get => levelsStars_Mode2; set => levelsStars_Mode2 = value; }
    public bool Mode2Unlocked { get => mode2Unlocked; set => mode2Unlocked = value; }
    public int LastSelectedVehicle { get => lastSelectedVehicle; set => lastSelectedVehicle = value; }
    public bool[] VehiclesUnlocked { get => vehiclesUnlocked; set => vehiclesUnlocked = value; }
    public int DailyRewardDay { get => dailyRewardDay; set => dailyRewardDay = value; }
    public DateTime NextDailyRewardTime { get => nextDailyRewardTime; set => nextDailyRewardTime = value; }
    public DateTime ClassicMode_UnlockDateTime { get => classicMode_unlockDateTime; set => classicMode_unlockDateTime = value; }
    public int DynamicDailyRewardItemNumber1 { get => dynamicDailyRewardItemNumber1; set => dynamicDailyRewardItemNumber1 = value; }
    public int ScheduledNotificationId { get => scheduledNotificationId; set => scheduledNotificationId = value; }

    // ---- current mode ----

    public int Get_LastSelectedLevelOfCurrentGameMode() => lastSelectedGameMode switch
    {
        Constants.gameModeIndex_Mode1 => lastSelectedLevel_Mode1,
        Constants.gameModeIndex_Mode2 => lastSelectedLevel_Mode2,
        _ => 0,
    };

    public void Set_LastSelectedLevelOfCurrentGameMode(int _level)
    {
        if (lastSelectedGameMode == Constants.gameModeIndex_Mode1) lastSelectedLevel_Mode1 = _level;
        else if (lastSelectedGameMode == Constants.gameModeIndex_Mode2) lastSelectedLevel_Mode2 = _level;
    }

    public void Change_LastSelectedLevelOfCurrentGameMode(int _val)
    {
        if (lastSelectedGameMode == Constants.gameModeIndex_Mode1) lastSelectedLevel_Mode1 += _val;
        else if (lastSelectedGameMode == Constants.gameModeIndex_Mode2) lastSelectedLevel_Mode2 += _val;
    }

    public int Get_LengthOfLevelsOfCurrentGameMode() => CurrentUnlocks()?.Length ?? 0;

    /// <summary>The last level of an unbroken run of unlocked levels from the first; -1 when the first is locked.</summary>
    public int Get_LastUnlockedLevelofCurrentGameMode()
    {
        var unlocks = CurrentUnlocks();
        if (unlocks == null) return levelsUnlocked_Mode1.Length - 1;
        for (int i = 0; i < unlocks.Length; i++)
            if (!unlocks[i]) return i - 1;
        return unlocks.Length - 1;
    }

    public void Unlock_NextLevelOfCurrentGameMode()
    {
        var unlocks = CurrentUnlocks();
        if (unlocks == null) return;
        int next = Get_LastSelectedLevelOfCurrentGameMode() + 1;
        // The last level has no next one.
        if (next >= 0 && next < unlocks.Length) unlocks[next] = true;
    }

    public bool Get_LevelUnlockStatusOfCurrentGameMode(int _level)
    {
        var unlocks = CurrentUnlocks();
        return unlocks != null && unlocks[_level];
    }

    public int Get_LevelStarsOfCurrentGameMode(int _level) => lastSelectedGameMode switch
    {
        Constants.gameModeIndex_Mode1 => levelsStars_Mode1[_level],
        Constants.gameModeIndex_Mode2 => levelsStars_Mode2[_level],
        _ => 0,
    };

    public int Get_LastSelectedGameModeSceneIndex() =>
        lastSelectedGameMode == Constants.gameModeIndex_Mode1 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2;

    /// <summary>The index of the <paramref name="_val"/>-th locked vehicle (counting from 1), or -1.</summary>
    public int GetLockedItemIndex(int _val)
    {
        if (_val <= 0) return -1;
        int seen = 0;
        for (int i = 0; i < vehiclesUnlocked.Length; i++)
        {
            if (vehiclesUnlocked[i]) continue;
            if (++seen == _val) return i;
        }
        return -1;
    }

    private bool[]? CurrentUnlocks() => lastSelectedGameMode switch
    {
        Constants.gameModeIndex_Mode1 => levelsUnlocked_Mode1,
        Constants.gameModeIndex_Mode2 => levelsUnlocked_Mode2,
        _ => null,
    };
}
