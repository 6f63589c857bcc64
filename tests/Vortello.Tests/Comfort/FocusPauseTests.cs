/*
 * Puts a running game into a chosen state, takes the window's focus away and checks whether a
 * pause followed. Driving starts a level and waits until the car can be driven; LoseFocus sends
 * the focus change and runs two frames for the game to react. The tests then compare pause panels,
 * time scale, level timer and log lines with what they read beforehand. The harness is kept in a
 * field, which LoseFocus needs to be set and which Dispose closes.
 */
namespace Vortello.Tests.Comfort;

/// <summary>Losing the window's focus while driving pauses the level, unless the player turned that off.</summary>
[Collection(GameCollection.Name)]
public sealed class FocusPauseTests : IDisposable
{
    private GameHarness? game;

    public void Dispose()
    {
        // Static, so it outlives the harness: without this reset the Unattended case would leave
        // it on for the tests that follow.
        ComfortSettings.Unattended = false;
        game?.Dispose();
    }

    private GameHarness Driving()
    {
        // Stored in the field before the assertion, so Dispose still closes the harness when the
        // level never reaches driving.
        game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    private void LoseFocus()
    {
        game!.Use();
        game.Engine.SendApplicationFocus(false);
        game.RunFrames(2);
    }

    [Fact]
    public void LosingFocusWhileDrivingOpensThePausePanelAsItsButtonDoes()
    {
        var g = Driving();
        var hud = Toolbox.HUDListner;
        // The gas is held down so that the input is 1 before the focus goes. The later check for 0
        // then proves that the pause released it.
        g.PressDown("HUD/Controls/Gas");
        Assert.Equal(1f, HUDListner.gasInput);
        float left = hud.Get_Time();
        int clicks = g.Audio().CountPlays("buttonPress");

        LoseFocus();

        Assert.Single(g.All<PauseListner>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hud.SceneObject.ActiveSelf);
        Assert.False(hud.IsTimerRunning);
        Assert.Equal(0f, HUDListner.gasInput);
        // Reported as a pause the focus loss made, not as a press of the pause button.
        Assert.Single(g.LogLines("HUD_Pause_FocusLost"));
        Assert.Empty(g.LogLines("HUD_Pause_Pressed"));
        Assert.Equal(clicks, g.Audio().CountPlays("buttonPress"));
        // The time left was read before LoseFocus ran its two frames, so exact equality means that
        // neither those frames nor these three seconds took time off the level.
        g.RunSeconds(3);
        Assert.Equal(left, hud.Get_Time());

        // Coming back does not resume by itself: the player chooses on the panel.
        g.Engine.SendApplicationFocus(true);
        g.RunFrames(2);
        Assert.Single(g.All<PauseListner>());
        Assert.Equal(0f, Time.TimeScale);
    }

    public enum NotDriving { Paused, Intro, Failed, Completed, SettingOff, Unattended }

    [Theory]
    [InlineData(NotDriving.Paused)]
    [InlineData(NotDriving.Intro)]
    [InlineData(NotDriving.Failed)]
    [InlineData(NotDriving.Completed)]
    [InlineData(NotDriving.SettingOff)]
    [InlineData(NotDriving.Unattended)]
    public void LosingFocusWhenNotDrivingChangesNothing(NotDriving state)
    {
        GameHarness g;
        if (state == NotDriving.Intro)
        {
            // Starts the level without waiting for driving. The next check makes sure the car
            // controls are still hidden, so the case really tests the intro.
            g = game = GameplayStart.Level(0, 0);
            Assert.False(Toolbox.HUDListner.carControlsPanel!.ActiveInHierarchy);
        }
        else g = Driving();
        var gc = Toolbox.GameplayController;
        switch (state)
        {
            case NotDriving.Paused:
                Toolbox.GameManager.InstantiateUI_Pause();
                g.RunFrames(1);
                break;
            case NotDriving.Failed: gc.levelFail = true; break;
            case NotDriving.Completed: gc.levelComplete = true; break;
            case NotDriving.SettingOff: ComfortSettings.PauseOnFocusLoss = false; break;
            case NotDriving.Unattended: ComfortSettings.Unattended = true; break;
        }
        // Read after the state is set up: in the Paused case a panel is already open, so the test
        // asks for no further panel, not for none at all.
        int pauses = g.All<PauseListner>().Count;
        float scale = Time.TimeScale;

        LoseFocus();

        Assert.Equal(pauses, g.All<PauseListner>().Count);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Empty(g.LogLines("HUD_Pause_Pressed"));
        Assert.Empty(g.LogLines("HUD_Pause_FocusLost"));
        // The other four states only set a flag while the car is being driven, so the level timer
        // must still be running.
        if (state is not (NotDriving.Paused or NotDriving.Intro)) Assert.True(Toolbox.HUDListner.IsTimerRunning);
    }

    [Fact]
    public void LosingFocusInTheMenuChangesNothing()
    {
        var g = game = new GameHarness();
        g.BootToMenu();
        LoseFocus();
        Assert.Empty(g.All<PauseListner>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Constants.sceneIndex_Menu, g.ActiveSceneIndex);
        Assert.Empty(g.Errors);
    }
}
