namespace Vortello.Tests.Robustness;

/// <summary>A save the disk refuses: the player is told once per kind of failure, nothing stops, and the next save point tries again.</summary>
[Collection(GameCollection.Name)]
public class SaveFailureNoticeTests
{
    /// <summary>Each case breaks the data folder so the next save fails, and names the reason the notice must give.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "the temporary file's name taken by a folder", "is taken by a folder" },
        { "a full disk", "the disk is full" },
        { "the store's name taken by a folder", "prefs.json is taken by a folder" },
        { "an immutable store file", "was refused" },
        { "a read-only folder", "the data folder is read-only" },
    };

    /// <summary>Runs a system tool; false when it is missing or refuses (not root, no such file system).</summary>
    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A data folder on a file system of its own (so it can be made read-only), or null where that cannot be had.</summary>
    private static string? MountedDataDir()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", "mounted-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Tool("mount", "--bind", dir, dir)) return dir;
        Directory.Delete(dir);
        return null;
    }

    private static void Break(string fault, string dir)
    {
        string file = Path.Combine(dir, "prefs.json");
        switch (fault)
        {
            case "the temporary file's name taken by a folder":
                Directory.CreateDirectory(file + ".tmp");
                break;
            case "a full disk":
                // The data folder is a small disk of its own, filled to the last byte.
                SmallDisk.Fill(dir);
                break;
            case "the store's name taken by a folder":
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            case "an immutable store file":
                Assert.True(Tool("chattr", "+i", file));
                break;
            case "a read-only folder":
                // Made read-only before the game started (a folder with open files cannot be).
                break;
        }
    }

    private static void Mend(string fault, string dir)
    {
        string file = Path.Combine(dir, "prefs.json");
        if (fault == "an immutable store file") Tool("chattr", "-i", file);
        if (fault == "a read-only folder") Tool("mount", "-o", "remount,bind,rw", dir);
        if (File.Exists(Path.Combine(dir, SmallDisk.FillerName))) SmallDisk.Empty(dir);
        if (Directory.Exists(file + ".tmp")) Directory.Delete(file + ".tmp");
        if (File.Exists(file + ".tmp") || new FileInfo(file + ".tmp").LinkTarget != null) File.Delete(file + ".tmp");
        if (Directory.Exists(file)) Directory.Delete(file);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_save_shows_a_notice_once_and_the_game_goes_on(string fault, string reason)
    {
        using var disk = fault == "a full disk" ? SmallDisk.Mount() : null;
        if (fault == "a full disk" && disk == null) return;
        if (fault == "an immutable store file" && !(OperatingSystem.IsLinux() && Tool("chattr", "--help"))) return;
        string? mounted = fault == "a read-only folder" ? MountedDataDir() : null;
        if (fault == "a read-only folder" && mounted == null) return;
        try
        {
            if (mounted != null) Assert.True(Tool("mount", "-o", "remount,bind,ro", mounted));
            Walk(fault, reason, mounted ?? disk?.Dir);
        }
        finally
        {
            if (mounted != null)
            {
                Tool("umount", mounted);
                Directory.Delete(mounted, recursive: true);
            }
        }
    }

    private static void Walk(string fault, string reason, string? dataDir)
    {
        using var game = new GameHarness(dataDir);
        game.BootToQuietMenu();
        string dir = game.DataDir;
        Break(fault, dir);

        if (fault == "a read-only folder")
        {
            // The first save at start failed already; its notice came and went while the splash ran.
            Assert.Contains(reason, Assert.Single(game.LogLines("Shown to the player: Progress could not be saved: ")));
        }
        else
        {
            Toolbox.DB.prefs.AddCoins(25);
            game.RunFrames(1);

            var notice = Toolbox.DB.Notice;
            Assert.NotNull(notice);
            var text = notice!.GetComponentInChildren<UIText>()!.text;
            Assert.StartsWith("Progress could not be saved: ", text);
            Assert.Contains(reason, text);
            Assert.False(notice.GetComponent<Canvas>()!.blocksRaycasts);
        }
        Assert.False(game.Engine.Prefs.LastSave.Succeeded);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.tmp"));

        // The menu still works under the notice, and the same failure is not announced again.
        Break(fault == "a full disk" ? fault : "", dir);
        game.Press(MenuKit.Main + "/Menu/PlayButton");
        Toolbox.DB.prefs.AddCoins(25);
        game.RunFrames(1);
        Assert.Single(game.LogLines("Shown to the player: Progress could not be saved"));
        Assert.True(game.FindAny(MenuKit.Modes)!.ActiveSelf);

        // The notice goes by itself, and once the folder is usable again the next save point writes.
        Assert.True(game.RunUntil(() => Toolbox.DB.Notice == null, DB.NoticeSeconds + 2));
        Mend(fault, dir);
        Toolbox.DB.prefs.AddCoins(25);
        game.RunFrames(1);
        Assert.True(game.Engine.Prefs.LastSave.Succeeded);
        Assert.Contains("\\\"goldCoins\\\":" + Toolbox.DB.prefs.goldCoins, File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void Two_kinds_of_failure_are_each_announced()
    {
        using var disk = SmallDisk.Mount();
        if (disk == null) return;
        using var game = new GameHarness(disk.Dir);
        game.BootToQuietMenu();
        string dir = game.DataDir;
        Break("the temporary file's name taken by a folder", dir);
        Toolbox.DB.prefs.AddCoins(1);
        game.RunFrames(1);
        Mend("", dir);
        Break("a full disk", dir);
        Toolbox.DB.prefs.AddCoins(1);
        game.RunFrames(1);
        Assert.Equal(2, game.LogLines("Shown to the player: Progress could not be saved").Count);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_neither_stops_the_game_nor_its_exit()
    {
        if (!File.Exists("/dev/full")) return;
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, "Vortello.log"), "/dev/full");
        try
        {
            var game = new GameHarness(dir);
            game.BootToQuietMenu();
            Toolbox.DB.prefs.AddCoins(5);
            game.RunFrames(2);
            Assert.True(game.Engine.Prefs.LastSave.Succeeded);
            game.Dispose(); // closes the log: the buffered lines cannot be written, and that must not throw
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
