/*
 * Lets the player pick a game mode and stores the pick in the preferences, where later panels read
 * it. Enabling registers the panel, spreads the visible cards over their row, refreshes the coins
 * and shows the banner; disabling reverses the registration and the banner. The first two modes go
 * through ChooseMode, which moves the panel stack on, while the third ends in a locked message.
 * Shop, Back and the mode buttons find the stack through Stack.
 */
using Vortello.Audio;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>Second child of the panel stack: the three mode buttons, the daily reward, the garage and Back.</summary>
public sealed class ModeSelectionListner : Component
{
    public UIText? coinUpdate;
    public BannerView bannerView = new();

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        ArrangeModeCards();
        UpdateTxts();
        Obx_Ads.Instance.ShowSmartBanner(1, bannerView);
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
    }

    /// <summary>
    /// The online mode cannot be played in this single-player game, so its locked card shows only for the
    /// developer; the shown cards share the row in equal slots.
    /// </summary>
    private void ArrangeModeCards()
    {
        if (Transform.Find("Modes") is not { } row) return;
        // The picture tour runs with the developer switch but pictures the screen as players see it.
        row.Find("Multiplayer")?.SceneObject.SetActive(GameSettings.Current.DeveloperMode && !GameSettings.PicturesRun);
        // Collected after the Multiplayer card is switched, because only cards active at this
        // moment get a slot.
        var cards = new List<UIRect>();
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).SceneObject is { ActiveSelf: true } card && card.GetComponent<UIRect>() is { } rect) cards.Add(rect);
        // Falls back to 1180 units when the row has no UIRect to measure.
        float width = row.SceneObject.GetComponent<UIRect>()?.sizeDelta.X ?? 1180f;
        // Puts each card at the centre of its slot, measured from the middle of the row. At width
        // 1180, two cards land at -295 and 295, three at about -393, 0 and 393. With no cards the
        // loop body never runs, so nothing is divided by zero.
        for (int i = 0; i < cards.Count; i++)
            cards[i].anchoredPosition = new System.Numerics.Vector2(-width / 2 + width / cards.Count * (i + 0.5f), cards[i].anchoredPosition.Y);
    }

    public void UpdateTxts()
    {
        if (coinUpdate != null) coinUpdate.text = Toolbox.DB.prefs.goldCoins.ToString();
    }

    public void OnPress_Mode1() => ChooseMode(Constants.gameModeIndex_Mode1, "ModeSelection_Press_Mode1");

    public void OnPress_Mode2() => ChooseMode(Constants.gameModeIndex_Mode2, "MainMenu_Press_2");

    /// <summary>
    /// Bypasses ChooseMode because the stack must stay on this panel while the message shows.
    /// </summary>
    public void OnPress_Mode3()
    {
        Sounds.PlaySound(Sounds.Menu_Enter);
        if (Stack() is { } stack) stack.DirectShowingShop = false;
        Toolbox.DB.prefs.lastSelectedGameMode = Constants.gameModeIndex_Mode3;
        Toolbox.GameManager.SocialEvent_Design("ModeSelection_Press_3");
        Toolbox.GameManager.Instantiate_ModeLockedMessage("Multiplayer is not available now. It will be available soon.", "LOCKED");
    }

    public void OnPress_DailyReward()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("ModeSelection_Press_DailyReward");
        Toolbox.GameManager.Instantiate_DailyReward();
    }

    public void OnPress_Shop()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.SocialEvent_Design("ModeSelection_Press_Shop");
        Stack()?.DirectShowShop();
    }

    public void OnPress_Back()
    {
        Log.Info("Back");
        Sounds.PlaySound(Sounds.Back_From_Menu);
        Stack()?.ShowPrevUI();
    }

    private void ChooseMode(int mode, string report)
    {
        Sounds.PlaySound(Sounds.Menu_Enter);
        // Stored before the stack advances, since the level selection reads the mode as soon as it
        // is enabled.
        Toolbox.DB.prefs.lastSelectedGameMode = mode;
        var stack = Stack();
        if (stack == null) return;
        stack.DirectShowingShop = false;
        Toolbox.GameManager.SocialEvent_Design(report);
        Toolbox.GameManager.Permanent_Log("LastSelectedGameMode :" + Toolbox.DB.prefs.lastSelectedGameMode);
        stack.ShowNextUI();
    }

    /// <summary>
    /// Looks the stack up on each call and logs an error when there is none; callers must still
    /// cope with null.
    /// </summary>
    private UIManager? Stack()
    {
        var stack = GetComponentInParent<UIManager>();
        if (stack == null) Toolbox.GameManager.Log_ImplementationError("The mode selection is not inside a panel stack");
        return stack;
    }
}
