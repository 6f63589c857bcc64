namespace Vortello.Tests.Gameplay;

/// <summary>The first level's tutorial played from the keyboard: the level waits for it, and its keys reach only it.</summary>
[Collection(GameCollection.Name)]
public class TutorialKeysTests
{
    private static GameHarness AtTutorial(bool pad = false)
    {
        var game = GameplayStart.Level(0, 0, prefs: p => p.tutorialShowed = false);
        if (pad) game.Host.Input.Pad = new PadState { Connected = true, Name = "Xbox Wireless Controller" };
        var panel = Toolbox.HUDListner.tutorialPanel!;
        Assert.True(game.RunUntil(() => panel.ActiveInHierarchy, 40), "the tutorial opens");
        game.RunFrames(2);
        return game;
    }

    [Fact]
    public void The_goal_reached_with_a_tip_up_completes_the_level_at_once_and_the_run_keeps_its_time()
    {
        using var game = AtTutorial();
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        Assert.True(hud.IsTimerRunning, "the clock runs under the tips");
        game.RunSeconds(1.5f);

        PlayFlowKit.ReachGoal(game);
        game.RunFrames(2);
        Assert.True(controller.levelComplete, "the finish does not wait for the tips");
        Assert.False(hud.tutorialPanel!.ActiveInHierarchy, "the tips closed with the run");
        Assert.True(game.RunUntil(() => game.Find("LevelComplete") != null, 5));
        game.RunSeconds(1f);
        // A first run is timed like any other: its time, a medal if it earned one, a best to beat.
        var strip = game.Get<RunTimePanel>("LevelComplete/Card/RunBlock");
        Assert.NotNull(strip.Shown);
        Assert.NotEqual("--:--", strip.runTimeTxt!.text);
        var run = TimeAttackRun.Current!;
        Assert.NotNull(TimeRecords.For(game.Engine).Get(run.Mode, run.Level));
    }

    [Fact]
    public void The_pad_answers_the_last_tip_with_A_which_its_text_names_and_d_pad_down_does_not_restart()
    {
        using var game = AtTutorial(pad: true);
        var hud = Toolbox.HUDListner;
        var tutorial = hud.tutorialPanel!.GetComponent<TutorialListner>()!;
        // Past the five driving tips to the last one, which waits for an answer.
        while (tutorial.curIndex < tutorial.steps.Length - 1)
        {
            tutorial.OnPress_Okay();
            game.RunFrames(1);
        }
        // The d-pad down a pad player reaches for leaves the run alone while the tip waits (it restarted the level).
        game.TapPad(PadButton.DPadDown);
        game.RunFrames(3);
        Assert.Same(hud, Toolbox.HUDListner);
        Assert.True(tutorial.SceneObject.ActiveInHierarchy, "the tip still waits");
        // The pad is in hand now: the tip names its A, on the text and on the button.
        string a = KeyBindingSettings.PadName(PadButton.A);
        Assert.Contains(a + " closes this tip", tutorial.descriptionBodyTxt!.text, StringComparison.Ordinal);
        Assert.Equal(a, tutorial.okayKeyHintTxt!.text);
        game.TapPad(PadButton.A);
        game.RunFrames(2);
        Assert.False(tutorial.SceneObject.ActiveInHierarchy, "A answered the last tip");
        Assert.True(hud.IsTimerRunning);
    }

    [Fact]
    public void A_new_players_first_run_driven_from_the_keyboard_under_the_tips_is_timed_and_wins_a_medal()
    {
        using var game = AtTutorial();
        var controller = Toolbox.GameplayController;
        var driver = new KeyboardDriver(game);
        Assert.True(game.RunUntil(() => controller.levelComplete, 60), "the keyboard driver reaches the finish");
        driver.Detach();
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/RunBlock") != null, 5));
        game.RunFrames(2);
        var shown = game.Get<RunTimePanel>("LevelComplete/Card/RunBlock").Shown;
        Assert.NotNull(shown);
        Assert.NotEqual(Medal.None, shown.Value.Medal);
    }

    [Fact]
    public void The_stick_completes_the_steer_tip()
    {
        using var game = AtTutorial(pad: true);
        var tutorial = Toolbox.HUDListner.tutorialPanel!.GetComponent<TutorialListner>()!;
        tutorial.OnPress_Okay();
        game.RunFrames(1);
        Assert.Equal("Steer", tutorial.descriptionHeadingTxt!.text);
        game.Host.Input.Pad.Axes[(int)PadAxis.LeftX] = 0.9f;
        Assert.True(game.RunUntil(() => tutorial.curIndex == 2, 2), "the steer tip closes once the stick has steered");
        game.Host.Input.Pad.Axes[(int)PadAxis.LeftX] = 0;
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
