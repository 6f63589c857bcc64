/*
 * Checks the best-time records in two ways: through levels driven in the real game, and through
 * TimeRecords alone on a file in a temporary folder. The driven tests share DriveFirstLevel, which
 * fills the data folder before the game starts, lets a hook act while the car drives and hands the
 * game back just after the goal; the run's result is then read from TimeAttackRun.Current. The
 * file tests share WithRecordsFile, whose open function builds a new TimeRecords on the same path,
 * so each call shows what reached the disk. Two small theories pin how times are written as text.
 */
namespace Vortello.Tests.TimeAttack;

/// <summary>Best times through the real game: the autopilot drives the first level to its goal against a records file set up beforehand.</summary>
[Collection(GameCollection.Name)]
public class BestTimeTests
{
    /// <summary>
    /// Returns the running game with the level complete; the caller owns it and disposes it. The
    /// data folder is prepared before the game loads, so a seeded records file is there from the
    /// start.
    /// </summary>
    private static GameHarness DriveFirstLevel(Action<string>? prepareDataDir = null, Action<GameHarness>? whileDriving = null)
    {
        var game = GameplayStart.Level(0, 0, 0, prefs: null, prepareDataDir: prepareDataDir);
        var controller = Toolbox.GameplayController;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var pilot = new Autopilot(game);
        // The hook runs with the autopilot already attached, so frames it steps are driven ones.
        // The 60 seconds to the goal count only from its return.
        whileDriving?.Invoke(game);
        Assert.True(game.RunUntil(() => controller.levelComplete, 60), "the goal is reached");
        game.RunFrames(3);
        return game;
    }

    /// <summary>
    /// Builds a file with one entry for mode 0, level 0. The double braces insert values while
    /// single ones stay as JSON, and the flag is spelt out because C# would print "True", which
    /// JSON does not accept. RecordsFile(100, true) gives "time": 100, "assisted": true.
    /// </summary>
    private static string RecordsFile(int time, bool assisted = false) =>
        $$"""{"version": 1, "levels": [{"mode": 0, "level": 0, "time": {{time}}, "assisted": {{(assisted ? "true" : "false")}}}]}""";

    /// <summary>
    /// Times are in hundredths: 999,999 is far slower than the 60 seconds a run may last, and 100
    /// is one second, which no run reaches. The last row shows that an assisted best is not given
    /// up to a slower run without help.
    /// </summary>
    public static TheoryData<int?, bool, bool> Seeded => new()
    {
        // best before (null: none), assisted before, expected to be replaced
        { null, false, true },
        { 999_999, false, true },
        { 999_999, true, true },
        { 100, false, false },
        { 100, true, false },
    };

    [Theory]
    [MemberData(nameof(Seeded))]
    public void A_run_replaces_only_a_worse_best_time(int? before, bool assistedBefore, bool replaced)
    {
        using var game = DriveFirstLevel(dir =>
        {
            // A null seed writes no file, so the run meets a level without a best time.
            if (before is int t) File.WriteAllText(Path.Combine(dir, TimeRecords.FileName), RecordsFile(t, assistedBefore));
        });
        var result = TimeAttackRun.Current!.Result!.Value;
        Assert.Equal(replaced, result.NewBest);
        // Between 5 and 35 seconds, which keeps the run clear of both seeds: slower than 100 and
        // faster than 999,999.
        Assert.InRange(result.Centiseconds, 500, 35 * 100);
        // A second TimeRecords reads the file again, so the checks below see what was saved and
        // not what the game holds in memory.
        var reread = new TimeRecords(Path.Combine(game.DataDir, TimeRecords.FileName), game.Engine.Log, game.Clock);
        var best = reread.Get(0, 0)!.Value;
        Assert.Equal(replaced ? result.Centiseconds : before!.Value, best.Centiseconds);
        // A new best takes this run's own flag, which is false since nothing was bought; a kept
        // best retains its seeded flag. Only the last row therefore expects true.
        Assert.Equal(!replaced && assistedBefore, best.Assisted);
        // The seed holds no ghost, so a ghost file here can only come from this run, and it is
        // written only along with a new best.
        Assert.Equal(replaced, File.Exists(TimeAttackRun.GhostPath(game.DataDir, 0, 0)));
        Assert.Empty(game.Errors);

        // The level-complete panel shows this run, the best and the medal, with the moment only for a new best.
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/RunBlock") != null, 5), "the panel shows the run");
        var panel = game.Get<RunTimePanel>("LevelComplete/Card/RunBlock");
        Assert.Equal(result, panel.Shown);
        Assert.Equal(TimeRecords.Format(result.Centiseconds), panel.runTimeTxt!.text);
        // An assisted best carries a star: the last row shows "0:01.00*".
        Assert.Equal(TimeRecords.Format(best.Centiseconds) + (best.Assisted ? "*" : ""), panel.bestTimeTxt!.text);
        var level = game.All<LevelsManager>()[0].levelData!;
        var medal = Medals.For(result.Centiseconds, Medals.Of(level));
        Assert.Equal(medal, result.Medal);
        Assert.Equal(medal == Medal.None ? "NO MEDAL" : Medals.Name(medal), panel.medalTxt!.text);
        Assert.Equal(replaced, panel.newBestObj!.ActiveSelf);
        if (replaced)
        {
            string label = panel.newBestObj.GetComponentInChildren<UIText>(true)!.text;
            // The gain is the old best minus the new time, so a run of 2,000 against 999,999 shows
            // 997,999 hundredths. Without an earlier best there is nothing to subtract and the
            // label stands alone.
            Assert.Equal(before is int t ? "NEW BEST! -" + RunTimePanel.ImprovementText(t - result.Centiseconds) : "NEW BEST!", label);
            // The tag hangs below the time and medal strip, clear of it.
            game.RunFrames(1);
            var tag = panel.newBestObj.GetComponent<UIRect>()!.ScreenRect;
            var strip = panel.SceneObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(tag.Y >= strip.YMax || tag.YMax <= strip.Y, $"the new-best tag {tag} overlaps the strip {strip}");
        }
    }

