/*
 * Rebinds the screenshot key to F9 in a game inside the test process, then starts the real program
 * on the same data folder and types F12 and F9 into its window. The data folder carries the
 * binding from one to the other, so it must outlive the first game. The second program is watched
 * from outside, through its window, its log and its picture folder, and each is polled until it
 * shows the expected state.
 */
using Vortello.Tests.Menus;
using Xunit.Abstractions;

namespace Vortello.Tests.Desktop;

/// <summary>The screenshot key as a player rebinds it and uses it, in the real program's window with real key presses.</summary>
[Collection(GameCollection.Name)]
public sealed class ScreenshotKeyWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_screenshot_key_rebound_in_the_list_writes_a_png_of_the_level_and_F12_no_longer_does()
    {
        using var run = DesktopRun.StartOrSkip(output, keys: true);
        // A null run means the test is skipped on this machine.
        if (run == null) return;
        string data;
        using (var game = KeyBindingsPanelTests.OpenBindings())
        {
            // Must be set before the using block ends, as the program started below reads this
            // folder. Deleting it is then left to the finally block.
            game.KeepDataDir = true;
            data = game.DataDir;
            game.Click(KeyBindingsPanel.ObjectName + "/Card/" + InputBindings.Screenshot + "/Keys");
            game.MenuKey(Key.F9);
            // Exactly one key: F9 replaces the old binding and does not join it.
            Assert.Equal([Key.F9], KeyBindingSettings.Of(InputBindings.Screenshot).Keys);
        }
        string folder = Path.Combine(data, Screenshots.Folder);
        using var p = run.Launch("--play", "mega:2", "--dev", "--windowed", "--size", "640x360", "--no-audio", "--quit-after", "120", "--data-dir", data);
        try
        {
            string log = Path.Combine(data, "Vortello.log");
            string? window = null;
            // A window alone is not enough: the HUD line in the log shows that the level is up, so
            // the keys do not land in a loading screen.
            Assert.True(Until(() => !p.HasExited && (window = run.FindWindow("Vortello")) != null && ReadLog(log).Contains("On screen: HUD", StringComparison.Ordinal), 90),
                "the level never showed in a window");
            run.Type(window!, "F12", "F9");
            Assert.True(Until(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length > 0, 30), "no picture was saved");
            Assert.True(Until(() => ReadLog(log).Contains("On screen: ScreenshotToast", StringComparison.Ordinal), 10), "no toast showed");
            // F12 went first: had it taken a picture, that one would already be there too.
            var shot = Assert.Single(Directory.GetFiles(folder, "*.png"));
            // The name carries eight digits, six digits and the level played: mega:2 becomes
            // mega-level02.
            Assert.Matches(@"Vortello-\d{8}-\d{6}-mega-level02\.png$", shot);
            // The file can be listed before it is fully written. Until it decodes, PngSize gives
            // null, which differs from (640, 360), and the poll goes on.
            Assert.True(Until(() => new FileInfo(shot).Length > 0 && PngSize(shot) == (640, 360), 5), "the picture is not the window's size");
        }
        finally
        {
            // The program must be gone before its data folder is deleted, since it may still hold
            // files open there.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static (int, int)? PngSize(string file)
    {
        try
        {
            var (w, h, _) = PngReader.Read(file);
            return (w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }

    private static string ReadLog(string path)
    {
        try
        {
            // The sharing flags let the log be read while the program still has it open for
            // writing. A log that does not exist yet raises an IOException and reads as empty
            // text.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Polls <paramref name="done"/> (it reads files) until it holds or <paramref name="seconds"/> of wall time pass (the program runs on its own clock).</summary>
    private static bool Until(Func<bool> done, double seconds) => Poll.Until(done, seconds, every: TimeSpan.FromMilliseconds(100));
}
