using Vortello.Engine;
using Vortello.Tests.Support;

namespace Vortello.Tests.Gameplay;

/// <summary>Start animation, "CarStop", the 3-2-1-go countdown and what it hands over to.</summary>
public class CountdownTests
{
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, false)]
    public void The_end_of_the_countdown_opens_the_tutorial_only_on_the_very_first_run(int mode, int level, bool shownBefore, bool tutorial)
    {
        using var game = GameplayStart.Level(mode, level, 0, p => p.tutorialShowed = shownBefore);
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        Assert.True(game.RunUntil(() => controller.countdownTimer!.ActiveSelf, 15), "the start animation rolls into CarStop");
        Assert.Equal((0f, 1f), (HUDListner.gasInput, HUDListner.handbrakeInput));
        var countdown = game.All<CountdownHandler>()[0];
        game.RunFrames(2);
        Assert.True(countdown.countdownObj[0].ActiveSelf, "3 shows first");
        Assert.False(hud.carControlsPanel!.ActiveSelf, "no driving buttons during the countdown");
        game.RunSeconds(1f);
        Assert.True(countdown.countdownObj[1].ActiveSelf && !countdown.countdownObj[0].ActiveSelf, "then 2");
        game.RunSeconds(2f);
        Assert.True(countdown.countdownObj[3].ActiveSelf, "go");
        Assert.True(hud.carControlsPanel.ActiveSelf);
        Assert.Equal(0f, HUDListner.handbrakeInput);
        Assert.True(controller.cameraController!.SceneObject.ActiveSelf);
        Assert.False(SceneObject.IsAlive(controller.startCinematicCamera), "the start camera is gone");
        Assert.Equal(tutorial, hud.tutorialPanel!.ActiveSelf);
        Assert.Equal(!tutorial, hud.IsTimerRunning);
        Assert.True(Toolbox.DB.prefs.tutorialShowed || !tutorial);
        game.RunSeconds(1.1f);
        Assert.True(countdown.IsDestroyed, "the countdown removes itself");
    }

    [Fact]
    public void The_skip_button_ends_a_show_camera_intro()
    {
        using var game = GameplayStart.Level(0, 1);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        Assert.NotNull(controller.levelShowCamera);
        Assert.False(hud.IsTimerRunning);
        Assert.True(hud.skipStartCinematicBtn!.SceneObject.ActiveInHierarchy);
        game.Press("HUD/Skip");
        Assert.False(controller.levelShowCamera!.ActiveSelf);
        Assert.True(hud.IsTimerRunning);
        Assert.True(hud.carControlsPanel!.ActiveSelf);
        Assert.False(hud.skipStartCinematicBtn.SceneObject.ActiveSelf);
        Assert.True(controller.cameraController!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_cut_scene_hands_over_to_the_player_when_its_timeline_ends()
    {
        using var game = GameplayStart.Level(0, 2);
        var hud = Toolbox.HUDListner;
        var cut = game.All<CutSceneManager>()[0];
        game.RunSeconds(1);
        Assert.False(hud.IsTimerRunning);
        Assert.False(hud.skipStartCinematicBtn!.SceneObject.ActiveSelf);
        Assert.True(game.RunUntil(() => hud.IsTimerRunning, 10));
        game.RunSeconds(0.2f);
        Assert.True(cut.on_complete_timeline);
        Assert.False(cut.SceneObject.ActiveInHierarchy, "the cut scene is removed");
        Assert.True(hud.carControlsPanel!.ActiveSelf);
    }
}
