/*
 * Starts the game at scene 0 and follows it through the consent panel and the splash to the menu,
 * scene 1. The stored GDPRConsentAd value decides whether the panel or the splash comes up, so
 * tests that need the splash at once write 1 before Boot. They run game time in measured steps and
 * read the scene, preferences, log and test platform for the outcome. The last test calls the
 * program's own Main instead and reads the files it leaves in a data folder.
 */
using System.Text.Json;

namespace Vortello.Tests.Core;

[Collection(GameCollection.Name)]
public sealed class BootTests
{
    private const string ConsentPanel = "SplashCanvas/ConsentPanel";
    private const string Splash = "SplashCanvas/Splash";

    [Fact]
    public void FirstLaunchWaitsOnTheConsentPanelThenTheSplashLeadsToTheMenuAfter16Seconds()
    {
        using var game = new GameHarness();
        game.Boot();
        // Far longer than the splash takes, so still being in scene 0 shows that nothing moves on
        // until the player agrees.
        game.RunSeconds(30);

        Assert.Equal(0, game.ActiveSceneIndex);
        Assert.True(game.FindAny(ConsentPanel)!.ActiveInHierarchy);
        Assert.False(game.FindAny(Splash)!.ActiveInHierarchy);

        game.Press(ConsentPanel + "/Card/AgreeButton");
        Assert.Equal(1, game.Engine.Prefs.GetInt("GDPRConsentAd"));
        Assert.False(game.FindAny(ConsentPanel)!.ActiveInHierarchy);
        Assert.True(game.FindAny(Splash)!.ActiveInHierarchy);
        Assert.True(game.FindAny("SplashCanvas/Loader")!.ActiveInHierarchy);

        // Together with the 0.2 seconds below this pins the change of scene between 15.9 and 16.1
        // seconds after the consent.
        game.RunSeconds(15.9f);
        Assert.Equal(0, game.ActiveSceneIndex);
        Assert.Empty(game.Errors);
        game.RunSeconds(0.2f);
        Assert.Equal(1, game.ActiveSceneIndex);
    }

    [Fact]
    public void SecondLaunchSkipsTheConsentPanel()
    {
        var first = new GameHarness();
        first.Boot();
        first.Press(ConsentPanel + "/Card/AgreeButton");
        first.RunSeconds(1);
        // Consent is given only in the first run, so the second can skip the panel only by reading
        // the stored value back.
        using var second = first.Relaunch();

        second.Boot();
        Assert.False(second.FindAny(ConsentPanel)!.ActiveInHierarchy);
        Assert.True(second.FindAny(Splash)!.ActiveInHierarchy);
        second.RunSeconds(15.9f);
        Assert.Equal(0, second.ActiveSceneIndex);
        second.RunSeconds(0.2f);
        Assert.Equal(1, second.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void OnlyAStoredConsentOfExactlyOneSkipsThePanel(int stored, bool splashRuns)
    {
        using var game = new GameHarness();
        // Written before Boot, because the choice between panel and splash is made from it as the
        // start scene comes up.
        game.Engine.Prefs.SetInt("GDPRConsentAd", stored);
        game.Boot();
        game.RunFrames(2);
        // The two expectations are opposites: for any stored value exactly one of panel and splash
        // may be showing.
        Assert.Equal(!splashRuns, game.FindAny(ConsentPanel)!.ActiveInHierarchy);
        Assert.Equal(splashRuns, game.FindAny(Splash)!.ActiveInHierarchy);
    }

    [Fact]
    public void TheSplashFadesTheCompanyPictureThenTheTitle()
    {
        using var game = new GameHarness();
        // With consent stored the splash starts at boot, so the times below count from there.
        game.Engine.Prefs.SetInt("GDPRConsentAd", 1);
        game.Boot();
        var picture = game.Get<UIImage>(Splash);
        var animator = game.Get<Animator>(Splash);
        // Remembered now, because the same image component shows the title later on.
        string company = picture.texture!.ResourcePath;

        // The checks fall at 2, 3.5 and 9.5 seconds in all: the company picture shown, the same
        // picture faded out, then the title shown in its place.
        game.RunSeconds(2);
        Assert.Equal("Shown", animator.CurrentState);
        game.RunSeconds(1.5f);
        Assert.Equal("Faded", animator.CurrentState);
        Assert.Equal(company, picture.texture!.ResourcePath);
        game.RunSeconds(6);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal("Pictures/SplashTitle", picture.texture!.ResourcePath);
    }

    [Fact]
    public void ComingBackToTheStartSceneGoesStraightToTheMenu()
    {
        using var game = new GameHarness();
        game.BootToMenu();
        Toolbox.GameManager.LoadLevel(0, false);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 0, 1));
        // The limit is far below the 16 seconds of the splash, so this passes only if the splash
        // is skipped.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == 1, 0.1f));
        // The start scene's service object came along only once.
        Assert.Single(game.All<GameManager>());
        Assert.Single(game.All<PluginManager>());
    }