    /// <summary>
    /// Below a minute the minutes are left out, unlike in TimeRecords.Format: 745 is "7.45" here.
    /// From 60 seconds they appear, so 6,250 hundredths (62.50 s) become "1:02.50".
    /// </summary>
    [Theory]
    [InlineData(745, "7.45")]
    [InlineData(5, "0.05")]
    [InlineData(6250, "1:02.50")]
    public void An_improvement_shows_seconds_and_hundredths(int centiseconds, string text) =>
        Assert.Equal(text, RunTimePanel.ImprovementText(centiseconds));

    /// <summary>
    /// The four texts fail in different ways: no JSON at all, JSON cut off midway, sound JSON with
    /// a version that is not accepted, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("{\"version\": 1, \"levels\": [{\"mode\": 0, \"lev")]
    [InlineData("{\"version\": 7, \"levels\": []}")]
    [InlineData("")]
    public void A_broken_records_file_is_set_aside_and_the_game_plays_on(string text)
    {
        int coinsBefore = -1;
        // The coins are read while driving, before the goal pays its reward, so the last check
        // compares across the payment.
        using var game = DriveFirstLevel(dir => File.WriteAllText(Path.Combine(dir, TimeRecords.FileName), text),
            g => coinsBefore = Toolbox.DB.prefs.goldCoins);
        var result = TimeAttackRun.Current!.Result!.Value;
        Assert.True(result.NewBest);
        // One copy with the same text shows that the unreadable file is kept whole under another
        // name, and set aside once only.
        string[] broken = Directory.GetFiles(game.DataDir, TimeRecords.FileName + ".broken-*");
        Assert.Single(broken);
        Assert.Equal(text, File.ReadAllText(broken[0]));
        var reread = new TimeRecords(Path.Combine(game.DataDir, TimeRecords.FileName), game.Engine.Log, game.Clock);
        Assert.Null(reread.BrokenFileBackup);
        Assert.Equal(result.Centiseconds, reread.Get(0, 0)!.Value.Centiseconds);
        // The progress record is untouched by it: the next level opens and the reward is paid.
        Assert.True(Toolbox.DB.prefs.levelsUnlocked_Mode1[1]);
        Assert.True(Toolbox.DB.prefs.goldCoins > coinsBefore);
    }

    /// <summary>Runs <paramref name="test"/> on a records file in a fresh folder, removed after: the file's path, and a way to open it as a new run does.</summary>
    private static void WithRecordsFile(Action<string, Func<TimeRecords>> test)
    {
        // The records file itself does not exist yet: it appears when the test writes it or a
        // submitted time is saved. The folder goes in the finally block, so a failed check leaves
        // nothing behind.
        string dir = TestHost.NewFolder("records");
        try
        {
            var log = new Logger([]);
            var clock = new ManualClock(TestHost.DefaultNow);
            string path = Path.Combine(dir, TimeRecords.FileName);
            test(path, () => new TimeRecords(path, log, clock));
        }
        finally
        {
            TestHost.DeleteFolder(dir);
        }
    }

    [Fact]
    public void A_broken_records_file_falls_back_to_the_save_before()
    {
        WithRecordsFile((path, open) =>
        {
            var first = open();
            Assert.True(first.Submit(1, 4, 5000, false));
            Assert.True(first.Submit(1, 4, 4000, true));
            // A slower time must be refused without saving. One more save would push the 4000
            // entry into the ".bak", and the 5000 expected below would be gone.
            Assert.False(first.Submit(1, 4, 4500, false));
            byte[] good = File.ReadAllBytes(path);
            // Half of the bytes leave the JSON without its end, so it cannot be parsed.
            File.WriteAllBytes(path, good[..(good.Length / 2)]);
            var second = open();
            Assert.NotNull(second.BrokenFileBackup);
            // The ".bak" holds the save before the last: 50.00 s, not assisted.
            Assert.Equal(new BestTime(5000, false), second.Get(1, 4));
        });
    }

