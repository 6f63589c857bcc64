/*
 * Opens the settings panel in a booted game and checks that its toggle, the stored preference and
 * ComfortSettings.PauseOnFocusLoss agree. The constructor boots a game for each test, and Open
 * builds the panel and returns its toggle for the test to read, click or reach by keyboard. Reads
 * of the key pass -1 as the default, so a key that was never written cannot pass for a stored 0.
 */
namespace Vortello.Tests.Comfort;

/// <summary>The settings panel's "Pause when the window loses focus" toggle and its preference key.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsToggleTests : IDisposable
{
    private const string TogglePath = "Settings/Card/PauseOnFocusLoss";
    /// <summary>
    /// Not readonly, because the restart test swaps in the relaunched harness; Dispose closes
    /// whichever one is current.
    /// </summary>
    private GameHarness game = new();

    public SettingsToggleTests()
    {
        game.Boot();
        game.RunFrames(1);
    }

    public void Dispose() => game.Dispose();

    private UIToggle Open()
    {
        Toolbox.GameManager.InstantiateUI_Settings();
        game.RunFrames(1);
        // Single throws if a second settings panel exists, so a test calls Open once for each
        // launch of the game.
        var toggle = game.All<SettingsListner>().Single().pauseOnFocusLossToggle;
        Assert.NotNull(toggle);
        return toggle;
    }

    [Fact]
    public void OnByDefaultAndEachClickStoresTheKeyAcrossARestart()
    {
        Assert.False(game.Engine.Prefs.HasKey(ComfortSettings.PauseOnFocusLossKey));
        Assert.True(Open().IsOn);

        game.Press(TogglePath);
        Assert.Equal(0, game.Engine.Prefs.GetInt(ComfortSettings.PauseOnFocusLossKey, -1));
        Assert.False(ComfortSettings.PauseOnFocusLoss);
        // The progress record's layout stays as it was.
        Assert.DoesNotContain(ComfortSettings.PauseOnFocusLossKey, PrefsJson.Write(Toolbox.DB.prefs), StringComparison.Ordinal);

        // The new harness has to be booted again before Open; only the stored 0 can then make the
        // toggle start as off.
        game = game.Relaunch();
        game.Boot();
        game.RunFrames(1);
        var toggle = Open();
        Assert.False(toggle.IsOn);
        Assert.Equal(0, game.Engine.Prefs.GetInt(ComfortSettings.PauseOnFocusLossKey, -1));

        game.Press(TogglePath);
        Assert.Equal(1, game.Engine.Prefs.GetInt(ComfortSettings.PauseOnFocusLossKey, -1));
        Assert.True(ComfortSettings.PauseOnFocusLoss);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void OpensAtTheStoredValueWithoutWritingIt(int stored, bool shown)
    {
        game.Engine.Prefs.SetInt(ComfortSettings.PauseOnFocusLossKey, stored);
        // A stored 7 shows as on and must still read 7 afterwards. Writing the toggle's state back
        // while opening would turn it into 1.
        Assert.Equal(shown, Open().IsOn);
        Assert.Equal(stored, game.Engine.Prefs.GetInt(ComfortSettings.PauseOnFocusLossKey, -1));
    }

    [Fact]
    public void TheKeyboardReachesTheToggleBelowTheSlidersAndFlipsIt()
    {
        var toggle = Open();
        var ui = UISystem.For(game.Engine);
        for (int i = 0; i < 2; i++) game.MenuKey(Key.Down); // from the first control, focused as the panel opens
        Assert.Same(toggle, ui.Focused);
        game.MenuKey(Key.Enter);
        Assert.False(toggle.IsOn);
        Assert.Equal(0, game.Engine.Prefs.GetInt(ComfortSettings.PauseOnFocusLossKey, -1));
    }
}
