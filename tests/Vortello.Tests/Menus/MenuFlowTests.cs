/*
 * Walks the menu from its main screen to the gameplay loading screen and back, checking after each
 * step which panel is up and what the record keeps. The constructor boots every test to the quiet
 * menu. From there `game.Shown()` returns four flags in the order main menu, mode selection, level
 * selection, vehicle selection, and `Rec` holds the choices one panel hands to the next. Some
 * tests press controls by path, others move the UI system's focus with keys. The steps of a test
 * build on each other, so their order matters.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The menu flow from the main menu to the gameplay loading screen, in both modes, and back.</summary>
public sealed class MenuFlowTests : GameTest
{
    public MenuFlowTests() => game.BootToQuietMenu();

    [Fact]
    public void ClassicRunsThroughEveryPanelToTheGameplayLoadingScreen()
    {
        // The confirmed vehicle starts at 0 so that a later change shows. Vehicle 2 and the second
        // Classic level are opened because the walk below ends on exactly those two.
        Rec.lastSelectedVehicle = 0;
        Rec.vehiclesUnlocked[2] = true;
        Rec.levelsUnlocked_Mode2[1] = true;
        game.Press(Main + "/Menu/PlayButton");
        Assert.Equal([false, true, false, false], game.Shown());
        Assert.Contains(new AdCall("ShowInterstitial", 2), TestPlatform.Ads.Calls);

        game.Press(Modes + "/Modes/Classic");
        Assert.Equal(1, Rec.lastSelectedGameMode);
        Assert.Equal([false, false, true, false], game.Shown());

        game.Press(Levels + "/Strip/Viewport/Content/Level2");
        // Level numbers in the record count from zero, so Level2 is stored as 1. Classic is game
        // mode 1 but keeps its level in the Mode2 field; the Mode1 field belongs to MegaRamp, game
        // mode 0, and must stay at 0 here.
        Assert.Equal(1, Rec.lastSelectedLevel_Mode2);
        Assert.Equal(0, Rec.lastSelectedLevel_Mode1);
        Assert.Equal([false, false, false, true], game.Shown());

        // Paging only browses: two presses go from vehicle 0 over 1 to 2 while the record still
        // says 0. The garage's play button is what writes the 2.
        game.Press(Garage + "/Paging/NextButton");
        game.Press(Garage + "/Paging/NextButton");
        Assert.Equal(0, Rec.lastSelectedVehicle);
        game.Press(Garage + "/Actions/PlayButton");
        Assert.Equal(2, Rec.lastSelectedVehicle);
        Assert.Equal((1, 1, 2), (Rec.lastSelectedGameMode, Rec.lastSelectedLevel_Mode2, Rec.lastSelectedVehicle));
        Assert.Single(game.All<GamePlay_loading>());
        // The loading screen exists straight after the press, while the menu's own UIManager is
        // checked for only after one more frame.
        game.RunFrames(1);
        Assert.Empty(game.All<UIManager>());
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void MegaRampSkipsTheVehicleSelection()
    {
        // MegaRamp reads its unlocked levels from the Mode1 list, so this is the entry that makes
        // its Level2 playable.
        Rec.levelsUnlocked_Mode1[1] = true;
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Modes/MegaRamp");
        Assert.Equal(0, Rec.lastSelectedGameMode);
        game.Press(Levels + "/Strip/Viewport/Content/Level2");
        Assert.Equal(1, Rec.lastSelectedLevel_Mode1);
        // In this mode the level press itself starts the loading screen. The garage object exists
        // but must still be inactive, which shows that the vehicle step was passed over and not
        // just closed quickly.
        Assert.Single(game.All<GamePlay_loading>());
        Assert.False(game.FindAny(Garage)!.ActiveSelf);
        Assert.True(game.Audio().WasPlayed("Start_Race_Sound"));
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void BackWalksFromTheVehicleSelectionToTheMainMenuKeepingTheChoices()
    {
        Rec.levelsUnlocked_Mode2[1] = true;
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Modes/Classic");
        game.Press(Levels + "/Strip/Viewport/Content/Level2");
        game.Press(Garage + "/TopBar/BackButton");
        Assert.Equal([false, false, true, false], game.Shown());
        // The level strip marks the remembered level when it comes up again: Level2 was chosen on
        // the way in, so its outline is on.
        var second = game.Get<LevelButtonListner>(Levels + "/Strip/Viewport/Content/Level2");
        Assert.True(second.Outline!.ActiveSelf);
        game.Press(Levels + "/TopBar/BackButton");
        Assert.Equal([false, true, false, false], game.Shown());
        game.Press(Modes + "/TopBar/BackButton");
        Assert.Equal([true, false, false, false], game.Shown());
        // Walking back closes panels but undoes no choice: mode 1 and level 1 are still in the
        // record at the main menu.
        Assert.Equal((1, 1), (Rec.lastSelectedGameMode, Rec.lastSelectedLevel_Mode2));
        Assert.True(game.FindAny(Main + "/Showroom/DisplayCar")!.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardAloneWalksForwardWithEnterAndBackWithEscapeOrBackspace()
    {
        // Each screen focuses its first button as it opens.
        Assert.Equal("PlayButton", UISystem.For(game.Engine).Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Equal([false, true, false, false], game.Shown());
        // Game time has to run between opening a screen and using its focus, so the test waits 3.2
        // seconds before it reads the focused control or sends the next key.
        game.RunSeconds(3.2f);
        Assert.Equal("MegaRamp", UISystem.For(game.Engine).Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Equal([false, false, true, false], game.Shown());
        Assert.Equal(0, Rec.lastSelectedGameMode);
        game.RunSeconds(3.2f);
        game.MenuKey(Key.Escape);
        Assert.Equal([false, true, false, false], game.Shown());
        game.RunSeconds(3.2f);
        game.MenuKey(Key.Backspace);
        Assert.Equal([true, false, false, false], game.Shown());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EnterOnALockedLevelFocusedFromTheKeyboardPlaysTheLockAndStartsNothing(int mode)
    {
        var ui = UISystem.For(game.Engine);
        game.MenuKey(Key.Enter);
        game.RunSeconds(3.2f);
        string modeButton = mode == 0 ? "MegaRamp" : "Classic";
        // Moves the focus right until the wanted card has it. MegaRamp is focused first, so mode 0
        // needs no key at all and mode 1 has to move on to Classic. The limit of six keeps a focus
        // that never arrives from looping forever, and the assertion after the loop reports it.
        for (int i = 0; i < 6 && ui.Focused?.Name != modeButton; i++) game.MenuKey(Key.Right);
        Assert.Equal(modeButton, ui.Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Equal([false, false, true, false], game.Shown());
        Assert.Equal(mode, Rec.lastSelectedGameMode);
        // Each mode has its own unlock list, so the precondition is read from the one that belongs
        // to the mode under test.
        Assert.False(mode == 0 ? Rec.levelsUnlocked_Mode1[1] : Rec.levelsUnlocked_Mode2[1], "a fresh record has the second level locked");
        game.RunSeconds(3.2f);

        for (int i = 0; i < 6 && ui.Focused?.Name != "Level2"; i++) game.MenuKey(Key.Right);
        Assert.Equal("Level2", ui.Focused?.Name);
        // Counted just before the key, because the same sound may have played on the way here.
        // Only the difference of one belongs to the locked level.
        int lockSounds = game.Audio().CountPlays("buttonPress");
        game.MenuKey(Key.Enter);
        game.RunFrames(3);

        Assert.Equal(lockSounds + 1, game.Audio().CountPlays("buttonPress"));
        Assert.Empty(game.All<GamePlay_loading>());
        Assert.Equal([false, false, true, false], game.Shown());
        // Level2 would be stored as 1, so a 0 here shows that a locked press does not even change
        // the remembered level.
        Assert.Equal(0, mode == 0 ? Rec.lastSelectedLevel_Mode1 : Rec.lastSelectedLevel_Mode2);
    }

    [Fact]
    public void NoFocusFrameOfTheLevelSelectionIsLeftOnTheGameplayLoadingScreen()
    {
        var ui = UISystem.For(game.Engine);
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Modes/MegaRamp");
        game.RunSeconds(1f);
        // Tab goes round the controls until Level1 has the focus, at most twelve times; the
        // assertion below catches a focus that never gets there.
        for (int i = 0; i < 12 && ui.Focused?.Name != "Level1"; i++) game.MenuKey(Key.Tab);
        Assert.Equal("Level1", ui.Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Single(game.All<GamePlay_loading>());
        game.RunFrames(3);

        // The focus ring is drawn for the focused control while it is active; on the loading screen
        // that may only be one of the loading screen's own controls.
        var loading = game.All<GamePlay_loading>().Single().SceneObject;
        // Three outcomes pass: nothing is focused, the focused control is no longer active, or it
        // sits under the loading screen. Level1 still focused and active would fail.
        var focused = ui.Focused;
        Assert.True(focused == null || !focused.IsActiveAndEnabled || focused.Transform.IsChildOf(loading.Transform),
            $"a focus frame is left on {focused?.Name}");
    }

    [Fact]
    public void GarageShowsTheVehicleSelectionWithoutPlayAndBackReturnsToTheMainMenu()
    {
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Bottom/GarageButton");
        Assert.Equal([false, false, false, true], game.Shown());
        var garage = game.Get<VehicleSelectionListner>(Garage);
        // The garage opens on an unlocked vehicle, so the missing play button comes from the way
        // it was opened and not from a lock.
        Assert.True(Rec.vehiclesUnlocked[garage.curVehicleIndex]);
        Assert.False(garage.play!.SceneObject.ActiveSelf);
        game.Press(Garage + "/Paging/NextButton");
        // The coins are set before the buy press because the confirmation panel opens only when
        // they cover the price. Owning the new vehicle must not bring the play button up either.
        Rec.GoldCoins = 100000;
        game.Press(Garage + "/Actions/BuyButton");
        game.Press(BuyConfirmPanel.ObjectName + "/Card/BuyButton");
        Assert.False(garage.play.SceneObject.ActiveSelf);
        game.Press(Garage + "/TopBar/BackButton");
        // Back skips the mode screen the garage was opened from and goes straight to the main
        // menu. The direct-shop flag has to be cleared with it.
        Assert.Equal([true, false, false, false], game.Shown());
        Assert.False(game.StackOf().DirectShowingShop);
    }

    [Fact]
    public void TheModeScreenShowsOnlyThePlayableModesSharingTheRowEvenly()
    {
        game.Click(Main + "/Menu/PlayButton");
        // Waits up to ten seconds of game time until no canvas whose name starts with DummyLoading
        // is left.
        Assert.True(game.RunUntil(() => game.All<Canvas>().All(c => !c.Name.StartsWith("DummyLoading", StringComparison.Ordinal)), 10));
        game.RunFrames(1);
        Assert.False(game.IsDrawn(Modes + "/Modes/Multiplayer"), "the locked online mode is shown to a player");
        Assert.DoesNotContain(game.All<UIText>(), t => t.text == "COMING SOON" && GameHarness.IsDrawn(t.SceneObject));
        var row = game.Get<UIRect>(Modes + "/Modes").ScreenRect;
        var mega = game.Get<UIRect>(Modes + "/Modes/MegaRamp").ScreenRect;
        var classic = game.Get<UIRect>(Modes + "/Modes/Classic").ScreenRect;
        // Even sharing means each card has the same margin on both sides, so the space between the
        // cards is the two outer margins together: 20 on the left and 20 on the right ask for 40
        // in the middle. Differences under one pixel are let through.
        float left = mega.X - row.X, middle = classic.X - mega.XMax, right = row.XMax - classic.XMax;
        Assert.True(middle > 0, $"the cards {mega} and {classic} overlap");
        Assert.True(MathF.Abs(left - right) < 1 && MathF.Abs(middle - (left + right)) < 1, $"the cards {mega} and {classic} do not share the row {row} evenly");
        // The player's path goes on through either card.
        game.Click(Modes + "/Modes/Classic");
        Assert.Equal(1, Rec.lastSelectedGameMode);
    }

    [Fact]
    public void WithTheDeveloperSwitchTheThirdModeOnlyShowsTheLockedMessage()
    {
        game.Use();
        GameSettings.DeveloperSwitch = true;
        // The switch is set through its type and not through this test's game, so it is put back
        // even when an assertion fails.
        try
        {
            game.Press(Main + "/Menu/PlayButton");
            // Pressing twice shows that each press opens a message of its own. The mode number 2
            // is recorded although the panel does not move on.
            for (int i = 0; i < 2; i++) game.Press(Modes + "/Modes/Multiplayer");
            var messages = game.All<MessageListner>();
            Assert.Equal(2, messages.Count);
            Assert.All(messages, m => Assert.Equal(("Multiplayer is not available now. It will be available soon.", "LOCKED"), (m.messageTxt!.text, m.HeaderTxt!.text)));
            Assert.Equal(2, Rec.lastSelectedGameMode);
            Assert.Equal([false, true, false, false], game.Shown());
        }
        finally
        {
            GameSettings.DeveloperSwitch = false;
        }
    }

    [Fact]
    public void CoinLabelsOfOpenPanelsFollowACoinChangeAtOnce()
    {
        // No frame runs between setting the coins and reading the label, so the change itself has
        // to reach the open panel. A label refreshed once per frame would fail here.
        game.Press(Main + "/Menu/PlayButton");
        Rec.GoldCoins = 4321;
        Assert.Equal("4321", game.Get<ModeSelectionListner>(Modes).coinUpdate!.text);
        game.Press(Modes + "/Bottom/GarageButton");
        Rec.GoldCoins = 77;
        Assert.Equal("77", game.Get<VehicleSelectionListner>(Garage).coinsTxt!.text);
    }
}
