/*
 * Checks how GameSettings turns JSON text into settings and how the rest of the game sees them.
 * Tests of Parse pass the text in directly and collect each reported problem through a callback.
 * Tests of Current, Constants and the package query start a TestEngine with a settings text, or
 * with none for a missing file, and look at its log. The rule behind them is that a bad value
 * costs only itself: it is reported and its default is used.
 */
namespace Vortello.Tests.PlatformServices;

public class GameSettingsTests
{
    [Fact]
    public void The_shipped_settings_file_reads_without_a_problem()
    {
        var problems = new List<string>();
        // Reads the copy in the content folder beside the test program, so that folder has to be
        // part of the test output.
        string path = Path.Combine(AppContext.BaseDirectory, "content", GameSettings.FileName);

        var s = GameSettings.Parse(File.ReadAllText(path), problems.Add);

        Assert.Empty(problems);
        Assert.Equal("Pleuvonmcrhzy8j5", s.CipherPassword);
        Assert.Equal("Tovarqelnu3bzw7", s.AdConfigPassword);
        Assert.Empty(s.InstalledPackages);
        Assert.False(s.ShowAdPlaceholders);
        Assert.Equal("", s.AdIconFileLink);
        Assert.False(s.DeveloperMode);
        // No placeholder pages: the shipped build names no store, no more-games, community or privacy page.
        Assert.Equal(("", "", "", ""), (s.StoreLinkPrefix, s.MoreGamesLink, s.SocialPageLink, s.PrivacyPolicyLink));
        // A result other than null shows that the shipped StoreWebBase is good enough to turn a
        // store link into a web address.
        Assert.NotNull(LinkPolicy.ToWebAddress("market://details?id=com.vortello.stuntdrive", s.StoreWebBase));
    }

    /// <summary>
    /// Either source can turn the mode on, and a false in the file does not overrule the switch.
    /// The text "yes" is not a JSON boolean, so it counts as off.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false)]
    [InlineData("""{ "developerMode": true }""", false, true)]
    [InlineData("""{ "developerMode": false }""", true, true)]
    [InlineData("""{ "developerMode": "yes" }""", false, false)]
    public void Developer_mode_comes_from_the_file_or_the_command_line_switch(string json, bool commandLine, bool expected)
    {
        // The switch is the running engine's.
        using var run = new TestEngine(gameStatics: false);
        try
        {
            GameSettings.DeveloperSwitch = commandLine;
            Assert.Equal(expected, GameSettings.Parse(json, _ => { }).DeveloperMode);
        }
        finally
        {
            GameSettings.DeveloperSwitch = false;
        }
    }

    /// <summary>
    /// Follows the same either-or rule as developer mode. The number 1 is not accepted as true.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false)]
    [InlineData("""{ "showAdPlaceholders": true }""", false, true)]
    [InlineData("""{ "showAdPlaceholders": false }""", true, true)]
    [InlineData("""{ "showAdPlaceholders": 1 }""", false, false)]
    public void Ad_placeholders_come_from_the_file_or_the_command_line_switch(string json, bool commandLine, bool expected)
    {
        using var run = new TestEngine(gameStatics: false);
        try
        {
            GameSettings.AdPlaceholderSwitch = commandLine;
            Assert.Equal(expected, GameSettings.Parse(json, _ => { }).ShowAdPlaceholders);
        }
        finally
        {
            GameSettings.AdPlaceholderSwitch = false;
        }
    }

