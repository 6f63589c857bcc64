namespace Vortello.Tests.Robustness;

/// <summary>The log and the analytics file never grow without bound: past a few megabytes each is kept once as "NAME.1" and begins again.</summary>
[Collection(GameCollection.Name)]
public class FileGrowthTests
{
    [Theory]
    [InlineData("Vortello.log")]
    [InlineData("analytics.jsonl")]
    public void A_file_past_its_limit_is_kept_once_as_the_old_file_and_begins_again(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name);
        // A long history, and an even older file that the rotation replaces.
        var history = new string('h', (int)FileLogSink.DefaultMaxBytes + 10) + "\n";
        File.WriteAllText(file, history);
        File.WriteAllText(file + ".1", "the oldest lines\n");
        try
        {
            if (name == "Vortello.log")
            {
                using var game = new GameHarness(dir);
                game.BootToQuietMenu();
                game.Press(MenuKit.Main + "/Menu/PlayButton");
                game.RunFrames(5);
            }
            else
            {
                // The desktop's own analytics service, as the game's events reach it.
                using var t = new TestEngine(dataDir: dir);
                var analytics = new LocalProgressionAnalytics();
                analytics.Initialize();
                analytics.ProgressionEvent(ProgressionStatus.Start, "Mega Ramp", "Level_0");
                analytics.DesignEvent("MainMenu_Press_Play");
            }

            Assert.Equal(history, File.ReadAllText(file + ".1"));
            long size = new FileInfo(file).Length;
            Assert.InRange(size, 1, FileLogSink.DefaultMaxBytes);
            Assert.DoesNotContain(new string('h', 100), File.ReadAllText(file));
            Assert.False(File.Exists(file + ".2"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
