/*
 * Drives levels to the goal and reads the LevelComplete panel that opens afterwards. Each test
 * starts a level through GameplayStart, waits until the intro has handed over, lets PlayFlowKit
 * reach the goal and then waits up to two seconds for the panel. The tests compare its numbers
 * with the coins paid, check which level is unlocked next, and check which parts stay hidden on
 * the desktop. Numbers and hidden parts are read only after four more seconds, when the count-up
 * has ended.
 */
using System.Globalization;

namespace Vortello.Tests.Gameplay;

/// <summary>The panel a player sees after driving into the goal: what it counts up to and what it offers.</summary>
[Collection(GameCollection.Name)]
public class LevelCompletePanelTests
{
    /// <summary>
    /// Parses the label as an invariant integer, so a label holding any other text throws and fails
    /// the test.
    /// </summary>
    private static int Shown(GameHarness game, string path) =>
        int.Parse(game.Get<UIText>("LevelComplete/Card/" + path).text, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(43, 1)]
    [InlineData(37, 2)]
    [InlineData(0, 3)]
    [InlineData(58, 4)]
    public void When_the_count_ends_every_number_matches_what_was_paid(int secondsLeft, int seed)
    {
        using var game = GameplayStart.Level(0, 0, 0, seed: seed);
        Assert.True(GameplayStart.UntilDriving(game));
        var prefs = Toolbox.DB.prefs;
        Toolbox.HUDListner.SetTime(secondsLeft);
        // Read before the goal is reached, so that the later difference is the payment for this
        // level alone.
        int coins = prefs.goldCoins;

        PlayFlowKit.ReachGoal(game);
        Assert.True(Toolbox.GameplayController.levelComplete, "the goal volume completes the level");
        Assert.True(game.RunUntil(() => game.Find("LevelComplete") != null, 2));
        int paid = prefs.goldCoins - coins;
        // The count starts after 1.5 s and moves 4 a frame: 300 takes 75 frames.
        game.RunSeconds(4f);

        // The largest total allowed here is 58 + 299 = 357, which takes 90 frames at 4 a frame, so
        // the wait above must outlast that. With 43 seconds left and 150 for stunts, the rows read
        // 43, 150 and 193, and the doubled figure 386.
        int time = Shown(game, "TimeRow/Value");
        int stunts = Shown(game, "StuntRow/Value");
        int total = Shown(game, "TotalRow/Value");
        Assert.Equal(secondsLeft, time);
        Assert.InRange(stunts, 100, 299);
        Assert.Equal(time + stunts, total);
        Assert.Equal(paid, total);
        Assert.Equal(2 * total, Shown(game, "DoubleReward/Value"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Completing_a_level_opens_the_next_only_when_no_level_before_it_is_locked(int level, bool pastALockedOne)
    {
        // A level past a locked one is reached only with the developer switch (--play --dev).
        using var game = GameplayStart.Level(0, level);
        // This is the live array, not a snapshot: the checks after the goal see an unlock because
        // it is written into the same array.
        var open = Toolbox.DB.prefs.levelsUnlocked_Mode1;
        Assert.Equal(pastALockedOne, !open[level]);
        Assert.True(GameplayStart.UntilDriving(game));
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete") != null, 2));
        game.RunFrames(2);
        Assert.Equal(!pastALockedOne, open[level + 1]);
        // Each open level needs an open one before it, so the open levels form one unbroken run
        // from the first.
        for (int i = 1; i < open.Length; i++)
            if (open[i]) Assert.True(open[i - 1], $"level {i + 1} is open behind locked level {i}");
    }

    [Fact]
    public void The_panel_shows_no_stars_and_no_video_reward_button_on_the_desktop()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete") != null, 2));
        game.RunSeconds(4f);

        var panel = game.Find("LevelComplete")!;
        var shownTexts = panel.GetComponentsInChildren<UIText>(false).Select(t => t.text).ToList();
        Assert.DoesNotContain(shownTexts, t => t.Contains('\u2605') || t.Contains('\u2606'));
        // FindAny also returns inactive objects, which a check for a hidden button needs.
        Assert.False(game.FindAny("LevelComplete/Card/DoubleReward")!.ActiveInHierarchy, "no rewarded video on the desktop, so no 2X REWARD");
        Assert.True(game.FindAny("LevelComplete/Card/Buttons3/NextButton")!.ActiveInHierarchy);
    }
}
