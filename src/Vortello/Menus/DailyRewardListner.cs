/*
 * Runs the daily reward panel: it shows which day can be claimed, grants that day's coins or
 * vehicle, and sets the next claim time. Start shows either the claim or the close button, then
 * fills the tiles through NoRewardShowHandling. OnPress_Claim moves the claim time, swaps the
 * buttons, grants the reward through RewardPlayerHandling and asks for a save. Progress lives in
 * the preferences record, whose day counter starts at zero and indexes both the reward table and
 * the tiles. Whether the claim button is active is also state, because UpdateButtons reads it to
 * label the current day.
 */
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Persistence;

namespace Vortello.Menus;

/// <summary>
/// The seven-day reward strip: coins on most days, the first locked vehicle on the two vehicle
/// days while one is locked. One claim per 24 hours; the day counter wraps after day 7.
/// </summary>
/// <remarks>
/// The first vehicle day remembers which vehicle it pictured only in memory. When that is unknown
/// (after a restart or a wrap): on that very day the tile pictures the vehicle a claim gives now
/// (the first locked one); on later days, or when the index is outside the picture list, it shows
/// <see cref="unknownVehiclePicture"/>, a generic vehicle, instead of indexing past the list.
/// </remarks>
public sealed class DailyRewardListner : Component
{
    /// <summary>
    /// One-shot flag: when set, the next claim pushes the following claim time a further day ahead
    /// and clears it.
    /// </summary>
    public bool isNextDayVideoReward;
    public UIText? coinsTxt;
    public SceneObject? nextDayRewardVideoBtn;
    public Transform? buttonsParent;
    public UIImage? dynamicRewardImg1;
    public UIImage? dynamicRewardImg2;
    public SceneObject? dynamicRewardObj1;
    public SceneObject? dynamicRewardObj2;
    public SceneObject? inPlaceOfDynamicRewardObj1;
    public SceneObject? inPlaceOfDynamicRewardObj2;
    public SceneObject? claimBtn;
    public SceneObject? closeBtn;
    public int tileWidth = 347;
    public int tileSpacing = 20;
    /// <summary>
    /// Recomputed by HandleDynamicRewardItems from whether a vehicle is still locked, and read by
    /// RewardPlayer, so the former has to run before a claim.
    /// </summary>
    public bool hasDynamicReward;
    /// <summary>
    /// Vehicle days count from zero like dailyRewardDay: a value of 2 means the third tile.
    /// </summary>
    public int dynamicRewardDay1;
    public int dynamicRewardDay2;
    /// <summary>
    /// Indexed by vehicle number, the same index that vehiclesUnlocked uses, so the two must keep
    /// one order.
    /// </summary>
    public List<Texture2D?> dynamicRewardImages = new();
    public List<DailyRewardBtnListner> rewardButtons = new();

    /// <summary>Shown on the first vehicle tile when no vehicle is recorded for it.</summary>
    public Texture2D? unknownVehiclePicture;

    /// <summary>Scrolls the strip to the late days; layouts in which all seven tiles fit turn it off.</summary>
    public bool scrollToDay = true;

    public static readonly Color ClaimColor = new(0f, 1f, 1f);

    public int DynamicRewardDay1 { get => dynamicRewardDay1; set => dynamicRewardDay1 = value; }

    public int DynamicRewardDay2 { get => dynamicRewardDay2; set => dynamicRewardDay2 = value; }

