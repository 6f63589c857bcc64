/*
 * Checks the program from the outside, by its parsed options, exit codes and error text. The first
 * class covers option parsing and start-up failures, the second the --play value and the levels it
 * may open. Exit code 2 stands for a refused request, 1 for content that cannot be started and 0
 * for a finished run. Runs that get as far as a data folder use a new one under the temp path, so
 * no saved progress leaks in, and delete it afterwards.
 */
using Vortello.Desktop;

namespace Vortello.Tests.Hosting;

[Collection(GameCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// The cases cover unknown options, values that are malformed, out of range or missing, and
    /// options that exclude each other. In "--data-dir --headless" the second option is not
    /// swallowed as the folder's name. "--soak" is refused beside "--headless" and beside "--play".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x9")]
    [InlineData("--size", "wide")]
    [InlineData("--fps", "0")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after")]
    [InlineData("--pad")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--soak", "m.txt", "--headless")]
    [InlineData("--soak", "m.txt", "--play", "mega:1")]
    [InlineData("--limit", "--play", "mega:1")]
    [InlineData("--limit", "--stats", "s.txt", "--play", "mega:1", "--headless")]
    public void Wrong_options_are_usage_errors(params string[] args)
    {
        // The parser throws, and Main turns the same arguments into exit code 2 instead of letting
        // the exception out.
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void Options_are_read()
    {
        var c = CommandLine.Parse(["--headless", "--quit-after", "2.5", "--data-dir", "/tmp/x", "--size", "1600x900", "--fps", "144"]);
        Assert.True(c.Headless);
        Assert.Equal(2.5f, c.QuitAfter);
        Assert.Equal("/tmp/x", c.ResolveDataDir());
        Assert.Equal((1600, 900, 144), (c.Width, c.Height, c.FpsCap));
        // The switches left out of the first command line read as off, and each is then parsed
        // alone to show that it turns on.
        Assert.False(c.Developer);
        Assert.True(CommandLine.Parse(["--dev"]).Developer);
        Assert.False(c.AdPlaceholders);
        Assert.True(CommandLine.Parse(["--ad-placeholders"]).AdPlaceholders);
        Assert.Null(c.StandInPad);
        Assert.Equal("PS4 Controller", CommandLine.Parse(["--pad", "PS4 Controller"]).StandInPad);
    }

    [Fact]
    public void A_missing_content_folder_or_an_empty_build_list_is_a_clear_error_not_a_crash()
    {
        string root = Path.Combine(Path.GetTempPath(), "vortello-cl-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(root, "data");
            // The content folder is never created here, so the run must end with code 1 by itself.
            Assert.Equal(1, Program.Main(["--headless", "--quit-after", "0.1", "--data-dir", data, "--content", Path.Combine(root, "none")]));

            string content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            // The folder and the build list exist this time, but the list names no scene to start
            // with.
            File.WriteAllText(Path.Combine(content, "Scenes", "build.json"), """{ "scenes": [] }""");
            Assert.Equal(1, Program.Main(["--headless", "--quit-after", "0.1", "--data-dir", data, "--content", content]));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>
/// Shares the collection with the other game tests because these runs change process-wide state,
/// which tests running in parallel would see.
/// </summary>
[Collection(GameCollection.Name)]
public class QuickPlayTests
{
    /// <summary>
    /// A fresh record has level 4 of mega locked. Without --dev the run ends with 2, with it the
    /// level starts and the run ends with 0.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void Play_refuses_a_locked_level_unless_the_developer_switch_is_on(bool dev, int exitCode)
    {
        string data = Path.Combine(Path.GetTempPath(), "vortello-play-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        var before = Console.Error;
        // The error stream belongs to the whole process, so the old one is kept and put back in
        // the finally block.
        Console.SetError(error);
        try
        {
            string[] args = ["--headless", "--no-audio", "--quit-after", "0.5", "--data-dir", data, "--play", "mega:4"];
            if (dev) args = [.. args, "--dev"];
            Assert.Equal(exitCode, Program.Main(args));
            if (dev) Assert.DoesNotContain("locked", error.ToString(), StringComparison.Ordinal);
            else
            {
                Assert.Contains("--play: level 4 of mega is still locked", error.ToString(), StringComparison.Ordinal);
                // The option was well formed and only the level is closed, so the message comes
                // without the usage text, although the exit code is that of a usage error.
                Assert.DoesNotContain("Usage:", error.ToString(), StringComparison.Ordinal);
            }
        }
        finally
        {
            Console.SetError(before);
            // Main leaves this static switch set after --dev; left on, it would open locked levels
            // for later tests.
            Vortello.Core.GameSettings.DeveloperSwitch = false;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }

    [Fact]
    public void Play_starts_an_open_level_of_a_fresh_record()
    {
        string data = Path.Combine(Path.GetTempPath(), "vortello-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--no-audio", "--quit-after", "0.5", "--data-dir", data, "--play", "mega:1"]));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }

    /// <summary>
    /// The text counts from one and the result from zero: "Classic:2:4" gives mode 1, level 1,
    /// vehicle 3. The mode's case is ignored, and a vehicle left out reads as 0.
    /// </summary>
    [Theory]
    [InlineData("mega:3", 0, 2, 0)]
    [InlineData("classic:2", 1, 1, 0)]
    [InlineData("Classic:2:4", 1, 1, 3)]
    public void Play_names_a_mode_and_one_based_level_and_vehicle(string text, int mode, int level, int vehicle)
    {
        Assert.Equal((mode, level, vehicle), QuickPlay.Parse(text));
    }

    /// <summary>
    /// In order: no level, level zero, an unknown mode, vehicle zero, a level that is no number,
    /// and one part too many.
    /// </summary>
    [Theory]
    [InlineData("mega")]
    [InlineData("mega:0")]
    [InlineData("locked:1")]
    [InlineData("classic:1:0")]
    [InlineData("classic:x")]
    [InlineData("mega:1:2:3")]
    public void Malformed_play_values_are_usage_errors(string text)
    {
        // QuickPlay reports a bad value as null; the command line turns that null into the usage
        // error.
        Assert.Null(QuickPlay.Parse(text));
        Assert.Throws<Vortello.Desktop.UsageException>(() => Vortello.Desktop.CommandLine.Parse(["--play", text]));
    }
}