    /// <summary>
    /// Each value is raw JSON pasted into the text, so the inner quotes belong to it. Empty or
    /// blank text means no link and is no problem; text that is not a link, or a number, also ends
    /// as no link but is reported once.
    /// </summary>
    [Theory]
    [InlineData("\"\"", "", 0)]
    [InlineData("\"  \"", "", 0)]
    [InlineData("\"https://promo.example.org/f.txt\"", "https://promo.example.org/f.txt", 0)]
    [InlineData("\"not a link\"", "", 1)]
    [InlineData("7", "", 1)]
    public void An_empty_promotion_link_means_no_link(string value, string expected, int problems)
    {
        var found = new List<string>();
        var s = GameSettings.Parse("{ \"adIconFileLink\": " + value + " }", found.Add);
        Assert.Equal(expected, s.AdIconFileLink);
        Assert.Equal(problems, found.Count);
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_defaults_are_used()
    {
        // No settings text is passed, so the engine has no settings file to read.
        using var t = new TestEngine(gameStatics: false);
        var s = GameSettings.Current;

        Assert.Single(t.Lines("settings.json is missing"));
        Assert.Equal(new GameSettings().StoreLinkPrefix, s.StoreLinkPrefix);
        Assert.Equal("Pleuvonmcrhzy8j5", Constants.cipherPassword);
    }

    [Fact]
    public void A_broken_file_is_reported_and_the_defaults_are_used()
    {
        // The text breaks off after the colon, so the whole file fails to parse and no single
        // value can be rescued.
        using var t = new TestEngine(settingsJson: "{ \"privacyPolicyLink\": ", gameStatics: false);
        var s = GameSettings.Current;

        Assert.Single(t.Errors, l => l.Contains("not valid JSON", StringComparison.Ordinal));
        Assert.Equal(new GameSettings().PrivacyPolicyLink, s.PrivacyPolicyLink);
    }

    [Fact]
    public void Good_values_are_taken_and_each_bad_one_falls_back_alone()
    {
        var problems = new List<string>();
        var s = GameSettings.Parse("""
            {
              "kind": "settings",
              "privacyPolicyLink": "https://privacy.example.org/v2",
              "moreGamesLink": "not a link",
              "cipherPassword": "CustomSecret123!",
              "adConfigPassword": 42,
              "installedPackages": ["com.a.b", "com.c.d"],
              "showAdPlaceholders": "no",
              "httpTimeoutSeconds": 9000,
              "httpMaxBytes": 4096,
              "storeWebBase": "market://nope",
              "favouriteColour": "blue"
            }
            """, problems.Add);

        Assert.Equal("https://privacy.example.org/v2", s.PrivacyPolicyLink);
        // Compared with a new GameSettings instead of a fixed text, so the test keeps working when
        // the default changes.
        Assert.Equal(new GameSettings().MoreGamesLink, s.MoreGamesLink);
        Assert.Equal("CustomSecret123!", s.CipherPassword);
        Assert.Equal("Tovarqelnu3bzw7", s.AdConfigPassword);
        Assert.Equal(["com.a.b", "com.c.d"], s.InstalledPackages);
        Assert.Equal(new GameSettings().ShowAdPlaceholders, s.ShowAdPlaceholders);
        // The 9000 is refused outright and 20 is used, while the 4096 on the next line is
        // accepted.
        Assert.Equal(20, s.HttpTimeoutSeconds);
        Assert.Equal(4096, s.HttpMaxBytes);
        Assert.Equal(new GameSettings().StoreWebBase, s.StoreWebBase);
        // The six are the bad link, the numeric pass phrase, the text in place of a boolean, the
        // timeout, the store base and the unknown name. The "kind" entry is not reported.
        Assert.Equal(6, problems.Count);
        Assert.Contains(problems, p => p.Contains("favouriteColour", StringComparison.Ordinal));
        // A report may name the setting but must not quote a pass phrase, not even a refused one
        // such as 42.
        Assert.DoesNotContain(problems, p => p.Contains("CustomSecret123!", StringComparison.Ordinal) || p.Contains("42", StringComparison.Ordinal));
    }

    [Fact]
    public void Pass_phrases_never_reach_the_log()
    {
        // The empty cipher phrase and the malformed icon text make the two expected errors; the
        // other phrase is accepted. The log is then searched for both the accepted phrase and the
        // built-in one that replaces the empty one.
        using var t = new TestEngine(settingsJson: """{ "cipherPassword": "", "adConfigPassword": "Hunter2Hunter2", "localAdIconFile": "%%%" }""", gameStatics: false);
        var s = GameSettings.Current;

        Assert.Equal("Hunter2Hunter2", s.AdConfigPassword);
        Assert.Equal(2, t.Errors.Count);
        Assert.All(t.Log.Lines, l =>
        {
            Assert.DoesNotContain("Hunter2Hunter2", l.Line, StringComparison.Ordinal);
            Assert.DoesNotContain("Pleuvonmcrhzy8j5", l.Line, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void The_outside_links_of_the_constants_are_the_settings()
    {
        using var t = new TestEngine(settingsJson: """{ "storeLinkPrefix": "https://shop.example.net/app/", "socialPageLink": "https://social.example.net/v" }""", gameStatics: false);
        // Constants passes on the values of the settings in use, so these two follow the JSON
        // above, while the reward table below is not given in it.
        Assert.Equal("https://shop.example.net/app/", Constants.link_StoreInitial);
        Assert.Equal("https://social.example.net/v", Constants.link_Facebook);
        Assert.Equal(7, Constants.dailyReward.Length);
        Assert.Equal(750, Constants.dailyReward[6]);
    }

    [Fact]
    public void The_installed_package_query_answers_from_the_setting()
    {
        using var t = new TestEngine(settingsJson: """{ "installedPackages": ["com.friend.racer"] }""", gameStatics: false);
        var q = new SettingsInstalledPackages();
        Assert.True(q.IsInstalled("com.friend.racer"));
        // Only a full match counts: the beginning of a listed name is not enough, and an empty
        // name is never installed.
        Assert.False(q.IsInstalled("com.friend"));
        Assert.False(q.IsInstalled(""));
    }

    [Fact]
    public void The_built_in_promotion_file_deciphers_to_the_list_of_promoted_apps()
    {
        // The built-in text and the default pass phrase belong together: changing one without
        // enciphering the text again breaks this test.
        var s = new GameSettings();
        Assert.Equal(1068, s.LocalAdIconFile.Length);

        var xml = System.Xml.Linq.XDocument.Parse(EncipheredText.Decrypt(s.LocalAdIconFile, s.CipherPassword));

        Assert.Equal("AppAds", xml.Root!.Name.LocalName);
        var ids = xml.Root.Element("IDs")!;
        Assert.Equal(11, ids.Attributes().Count(a => a.Name.LocalName.StartsWith("Package", StringComparison.Ordinal)));
        string first = ids.Attribute("Package1")!.Value;
        Assert.StartsWith("https://", first);
        // The last segment of the address is the image's file name, so LocalAdAppIdentifier has to
        // name the first app in the list.
        Assert.Equal(s.LocalAdAppIdentifier + ".png", new Uri(first).Segments[^1]);
        // A wrong pass phrase gives an empty text instead of an exception, so callers have to
        // check for that.
        Assert.Equal("", EncipheredText.Decrypt(s.LocalAdIconFile, "wrong pass phrase"));
    }
}
