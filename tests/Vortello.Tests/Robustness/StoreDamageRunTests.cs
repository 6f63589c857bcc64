/*
 * Starts the game as a process of its own on a prepared data folder and judges it by its exit
 * code, its printed output and the files it leaves. A test writes the stores first, runs
 * GameProcess with the arguments from Args, waits for it to end, and only then reads the stores
 * back through StoreFiles or TimeRecords. Some runs only start and quit, others drive a level to
 * its goal so that a win has to be saved. The tests that depend on Linux or on a small disk return
 * early where that is not to be had.
 */
namespace Vortello.Tests.Robustness;

/// <summary>
/// Damaged and hand-edited stores met by the real program: it plays on, keeps every readable entry,
/// keeps the damaged text aside once, and writes a store that reads clean at the next start.
/// </summary>
public class StoreDamageRunTests
{
    /// <summary>
    /// The upper bound for one run. The runs are also given --quit-after, so the program is
    /// expected to end by itself before this.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The data folder is passed explicitly, so a run works on the test's own stores and not on
    /// those of whoever runs the tests.
    /// </summary>
    private static string[] Args(string data, params string[] more) =>
        ["--headless", "--data-dir", data, "--content", GameHarness.ContentRoot, .. more];

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    private static int Lines(string output, string text) => output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Each row holds one sound entry, mode 1 level 3 with time 4321, which must survive whatever
    /// surrounds it. The entries for mode 0 level 0 must be dropped whole: with the times 90001 and
    /// 5 under the same key, neither is chosen.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        {
            "a key twice inside an entry",
            """{"version": 1, "levels": [{"mode": 0, "level": 0, "time": 90001, "time": 5, "assisted": false}, {"mode": 1, "level": 3, "time": 4321, "assisted": true}]}"""
        },
        {
            "the version twice",
            """{"version": 1, "version": 1, "levels": [{"mode": 1, "level": 3, "time": 4321, "assisted": true}]}"""
        },
        {
            "an entry of the wrong kind and one that makes no sense",
            """{"version": 1, "levels": [{"mode": 0, "level": 0, "time": "fast"}, {"mode": 5, "level": 0, "time": 10}, {"mode": 1, "level": 3, "time": 4321, "assisted": true}]}"""
        },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_best_times_file_keeps_time_attack_on_and_is_set_aside_once(string what, string text)
    {
        string data = StoreFiles.NewFolder("records");
        try
        {
            StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord);
            string records = Path.Combine(data, TimeRecords.FileName);
            File.WriteAllText(records, text);

            // Levels are counted from 1 on the command line and from 0 in the store, so mega:2 is
            // mode 0, level 1. None of the rows has that entry, so finding it later proves that
            // this run added its own time to the repaired file.
            using (var run = new GameProcess(Args(data, "--play", "mega:2", "--autodrive", "--quit-after", "60")))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                Assert.True(run.Printed("Time attack: Mega Ramp level 2"), what + ":\n" + run.Output);
                // Said once, not every frame after the goal.
                Assert.Equal(1, Lines(run.Output, "The best-times file"));
            }
            // The copy must hold the damaged text exactly, including the entries that were dropped
            // from the rewritten file.
            Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(data, TimeRecords.FileName + ".broken-*"))));
            // Opens the rewritten file with the game's own reader. A null BrokenFileBackup means
            // that this reader found nothing to set aside.
            var kept = new TimeRecords(records, new Logger([]), new ManualClock(new DateTime(2026, 6, 1)));
            Assert.Null(kept.BrokenFileBackup);
            Assert.Equal(new BestTime(4321, true), kept.Get(1, 3));
            Assert.NotNull(kept.Get(0, 1));
            Assert.Null(kept.Get(0, 0));

            // The next start reads the written store clean and sets nothing more aside.
            using (var again = new GameProcess(Args(data, "--play", "mega:2", "--autodrive", "--quit-after", "60")))
            {
                Assert.Equal(0, again.WaitForExit(HangLimit));
                Assert.False(again.Printed("The best-times file"), again.Output);
            }
            // Still one copy in all after two runs, so the second added none.
            Assert.Single(Directory.GetFiles(data, TimeRecords.FileName + ".broken-*"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The two rows are caught at different depths, hence the two backup names: a key repeated
    /// within the record keeps the record's text, one repeated at the top level keeps the whole
    /// store file. In both rows 5000 comes first and 7 last.
    /// </summary>
    public static TheoryData<string, string, string> DuplicateCoins => new()
    {
        // where the key is twice, the store file's text, the dated backup it is kept as
        {
            "inside the progress text",
            "{\"Prefs\": {\"type\": \"string\", \"value\": \"{\\\"goldCoins\\\":5000,\\\"goldCoins\\\":7,\\\"firstRun\\\":false}\"}}",
            "Prefs.duplicate-members-*.txt"
        },
        {
            "at the top level of the store",
            "{\"Prefs\": {\"type\": \"string\", \"value\": \"{\\\"goldCoins\\\":5000,\\\"firstRun\\\":false}\"}, \"Prefs\": {\"type\": \"string\", \"value\": \"{\\\"goldCoins\\\":7,\\\"firstRun\\\":false}\"}}",
            "prefs.json.broken-*"
        },
    };

    [Theory]
    [MemberData(nameof(DuplicateCoins))]
    public void A_key_named_twice_is_reported_and_the_text_kept_as_a_dated_backup(string where, string text, string backup)
    {
        string data = StoreFiles.NewFolder("duplicates");
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, StoreFiles.PrefsFile), text);
            using (var run = new GameProcess(Args(data, "--quit-after", "1")))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                Assert.True(run.Printed("Error: "), where + ": nothing was reported:\n" + run.Output);
            }
            string kept = Assert.Single(Directory.GetFiles(data, backup));
            // 5000 is the value that loses, so the backup is where the player can still find it.
            Assert.Contains("5000", File.ReadAllText(kept));
            // As JSON readers do, the last value is the one used.
            Assert.Equal(7, StoreFiles.StoredRecord(data)!.Value.GetProperty("goldCoins").GetInt32());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A level can be played only if the repair opens something first. The volumes are brought to
    /// the nearest end of 0 to 1: 2147483647 becomes 1 and -3 becomes 0.
    /// </summary>
    [Fact]
    public void A_record_with_everything_locked_and_volumes_out_of_range_is_repaired_and_plays()
    {
        string data = StoreFiles.NewFolder("locked");
        try
        {
            StoreFiles.WritePrefs(data, """
                {"firstRun":false,"tutorialShowed":true,"soundVolume":2147483647,"musicVolume":-3,
                 "levelsUnlocked_Mode1":[false,false,false,false,false,false,false,false,false,false],
                 "levelsUnlocked_Mode2":[false,false,false,false,false,false,false,false,false,false],
                 "vehiclesUnlocked":[false,false,false,false,false,false]}
                """);
            using (var run = new GameProcess(Args(data, "--play", "mega:1", "--autodrive", "--quit-after", "60")))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                // Printed on finishing the level, so the run did more than load it.
                Assert.True(run.Printed("level_completeMode_"), run.Output);
            }
            var record = StoreFiles.StoredRecord(data)!.Value;
            // Index 0 here and in the vehicles can only come from the repair, as the run plays
            // neither Mode2 nor a second vehicle. Index 1 of Mode1 below comes from winning level
            // 0, which opens the next.
            Assert.True(record.GetProperty("levelsUnlocked_Mode2")[0].GetBoolean());
            Assert.True(record.GetProperty("vehiclesUnlocked")[0].GetBoolean());
            Assert.True(record.GetProperty("levelsUnlocked_Mode1")[1].GetBoolean(), "the first level was played and won");
            Assert.Equal(1f, record.GetProperty("soundVolume").GetSingle());
            Assert.Equal(0f, record.GetProperty("musicVolume").GetSingle());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Temporary_files_a_kill_left_in_the_stores_are_gone_after_the_next_start()
    {
        string data = StoreFiles.NewFolder("stale");
        try
        {
            StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord);
            string[] stale = ["prefs.json.tmp", "Records.json.tmp", "notifications.json.tmp", "Ghosts/mode1-level01.ghost.tmp"];
            foreach (var name in stale)
            {
                string path = Path.Combine(data, name);
                // Needed for the Ghosts subfolder; for the names directly in the data folder it
                // changes nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Cut short, as a write is that a kill stops.
                File.WriteAllText(path, "{\"Prefs\": {\"type\": \"str");
            }
            using (var run = new GameProcess(Args(data, "--quit-after", "1")))
                Assert.Equal(0, run.WaitForExit(HangLimit));
            foreach (var name in stale) Assert.False(File.Exists(Path.Combine(data, name)), name + " is still there");
            // The coins written before the run are read back, so the cut-short temporary text was
            // not taken in place of the intact store.
            Assert.Equal(777, StoreFiles.StoredRecord(data)!.Value.GetProperty("goldCoins").GetInt32());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_start_writes_nothing_into_the_temporary_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = StoreFiles.NewFolder("no-temp");
        // A temporary folder that does not exist: anything written there would make it.
        string temp = Path.Combine(root, "temp");
        try
        {
            // On Linux .NET takes the temporary path from TMPDIR. It is set for the child process
            // alone, so the test's own temporary path stays as it is.
            var env = new Dictionary<string, string?> { ["TMPDIR"] = temp };
            using (var run = new GameProcess(Args(Path.Combine(root, "data"), "--quit-after", "1"), env))
                Assert.Equal(0, run.WaitForExit(HangLimit));
            Assert.False(Directory.Exists(temp), "the start made " + temp);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void On_a_nearly_full_disk_the_log_gives_way_to_the_progress_save()
    {
        using var disk = SmallDisk.Mount();
        if (disk == null) return;
        string data = disk.Dir;
        StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord);
        StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord, StoreFiles.PrefsFile + ".bak");
        // The stores are written before the disk is filled, because afterwards there would be no
        // room for them. This entry, mode 0 level 1, is for the level that mega:2 plays.
        File.WriteAllText(Path.Combine(data, TimeRecords.FileName), """{"version": 1, "levels": [{"mode": 0, "level": 1, "time": 999999}]}""");
        // One page of the small disk is left: room for the record's next save, not for a log as well.
        SmallDisk.Fill(data, leave: 4096);
        using (var run = new GameProcess(Args(data, "--play", "mega:2", "--autodrive", "--quit-after", "60")))
        {
            Assert.Equal(0, run.WaitForExit(HangLimit));
            Assert.True(run.Printed("level_completeMode_"), run.Output);
        }
        var record = StoreFiles.StoredRecord(data);
        // Winning level index 1 opens index 2, so that flag shows the save came after the win. The
        // pattern also covers a missing record, which then fails with the message instead of a
        // null error.
        Assert.True(record is { } r && r.GetProperty("levelsUnlocked_Mode1")[2].GetBoolean(), "the win was not saved");
    }
}