    [Fact]
    public void The_relaxed_clock_is_kept_with_a_best_and_an_older_file_without_it_reads_as_not_relaxed()
    {
        WithRecordsFile((path, open) =>
        {
            // An older file knows no relaxed clock; one entry's flag is not a true or false.
            File.WriteAllText(path, """
                {"version": 1, "levels": [
                  {"mode": 0, "level": 0, "time": 3000, "assisted": false},
                  {"mode": 0, "level": 1, "time": 3100, "assisted": true, "relaxed": true},
                  {"mode": 0, "level": 2, "time": 3200, "assisted": false, "relaxed": "yes"}
                ]}
                """);
            var first = open();
            Assert.Equal(new BestTime(3000, false, false), first.Get(0, 0));
            Assert.Equal(new BestTime(3100, true, true), first.Get(0, 1));
            // Only the entry with the bad flag is dropped, its neighbours still load, and the file
            // nevertheless counts as broken and is backed up.
            Assert.Null(first.Get(0, 2));
            Assert.NotNull(first.BrokenFileBackup);
            // This save writes the surviving entries together with the new one, which is why the
            // next open finds nothing broken.
            Assert.True(first.Submit(1, 3, 4000, true, relaxed: true));

            var second = open();
            Assert.Null(second.BrokenFileBackup);
            Assert.Equal(new BestTime(3000, false, false), second.Get(0, 0));
            Assert.Equal(new BestTime(4000, true, true), second.Get(1, 3));
            // A faster run without it replaces a relaxed best, and the medal comes back.
            Assert.True(second.Submit(1, 3, 3900, false));
            // The gold limit of 3950 lies just above the 3900 submitted, so the plain run earns
            // gold, while the same 3900 with both flags set earns no medal.
            var times = new MedalTimes(3950, 4500, 5000);
            Assert.Equal(Medal.Gold, open().Get(1, 3)!.Value.MedalAgainst(times));
            Assert.Equal(Medal.None, new BestTime(3900, true, true).MedalAgainst(times));
            Assert.Equal(TimeRecords.Format(3100) + TimeRecords.RelaxedMark, first.Get(0, 1)!.Value.Shown);
        });
    }

    [Fact]
    public void Bought_time_marks_the_best_time_as_assisted()
    {
        using var game = DriveFirstLevel(whileDriving: g =>
        {
            Toolbox.DB.prefs.goldCoins = 1000;
            var hud = Toolbox.HUDListner;
            // Two seconds on the clock bring the out-of-time panel up soon, and the coins set
            // above pay for the purchase. The autopilot then drives on to the goal.
            hud.SetTime(2);
            Assert.True(g.RunUntil(() => g.FindAny("OutOfTime/Card/BuyTimeButton") is { ActiveInHierarchy: true }, 20), "the out-of-time panel opens");
            g.RunFrames(2);
            g.Press("OutOfTime/Card/BuyTimeButton");
        });
        var result = TimeAttackRun.Current!.Result!.Value;
        Assert.True(result.Assisted);
        Assert.True(TimeRecords.For(game.Engine).Get(0, 0)!.Value.Assisted);
    }

    [Fact]
    public void A_paid_revive_marks_the_best_time_as_assisted()
    {
        using var game = DriveFirstLevel(whileDriving: g =>
        {
            // The coins must be there before the panel's button is pressed, as the revive is paid
            // with them.
            Toolbox.DB.prefs.goldCoins = 1000;
            g.RunSeconds(1);
            var controller = Toolbox.GameplayController;
            // The last life lost, as a hazard's trigger reports it.
            controller.Lives = 1;
            controller.LevelFailHandling();
            Assert.True(g.RunUntil(() => g.FindAny("Revive/Card/CoinsButton") is { ActiveInHierarchy: true }, 5), "the revive panel opens");
            g.RunFrames(2);
            g.Press("Revive/Card/CoinsButton");
        });
        var result = TimeAttackRun.Current!.Result!.Value;
        Assert.True(result.Assisted);
        Assert.True(TimeRecords.For(game.Engine).Get(0, 0)!.Value.Assisted);
    }

    /// <summary>
    /// Zero stands for no time and shows dashes. Minutes do not roll over into hours: 360,005
    /// hundredths are 3,600.05 seconds, shown as "60:00.05".
    /// </summary>
    [Theory]
    [InlineData(0, "--:--.--")]
    [InlineData(1, "0:00.01")]
    [InlineData(4523, "0:45.23")]
    [InlineData(6250, "1:02.50")]
    [InlineData(60 * 6000 + 5, "60:00.05")]
    public void Times_show_minutes_seconds_and_hundredths(int centiseconds, string text) =>
        Assert.Equal(text, TimeRecords.Format(centiseconds));
}
