/*
 * Checks that adding coins stops at the ends of the int range instead of overflowing. The theory
 * calls AddCoins on a bare Prefs_Data, while the two facts run a booted game and reach the upper
 * limit through the level-complete panel and a daily-reward claim. The level test then kills its
 * game and boots a second one on the same data folder to read the stored purse.
 */
namespace Vortello.Tests.Robustness;

/// <summary>Coins stop at the type's limits: a reward on a full purse never wraps round to a debt.</summary>
[Collection(GameCollection.Name)]
public class CoinLimitTests
{
    /// <summary>
    /// The row starting at int.MaxValue - 250 lands exactly on the limit, while the one at
    /// int.MaxValue - 100 would pass it by 150 and is cut. Zero is no limit: 100 - 250 gives -150.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 250, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 250, int.MaxValue)]
    [InlineData(int.MaxValue - 250, 250, int.MaxValue)]
    [InlineData(1000, 250, 1250)]
    [InlineData(100, -250, -150)]
    [InlineData(int.MinValue + 10, -250, int.MinValue)]
    public void Adding_coins_saturates(int start, int amount, int expected)
    {
        var p = new Prefs_Data { goldCoins = start };
        p.AddCoins(amount);
        Assert.Equal(expected, p.goldCoins);
    }

    [Fact]
    public void A_level_won_on_a_full_purse_keeps_the_purse_full_after_a_restart()
    {
        var game = new GameHarness();
        string data = game.DataDir;
        // The second harness reads this folder after the first is killed, so the test keeps it and
        // deletes it itself in the finally block.
        game.KeepDataDir = true;
        try
        {
            game.BootToQuietMenu();
            MenuKit.Rec.lastSelectedGameMode = 1;
            MenuKit.Rec.lastSelectedLevel_Mode2 = 0;
            Toolbox.GameManager.LoadLevel(Constants.sceneIndex_GameMode2, false);
            Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode2 && Toolbox.hudListner != null, 10));
            game.RunSeconds(1);
            MenuKit.Rec.GoldCoins = int.MaxValue - 3;
            Toolbox.HUDListner.SetTime(37);
            Toolbox.HUDListner.StartTimer_Status(false);
            var panel = game.Open<LevelCompleteListner>(Toolbox.GameManager.InstantiateUI_LevelComplete);
            // The purse is 3 below the limit, so only a reward above 3 makes the next check prove
            // a cut rather than a plain sum.
            Assert.True(panel.totalCoins > 3);
            Assert.Equal(int.MaxValue, MenuKit.Rec.goldCoins);
            game.RunSeconds(5);
            Assert.Equal(int.MaxValue, MenuKit.Rec.goldCoins);
            game.Kill();

            using var again = new GameHarness(data);
            again.Boot();
            again.RunFrames(2);
            Assert.Equal(int.MaxValue, Toolbox.DB.prefs.goldCoins);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_daily_reward_on_a_full_purse_keeps_the_purse_full()
    {
        var tenAm = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);
        using var game = new GameHarness(now: tenAm);
        game.BootToQuietMenu();
        game.Clock.Now = tenAm.AddDays(4);
        MenuKit.Rec.GoldCoins = int.MaxValue - 1;
        var reward = game.Open<DailyRewardListner>(() => Toolbox.GameManager.Instantiate_DailyReward());
        game.Press(game.PathOf(reward.claimBtn!));
        Assert.Equal(int.MaxValue, MenuKit.Rec.goldCoins);
        // The label shows the purse after the claim, so it must read the capped number too.
        Assert.Equal(int.MaxValue.ToString(), reward.coinsTxt!.text);
    }
}
