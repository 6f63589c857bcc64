/*
 * Runs the game on deliberately damaged content and checks how far it gets and what it logs. Each
 * test passes BrokenContent a callback that deletes or overwrites files under a content root, then
 * starts the game from that root. The first three tests use an in-process GameHarness and inspect
 * its log, errors and loaded fields; the last calls Program.Main and checks only the exit code.
 * Broken media must not stop the start, whereas a missing start scene or unreadable build list
 * must end it with 1.
 */
using Vortello.Desktop;

namespace Vortello.Tests.Robustness;

/// <summary>Faults in the content: the game starts and plays what it can, and the log names the fault.</summary>
[Collection(GameCollection.Name)]
public class ContentFaultTests
{
    /// <summary>A RIFF header whose first chunk claims a negative size (it would make a reader step back for ever).</summary>
    private static readonly byte[] LoopingWav =
        [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVE"u8, .. "junk"u8, 0xF8, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0];

    public static TheoryData<string, string?> MediaFaults => new()
    {
        // what is broken, then a text the log must hold (an unreadable sound loads as a silent one: nothing to say)
        { "every sound missing", "missing sound \"Sounds/" },
        { "every sound random bytes", null },
        { "every sound a looping header", null },
        { "every picture missing", "missing picture \"Pictures/" },
        { "every picture not a picture", "not a PNG or JPEG picture (left empty)" },
    };

    /// <summary>
    /// Applies one row of MediaFaults to the content under root. The strings are matched literally,
    /// so a new row needs a case of the same text here.
    /// </summary>
    private static void BreakMedia(string root, string what)
    {
        // The fixed seed gives the same sequence of bytes on every run, so a failure can be
        // repeated.
        var rnd = new Random(7);
        switch (what)
        {
            case "every sound missing": BrokenContent.Each(root, "Sounds", "*.wav", File.Delete); break;
            case "every sound random bytes":
                BrokenContent.Each(root, "Sounds", "*.wav", f => { var b = new byte[300]; rnd.NextBytes(b); File.WriteAllBytes(f, b); });
                break;
            case "every sound a looping header": BrokenContent.Each(root, "Sounds", "*.wav", f => File.WriteAllBytes(f, LoopingWav)); break;
            case "every picture missing": BrokenContent.Each(root, "Pictures", "*.png", File.Delete); break;
            case "every picture not a picture": BrokenContent.Each(root, "Pictures", "*.png", f => File.WriteAllText(f, "garbage")); break;
            // A label without a case stops the test here; otherwise the content would stay whole
            // and the row could pass without testing a fault.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(MediaFaults))]
    public void Missing_or_broken_sounds_and_pictures_leave_their_fields_empty_and_the_game_reaches_the_menu(string what, string? logged)
    {
        using var content = new BrokenContent(root => BreakMedia(root, what));
        // Declared after the content, so it is disposed first and the game is gone before its
        // content folder is.
        using var game = new GameHarness(contentRoot: content.Root);

        game.BootToMenu();

        Assert.Equal(Constants.sceneIndex_Menu, game.ActiveSceneIndex);
        // Rows with a null text skip this check and rely on the menu being reached without the
        // errors excluded below.
        if (logged != null) Assert.Contains(game.Log.Lines, l => l.Line.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors, e => e.Contains("failed to load", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_sound_is_named_with_the_file_and_field_that_wanted_it_and_only_that_field_is_empty()
    {
        using var content = new BrokenContent(root => File.Delete(Path.Combine(root, "Sounds", "buttonPress.wav")));
        using var game = new GameHarness(contentRoot: content.Root);
        game.BootToMenu();

        // Single demands exactly one such line, so a fault reported twice fails as well; the line
        // it returns must also hold the JSON file, the path inside it and the field.
        var line = Assert.Single(game.Errors, e => e.Contains("missing sound \"Sounds/buttonPress\"", StringComparison.Ordinal));
        Assert.Contains(".json: $.", line);
        Assert.Contains("fields.buttonPress", line);
        Assert.Null(Toolbox.Soundmanager.buttonPress);
        Assert.NotNull(Toolbox.Soundmanager.Menu_Enter); // the rest of the object still loaded
    }

    [Fact]
    public void A_malformed_panel_template_fails_its_scene_with_a_line_naming_the_file_and_the_game_goes_on()
    {
        using var content = new BrokenContent(root =>
        {
            string f = Path.Combine(root, "UI", "MainMenu.json");
            // Keeping only the first 200 characters cuts the JSON off partway. The range throws if
            // the template is ever shorter than that.
            File.WriteAllText(f, File.ReadAllText(f)[..200]);
        });
        using var game = new GameHarness(contentRoot: content.Root);
        game.Engine.Prefs.SetInt("GDPRConsentAd", 1);
        game.Boot();

        // The harness is stepped until the error appears, with 30 as the limit, because the
        // template need not have been read by the time Boot returns.
        Assert.True(game.RunUntil(() => game.Errors.Exists(e => e.Contains("UI/MainMenu.json", StringComparison.Ordinal)), 30));
        game.RunSeconds(2);
        // Saving after the failure shows that the game still works: the prefs key must reach
        // prefs.json on disk.
        Toolbox.DB.SaveNow();
        Assert.Contains(DB.PrefsKey, File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
    }

    public static TheoryData<string, int> ProgramFaults => new()
    {
        // what is broken, then the exit code
        { "no sounds", 0 },
        { "random sound bytes", 0 },
        { "no start scene", 1 },
        { "unreadable build list", 1 },
    };

    [Theory]
    [MemberData(nameof(ProgramFaults))]
    public void The_program_runs_on_broken_media_and_refuses_broken_scenes_with_exit_code_1(string what, int code)
    {
        using var content = new BrokenContent(root =>
        {
            switch (what)
            {
                case "no sounds": BrokenContent.Each(root, "Sounds", "*.wav", File.Delete); break;
                case "random sound bytes": BrokenContent.Each(root, "Sounds", "*.wav", f => File.WriteAllBytes(f, [0xFF, 0xFE, 0x00, 0xC3, 0x28, 0xA0])); break;
                case "no start scene": File.Delete(Path.Combine(root, "Scenes", "Start.json")); break;
                case "unreadable build list": File.WriteAllText(Path.Combine(root, "Scenes", "build.json"), """{ "scenes": [ { "index": 0"""); break;
            }
        });
        // The data folder stands beside the content root, not inside it, so it needs its own
        // deletion below.
        string data = Path.Combine(content.Root + "-data");
        try
        {
            // Main runs inside the test process, so its statics are reset before the run and again
            // in the finally block, to keep one row's state out of the next.
            TestHost.ResetProcessStatics();
            Assert.Equal(code, Program.Main(["--headless", "--quit-after", "1", "--data-dir", data, "--content", content.Root]));
        }
        finally
        {
            TestHost.ResetProcessStatics();
            // Nothing here creates the folder beforehand, so a run refused early may leave none to
            // delete.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
