/*
 * Checks buying and browsing vehicles, claiming daily rewards and the level strip, by setting the
 * record to a known state and then opening the panel that reads it. Each test gets its own game
 * with the clock fixed at ten in the morning, and reward tests move that clock or the record's
 * next claim time. The helpers `OpenGarage` and `OpenReward` bring the panels up without walking
 * through the menu. The record has to be prepared before a panel opens, since the panel takes its
 * state from it then.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>Vehicle selection, daily reward and level selection against the real templates.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopAndRewardTests : IDisposable
{
    /// <summary>
    /// A fixed local time lets the reward tests state expected claim times as plain offsets from
    /// it.
    /// </summary>
    private static readonly DateTime TenAm = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);
    private readonly GameHarness game = new(now: TenAm);

    public ShopAndRewardTests() => game.BootToQuietMenu();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Opens the same panel by either of its two routes: the direct shop, which never offers play,
    /// or panel 3 of the normal flow, which does for an unlocked vehicle. The mode is set to 1,
    /// Classic, as the flow with a vehicle step.
    /// </summary>
    private VehicleSelectionListner OpenGarage(bool garageMode)
    {
        Rec.lastSelectedGameMode = 1;
        if (garageMode) game.StackOf().DirectShowShop();
        else game.StackOf().ShowUI(3);
        return game.Get<VehicleSelectionListner>(Garage);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: exactly the price buys, one coin less does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void BuyingNeedsTheWholePrice(int extra, bool bought)
    {
        var shop = OpenGarage(garageMode: false);
        // One step from the first vehicle leads to vehicle 1, which is still locked and so has a
        // price.
        game.Press(Garage + "/Paging/NextButton");
        int cost = shop.vehiclesData[1].cost;
        Rec.GoldCoins = cost + extra;
        Assert.True(shop.lockPanel!.ActiveSelf);
        Assert.False(shop.play!.SceneObject.ActiveSelf);
        game.Press(Garage + "/Actions/BuyButton");
        // With enough coins the garage asks first; without, it says so at once.
        Assert.Equal(bought, game.FindAny(BuyConfirmPanel.ObjectName) != null);
        if (bought) game.Press(BuyConfirmPanel.ObjectName + "/Card/BuyButton");
        Assert.Equal(bought, Rec.vehiclesUnlocked[1]);
        // A purchase at the exact price leaves 0 coins; a refused one leaves the cost - 1 coins as
        // they were.
        Assert.Equal(bought ? 0 : cost - 1, Rec.goldCoins);
        // Play and the four signs of a locked vehicle swap together: after a purchase play shows
        // and the lock, the buy button and the price go, after a refusal nothing changes.
        Assert.Equal(bought, shop.play.SceneObject.ActiveSelf);
        Assert.Equal(!bought, shop.lockPanel.ActiveSelf);
        Assert.Equal(!bought, shop.unlockBtn!.ActiveSelf);
        Assert.Equal(!bought, shop.vehicleCost!.SceneObject.ActiveSelf);
        var messages = game.All<MessageListner>();
        Assert.Equal(bought ? 0 : 1, messages.Count);
        if (!bought)
            Assert.Equal(("Insufficient Money. Try again when you have enough coins.", "Message"), (messages[0].messageTxt!.text, messages[0].HeaderTxt!.text));
        Assert.Equal(Rec.goldCoins.ToString(), shop.coinsTxt!.text);
    }

    [Fact]
    public void The_reward_panel_from_the_mode_screen_reads_each_days_coins_as_written()
    {
        game.Click(Main + "/Menu/PlayButton");
        Assert.True(game.RunUntil(() => game.All<Canvas>().All(c => !c.Name.StartsWith("DummyLoading", StringComparison.Ordinal)), 10));
        game.Click(Modes + "/Bottom/DailyRewardButton");
        game.RunFrames(2);
        var reward = game.All<DailyRewardListner>().Single();
        Assert.Equal(["50 Coins", "120 Coins", "200 Coins", "260 Coins", "400 Coins", "550 Coins", "750 Coins"],
            reward.rewardButtons.Select(b => b.coinsTxt!.text));
    }

    [Fact]
    public void ComingBackShowsTheVehicleLastConfirmedNotTheLastBrowsed()
    {
        // Everything is unlocked so that only the difference between browsing and confirming
        // decides the outcome.
        for (int i = 0; i < Rec.vehiclesUnlocked.Length; i++) Rec.vehiclesUnlocked[i] = true;
        Rec.lastSelectedVehicle = 1;
        var shop = OpenGarage(garageMode: false);
        Assert.Equal(1, shop.curVehicleIndex);
        Assert.False(game.FindAny(Main + "/Showroom/DisplayCar")!.ActiveSelf);
        game.Press(Garage + "/Paging/NextButton");
        game.Press(Garage + "/Paging/NextButton");
        // Two steps from vehicle 1 reach 3 in the panel, yet the record keeps 1 because play was
        // never pressed. Opening the panel again starts from the record.
        Assert.Equal(3, shop.curVehicleIndex);
        game.Press(Garage + "/TopBar/BackButton");
        Assert.Equal([false, false, true, false], game.Shown());
        Assert.Equal(1, Rec.lastSelectedVehicle);
        game.StackOf().ShowUI(3);
        Assert.Equal(1, shop.curVehicleIndex);
        Assert.Equal(shop.vehiclesData[1].name, shop.vehicleName!.text);
    }

    [Fact]
    public void PagingWrapsAroundAndShowsEachVehiclesModelNameAndBars()
    {
        var shop = OpenGarage(garageMode: false);
        Assert.Equal(6, shop.VehicleCount);
        // Going back from vehicle 0 wraps to 5, the last of six, and the next step forward wraps
        // to 0 again.
        game.Press(Garage + "/Paging/PrevButton");
        game.RunFrames(1);
        Assert.Equal(5, shop.curVehicleIndex);
        Assert.Equal("Supercar", shop.vehicleName!.text);
        Assert.Equal(shop.vehiclesData[5].speed, shop.attributeFillImg[0]!.fillAmount);
        Assert.Equal(shop.vehiclesData[5].brake, shop.attributeFillImg[2]!.fillAmount);
        Assert.Equal("06- Supercar", shop.spawnedVehicleObj!.Name);
        Assert.Same(shop.vehicleSpawnPosition, shop.spawnedVehicleObj.Transform.Parent);
        game.Press(Garage + "/Paging/NextButton");
        game.RunFrames(1);
        Assert.Equal(0, shop.curVehicleIndex);
        Assert.Equal("Sedan", shop.vehicleName.text);
        // One child is left after the frame, so the previous model was removed and not just
        // covered by the new one.
        Assert.Single(shop.vehicleSpawnPosition!.Children);
    }

    [Fact]
    public void AShorterRecordLimitsTheVehiclesShownAndLogsTheDataIssue()
    {
        // Four entries stand against six vehicles, and the shorter list sets the count. Four steps
        // therefore go 0, 1, 2, 3 and back to 0.
        Rec.vehiclesUnlocked = [true, false, false, false];
        var shop = OpenGarage(garageMode: false);
        Assert.Equal(4, shop.VehicleCount);
        for (int i = 0; i < 4; i++) game.Press(Garage + "/Paging/NextButton");
        Assert.Equal(0, shop.curVehicleIndex);
        Assert.NotEmpty(game.LogLines("Data issue."));
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void GarageModeNeverShowsPlay()
    {
        // With every vehicle owned, a missing play button can come just from the garage mode. Six
        // steps cover all six vehicles.
        for (int i = 0; i < Rec.vehiclesUnlocked.Length; i++) Rec.vehiclesUnlocked[i] = true;
        var shop = OpenGarage(garageMode: true);
        for (int i = 0; i < 6; i++)
        {
            Assert.False(shop.play!.SceneObject.ActiveSelf);
            Assert.False(shop.unlockVehicle!.SceneObject.ActiveSelf);
            game.Press(Garage + "/Paging/NextButton");
        }
    }

    private DailyRewardListner OpenReward() => game.Open<DailyRewardListner>(() => Toolbox.GameManager.Instantiate_DailyReward());

    [Fact]
    public void AClaimAtTenOpensTheNextClaimAtTenTheNextDay()
    {
        // The boot claimed day 1 at 10:00.
        Assert.Equal(TenAm.AddDays(1), Rec.nextDailyRewardTime);
        Assert.Equal(1, Rec.dailyRewardDay);
        // One minute short of the full day, so the claim must still be closed.
        game.Clock.Now = TenAm.AddDays(1).AddMinutes(-1);
        var early = OpenReward();
        Assert.False(early.claimBtn!.ActiveSelf);
        Assert.True(early.closeBtn!.ActiveSelf);
        // The stored day counts the claims made so far: with 1, the first tile is claimed and the
        // second is next, but locked until its time comes.
        Assert.Equal(["Claimed", "Locked", "Locked"], early.rewardButtons.Take(3).Select(b => b.statusTxt!.text));
        game.Press(game.PathOf(early.closeBtn));
        game.RunFrames(1);

        // Three days after the claim opened, the second day is still the one on offer: days missed
        // do not restart the cycle.
        game.Clock.Now = TenAm.AddDays(4);
        var late = OpenReward();
        Assert.True(late.claimBtn!.ActiveSelf);
        Assert.Equal("Claim", late.rewardButtons[1].statusTxt!.text);
        int before = Rec.goldCoins;
        int effects = CoinEffects();
        int notifications = TestPlatform.Notifications.Scheduled.Count;
        game.Press(game.PathOf(late.claimBtn));
        Assert.True(TestPlatform.Notifications.Scheduled.Count > notifications);
        Assert.Equal(before + 120, Rec.goldCoins);
        Assert.Equal(effects + 1, CoinEffects());
        Assert.Equal(2, Rec.dailyRewardDay);
        // The next claim is a day after this one was made, day 5 from day 4, and not a day after
        // it first became due.
        Assert.Equal(TenAm.AddDays(5), Rec.nextDailyRewardTime);
    }

    private int CoinEffects() => game.All<Canvas>().Count(c => c.Name.StartsWith("CoinsEffect", StringComparison.Ordinal));

    [Fact]
    public void DaySevenPays750AndStartsTheCycleAgain()
    {
        // Six claims are done and the seventh is due at exactly the present time, which already
        // counts as open.
        Rec.dailyRewardDay = 6;
        Rec.nextDailyRewardTime = TenAm;
        Rec.dynamicDailyRewardItemNumber1 = 1;
        var reward = OpenReward();
        int before = Rec.goldCoins;
        game.Press(game.PathOf(reward.claimBtn!));
        Assert.Equal(before + 750, Rec.goldCoins);
        // The day returns to 0 after the seventh claim, and -1 clears the vehicle remembered for
        // the first vehicle tile.
        Assert.Equal(0, Rec.dailyRewardDay);
        Assert.Equal(-1, Rec.dynamicDailyRewardItemNumber1);
        Assert.Equal("Locked", reward.rewardButtons[0].statusTxt!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVehicleDayGivesTheFirstLockedVehicleOrItsCoinsWhenAllAreOpen(bool allOpen)
    {
        // Vehicles 2 and 4 are locked in one case and none in the other. IndexOf gives -1 for a
        // vehicle not in the list, which makes it unlocked.
        int[] locked = allOpen ? [] : [2, 4];
        for (int i = 0; i < Rec.vehiclesUnlocked.Length; i++) Rec.vehiclesUnlocked[i] = Array.IndexOf(locked, i) < 0;
        Rec.dailyRewardDay = 2;
        Rec.nextDailyRewardTime = TenAm;
        // The vehicle pictured while the player was before this day.
        Rec.dynamicDailyRewardItemNumber1 = 2;
        var reward = OpenReward();
        Assert.Equal(2, reward.dynamicRewardDay1);
        Assert.True(reward.dynamicRewardObj1!.ActiveSelf);
        Assert.Equal("Pictures/Menus/Vehicles/03- Pickup", reward.dynamicRewardImg1!.texture!.ResourcePath);
        // The second vehicle tile needs another locked vehicle to offer, so it disappears when all
        // are open.
        Assert.Equal(!allOpen, reward.dynamicRewardObj2!.ActiveSelf);
        int before = Rec.goldCoins;
        game.Press(game.PathOf(reward.claimBtn!));
        // With vehicle 2 already owned the claim pays the day's 200 coins; otherwise it gives the
        // vehicle and no coins.
        Assert.Equal(allOpen ? before + 200 : before, Rec.goldCoins);
        Assert.True(Rec.vehiclesUnlocked[2]);
        // Vehicle 4 stays locked where it was, so one claim opens one vehicle.
        Assert.Equal(!allOpen, !Rec.vehiclesUnlocked[4]);
        Assert.Equal(3, Rec.dailyRewardDay);
    }

    [Theory]
    [InlineData(4, "Pictures/Menus/MysteryVehicle")]
    [InlineData(2, "Pictures/Menus/Vehicles/02- Hatchback")]
    public void AfterARestartTheFirstVehicleTileShowsTheVehicleDueTodayOrTheGenericOne(int day, string picture)
    {
        // No vehicle is remembered (-1). With two claims done the vehicle day is next, and the
        // tile shows the first locked one, vehicle 1, whose picture is numbered 02. With four done
        // that day has passed and the generic picture stands in.
        Rec.dailyRewardDay = day;
        Rec.dynamicDailyRewardItemNumber1 = -1;
        var reward = OpenReward();
        Assert.True(reward.dynamicRewardObj1!.ActiveSelf);
        Assert.Equal(picture, reward.dynamicRewardImg1!.texture!.ResourcePath);
    }

    [Fact]
    public void TheLevelSelectionShowsLocksStarsAndTheHighlightAndALockedPressOnlySounds()
    {
        Rec.lastSelectedGameMode = 0;
        Rec.levelsUnlocked_Mode1 = [true, true, false, false, false, false, false, false, false, false, false, false];
        // The third level has three stars but is locked, to show that the lock wins over the
        // stars.
        Rec.levelsStars_Mode1 = [2, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Rec.lastSelectedLevel_Mode1 = 1;
        game.StackOf().ShowUI(2);
        var panel = game.Get<LevelSelectionListner>(Levels);
        // The list is taken once and used again after the panel reopens, so it relies on the same
        // button objects being kept.
        var buttons = panel.content!.Children.Select(c => c.SceneObject.GetComponent<LevelButtonListner>()!).ToList();
        Assert.Equal(12, buttons.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(["LEVEL", "LEVEL", "LOCKED"], buttons.Take(3).Select(b => b.levelStatusTxt!.text));
        Assert.Equal(["1", "2", "3"], buttons.Take(3).Select(b => b.nameTxt!.text));
        Assert.Equal([false, true, false], buttons.Take(3).Select(b => b.Outline!.ActiveSelf));
        Assert.Equal(Color.Yellow, buttons[1].levelStatusTxt!.color);
        // Two stars light the first two of three. The second level is open with none, so its star
        // row shows but is empty, while the locked third level hides the row.
        Assert.Equal([true, true, false], buttons[0].stars.Select(s => s.ActiveSelf));
        Assert.True(buttons[1].starsParent!.ActiveSelf);
        Assert.DoesNotContain(buttons[1].stars, s => s.ActiveSelf);
        Assert.False(buttons[2].starsParent!.ActiveSelf);
        // Level 2 and the level after it fit from the start of the strip: nothing is scrolled out.
        Assert.Equal(panel.tileSpacing, panel.StripPosition);

        // The mode's own level count decides the strip, and a short strip is centred in its viewport.
        game.StackOf().ShowUI(1);
        // The shorter lists are set while the mode screen is up, and the strip takes them over
        // when it opens again.
        Rec.levelsUnlocked_Mode1 = [true, true, false];
        Rec.levelsStars_Mode1 = [2, 0, 3];
        game.StackOf().ShowUI(2);
        Assert.Equal(3, buttons.Count(b => b.SceneObject.ActiveSelf));
        Assert.True(panel.StripPosition > 0);
        Assert.Equal("Pictures/Menus/Mode_MegaRamp", panel.mainImg!.texture!.ResourcePath);

        // Clears what earlier steps played, so the sound found below belongs to the locked press.
        game.Audio().Clear();
        game.Press(Levels + "/Strip/Viewport/Content/Level3/Lock");
        // Level3 would be stored as 2, so the 1 shows that the locked press left the choice alone.
        Assert.Equal(1, Rec.lastSelectedLevel_Mode1);
        Assert.True(game.Audio().WasPlayed("buttonPress"));
        Assert.Empty(game.All<GamePlay_loading>());
    }
}
