/*
 * Checks the exit codes for bad start options by calling Program.Main in the test process. Code 2
 * stands for a usage error: an empty path, or a level or vehicle the content does not have. Code 1
 * stands for a data folder that cannot be used.
 */
using Vortello.Desktop;

namespace Vortello.Tests.Robustness;

/// <summary>Data folders the game cannot use and empty option values: exit codes 1 and 2 with a message, never a crash.</summary>
[Collection(GameCollection.Name)]
public class DataDirFaultTests
{
    /// <summary>
    /// A value of spaces counts as empty too.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--content", "")]
    [InlineData("--stats", "")]
    [InlineData("--screenshot", "")]
    public void An_empty_path_is_a_usage_error_not_the_default_or_working_folder(string option, string value)
    {
        // Parse is tried alone first to check that the message names the option; Main must then
        // turn the same arguments into exit code 2.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--headless", option, value]));
        Assert.Contains(option, e.Message);
        Assert.Equal(2, Program.Main(["--headless", option, value]));
    }

    [Theory]
    [InlineData("mega:500")]
    [InlineData("classic:1:7")]
    [InlineData("classic:99999")]
    public void A_level_or_vehicle_beyond_the_content_is_a_usage_error(string play)
    {
        string data = Path.Combine(Path.GetTempPath(), "vortello-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            TestHost.ResetProcessStatics();
            // The real content is passed because these values are well formed and only prove wrong
            // against the levels and vehicles that exist.
            Assert.Equal(2, Program.Main(["--headless", "--quit-after", "0.5", "--data-dir", data, "--content", GameHarness.ContentRoot, "--play", play]));
        }
        finally
        {
            TestHost.ResetProcessStatics();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    public void A_data_folder_that_cannot_be_a_folder_stops_the_start_with_exit_code_1(string what)
    {
        string root = Path.Combine(Path.GetTempPath(), "vortello-datadir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "taken");
        File.WriteAllText(file, "not a folder");
        // The second case puts the folder beneath a regular file, where no directory can be
        // created.
        string data = what == "a file" ? file : Path.Combine(file, "Vortello");
        var error = new StringWriter();
        var stderr = Console.Error;
        try
        {
            TestHost.ResetProcessStatics();
            // Console.Error is shared by the whole process, so the old writer is kept and put back
            // even when an assertion fails.
            Console.SetError(error);
            Assert.Equal(1, Program.Main(["--headless", "--quit-after", "0.5", "--data-dir", data, "--content", GameHarness.ContentRoot]));
            Assert.Contains($"cannot use the data folder {data}", error.ToString());
            // The file standing in the way must keep its content.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            Console.SetError(stderr);
            TestHost.ResetProcessStatics();
            Directory.Delete(root, recursive: true);
        }
    }
}