    [Fact]
    public void StartUpWritesTheThreePermanentLinesAndFillsTheLocator()
    {
        using var game = new GameHarness();
        // Made-up values, set before Boot writes the lines, show that the log takes them from the
        // platform and not from constants.
        TestPlatform.Info.ProductName = "Vortello";
        TestPlatform.Info.ApplicationId = "com.example.build";
        TestPlatform.Info.Version = "4.5.6";
        game.Boot();

        // Only the first three matches and their order are compared, so further P-LOG lines may
        // follow them.
        var lines = game.LogLines("P-LOG");
        Assert.Equal(
            ["<color=Blue>P-LOG -> </color>Game Name = Vortello",
             "<color=Blue>P-LOG -> </color>Build Identifier = com.example.build",
             "<color=Blue>P-LOG -> </color>Build version = 4.5.6"],
            lines.Take(3));
        Assert.Equal(1, TestPlatform.Analytics.Initializations);
        Assert.True(TestPlatform.Info.ScreenKeptAwake);
        Assert.Same(game.Get<GameManager>("GameManager"), Toolbox.GameManager);
        Assert.Same(game.Get<SoundsManager>("GameManager"), Toolbox.Soundmanager);
        Assert.Same(game.Get<DB>("GameManager"), Toolbox.DB);
        Assert.Same(game.Get<AnalyticsManager>("PluginManager"), PluginManager.AnalyticsManager);
        // Both long-lived objects survive scene loads.
        Assert.Contains(game.FindAny("GameManager")!, game.Engine.Scenes.KeptAlive.RootObjects);
        Assert.Contains(game.FindAny("PluginManager")!, game.Engine.Scenes.KeptAlive.RootObjects);
    }

    [Fact]
    public void GameIdIsLoggedAndPublished()
    {
        using var game = new GameHarness();
        game.Boot();
        string id = game.Get<GameId>("GameId").gameid;
        Assert.NotEmpty(id);
        Assert.Equal(id, game.Engine.Prefs.GetString("GameId"));
        // The whole line has to equal the id, so it must be logged without any prefix.
        Assert.Contains(game.Log.Lines, l => l.Line == id);
    }

    [Fact]
    public void PrivacyButtonOpensThePrivacyPage()
    {
        using var game = new GameHarness();
        LinkSettings.Use(game.Engine);
        game.Boot();
        game.Press(ConsentPanel + "/Card/PrivacyButton");
        Assert.Equal([Constants.link_PrivacyPolicy], TestPlatform.Links.Opened);
        // Opening the privacy page is not consent, so the value must still read 0 afterwards.
        Assert.Equal(0, game.Engine.Prefs.GetInt("GDPRConsentAd"));
    }

    [Fact]
    public void HeadlessRunLeavesTheDefaultRecordAndTheStartUpLines()
    {
        // The program wires the real platform into its own engine: the run must report the build's own identity.
        TestHost.ResetProcessStatics();
        // A new folder for each run, so the record read below can only be the one this run wrote.
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Runs inside the test process, which gives the exit code directly but also leaves the
            // program's static state behind for the finally block to reset.
            int code = Vortello.Desktop.Program.Main(["--headless", "--quit-after", "30", "--data-dir", dir]);
            Assert.Equal(0, code);

            using var prefsFile = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // The record is JSON held as a string inside the preferences JSON, so it has to be
            // taken out and parsed a second time.
            string recordText = prefsFile.RootElement.GetProperty("Prefs").GetProperty("value").GetString()!;
            using var record = JsonDocument.Parse(recordText);
            Assert.True(record.RootElement.GetProperty("firstRun").GetBoolean());
            Assert.Equal(0, record.RootElement.GetProperty("goldCoins").GetInt32());
            // Compared to three decimals, so a small rounding error in the stored volume does not
            // matter.
            Assert.Equal(0.4, record.RootElement.GetProperty("musicVolume").GetDouble(), 3);

            var log = File.ReadAllLines(Path.Combine(dir, "Vortello.log"));
            // Matches the end of the line only, which leaves open what the log file puts in front
            // of the message.
            Assert.Contains(log, l => l.EndsWith(" <color=Blue>P-LOG -> </color>Game Name = Vortello", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" <color=Blue>P-LOG -> </color>Build Identifier = " + GameInfo.ApplicationId, StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" <color=Blue>P-LOG -> </color>Build version = " + GameInfo.Version, StringComparison.Ordinal));
        }
        finally
        {
            // In the finally block so that a failed assertion cannot leave the program's state to
            // later tests in the same process.
            TestHost.ResetProcessStatics();
            // The folder may be missing if the program stopped before creating it, and Delete
            // would then throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
