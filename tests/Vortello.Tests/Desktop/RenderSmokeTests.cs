using Xunit.Abstractions;

namespace Vortello.Tests.Desktop;

/// <summary>
/// Starts the real program in a window (on Xvfb when there is no display), lets it draw the demo
/// scene and checks the screenshot it saves. Without a display and without Xvfb it reports
/// <see cref="DesktopRun.SkipTag"/> and writes <see cref="DesktopRun.SkipMarker"/>; with
/// VORTELLO_REQUIRE_RENDER=1 (CI) that is a failure.
/// </summary>
public sealed class RenderSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(960, 540)]  // 16:9
    [InlineData(800, 600)]  // 4:3
    public void The_window_draws_the_demo_scene_and_saves_a_screenshot(int width, int height)
    {
        File.Delete(DesktopRun.SkipMarker);
        using var run = DesktopRun.StartOrSkip(output);
        if (run == null) return;
        string shot = Path.Combine(dir, "shot.png");
        var (code, text) = run.Run(TimeSpan.FromSeconds(90), "--scene", "Demo", "--size", $"{width}x{height}", "--windowed", "--no-audio",
            "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--screenshot-at", "1.5");
        output.WriteLine(text);
        Assert.True(code == 0, $"exit code {code}:\n{text}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + text);

        var (w, h, px) = PngReader.Read(shot);
        Assert.Equal((width, height), (w, h));
        var colours = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 200, $"the picture is nearly flat: {colours.Count} colours");
        // Sky above, ground below: the top row centre and the bottom row centre differ clearly.
        int Lum(int x, int y) { int o = (y * w + x) * 4; return px[o] + px[o + 1] + px[o + 2]; }
        var sky = (px[(2 * w + w / 2) * 4], px[(2 * w + w / 2) * 4 + 2]);
        Assert.True(sky.Item2 > sky.Item1, $"the top of the picture should be sky blue, found r={sky.Item1} b={sky.Item2}");
        Assert.NotEqual(Lum(w / 2, 2), Lum(w / 2, h - 3));
        // Closing the window went through the quit path: the log was written and closed.
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(dir, "data", "Vortello.log")));
    }
}
