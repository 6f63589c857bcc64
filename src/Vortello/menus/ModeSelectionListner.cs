/*
 * Handles the presses on the mode-selection panel. The first two mode buttons go through
 * ChooseMode, which stores the mode and moves the parent panel stack forward, while the third ends
 * in a locked message and stays here. The garage and Back presses steer the same stack, found
 * through Stack(). While enabled, the panel is registered as an active UI and has a banner, and
 * OnDisable undoes both.
 */
using Vortello.Engine;

namespace Vortello;

/// <summary>Second child of the panel stack: the three mode buttons, the daily reward, the garage and Back.</summary>
public sealed class ModeSelectionListner : Component
{
    public UIText? coinUpdate;
    public BannerView bannerView = new();

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        UpdateTxts();
        Obx_Ads.Instance.ShowSmartBanner(1, bannerView);
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        Obx_Ads.Instance.HideBanner(bannerView);
    }

    public void UpdateTxts()
    {
        if (coinUpdate != null) coinUpdate.text = Toolbox.DB.prefs.goldCoins.ToString();
    }

    public void OnPress_Mode1() => ChooseMode(Constants.gameModeIndex_Mode1, "ModeSelection_Press_Mode1");

    public void OnPress_Mode2() => ChooseMode(Constants.gameModeIndex_Mode2, "MainMenu_Press_2");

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

    /// <summary>
    /// The mode is stored before the stack is looked up, so without a stack the choice is kept but
    /// nothing is reported and no panel follows. DirectShowingShop must be false before ShowNextUI,
    /// because the vehicle selection hides Play while it is true.
    /// </summary>
    private void ChooseMode(int mode, string report)
    {
        Sounds.PlaySound(Sounds.Menu_Enter);
        Toolbox.DB.prefs.lastSelectedGameMode = mode;
        var stack = Stack();
        if (stack == null) return;
        stack.DirectShowingShop = false;
        Toolbox.GameManager.SocialEvent_Design(report);
        Toolbox.GameManager.Permanent_Log("LastSelectedGameMode :" + Toolbox.DB.prefs.lastSelectedGameMode);
        stack.ShowNextUI();
    }

    /// <summary>
    /// Searches the parents at each press. A missing stack is logged here, so callers need only
    /// handle the null.
    /// </summary>
    private UIManager? Stack()
    {
        var stack = GetComponentInParent<UIManager>();
        if (stack == null) Toolbox.GameManager.Log_ImplementationError("The mode selection is not inside a panel stack");
        return stack;
    }
}
