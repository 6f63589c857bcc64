/*
 * Builds two engines side by side, changes settings, switches, links and key bindings while the
 * first is current, and checks that the second sees none of it. The static classes used here
 * answer for whichever engine is current, so MakeCurrent has to come before each block of reads or
 * writes. Going back to the first engine at the end shows that its values were kept, not merely
 * hidden.
 */
namespace Vortello.Tests.Core;

/// <summary>Two engines in one process keep their own run: services, settings, switches and caches never cross.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void Two_engines_in_one_process_keep_their_own_services_settings_switches_and_counters()
    {
        using var a = new TestEngine(settingsJson: """{ "storeWebBase": "https://a.example/" }""", gameStatics: false);
        using var b = new TestEngine(settingsJson: """{ "storeWebBase": "https://b.example/" }""", gameStatics: false);

        a.Engine.MakeCurrent();
        GameSettings.DeveloperSwitch = true;
        ComfortSettings.Unattended = true;
        DesktopSettings.MonitorSize = (1920, 1080);
        DesktopSettings.ShowFps = true;
        Platform.Links.Open("https://a.example/page");
        KeyBindingSettings.BindKey(InputBindings.Gas, Key.I);

        b.Engine.MakeCurrent();
        Assert.Equal("https://b.example/", GameSettings.Current.StoreWebBase);
        Assert.False(GameSettings.Current.DeveloperMode);
        Assert.False(ComfortSettings.Unattended);
        Assert.Equal((0, 0), DesktopSettings.MonitorSize);
        // The version moves with changes to the settings: still 0 on this engine, at least 2 on
        // the other after MonitorSize and ShowFps were set.
        Assert.Equal(0, DesktopSettings.Version);
        Assert.Empty(TestPlatform.Links.Opened);
        Assert.DoesNotContain(Key.I, KeyBindingSettings.Of(InputBindings.Gas).Keys);

        a.Engine.MakeCurrent();
        Assert.Equal("https://a.example/", GameSettings.Current.StoreWebBase);
        Assert.True(GameSettings.Current.DeveloperMode);
        Assert.True(ComfortSettings.Unattended);
        Assert.Equal((1920, 1080), DesktopSettings.MonitorSize);
        Assert.True(DesktopSettings.Version >= 2);
        Assert.Equal(["https://a.example/page"], TestPlatform.Links.Opened);
        // The bound key is the only one left, so binding replaces the action's earlier keys.
        Assert.Equal([Key.I], KeyBindingSettings.Of(InputBindings.Gas).Keys);
    }
}
