using Xunit.Abstractions;

namespace Vortello.Tests.Desktop;

/// <summary>
/// Levels finished in the real program's window by a keyboard player: real key presses through the X
/// server into the window (<see cref="WindowDriver"/>), a human's reaction time and presses, steering by
/// what the program reports of the car and the route ahead.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WindowDriveTests(ITestOutputHelper output)
{
    /// <summary>A folder to keep pictures of the window in (at each retry and at the goal), for looking at a run.</summary>
    private const string ShotsVariable = "VORTELLO_WINDOW_SHOTS";

    [Theory]
    [InlineData("mega:2")]
    [InlineData("classic:1")]
    public void The_level_is_finished_by_keys_pressed_into_the_window(string level)
    {
        using var run = DesktopRun.Start();
        string? skip = run.SkipReason ?? DesktopRun.KeysSkipReason;
        if (skip != null)
        {
            output.WriteLine($"{DesktopRun.SkipTag}: {skip}");
            Assert.True(Environment.GetEnvironmentVariable(DesktopRun.RequireVariable) != "1", skip);
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "vortello-window-drive-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string telemetry = Path.Combine(data, "telemetry.txt");
        string? shots = Environment.GetEnvironmentVariable(ShotsVariable);
        using var p = run.Launch("--play", level, "--dev", "--telemetry", telemetry, "--windowed", "--size", "960x540", "--no-audio", "--quit-after", "300", "--data-dir", data);
        try
        {
            string? window = null;
            Assert.True(Poll.Until(() => p.HasExited || (window = run.FindWindow("Vortello")) != null, 90) && window != null, "the program never opened its window");
            run.Focus(window!);
            var driver = new WindowDriver(run, telemetry);
            int fullClock = 0, retries = 0;
            driver.Seen = car =>
            {
                if (car is { Driving: true }) fullClock = Math.Max(fullClock, driver.ClockLeft);
                if (driver.Player.Retries > retries && shots != null) run.Picture(Path.Combine(shots, $"{level.Replace(':', '-')}-retry-{driver.Player.Retries}.png"));
                retries = driver.Player.Retries;
            };
            bool finished = driver.DriveUntilOver(p, 240);
            if (shots != null) run.Picture(Path.Combine(shots, $"{level.Replace(':', '-')}-finish.png"));
            output.WriteLine($"{level}: {driver.State} with {driver.ClockLeft} s of {fullClock} left, {driver.Player.Retries} retries, {driver.Player.Presses.Count} key presses");
            Assert.True(finished, $"the level was not finished: {driver.State ?? "no telemetry"}");
            Assert.True(driver.ClockLeft >= 0.15f * fullClock, $"{driver.ClockLeft} s of {fullClock} left");
            Assert.All(driver.Player.Presses, k => Assert.True(k.Seconds >= KeyboardPlayer.MinPressSeconds - 1e-4f, $"{k.Key} held {k.Seconds:0.000} s"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
