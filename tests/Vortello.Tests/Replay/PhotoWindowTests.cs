/*
 * Plays a level on autopilot to get a best replay, then starts the game as a separate process that
 * replays it and takes a photo. The two share only the data folder, which must outlive the first
 * game. The test then checks the picture's count, name, size and content.
 */
using Xunit.Abstractions;

namespace Vortello.Tests.Replay;

/// <summary>Photo mode in a real window: the photo button writes a PNG of the window's size into Screenshots/.</summary>
[Collection(GameCollection.Name)]
public sealed class PhotoWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_photo_of_a_replay_is_a_png_of_the_window_named_with_the_date_and_the_level()
    {
        using var run = DesktopRun.StartOrSkip(output);
        if (run == null) return;
        string data;
        using (var game = GameplayStart.Level(0, 1))
        {
            // Set before the game is disposed, so that its folder remains for the second process;
            // the finally block deletes it instead.
            game.KeepDataDir = true;
            data = game.DataDir;
            GameplayStart.AutopilotToGoal(game);
        }
        try
        {
            string file = ReplayStore.PathOf(data, 0, 1, ReplaySlot.Best);
            var (code, text) = run.Run(TimeSpan.FromSeconds(120), "--replay", file, "--photo-at", "3", "--size", "960x540", "--windowed", "--no-audio", "--data-dir", data);
            output.WriteLine(text);
            Assert.True(code == 0, $"exit code {code}:\n{text}");
            var shot = Assert.Single(Directory.GetFiles(Path.Combine(data, Screenshots.Folder), "*.png"));
            // Levels count from zero in the code and from one in the name, so level 1 appears as
            // "level02".
            Assert.Matches(@"Vortello-\d{8}-\d{6}-mega-level02\.png$", shot);
            var (w, h, px) = PngReader.Read(shot);
            Assert.Equal((960, 540), (w, h));
            var colours = new HashSet<int>();
            // Samples every seventh pixel at four bytes each and packs its first three bytes into
            // one number. An empty or single-coloured window would give very few distinct values.
            for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count > 200, $"the picture is nearly flat: {colours.Count} colours");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
