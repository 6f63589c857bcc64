using System.Numerics;
using Vortello.Engine;
using Vortello.Tests.Support;

namespace Vortello.Tests.Gameplay;

/// <summary>The first level's tutorial played from the keyboard: the level waits for it, and its keys reach only it.</summary>
public class TutorialKeysTests
{
    private static GameHarness AtTutorial()
    {
        var game = GameplayStart.Level(0, 0, prefs: p => p.tutorialShowed = false);
        var panel = Toolbox.HUDListner.tutorialPanel!;
        Assert.True(game.RunUntil(() => panel.ActiveInHierarchy, 40), "the tutorial opens");
        game.RunFrames(2);
        return game;
    }

    [Fact]
    public void The_vehicle_waits_while_the_tutorial_is_up_and_drives_once_it_is_done()
    {
        using var game = AtTutorial();
        var hud = Toolbox.HUDListner;
        var vehicle = Toolbox.GameplayController.spawnedVehicle!;
        var start = vehicle.Transform.Position;

        // Driving keys behind the panel do nothing: the level cannot be played, let alone finished, under it.
        game.HoldKey(Key.W);
        game.RunSeconds(8f);
        game.ReleaseKey(Key.W);
        Assert.True(Vector3.Distance(start, vehicle.Transform.Position) < 1f, $"moved {Vector3.Distance(start, vehicle.Transform.Position)} m behind the tutorial");
        Assert.False(Toolbox.GameplayController.levelComplete);
        Assert.True(hud.tutorialPanel!.ActiveInHierarchy);

        int steps = hud.tutorialPanel.GetComponent<TutorialListner>()!.steps.Length;
        for (int i = 0; i < steps; i++)
        {
            game.TapKey(Key.Enter);
            game.RunFrames(1);
        }
        Assert.False(hud.tutorialPanel.ActiveInHierarchy, "Enter answered every step");
        Assert.True(hud.IsTimerRunning);

        game.HoldKey(Key.W);
        game.RunSeconds(3f);
        game.ReleaseKey(Key.W);
        Assert.True(Vector3.Distance(start, vehicle.Transform.Position) > 5f, "the vehicle drives after the tutorial");
    }

    [Fact]
    public void Enter_reaches_only_the_topmost_panel_and_a_panel_ignores_the_key_held_when_it_opened()
    {
        using var game = AtTutorial();
        var tutorial = Toolbox.HUDListner.tutorialPanel!.GetComponent<TutorialListner>()!;
        Assert.Equal(0, tutorial.curIndex);

        // A panel over the tutorial (a message, say) takes Enter; the tutorial under it does not move on.
        game.Use();
        Toolbox.GameManager.Instantiate_Message("Hello", "Message");
        game.RunFrames(2);
        Assert.Single(game.All<MessageListner>());
        game.TapKey(Key.Enter);
        game.RunFrames(2);
        Assert.Equal(0, tutorial.curIndex);
        Assert.Empty(game.All<MessageListner>());

        // Enter held down while the message was up and still held after it went belongs to the message.
        Toolbox.GameManager.Instantiate_Message("Again", "Message");
        game.RunFrames(2);
        game.HoldKey(Key.Enter);
        game.RunFrames(1);
        Assert.Empty(game.All<MessageListner>());
        game.RunFrames(5);
        game.ReleaseKey(Key.Enter);
        game.RunFrames(2);
        Assert.Equal(0, tutorial.curIndex);

        // A fresh Enter answers the tutorial.
        game.TapKey(Key.Enter);
        game.RunFrames(1);
        Assert.Equal(1, tutorial.curIndex);
    }
}
