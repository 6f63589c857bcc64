/*
 * Drives the daily-reward panel by keys alone and checks both the panel and the saved record
 * behind it. Each test boots to the first menu, removes the consent panel and presses keys with a
 * few frames between them, so that the panel has opened or closed before the next key arrives.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The daily-reward panel the first menu shows, answered from the keyboard.</summary>
[Collection(GameCollection.Name)]
public class DailyRewardKeysTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void Escape_or_back_closes_the_panel_without_claiming(Key key)
    {
        using var game = new GameHarness();
        game.BootToMenu();
        // The consent panel is taken away first so that the keys reach the reward panel.
        foreach (var consent in game.All<AdsConsentFirstController>()) SceneObject.Destroy(consent.SceneObject);
        game.RunFrames(2);
        var reward = game.All<DailyRewardListner>().Single();
        Assert.True(reward.IsDue, "a first run has the reward due");
        // Coins, next due time and day are all kept, since a claim could show in any of them.
        int coins = Rec.goldCoins;
        var next = Rec.nextDailyRewardTime;
        int day = Rec.dailyRewardDay;

        game.MenuKey(key);
        game.RunFrames(2);

        Assert.Empty(game.All<DailyRewardListner>());
        Assert.Equal(coins, Rec.goldCoins);
        Assert.Equal(next, Rec.nextDailyRewardTime);
        Assert.Equal(day, Rec.dailyRewardDay);
        // The key that closed the panel must not also open the quit question on the menu beneath.
        Assert.Empty(game.All<QuitListner>());
        Assert.Equal([true, false, false, false], game.Shown());
    }

    [Fact]
    public void Enter_on_the_due_panel_claims_as_before()
    {
        using var game = new GameHarness();
        game.BootToMenu();
        foreach (var consent in game.All<AdsConsentFirstController>()) SceneObject.Destroy(consent.SceneObject);
        game.RunFrames(2);
        int coins = Rec.goldCoins;
        game.MenuKey(Key.Enter);
        Assert.True(Rec.goldCoins > coins, "Enter claims the due reward");
        // Claiming leaves the panel open; closing it takes another key.
        Assert.Single(game.All<DailyRewardListner>());
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void After_claiming_and_closing_Enter_plays(Key close)
    {
        using var game = new GameHarness();
        game.BootToMenu();
        foreach (var consent in game.All<AdsConsentFirstController>()) SceneObject.Destroy(consent.SceneObject);
        game.RunFrames(2);
        game.MenuKey(Key.Enter);
        game.RunFrames(2);
        game.MenuKey(close);
        game.RunFrames(2);
        Assert.Empty(game.All<DailyRewardListner>());

        // With the panel gone, the same key reaches the main menu and moves on to the second
        // screen.
        game.MenuKey(Key.Enter);
        game.RunFrames(2);

        Assert.Equal([false, true, false, false], game.Shown());
    }
}
