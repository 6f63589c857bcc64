using System.Runtime.InteropServices;

namespace Vortello.Tests.Robustness;

/// <summary>
/// Whatever kind of file or link stands in the data folder, the real program plays a level through
/// to its goal and back out: a named pipe at a store's name is set aside instead of blocking the
/// game, and a link at a side file (a backup or a temporary file) is replaced, never written through.
/// Each run is a process of its own.
/// </summary>
public class DataFolderFilesTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private const string Ghost = "Ghosts/mode1-level02.ghost";

    /// <summary>The second level of the first mode, timed (the tutorial was played), driven by the autopilot; the game quits after it.</summary>
    private static GameProcess PlaySecondLevel(string data, Action<GameProcess, string>? onLine = null) =>
        new(["--headless", "--data-dir", data, "--content", GameHarness.ContentRoot, "--play", "mega:2", "--autodrive", "--quit-after", "60"], onLine: onLine);

    private static void MakePipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
    }

    private static bool IsPipe(string path)
    {
        try
        {
            SafeFile.OpenRead(path).Dispose();
            return false;
        }
        catch (NotAFileException e)
        {
            return e.What == "a named pipe";
        }
    }

    private static bool IsRegular(string path)
    {
        if (new FileInfo(path).LinkTarget != null || !File.Exists(path)) return false;
        try
        {
            using var fs = SafeFile.OpenRead(path);
            return true;
        }
        catch (NotAFileException)
        {
            return false;
        }
    }

    public static TheoryData<string, bool> Pipes => new()
    {
        // where the pipe stands (under the data folder), whether it is a store that sets it aside
        { "prefs.json", true },
        { "Records.json", true },
        { Ghost, true },
        { "Vortello.log", false },
        { "analytics.jsonl", false },
    };

    [Theory]
    [MemberData(nameof(Pipes))]
    public void A_named_pipe_at_a_file_of_the_data_folder_never_holds_the_game(string name, bool setAside)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = StoreFiles.NewFolder("pipe");
        try
        {
            // The save before holds the same progress: a pipe at the store's own name loses nothing.
            StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord);
            StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord, StoreFiles.PrefsFile + ".bak");
            string path = Path.Combine(data, name);
            if (name == StoreFiles.PrefsFile) File.Delete(path);
            MakePipe(path);

            using (var run = PlaySecondLevel(data))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                Assert.True(run.Printed("Time attack: Mega Ramp level 2"), run.Output);
                if (setAside) Assert.Contains("is a named pipe, not a file", run.Output);
            }
            if (setAside)
            {
                // The pipe is kept beside the store under a dated name and a file stands in its place.
                Assert.True(IsPipe(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".broken-*"))));
                Assert.True(IsRegular(path), name + " is a file again");
            }
            var record = StoreFiles.StoredRecord(data);
            Assert.NotNull(record);
            Assert.True(record.Value.GetProperty("levelsUnlocked_Mode1")[2].GetBoolean(), "the win is kept");
            Assert.Contains("\"level\": 1", File.ReadAllText(Path.Combine(data, "Records.json")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static TheoryData<string> LinkTargets => new() { "files outside the data folder", "names outside that nothing has yet" };

    [Theory]
    [MemberData(nameof(LinkTargets))]
    public void Links_at_the_side_files_of_the_stores_are_replaced_and_never_written_through(string targets)
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = StoreFiles.NewFolder("links");
        string data = Path.Combine(root, "data"), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        bool existing = targets == "files outside the data folder";
        try
        {
            StoreFiles.WritePrefs(data, StoreFiles.PlayedRecord);
            File.WriteAllText(Path.Combine(data, "Records.json"), """{"version": 1, "levels": [{"mode": 0, "level": 1, "time": 999999, "assisted": false}]}""");
            int made = 0;
            void Link(string name)
            {
                string target = Path.Combine(outside, "target-" + made++);
                if (existing) File.WriteAllText(target, "the player's own file");
                string at = Path.Combine(data, name);
                Directory.CreateDirectory(Path.GetDirectoryName(at)!);
                File.CreateSymbolicLink(at, target);
            }
            string[] sideFiles = ["prefs.json.bak", "prefs.json.tmp", "Records.json.bak", "Records.json.tmp", Ghost + ".tmp"];
            Dictionary<string, string>? before = null;
            var linked = new ManualResetEventSlim();
            // Stopped as the level starts, so the links stand when the goal's saves come (and not at the start's clean-up).
            void OnLine(GameProcess p, string line)
            {
                if (!line.Contains("level_started_", StringComparison.Ordinal) || linked.IsSet) return;
                GameProcess.Signal(p.Id, GameProcess.SIGSTOP);
                foreach (var name in sideFiles)
                {
                    SafeFile.RemoveEntry(Path.Combine(data, name));
                    Link(name);
                }
                before = Directory.GetFiles(outside).ToDictionary(f => f, File.ReadAllText);
                linked.Set();
                GameProcess.Signal(p.Id, GameProcess.SIGCONT);
            }

            using (var run = PlaySecondLevel(data, OnLine))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                Assert.True(linked.IsSet, run.Output);
                Assert.True(run.Printed("Time attack: Mega Ramp level 2"), run.Output);
            }

            Assert.Equal(before, Directory.GetFiles(outside).ToDictionary(f => f, File.ReadAllText));
            foreach (var name in new[] { "prefs.json.bak", "Records.json.bak" }) Assert.True(IsRegular(Path.Combine(data, name)), name + " is a file of the data folder now");
            foreach (var name in new[] { "prefs.json.tmp", "Records.json.tmp", Ghost + ".tmp" }) Assert.False(SafeFile.NameTaken(Path.Combine(data, name)), name + " is gone");
            Assert.True(StoreFiles.StoredRecord(data)!.Value.GetProperty("goldCoins").GetInt32() > 777);
            var records = new TimeRecords(Path.Combine(data, "Records.json"), new Logger([]), new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0)));
            Assert.True(records.Get(0, 1)!.Value.Centiseconds < 999999);
            Assert.True(IsRegular(Path.Combine(data, Ghost)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_progress_file_the_player_linked_is_read_through_its_link()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = StoreFiles.NewFolder("linked-store");
        string data = Path.Combine(root, "data"), outside = Path.Combine(root, "outside");
        try
        {
            StoreFiles.WritePrefs(outside, StoreFiles.PlayedRecord, "my-progress.json");
            Directory.CreateDirectory(data);
            File.CreateSymbolicLink(Path.Combine(data, StoreFiles.PrefsFile), Path.Combine(outside, "my-progress.json"));

            using (var run = PlaySecondLevel(data))
            {
                Assert.Equal(0, run.WaitForExit(HangLimit));
                Assert.False(run.Printed("unreadable"), run.Output);
            }
            // The linked progress was played on: its coins and open levels, and the win on top.
            var record = StoreFiles.StoredRecord(data)!.Value;
            Assert.True(record.GetProperty("goldCoins").GetInt32() > 777);
            Assert.True(record.GetProperty("levelsUnlocked_Mode1")[2].GetBoolean());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
