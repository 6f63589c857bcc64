/*
 * Opens the panels shown when a level is completed, failed, paused or out of time, plus the revive
 * and rating panels, and checks what their buttons do to coins, unlocks, time, sound, ads and
 * scenes. The constructor loads a gameplay scene and waits for its controller and HUD, so each
 * test starts from a running level 0. A test then sets the record or the HUD timer, opens a panel
 * through the game manager and presses a control by its path. Rec, Toolbox and TestPlatform are
 * static, so values a panel reads must be set before it opens.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The panels that end or interrupt a level, opened in a running gameplay scene of the second mode.</summary>
public sealed class LevelPanelTests : GameTest
{
    public LevelPanelTests()
    {
        game.BootToQuietMenu();
        // The mode and level are chosen before the load, so that the scene comes up with them.
        // Levels count from zero, so completing this one opens index 1.
        Rec.lastSelectedGameMode = 1;
        Rec.lastSelectedLevel_Mode2 = 0;
        Toolbox.GameManager.LoadLevel(Constants.sceneIndex_GameMode2, false);
        // The scene index alone is not enough, because the tests use the controller and the HUD
        // straight away.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode2 && Toolbox.gameplayController != null && Toolbox.hudListner != null, 10));
        game.RunSeconds(1);
    }

    private static HUDListner Hud => Toolbox.HUDListner;

    /// <summary>A seed whose first stunts bonus (100 to 299) is <paramref name="bonus"/>.</summary>
    private static int SeedFor(int bonus)
    {
        // Tries seeds 0, 1, 2 and so on, each with a fresh generator, and returns the lowest that
        // fits. The seed helps only if the bonus is the first draw after reseeding. A bonus
        // outside 100 to 299 never matches, and the loop would not end.
        for (int s = 0; ; s++)
            if (new RandomSource(s).Range(100, 300) == bonus) return s;
    }

    [Fact]
    public void TheRewardOfThirtySevenSecondsAndABonusOf150Is187AndTheDoubledLabelShows374()
    {
        Rec.GoldCoins = 1000;
        Hud.SetTime(37);
        // The timer is stopped so that 37 is still on it when the panel works out the time bonus.
        Hud.StartTimer_Status(false);
        // Reseeding comes right before the panel opens, since a draw in between would use up the
        // 150.
        game.Engine.Random.Reseed(SeedFor(150));
        var panel = game.Open<LevelCompleteListner>(Toolbox.GameManager.InstantiateUI_LevelComplete);
        Assert.Equal((37, 150, 187), (panel.timeBonus, panel.stuntsBonus, panel.totalCoins));
        Assert.Equal("374", panel.doubleRewardCoinsTxt!.text);
        // The coins are paid as the panel opens, before the label has counted up: 1000 + 37 + 150
        // = 1187.
        Assert.Equal(1187, Rec.goldCoins);
        Assert.True(Rec.levelsUnlocked_Mode2[1]);

        // The label starts at 0 although totalCoins already holds 187. The counting flag is off at
        // 1.4 seconds, and by 4.4 seconds the label has caught up.
        Assert.Equal("0", panel.totalCoinsTxt!.text);
        game.RunSeconds(1.4f);
        Assert.False(panel.showCoinsAnim);
        game.RunSeconds(3f);
        Assert.Equal(187, panel.curtotalCoins);
        Assert.Equal("187", panel.totalCoinsTxt.text);
        // The sound has to play at least once for each full step of coinIncVal that fits in 187.
        Assert.True(game.Audio().CountPlays("singleCoinsSound") >= 187 / panel.coinIncVal);

        // The shipped template hides the control (no rewarded video on the desktop); a template
        // that shows it gets the operation as before.
        Assert.False(panel.doubleRewardBtn!.ActiveSelf);
        panel.doubleRewardBtn.SetActive(true);
        game.Press(game.PathOf(panel.doubleRewardBtn));
        Assert.False(panel.doubleRewardBtn!.ActiveSelf);
        Assert.True(panel.nextButton!.GetComponent<SizeAnimation>()!.Enabled);
        // The press hides the button and sets the next button moving, but pays nothing by itself:
        // the balance stays at 1187.
        Assert.Equal(1187, Rec.goldCoins);
    }

    [Fact]
    public void TheLastLevelShowsTheRowWithoutNextAndOpensNothing()
    {
        int last = Rec.levelsUnlocked_Mode2.Length - 1;
        // With every level open and the last one selected, no index is left to unlock, so the
        // panel must not reach past the end of the array.
        for (int i = 0; i <= last; i++) Rec.levelsUnlocked_Mode2[i] = true;
        Rec.lastSelectedLevel_Mode2 = last;
        var panel = game.Open<LevelCompleteListner>(Toolbox.GameManager.InstantiateUI_LevelComplete);
        Assert.True(panel.panel_2Buttons!.ActiveSelf);
        Assert.False(panel.panel_3Buttons!.ActiveSelf);
        // ActiveInHierarchy also turns false when a parent is hidden, so it does not matter which
        // object in the row is switched off.
        Assert.False(panel.nextButton!.ActiveInHierarchy);
        Assert.Equal(last, Rec.lastSelectedLevel_Mode2);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 3, false)]
    [InlineData(2, 3, true)]
    public void CompletingTheFrontierLevelOpensTheNextAndAReplayOpensNothing(int selected, int open, bool opensNext)
    {
        // The first open levels are unlocked, which makes index open the first locked one. With
        // (2, 3) level 2 is the frontier, so index 3 opens and the count goes from 3 to 4. With
        // (0, 3) level 0 is a replay and the count stays 3.
        for (int i = 0; i < Rec.levelsUnlocked_Mode2.Length; i++) Rec.levelsUnlocked_Mode2[i] = i < open;
        Rec.lastSelectedLevel_Mode2 = selected;
        var panel = game.Open<LevelCompleteListner>(Toolbox.GameManager.InstantiateUI_LevelComplete);
        Assert.Equal(opensNext ? open + 1 : open, Rec.levelsUnlocked_Mode2.Count(u => u));
        Assert.Equal(opensNext, Rec.levelsUnlocked_Mode2[open]);
        Assert.True(panel.panel_3Buttons!.ActiveSelf);
        // Completing a level leaves the selection where it was; pressing Next is what moves it.
        Assert.Equal(selected, Rec.lastSelectedLevel_Mode2);
    }

    /// <summary>
    /// Opens a panel by name, so that theory rows can choose it with a string, and returns the
    /// object that holds its canvas. The canvas is found by the start of its name after one frame,
    /// and Single fails if none or more than one matches. An unknown name throws before anything is
    /// opened.
    /// </summary>
    private SceneObject OpenPanel(string panel)
    {
        var gm = Toolbox.GameManager;
        Action open = panel switch
        {
            "Pause" => gm.InstantiateUI_Pause,
            "OutOfTime" => gm.InstantiateUI_OutOfTime,
            "LevelComplete" => gm.InstantiateUI_LevelComplete,
            "LevelFail" => gm.InstantiateUI_LevelFail,
            _ => throw new ArgumentException(panel),
        };
        open();
        game.RunFrames(1);
        return game.All<Canvas>().Single(c => c.Name.StartsWith(panel, StringComparison.Ordinal)).SceneObject;
    }

    /// <summary>The leaving controls report the mode and level they leave, then request the interstitial of their panel.</summary>
    [Theory]
    [InlineData("Pause", "RestartButton", "Classic:0:Pause_Restart_Pressed", null, "Classic___0:Pause_Restart_Pressed", 6)]
    [InlineData("Pause", "HomeButton", "Classic:0:Pause_Home_Pressed", null, "Classic___0:Pause_Home_Pressed", 6)]
    [InlineData("OutOfTime", "Buttons/RestartButton", "Classic:0:OutOfCoin_Restart_Pressed", null, null, 5)]
    [InlineData("OutOfTime", "Buttons/HomeButton", "Classic:0:OutOfCoin_Home_Pressed", null, null, 5)]
    [InlineData("LevelComplete", "Buttons3/HomeButton", null, "Level_0LevelComplete_Home_Pressed_Complete", "Classic:0:LevelComplete_Home_Pressed", 7)]
    [InlineData("LevelComplete", "Buttons3/RestartButton", null, "Level_0LevelComplete_Restart_Pressed_Complete", "Classic:0:LevelComplete_Restart_Pressed", 7)]
    [InlineData("LevelComplete", "Buttons3/NextButton", null, "Level_0LevelComplete_Next_Pressed_Complete", "Classic:0:LevelComplete_Next_Pressed", 7)]
    [InlineData("LevelFail", "Buttons/HomeButton", null, "Level_0LevelFail_Home_Pressed_Fail", "Classic:0:LevelFail_Home_Pressed", 5)]
    [InlineData("LevelFail", "Buttons/RestartButton", null, "Level_0LevelFail_Restart_Pressed_Fail", "Classic:0:LevelFail_Restart_Pressed", 5)]
    public void EveryLeavingControlReportsItsTextsAndRequestsItsInterstitial(string panel, string button, string? design, string? progression, string? social, int placement)
    {
        // A null text in a row means that kind of report is not checked for that control. The
        // placement belongs to the panel and not to the button: 6 for pause, 7 for level complete,
        // 5 for out of time and level fail.
        Hud.StartTimer_Status(false);
        var root = OpenPanel(panel);
        // Cleared after the panel is open, so that Single below counts the requests made by the
        // press and fails on a second interstitial.
        TestPlatform.Ads.Calls.Clear();
        game.Press(game.PathOf(root) + "/Card/" + button);
        if (design != null) Assert.Equal(design, TestPlatform.Analytics.DesignEvents.Last());
        if (progression != null) Assert.Equal(("Mode_Classic", progression), TestPlatform.Analytics.Progressions.Select(p => (p.Progression1, p.Progression2)).Last());
        if (social != null) Assert.Single(game.LogLines("Analytics: " + social));
        Assert.Equal(new AdCall("ShowInterstitial", placement), TestPlatform.Ads.Calls.Single(c => c.Operation == "ShowInterstitial"));
        var controller = Toolbox.gameplayController;
        // Either outcome counts as leaving: restart and next replace the controller, while home
        // ends in the menu scene.
        Assert.True(game.RunUntil(() => !ReferenceEquals(controller, Toolbox.gameplayController) || game.ActiveSceneIndex == Constants.sceneIndex_Menu, 10));
    }

    [Fact]
    public void RestartFromThePauseKeepsTheSoundOffUntilTheLoadingScreenCloses()
    {
        var pause = OpenPanel("Pause");
        game.Press(game.PathOf(pause) + "/Card/RestartButton");
        game.RunFrames(2);
        Assert.Empty(game.All<PauseListner>());
        // Time runs again as soon as the pause panel is gone, but the volume stays at 0 while the
        // level reloads.
        Assert.Equal((1f, 0f), (Time.TimeScale, AudioListener.Volume));
        var controller = Toolbox.gameplayController;
        // Both conditions are needed, because the volume is expected back once the new controller
        // exists and the loading screen has closed as well.
        Assert.True(game.RunUntil(() => !ReferenceEquals(controller, Toolbox.gameplayController) && game.All<LoadingListner>().Count == 0, 10));
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void NextAdvancesTheLevelAndReloadsTheGameplayScene()
    {
        var panel = game.Open<LevelCompleteListner>(Toolbox.GameManager.InstantiateUI_LevelComplete);
        game.Press(game.PathOf(panel.nextButton!));
        // The selection moves from 0 to 1 with the press itself, before the scene is loaded again.
        Assert.Equal(1, Rec.lastSelectedLevel_Mode2);
        Assert.Contains(new AdCall("ShowInterstitial", 7), TestPlatform.Ads.Calls);
        // The scene index is the same before and after the reload, so the wait looks at the
        // objects: one controller in the scene, a live one in Toolbox and no loading screen left.
        Assert.True(game.RunUntil(() => game.All<GameplayController>().Count == 1 && Toolbox.gameplayController is { IsDestroyed: false } && game.All<LoadingListner>().Count == 0, 10));
        Assert.Equal(Constants.sceneIndex_GameMode2, game.ActiveSceneIndex);
    }

    [Fact]
    public void RatingSetsTheFlagOpensTheStorePageAndLeadsToTheLevelComplete()
    {
        var rate = game.Open<RateUsListner>(Toolbox.GameManager.InstantiateUI_RateUs);
        game.Press(game.PathOf(rate.SceneObject) + "/Card/Buttons/YesButton");
        game.RunFrames(1);
        Assert.True(Rec.appRated);
        Assert.Contains(Toolbox.GameManager.Get_RateUsLink(), TestPlatform.Links.Opened);
        // One frame after the press the rating panel has made way for the level complete panel, so
        // rating does not cost the player the end of the level.
        Assert.Empty(game.All<RateUsListner>());
        Assert.Single(game.All<LevelCompleteListner>());
    }

    [Fact]
    public void LevelFailRestartRequestsTheInterstitialFirstAndReloadsAfterTwoSeconds()
    {
        var fail = game.Open<LevelFailListner>(Toolbox.GameManager.InstantiateUI_LevelFail);
        Assert.True(game.Audio().WasPlayed("levelFail"));
        TestPlatform.Ads.Calls.Clear();
        game.Press(game.PathOf(fail.SceneObject) + "/Card/Buttons/RestartButton");
        Assert.Equal(new AdCall("ShowInterstitial", 5), TestPlatform.Ads.Calls.First(c => c.Operation == "ShowInterstitial"));
        // The reload is delayed, so the controller read after the press is still the old one. It
        // must survive 1.8 seconds and be replaced within the next 2, while the interstitial is
        // already on record.
        var controller = Toolbox.gameplayController;
        game.RunSeconds(1.8f);
        Assert.Same(controller, Toolbox.gameplayController);
        Assert.True(game.RunUntil(() => !ReferenceEquals(controller, Toolbox.gameplayController), 2));
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void BuyingTimeNeedsAHundredCoins(int coins, bool bought)
    {
        // The timer is stopped at 0, so the 30 seconds and the running state checked later can
        // come only from the purchase.
        Hud.StartTimer_Status(false);
        Hud.SetTime(0);
        Rec.GoldCoins = coins;
        var panel = game.Open<OutOfTimeListner>(Toolbox.GameManager.InstantiateUI_OutOfTime);
        Assert.Equal(0f, Time.TimeScale);
        // The time scale is 0 while this panel is open, so its buttons have to work with time
        // stopped.
        game.Press(game.PathOf(panel.SceneObject) + "/Card/BuyTimeButton");
        game.RunFrames(1);
        if (bought)
        {
            Assert.Equal(0, Rec.goldCoins);
            Assert.Equal(30f, Hud.Get_Time());
            Assert.True(Hud.IsTimerRunning);
            Assert.Empty(game.All<OutOfTimeListner>());
            Assert.Equal(1f, Time.TimeScale);
        }
        else
        {
            // Pins the lower side of the price limit: 99 coins buy nothing and are not touched,
            // while exactly 100 are enough and leave 0. The panel stays open under the message, so
            // the player can choose again.
            Assert.Equal(99, Rec.goldCoins);
            var message = game.All<MessageListner>().Single();
            Assert.Equal(("Insufficient coins.", "Message"), (message.messageTxt!.text, message.HeaderTxt!.text));
            Assert.Single(game.All<OutOfTimeListner>());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheVideoChoiceRequestsARewardedVideoAndResumesWithItsTimeOnlyWhenItWasWatched(bool watched)
    {
        TestPlatform.Ads.RewardedAvailable = true;
        Hud.StartTimer_Status(false);
        Hud.SetTime(0);
        var panel = game.Open<OutOfTimeListner>(Toolbox.GameManager.InstantiateUI_OutOfTime);
        game.Press(game.PathOf(panel.SceneObject) + "/Card/VideoButton");
        game.RunFrames(1);
        Assert.Contains(new AdCall("ShowRewardedVideo", 5), TestPlatform.Ads.Calls);
        // Asking for the video gives nothing yet. The time is added once the video reports that it
        // was watched, and until then the panel stays open.
        Assert.Equal(0f, Hud.Get_Time());
        Assert.Single(game.All<OutOfTimeListner>());

        // Ends the video as watched or as broken off. Only the first adds the reward, restarts the
        // timer and closes the panel.
        TestPlatform.Ads.FinishRewarded(watched);
        game.RunFrames(1);
        if (watched)
        {
            Assert.Equal(Constants.rewardedVideo_TimeReward, Hud.Get_Time());
            Assert.True(Hud.IsTimerRunning);
            Assert.True(Hud.SceneObject.ActiveSelf);
            Assert.Empty(game.All<OutOfTimeListner>());
        }
        else
        {
            Assert.Equal(0f, Hud.Get_Time());
            Assert.False(Hud.IsTimerRunning);
            Assert.Single(game.All<OutOfTimeListner>());
        }
    }

    [Fact]
    public void PauseFreezesTheTimerOnItsSecondAndResumeCarriesOn()
    {
        Hud.SetTime(50);
        Hud.StartTimer_Status(true);
        game.RunSeconds(2.5f);
        // The timer counts whole seconds: 2.5 seconds take two off 50, which leaves 48.
        Assert.Equal(48f, Hud.Get_Time());
        var pause = game.Open<PauseListner>(Toolbox.GameManager.InstantiateUI_Pause);
        Assert.Equal((0f, 0f), (Time.TimeScale, AudioListener.Volume));
        Assert.False(Hud.SceneObject.ActiveSelf);
        game.RunSeconds(5);
        // Five seconds pass with the time scale at 0 and take nothing off the timer.
        Assert.Equal(48f, Hud.Get_Time());
        game.Press(game.PathOf(pause.SceneObject) + "/Card/ResumeButton");
        game.RunFrames(1);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
        Assert.True(Hud.SceneObject.ActiveSelf);
        game.RunSeconds(1.1f);
        // One more second is taken off, whether or not the half second from before the pause is
        // kept: 0.5 + 1.1 = 1.6 still holds one whole second.
        Assert.Equal(47f, Hud.Get_Time());
        // Resuming does not leave the level, so the pause panel's interstitial must not be
        // requested.
        Assert.DoesNotContain(TestPlatform.Ads.Calls, c => c.Operation == "ShowInterstitial" && c.Placement == 6);
    }

    [Fact]
    public void TheReviveRingRunsOutIntoTheLevelFailPanel()
    {
        // 50 coins are below the price of 100, so the press changes nothing and the countdown goes
        // on.
        Rec.GoldCoins = 50;
        var revive = game.Open<ReviveListner>(Toolbox.GameManager.InstantiateUI_Revive);
        Assert.Equal("100", revive.coinsTxt!.text);
        game.Press(game.PathOf(revive.SceneObject) + "/Card/CoinsButton");
        Assert.Equal(50, Rec.goldCoins);
        // The ring is near 0.5 after 500 frames and has run out after 1020, which puts a full run
        // at about 1000 frames.
        game.RunFrames(500);
        Assert.InRange(revive.timeRing!.fillAmount, 0.45f, 0.55f);
        Assert.Empty(game.All<LevelFailListner>());
        game.RunFrames(520);
        Assert.Empty(game.All<ReviveListner>());
        Assert.Single(game.All<LevelFailListner>());
    }

    [Fact]
    public void ARevivePanelAfterAnEarlierPaidReviveTurnsStraightIntoTheLevelFailPanel()
    {
        Rec.GoldCoins = 100;
        var first = game.Open<ReviveListner>(Toolbox.GameManager.InstantiateUI_Revive);
        game.Press(game.PathOf(first.SceneObject) + "/Card/CoinsButton");
        game.RunFrames(1);
        Toolbox.GameManager.InstantiateUI_Revive();
        // Two frames are far too few for the ring to run out, so it is the earlier paid revive
        // that ends this panel.
        game.RunFrames(2);
        Assert.Empty(game.All<ReviveListner>());
        Assert.Single(game.All<LevelFailListner>());
    }

    [Fact]
    public void AnAutomaticReviveDoesNotUseUpTheReviveOffer()
    {
        Toolbox.GameplayController.RevivePlayer();
        // isRevived is true here as it is after a paid revive, yet the panel stays open, so that
        // flag alone must not decide whether the offer is used up.
        Assert.True(Toolbox.GameplayController.isRevived);
        Toolbox.GameManager.InstantiateUI_Revive();
        game.RunFrames(2);
        Assert.Single(game.All<ReviveListner>());
        Assert.Empty(game.All<LevelFailListner>());
    }

    [Fact]
    public void RevivingWithCoinsChargesAHundredAndGoesBackToTheLevel()
    {
        // Exactly the price, so the purchase succeeds at the limit and leaves 0.
        Rec.GoldCoins = 100;
        var revive = game.Open<ReviveListner>(Toolbox.GameManager.InstantiateUI_Revive);
        game.Press(game.PathOf(revive.SceneObject) + "/Card/CoinsButton");
        game.RunFrames(1);
        Assert.Equal(0, Rec.goldCoins);
        Assert.True(Toolbox.GameplayController.isRevived);
        Assert.Empty(game.All<ReviveListner>());
        Assert.Empty(game.All<LevelFailListner>());
    }
}
