using Vortello.Desktop;

namespace Vortello.Tests.Hosting;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x9")]
    [InlineData("--size", "wide")]
    [InlineData("--fps", "0")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--windowed", "--fullscreen")]
    public void Wrong_options_are_usage_errors(params string[] args)
    {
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
        Assert.False(c.Developer);
        Assert.True(CommandLine.Parse(["--dev"]).Developer);
        Assert.False(c.AdPlaceholders);
        Assert.True(CommandLine.Parse(["--ad-placeholders"]).AdPlaceholders);
    }

    [Fact]
    public void A_missing_content_folder_or_an_empty_build_list_is_a_clear_error_not_a_crash()
    {
        string root = Path.Combine(Path.GetTempPath(), "vortello-cl-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(root, "data");
            Assert.Equal(1, Program.Main(["--headless", "--quit-after", "0.1", "--data-dir", data, "--content", Path.Combine(root, "none")]));

            string content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            File.WriteAllText(Path.Combine(content, "Scenes", "build.json"), """{ "scenes": [] }""");
            Assert.Equal(1, Program.Main(["--headless", "--quit-after", "0.1", "--data-dir", data, "--content", content]));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public class QuickPlayTests
{
    [Theory]
    [InlineData("mega:3", 0, 2, 0)]
    [InlineData("classic:2", 1, 1, 0)]
    [InlineData("Classic:2:4", 1, 1, 3)]
    public void Play_names_a_mode_and_one_based_level_and_vehicle(string text, int mode, int level, int vehicle)
    {
        Assert.Equal((mode, level, vehicle), QuickPlay.Parse(text));
    }

    [Theory]
    [InlineData("mega")]
    [InlineData("mega:0")]
    [InlineData("locked:1")]
    [InlineData("classic:1:0")]
    [InlineData("classic:x")]
    [InlineData("mega:1:2:3")]
    public void Malformed_play_values_are_usage_errors(string text)
    {
        Assert.Null(QuickPlay.Parse(text));
        Assert.Throws<Vortello.Desktop.UsageException>(() => Vortello.Desktop.CommandLine.Parse(["--play", text]));
    }
}
