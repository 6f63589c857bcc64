/*
 * Checks how command line options are read and which exit code the program gives: 0 for a normal
 * end, 2 for a usage error and 1 when no window can be opened. Most tests call Program.Main inside
 * the test process, so those that swap Console.Error or environment variables change them for the
 * whole process and must restore them in a finally block. Runs that start a scene keep their data
 * under a temporary root that Dispose deletes.
 */
using Vortello.Desktop;

namespace Vortello.Tests.Desktop;

[Collection(GameCollection.Name)]
public sealed class DesktopOptionsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vortello-desk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that start no scene may never create the folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here too.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(root, "data");

    [Fact]
    public void Window_options_are_read()
    {
        var c = CommandLine.Parse(["--scene", "Demo", "--screenshot", "a.png", "--screenshot-at", "4", "--no-vsync", "--no-audio", "--stats", "s.txt"]);
        Assert.Equal(("Demo", "a.png", 4f, true, true, "s.txt"), (c.SceneName, c.ScreenshotPath, c.ScreenshotAt, c.NoVSync, c.NoAudio, c.StatsPath));
    }

    [Theory]
    [InlineData("--screenshot-at", "2")]             // a time without a picture to take
    [InlineData("--scene")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--stats")]
    [InlineData("--gallery")]
    [InlineData("--gallery", "g", "--headless")]          // the tour takes pictures in a window
    [InlineData("--no-draw", "--headless")]
    [InlineData("--gallery", "g", "--play", "mega:1")]     // it plays every level itself
    [InlineData("--telemetry", "t.txt")]                   // a developer's tool
    [InlineData("--dev", "--telemetry")]
    public void Wrong_window_options_are_usage_errors(params string[] args)
    {
        // Each row is tried twice: the parser must throw, and Main must turn that into exit code
        // 2. The telemetry rows show both halves of one rule: a file without --dev fails, and so
        // does --dev without a file.
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        // This list is kept by hand, so a new option is checked only once its name is added.
        foreach (var option in new[] { "--data-dir", "--content", "--windowed", "--fullscreen", "--size", "--fps", "--headless", "--quit-after",
                     "--screenshot", "--screenshot-at", "--scene", "--no-vsync", "--no-audio", "--stats", "--baseline", "--no-draw", "--gallery", "--telemetry", "--help" })
            Assert.Contains(option, CommandLine.Usage);
        Assert.Equal(0, Program.Main(["--help"]));
    }

    [Fact]
    public void An_unknown_scene_name_is_a_usage_error_that_lists_the_scenes()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // The short --quit-after bounds the run: if the name were accepted, the exit code
            // would fail the test instead of the game running on.
            Assert.Equal(2, Program.Main(["--headless", "--quit-after", "0.1", "--data-dir", Data, "--scene", "Nowhere"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("\"Nowhere\"", err.ToString());
        Assert.Contains("Demo", err.ToString());
    }

    [Fact]
    public void The_demo_scene_runs_headless()
    {
        Assert.Equal(0, Program.Main(["--headless", "--quit-after", "0.5", "--data-dir", Data, "--scene", "Demo"]));
    }

    [Fact]
    public void Without_a_display_the_window_refuses_clearly_instead_of_crashing()
    {
        // The two display variables matter on Linux only; elsewhere the test ends here.
        if (!OperatingSystem.IsLinux()) return;
        // Read before they are cleared. A variable that was unset gives null, and setting null in
        // the finally block leaves it unset again.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(err);
        try
        {
            // Code 1, not 2: the options themselves are right, but the window cannot open.
            Assert.Equal(1, Program.Main(["--scene", "Demo", "--data-dir", Data, "--quit-after", "0.1"]));
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Contains("--headless", err.ToString());
    }
}
