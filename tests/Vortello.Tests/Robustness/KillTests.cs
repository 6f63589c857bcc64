using System.Text.Json;

namespace Vortello.Tests.Robustness;

/// <summary>
/// Progress reaches the disk when it is earned: the real program is killed or signalled right
/// after a level is won and started again. Each run is a process of its own, so these run beside
/// the in-process games (<see cref="EndWithoutQuitPathTests"/>).
/// </summary>
public class KillTests
{
    private const int SIGHUP = GameProcess.SIGHUP, SIGINT = GameProcess.SIGINT, SIGKILL = GameProcess.SIGKILL, SIGTERM = GameProcess.SIGTERM;

    /// <summary>True when this process (and so the program it starts) ignores <paramref name="signal"/>, as a shell's background job ignores SIGINT.</summary>
    private static bool IgnoredOnEntry(int signal)
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. For SIGINT, number 2, a
        // mask of 2 shifted right by 1 leaves 1, so the signal is ignored. The slice from 7 skips
        // the label "SigIgn:".
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }

    /// <summary>
    /// No record counts as not unlocked, so this can be polled before the first save. Index 1 is
    /// the second level, which winning the first one opens.
    /// </summary>
    private static bool SecondLevelUnlocked(JsonElement? record) =>
        record is { } r && r.GetProperty("levelsUnlocked_Mode1")[1].GetBoolean();

    /// <summary>
    /// SIGKILL cannot be handled, and the exit code is then 128 + 9 = 137. The other three must
    /// lead to an orderly quit with code 0.
    /// </summary>
    public static TheoryData<string, int, int> Signals => new()
    {
        // signal, its number, the exit code expected
        { "SIGKILL", SIGKILL, 128 + SIGKILL },
        { "SIGTERM", SIGTERM, 0 },
        { "SIGINT", SIGINT, 0 },
        { "SIGHUP", SIGHUP, 0 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_level_won_just_before_the_program_is_signalled_is_still_won_at_the_next_start(string name, int signal, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "vortello-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameProcess("--headless", "--data-dir", data, "--content", GameHarness.ContentRoot, "--play", "mega:1", "--autodrive"))
            {
                Assert.True(run.WaitFor(() => run.Printed("level_completeMode_"), TimeSpan.FromMinutes(3)), "the level was not completed:\n" + run.Output);
                // A kill leaves only what reached the disk; the level-complete panel stays open, so
                // nothing but the save when progress is earned can write the unlock.
                if (signal == SIGKILL)
                    Assert.True(run.WaitFor(() => SecondLevelUnlocked(StoreFiles.StoredRecord(data)), TimeSpan.FromSeconds(30)), "the unlock never reached the disk");
                run.Signal(signal);
                if (signal != SIGKILL && IgnoredOnEntry(signal))
                {
                    // Started as a background job (SIGINT ignored on entry), the program keeps that
                    // convention: it goes on, and SIGTERM still ends it cleanly.
                    Assert.False(run.WaitFor(() => run.Printed("Quitting on"), TimeSpan.FromSeconds(2)), run.Output);
                    name = "SIGTERM";
                    run.Signal(SIGTERM);
                }
                // The limits only bound a hang: a loaded machine can take long to save and shut down.
                if (signal != SIGKILL)
                    Assert.True(run.WaitFor(() => run.Printed($"Quitting on {name}"), TimeSpan.FromMinutes(5)), "the signal was not taken:\n" + run.Output);
                Assert.Equal(exitCode, run.WaitForExit(TimeSpan.FromMinutes(5)));
                if (signal != SIGKILL) Assert.True(run.Printed($"Quitting on {name}"), run.Output);
            }

            var record = StoreFiles.StoredRecord(data);
            Assert.True(SecondLevelUnlocked(record), name);
            int coins = record!.Value.GetProperty("goldCoins").GetInt32();
            Assert.True(coins > 0, $"{name}: the reward is not stored");

            using (var again = new GameProcess("--headless", "--data-dir", data, "--content", GameHarness.ContentRoot, "--quit-after", "1"))
            {
                Assert.Equal(0, again.WaitForExit(TimeSpan.FromMinutes(5)));
                Assert.False(again.Printed("unreadable"), again.Output);
            }
            var after = StoreFiles.StoredRecord(data);
            Assert.True(SecondLevelUnlocked(after));
            Assert.Equal(coins, after!.Value.GetProperty("goldCoins").GetInt32());
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>
/// The real program in its window is killed at the moment the level-complete panel is first on
/// screen, and a moment later: the level it shows as won is won at the next start. The level ends on a
/// parking spot, so the panel opens in a frame's update, as most levels end.
/// </summary>
public class PanelKillTests
{
    public static TheoryData<string, double> Moments => new()
    {
        { "as the panel is first drawn", 0 },
        { "0.05 s after it is first drawn", 0.05 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_level_won_is_kept_by_a_kill_while_its_complete_panel_is_on_screen(string moment, double delay)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = DesktopRun.StartOrSkip();
        if (display == null) return;
        string data = StoreFiles.NewFolder("panel-kill");
        try
        {
            bool killed = false;
            void OnLine(GameProcess p, string line)
            {
                if (killed || !line.Contains("On screen: " + Constants.uiName_LevelComplete, StringComparison.Ordinal)) return;
                // The moment itself, measured from the line: the kill lands while the panel is on screen.
                if (delay > 0) Thread.Sleep(TimeSpan.FromSeconds(delay));
                killed = GameProcess.Signal(p.Id, GameProcess.SIGKILL);
            }
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            using (var run = new GameProcess(["--data-dir", data, "--content", GameHarness.ContentRoot, "--play", "classic:1", "--autodrive", "--no-audio", "--quit-after", "300"], env, OnLine))
            {
                Assert.Equal(128 + GameProcess.SIGKILL, run.WaitForExit(TimeSpan.FromMinutes(5)));
                Assert.True(killed, moment + ": the panel was never on screen:\n" + run.Output);
            }
            var record = StoreFiles.StoredRecord(data);
            Assert.True(record is { } r && r.GetProperty("levelsUnlocked_Mode2")[1].GetBoolean(), moment + ": the next level is not open");
            Assert.True(record!.Value.GetProperty("goldCoins").GetInt32() > 0, moment + ": the reward is not stored");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>In-process runs end without their quit path right after a purchase and a daily-reward claim.</summary>
[Collection(GameCollection.Name)]
public class EndWithoutQuitPathTests
{
    [Fact]
    public void A_purchase_is_kept_by_a_run_that_ends_without_its_quit_path()
    {
        var game = new GameHarness();
        string data = game.DataDir;
        try
        {
            game.BootToQuietMenu();
            var rec = Toolbox.DB.prefs;
            rec.lastSelectedGameMode = 1;
            game.StackOf().ShowUI(3);
            var shop = game.Get<VehicleSelectionListner>(MenuKit.Garage);
            game.Press(MenuKit.Garage + "/Paging/NextButton");
            int cost = shop.vehiclesData[1].cost;
            // The purse holds the price plus 77, so exactly 77 coins must remain after the
            // purchase and after the restart.
            rec.GoldCoins = cost + 77;
            game.Press(MenuKit.Garage + "/Actions/BuyButton");
            game.Press(BuyConfirmPanel.ObjectName + "/Card/BuyButton");
            Assert.True(rec.vehiclesUnlocked[1]);
            // A change only marks a save as pending and the next frame writes it, so Kill must
            // come after this frame.
            game.RunFrames(1);
            game.Kill();

            using var again = new GameHarness(data);
            again.Boot();
            again.RunFrames(2);
            Assert.True(Toolbox.DB.prefs.vehiclesUnlocked[1]);
            Assert.Equal(77, Toolbox.DB.prefs.goldCoins);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_daily_reward_claim_is_kept_by_a_run_that_ends_without_its_quit_path()
    {
        var tenAm = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);
        var game = new GameHarness(now: tenAm);
        string data = game.DataDir;
        try
        {
            game.BootToQuietMenu();
            var rec = Toolbox.DB.prefs;
            game.Clock.Now = tenAm.AddDays(4);
            var reward = game.Open<DailyRewardListner>(() => Toolbox.GameManager.Instantiate_DailyReward());
            // Both values are taken before the claim: the coins must rise, and the stored day must
            // be one higher after the restart.
            int before = rec.goldCoins, day = rec.dailyRewardDay;
            game.Press(game.PathOf(reward.claimBtn!));
            Assert.True(rec.goldCoins > before);
            game.RunFrames(1);
            int coins = rec.goldCoins;
            var next = rec.nextDailyRewardTime;
            game.Kill();

            // The second run starts at the moment of the claim, so its clock does not fall back to
            // a time before it.
            using var again = new GameHarness(data, now: tenAm.AddDays(4));
            again.Boot();
            again.RunFrames(2);
            Assert.Equal(coins, Toolbox.DB.prefs.goldCoins);
            Assert.Equal(day + 1, Toolbox.DB.prefs.dailyRewardDay);
            Assert.Equal(next, Toolbox.DB.prefs.nextDailyRewardTime);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Many_coin_changes_in_one_frame_are_one_write()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        // This frame lets a save left over from the start go out before the log lines are counted.
        game.RunFrames(1);
        int saves = game.LogLines("Prefs Saved").Count;
        var rec = Toolbox.DB.prefs;
        for (int i = 0; i < 50; i++) rec.AddCoins(10);
        // The fifty additions have only set the pending mark so far; the next frame must turn them
        // into a single write and clear it.
        Assert.True(Toolbox.DB.SavePending);
        game.RunFrames(1);
        Assert.Equal(saves + 1, game.LogLines("Prefs Saved").Count);
        Assert.False(Toolbox.DB.SavePending);
        // With nothing pending, further frames must not write again.
        game.RunFrames(3);
        Assert.Equal(saves + 1, game.LogLines("Prefs Saved").Count);
    }
}