    /// <summary>
    /// Looked up afresh at each use, so the panel does not hold on to an old record.
    /// </summary>
    private static Prefs_Data Record => Toolbox.DB.prefs;

    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        var menu = Toolbox.mainmenulistener;
        // The menu can be missing, destroyed or hidden when this panel goes away; the banner is
        // asked for only when the menu is really there to show it.
        if (menu != null && !menu.IsDestroyed && menu.IsActiveAndEnabled) menu.ShowBannner();
    }

    protected override void Start()
    {
        rewardButtons = new List<DailyRewardBtnListner>();
        int day = Record.dailyRewardDay;
        // Days count from zero, so only the sixth tile and those after it shift the strip.
        if (scrollToDay && day >= 5 && buttonsParent != null)
        {
            float x = MenuMath.StripOffset(day, tileWidth, tileSpacing);
            // A parent laid out by a UIRect is moved through its anchored position; a plain
            // transform is moved directly.
            if (buttonsParent.SceneObject.GetComponent<UIRect>() is { } rect) rect.anchoredPosition = new Vector2(x, 0);
            else buttonsParent.LocalPosition = new Vector3(x, 0, 0);
        }
        if (IsDue)
        {
            claimBtn?.SetActive(true);
            closeBtn?.SetActive(false);
        }
        else
        {
            claimBtn?.SetActive(false);
            closeBtn?.SetActive(true);
            HandleRewardedVideoBtn();
        }
        // Has to follow the button switch above, because the tiles read the claim button's active
        // state to choose between "Claim" and "Locked".
        NoRewardShowHandling();
    }

    /// <summary>True when the current local time has reached the next claim time.</summary>
    public bool IsDue => MenuMath.IsDailyRewardDue(Clock.Now, Record.nextDailyRewardTime);

    // ---- buttons ----

    public void OnPress_Claim()
    {
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.dailyrewardVocalSoundEffect);
        sounds.PlaySound(sounds.CheckPoint);
        Record.nextDailyRewardTime = Clock.Now.AddDays(1);
        Toolbox.GameManager.ScheduleDailyRewardNotification();
        // Hidden before the tiles are redrawn, so the day that becomes current after this claim
        // reads "Locked" and not "Claim".
        claimBtn?.SetActive(false);
        closeBtn?.SetActive(true);
        // Enter again closes, as the claim button it replaces was the default.
        if (GetComponent<Canvas>() is { } canvas && closeBtn?.GetComponent<UISelectable>() is { } close) canvas.firstSelected = close;
        HandleRewardedVideoBtn();
        RewardPlayerHandling();
        // Comes last, so the save is requested once the claim time, the reward and the new day are
        // all in the record.
        Toolbox.db?.RequestSave();
    }

    public void OnPress_Close() => SceneObject.Destroy(SceneObject);

    public void OnPress_WatchVideo() { }

    // ---- steps ----

    public void UpdateTxts()
    {
        if (coinsTxt != null) coinsTxt.text = Record.goldCoins.ToString();
    }

    public void NoRewardShowHandling()
    {
        HandleDynamicRewardItems();
        UpdateButtons();
        UpdateTxts();
    }

    public void RewardPlayerHandling()
    {
        // The order matters. The reward and the pictures use the day being claimed, so both come
        // before the counter moves; the tiles are redrawn after it, so claiming day 2 turns tile 2
        // to "Claimed" and leaves tile 3 "Locked".
        UpdateNextDayRewardTime();
        RewardPlayer(Record.dailyRewardDay);
        HandleDynamicRewardItems();
        IncrementDailyRewardDay();
        UpdateButtons();
        UpdateTxts();
    }

    public void RewardPlayer(int _day)
    {
        var record = Record;
        // A day outside the table is logged and grants nothing, which keeps the table lookup below
        // within bounds.
        if (_day < 0 || _day >= Constants.dailyReward.Length)
        {
            Toolbox.GameManager.Log_ImplementationError("Daily reward day " + _day + " is outside the reward table");
            return;
        }
        if ((_day == dynamicRewardDay1 || _day == dynamicRewardDay2) && hasDynamicReward)
        {
            // The argument is a rank: 1 asks for the first locked vehicle, 2 for the second. A
            // negative result means there is none, and the day then pays its coins from the table
            // instead.
            int vehicle = record.GetLockedItemIndex(1);
            if (vehicle >= 0)
            {
                record.vehiclesUnlocked[vehicle] = true;
                // A vehicle replaces the coins, so the coin payment and its effect are skipped.
                return;
            }
        }
        record.AddCoins(Constants.dailyReward[_day]);
        Toolbox.GameManager.Instantiate_CoinEffect();
    }

    private void UpdateNextDayRewardTime()
    {
        var record = Record;
        if (isNextDayVideoReward)
        {
            // Adds to the stored time instead of starting from now. OnPress_Claim has already set
            // that to now plus one day, so the next claim falls two days from now.
            record.nextDailyRewardTime = record.nextDailyRewardTime.AddDays(1);
            isNextDayVideoReward = false;
            Log.Info("Next Day Reward Video. TIME = " + record.nextDailyRewardTime);
        }
        else record.nextDailyRewardTime = Clock.Now.AddDays(1);
    }

    private void IncrementDailyRewardDay()
    {
        var record = Record;
        record.dailyRewardDay = MenuMath.NextDailyRewardDay(record.dailyRewardDay, Constants.dailyReward.Length, out bool wrapped);
        // Forgets the vehicle pictured in the finished cycle; -1 stands for none. While the new
        // cycle is still before the first vehicle day, HandleDynamicRewardItems records a fresh
        // one.
        if (wrapped) record.dynamicDailyRewardItemNumber1 = -1;
    }

    private void HandleRewardedVideoBtn() => nextDayRewardVideoBtn?.SetActive(false);

    /// <summary>
    /// Decides for both vehicle tiles whether they show a vehicle or their substitute object, and
    /// sets hasDynamicReward. Before the first vehicle day the tiles take the first and second
    /// locked vehicles; from that day on the second tile takes the first locked one.
    /// </summary>
    private void HandleDynamicRewardItems()
    {
        var record = Record;
        int day = record.dailyRewardDay;
        int first = record.GetLockedItemIndex(1);
        if (first >= 0)
        {
            hasDynamicReward = true;
            int candidate;
            if (day < dynamicRewardDay1)
            {
                // Recorded now because a later claim unlocks this vehicle, after which it can no
                // longer be found by asking for the first locked one.
                record.dynamicDailyRewardItemNumber1 = first;
                ShowPicture(dynamicRewardImg1, first);
                candidate = record.GetLockedItemIndex(2);
            }
            else
            {
                ShowPicture(dynamicRewardImg1, FirstTileVehicle(day, first));
                candidate = first;
            }
            dynamicRewardObj1?.SetActive(true);
            inPlaceOfDynamicRewardObj1?.SetActive(false);
            if (candidate < 0)
            {
                dynamicRewardObj2?.SetActive(false);
                inPlaceOfDynamicRewardObj2?.SetActive(true);
            }
            else
            {
                // From the second vehicle day on the picture is left as it is, so unlocking a
                // vehicle that day does not swap in the next locked one.
                if (day < dynamicRewardDay2) ShowPicture(dynamicRewardImg2, candidate);
                dynamicRewardObj2?.SetActive(true);
                inPlaceOfDynamicRewardObj2?.SetActive(false);
            }
        }
        else
        {
            if (day < dynamicRewardDay1)
            {
                dynamicRewardObj1?.SetActive(false);
                inPlaceOfDynamicRewardObj1?.SetActive(true);
            }
            else ShowPicture(dynamicRewardImg1, FirstTileVehicle(day, first));
            dynamicRewardObj2?.SetActive(false);
            inPlaceOfDynamicRewardObj2?.SetActive(true);
            hasDynamicReward = false;
        }
        // A recorded vehicle has the last word on the first tile, even with nothing left to
        // unlock. If vehicle 4 was the last locked one and has been claimed, first is negative but
        // the tile still pictures 4.
        int n = record.dynamicDailyRewardItemNumber1;
        if (n >= 0)
        {
            ShowPicture(dynamicRewardImg1, n);
            dynamicRewardObj1?.SetActive(true);
            inPlaceOfDynamicRewardObj1?.SetActive(false);
        }
    }

    /// <summary>The vehicle the first vehicle tile pictures once its day is reached.</summary>
    private int FirstTileVehicle(int day, int firstLocked)
    {
        int n = Record.dynamicDailyRewardItemNumber1;
        if (n >= 0) return n;
        return day == dynamicRewardDay1 ? firstLocked : -1;
    }

    /// <summary>
    /// Accepts any index: a negative one, one past the list or an empty entry gives the generic
    /// picture.
    /// </summary>
    private void ShowPicture(UIImage? image, int vehicle)
    {
        if (image == null) return;
        image.texture = vehicle >= 0 && vehicle < dynamicRewardImages.Count && dynamicRewardImages[vehicle] != null
            ? dynamicRewardImages[vehicle]
            : unknownVehiclePicture;
    }

    private void UpdateButtons()
    {
        rewardButtons.Clear();
        if (buttonsParent == null) return;
        int day = Record.dailyRewardDay;
        bool claimShown = claimBtn != null && claimBtn.ActiveSelf;
        var children = buttonsParent.Children;
        // Bounded by both the tiles and the reward table, so a surplus of either is left alone.
        int count = Math.Min(children.Count, Constants.dailyReward.Length);
        for (int i = 0; i < count; i++)
        {
            var tile = children[i].SceneObject.GetComponent<DailyRewardBtnListner>();
            // A child without the tile component is skipped but still uses up its index, so the
            // children must stand in day order with nothing in between.
            if (tile == null) continue;
            if (i < day)
            {
                SetStatus(tile, "Claimed", null);
                tile.claimNowObj?.SetActive(false);
                tile.claimedImg?.SetActive(true);
            }
            else if (i == day && claimShown)
            {
                SetStatus(tile, "Claim", ClaimColor);
                tile.claimNowObj?.SetActive(true);
                tile.claimedImg?.SetActive(false);
            }
            else
            {
                SetStatus(tile, "Locked", Color.White);
                tile.claimNowObj?.SetActive(false);
                // Not claimed in this cycle (also right after the cycle wraps).
                tile.claimedImg?.SetActive(false);
            }
            if (tile.coinsTxt != null) tile.coinsTxt.text = Constants.dailyReward[i] + " Coins";
            rewardButtons.Add(tile);
        }
    }

    private static void SetStatus(DailyRewardBtnListner tile, string text, Color? color)
    {
        if (tile.statusTxt == null) return;
        tile.statusTxt.text = text;
        // Null keeps the colour the tile already has, as the "Claimed" state does.
        if (color is { } c) tile.statusTxt.color = c;
    }
}
