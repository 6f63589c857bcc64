/*
 * Opens the settings panel in a booted game and follows each control to what it affects: the audio
 * sources, the preference record, the file on disk, opened links, analytics events and played
 * sounds. The constructor boots a game for each test and Open puts up the panel; the tests then
 * use it through object paths or call its handlers directly. Toolbox and TestPlatform are static,
 * so asserts read them without going through the harness.
 */
namespace Vortello.Tests.Audio;

[Collection(GameCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test replaces it with the relaunched game; Dispose then
    /// ends whichever is current.
    /// </summary>
    private GameHarness game = new();

    public SettingsTests()
    {
        game.Boot();
        game.RunFrames(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The panel is looked up one frame after it is created. Single also fails if a second settings
    /// panel is open.
    /// </summary>
    private SettingsListner Open()
    {
        Toolbox.GameManager.InstantiateUI_Settings();
        game.RunFrames(1);
        return game.All<SettingsListner>().Single();
    }

    [Fact]
    public void SlidersOpenAtTheSourceVolumesAndTheVersionShows()
    {
        TestPlatform.Info.Version = "1.2";
        // Only the source is changed, not the record, so a slider at 0.6 proves that the panel
        // reads the source.
        Toolbox.Soundmanager.soundSource!.Volume = 0.6f;
        var panel = Open();
        Assert.Equal(0.6f, panel.soundSlider!.Value, 4);
        Assert.Equal(0.4f, panel.musicSlider!.Value, 4);
        Assert.Equal("v1.2", panel.versionTxt!.text);
        Assert.Contains(panel.SceneObject, Toolbox.GameManager.activeUiObjects);
    }

    [Fact]
    public void MusicSliderAtZeroSilencesAtOnceAndSurvivesARestart()
    {
        Open();
        game.Slide("Settings/Card/MusicSlider", 0);
        Assert.Equal(0f, Toolbox.Soundmanager.musicSource!.Volume);
        Assert.Equal(0f, Toolbox.DB.prefs.musicVolume);

        // The new harness must be booted like the first. Zero has to come back as a stored value
        // and not be taken for "never set", which would bring back the default 0.4.
        game = game.Relaunch();
        game.Boot();
        game.RunFrames(1);
        Assert.Equal(0f, Toolbox.Soundmanager.musicSource!.Volume);
        Assert.Equal(0f, Open().musicSlider!.Value);
    }

    [Fact]
    public void ClosingThePanelWritesTheChangesToDisk()
    {
        // A process killed after the panel closed must not lose the new volumes.
        Open();
        game.Slide("Settings/Card/MusicSlider", 0);
        game.Press("Settings/Card/CloseButton");
        game.RunFrames(1);
        string file = Path.Combine(game.Engine.Options.DataDir, "prefs.json");
        // A second store reads the file while the game still runs, so the volume must have been
        // written on closing and not at shutdown.
        var store = new PreferenceStore(file, new Logger([]), new ManualClock(DateTime.Now));
        // The comma after the 0 matters: without it a stored 0.4 would match as well.
        Assert.Contains("\"musicVolume\":0,", store.GetString("Prefs"));
    }

    [Fact]
    public void SoundSliderWritesTheSourceAndTheRecord()
    {
        Open();
        game.Slide("Settings/Card/SoundSlider", 0.25f);
        Assert.Equal(0.25f, Toolbox.Soundmanager.soundSource!.Volume, 4);
        Assert.Equal(0.25f, Toolbox.DB.prefs.soundVolume, 4);
    }

    [Fact]
    public void CloseReportsPlaysTheBackSoundAndCloses()
    {
        Open();
        game.Press("Settings/Card/CloseButton");
        game.RunFrames(1);
        Assert.Empty(game.All<SettingsListner>());
        Assert.Contains("Settings_Press_Close", TestPlatform.Analytics.DesignEvents);
        Assert.True(AudioSystem.For(game.Engine).Log.WasPlayed("Back_From_Menu"));
        Assert.DoesNotContain(Toolbox.GameManager.activeUiObjects, o => o.Name == "Settings");
    }

    [Fact]
    public void PrivacyOpensThePageAndWithdrawAsksFirst()
    {
        // Configures the links first; without them the same button shows the built-in text, as the
        // next test checks.
        LinkSettings.Use(game.Engine);
        Open();
        game.Press("Settings/Card/PrivacyButton");
        Assert.Equal([Constants.link_PrivacyPolicy], TestPlatform.Links.Opened);
        Assert.Contains("Settings_Press_PrivacyPolicy", TestPlatform.Analytics.DesignEvents);

        game.Press("Settings/Card/WithdrawButton");
        Assert.Contains("Settings_Press_Withdraw", TestPlatform.Analytics.DesignEvents);
        Assert.Single(game.All<SureListner>());
        // One click sound for each of the two buttons pressed.
        Assert.Equal(2, AudioSystem.For(game.Engine).Log.CountPlays("buttonPress"));
    }

    [Fact]
    public void Without_a_privacy_page_privacy_shows_the_games_own_text_which_names_only_what_this_build_does()
    {
        Open();
        game.Click("Settings/Card/PrivacyButton");
        Assert.Empty(TestPlatform.Links.Opened);
        string text = game.Get<UIText>(PrivacyTextPanel.ObjectName + "/Card/Text").text;
        Assert.Contains("kept on this computer", text, StringComparison.Ordinal);
        // No promotion of other games is configured, and there is no page to point at.
        Assert.DoesNotContain("other games", text, StringComparison.Ordinal);
        Assert.DoesNotContain("privacy page", text, StringComparison.Ordinal);
        game.Click(PrivacyTextPanel.ObjectName + "/Card/BackButton");
        game.RunFrames(1);
        Assert.Null(game.FindAny(PrivacyTextPanel.ObjectName));
        Assert.Single(game.All<SettingsListner>());

        // With links configured the text is built again and must now mention what it left out
        // above, so it follows the current settings.
        LinkSettings.Use(game.Engine);
        Assert.Contains("pictures of our other games", PrivacyTextPanel.Text(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnOffHandlersGoThroughTheSoundManager(bool on)
    {
        var panel = Open();
        panel.OnPress_Music(on);
        panel.OnPress_Sound(on);
        Assert.Equal(on, Toolbox.DB.prefs.gameAudio);
        Assert.Equal(on, Toolbox.DB.prefs.gameSound);
        // Switching on gives full volume 1, not the default 0.4, so the flag sets the source
        // without regard to the earlier level.
        Assert.Equal(on ? 1f : 0f, Toolbox.Soundmanager.musicSource!.Volume);
    }
}
