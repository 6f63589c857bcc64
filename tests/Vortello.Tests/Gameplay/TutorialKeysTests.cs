using Vortello.Engine;
using Vortello.Tests.Support;

namespace Vortello.Tests.Gameplay;

/// <summary>The first level's tutorial played from the keyboard: the level waits for it, and its keys reach only it.</summary>
[Collection(GameCollection.Name)]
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
    public void The_goal_reached_behind_the_tutorial_completes_the_level_only_after_it_and_the_tutorials_enter_does_not_press_next()
    {
        using var game = AtTutorial();
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;

        PlayFlowKit.ReachGoal(game);
        game.RunSeconds(1f);
        Assert.False(controller.levelComplete, "not behind the tutorial panel");
        Assert.Null(game.Find("LevelComplete"));
        Assert.True(hud.tutorialPanel!.ActiveInHierarchy);
        // A hazard after the goal changes nothing.
        PlayFlowKit.Crash(game);
        Assert.Equal(GameplayController.StartLives, controller.lives);

        int steps = hud.tutorialPanel.GetComponent<TutorialListner>()!.steps.Length;
        for (int i = 0; i < steps; i++)
        {
            game.TapKey(Key.Enter);
            game.RunFrames(1);
        }
        Assert.False(hud.tutorialPanel.ActiveInHierarchy, "Enter answered every step");
        Assert.True(controller.levelComplete, "the goal counts once the tutorial is done");
        game.RunSeconds(2f);
        Assert.NotNull(game.Find("LevelComplete"));
        // The clock never ran: the time strip says so instead of leaving a gap.
        var strip = game.Get<RunTimePanel>("LevelComplete/Card/RunBlock");
        Assert.True(strip.SceneObject.ActiveInHierarchy);
        Assert.Null(strip.Shown);
        Assert.Equal("--:--", strip.runTimeTxt!.text);
        Assert.Equal("NO MEDAL", strip.medalTxt!.text);
        Assert.True(strip.assistedObj!.ActiveInHierarchy);
        Assert.Equal("not timed", strip.assistedObj.GetComponent<UIText>()!.text);
        Assert.Equal(0, Toolbox.DB.prefs.lastSelectedLevel_Mode1);
        Assert.Equal(Constants.sceneIndex_GameMode1, game.ActiveSceneIndex);
    }

    [Fact]
    public void A_run_the_tutorial_was_shown_in_keeps_no_time_even_when_the_clock_ran_after_it()
    {
        using var game = AtTutorial();
        var panel = Toolbox.HUDListner.tutorialPanel!;
        int steps = panel.GetComponent<TutorialListner>()!.steps.Length;
        for (int i = 0; i < steps; i++)
        {
            game.TapKey(Key.Enter);
            game.RunFrames(1);
        }
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(game.RunUntil(() => Toolbox.HUDListner.IsTimerRunning, 5), "the clock runs after the tutorial");
        game.RunSeconds(1f);
        // The car could have driven most of the course under the tutorial: a short clock would be a false best.
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete") != null, 5));
        game.RunSeconds(1f);
        var strip = game.Get<RunTimePanel>("LevelComplete/Card/RunBlock");
        Assert.Null(strip.Shown);
        Assert.Equal("not timed", strip.assistedObj!.GetComponent<UIText>()!.text);
        var run = TimeAttackRun.Current!;
        Assert.Null(TimeRecords.For(game.Engine).Get(run.Mode, run.Level));
        Assert.False(File.Exists(TimeAttackRun.GhostPath(game.Engine.Options.DataDir, run.Mode, run.Level)));
    }

    [Fact]
    public void Each_step_moves_on_once_its_control_is_used_and_the_last_waits_for_okay()
    {
        using var game = AtTutorial();
        var tutorial = Toolbox.HUDListner.tutorialPanel!.GetComponent<TutorialListner>()!;
        var okays = () => game.LogLines("Tutorial_Press_Okay").Count;
        int okaysBefore = okays();

        // A tap too short to count leaves the step as it is.
        game.HoldKey(Key.W);
        game.RunSeconds(0.2f);
        game.ReleaseKey(Key.W);
        game.RunFrames(2);
        Assert.Equal(0, tutorial.curIndex);

        Key[] keys = [Key.W, Key.A, Key.S, Key.LeftShift, Key.Space];
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == Key.LeftShift)
            {
                // The boost step asks for a tap.
                game.TapKey(Key.LeftShift);
                game.RunFrames(2);
                Assert.Equal(i + 1, tutorial.curIndex);
                continue;
            }
            game.HoldKey(keys[i]);
            Assert.True(game.RunUntil(() => tutorial.curIndex == i + 1, 3), $"step {i + 1} moves on while {keys[i]} is held");
            game.ReleaseKey(keys[i]);
            game.RunFrames(2);
        }
        Assert.True(tutorial.SceneObject.ActiveInHierarchy, "the last step waits");
        game.RunSeconds(1f);
        Assert.True(tutorial.SceneObject.ActiveInHierarchy);
        Assert.Equal(okaysBefore, okays());

        game.TapKey(Key.Enter);
        game.RunFrames(2);
        Assert.False(tutorial.SceneObject.ActiveInHierarchy);
        Assert.Equal(okaysBefore + 1, okays());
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
