/*
 * Drives the tutorial panel in two ways: on a small stage built by Scene, and through a real first
 * level started by the game harness. In the stage tests Scene wires up the HUD, controller,
 * ambience and panel, the test calls ShowTutorial and runs a frame, then presses Okay or lets time
 * pass and reads the step, texts, clock and volumes. Toolbox and its preferences are static state,
 * so Scene sets the volumes again for each test. Both classes belong to one xUnit collection,
 * which keeps them from running in parallel with each other.
 */
namespace Vortello.Tests.Gameplay;

[Collection(GameCollection.Name)]
public sealed class TutorialTests
{
    private sealed class Scene : IDisposable
    {
        public readonly PropsStage Stage = new();
        public readonly HUDListner Hud;
        public readonly GameplayController Controller;
        public readonly AudioSource Ambience;
        public readonly TutorialListner Tutorial;
        public readonly SceneObject[] Steps;

        public Scene(int steps, float musicVolume = 0.8f)
        {
            // The record and the sound manager get the same music volume, because the tests
            // compare the live source first with the lowered value and then with the recorded one.
            Toolbox.DB.prefs.musicVolume = musicVolume;
            Toolbox.DB.prefs.soundVolume = 0.9f;
            Toolbox.Soundmanager.Set_MusicVolume(musicVolume);
            Hud = Stage.Add<HUDListner>("HUD");
            var env = Stage.Object("Environement");
            Ambience = env.AddComponent<AudioSource>();
            var c = Stage.Object("GameplayController");
            // The object is off while the controller is added and goes on only after
            // level3DAudioSource is set, so activation finds that field filled.
            c.SetActive(false);
            Controller = c.AddComponent<GameplayController>();
            Controller.level3DAudioSource = Ambience;
            c.SetActive(true);

            var panel = Stage.Object("TutorialPanel", parent: Hud.SceneObject);
            // The panel is filled while inactive. ShowTutorial is what opens it, so steps,
            // headings and bodies must all be in place before a test calls that.
            panel.SetActive(false);
            Hud.tutorialPanel = panel;
            Steps = new SceneObject[steps];
            for (int i = 0; i < steps; i++)
            {
                Steps[i] = Stage.Object("Step" + i, parent: panel);
                Steps[i].SetActive(false);
            }
            var heading = Stage.Object("Heading", parent: panel).AddComponent<UIText>();
            var body = Stage.Object("Body", parent: panel).AddComponent<UIText>();
            Tutorial = panel.AddComponent<TutorialListner>();
            Tutorial.steps = Steps;
            // There are three headings and three bodies whatever the number of steps. With two
            // steps the third pair goes unused; with four, step index 3 has no text, which the
            // missing-texts test relies on.
            Tutorial.stepDescriptionHeadingVal = ["Accelerate", "Steer", "Brake"];
            Tutorial.stepDescriptionBodyVal = ["Hold the gas pedal.", "Use left and right.", "Press the brake."];
            Tutorial.descriptionHeadingTxt = heading;
            Tutorial.descriptionBodyTxt = body;
            Hud.SetTime(60);
            Stage.Frames(2);
        }

        /// <summary>
        /// Reads the live source, not the preference, so a lowered volume shows here while the
        /// record stays as it was.
        /// </summary>
        public float Music => Toolbox.Soundmanager.musicSource!.Volume;

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void Three_steps_take_three_okays_and_leave_the_clock_to_the_run()
    {
        using var s = new Scene(3);
        // The countdown starts the clock; the tips run beside it.
        s.Hud.StartTimer_Status(true);
        s.Hud.ShowTutorial();
        s.Stage.Frames(1);

        Assert.True(s.Steps[0].ActiveSelf);
        Assert.Equal("Accelerate", s.Tutorial.descriptionHeadingTxt!.text);
        Assert.Equal("Hold the gas pedal.", s.Tutorial.descriptionBodyTxt!.text);
        Assert.False(s.Ambience.Enabled);
        // 0.3 is the 0.8 that Scene sets by default less the amount the tips take off, compared to
        // three decimals.
        Assert.Equal(0.3f, s.Music, 3);

        // Press 1 swaps step 0 for step 1 and press 2 swaps step 1 for step 2; the third press,
        // after the loop, closes the panel. The two seconds after each press let the clock fall
        // below 60, and they must stay shorter than TipSeconds or a tip would move on by itself.
        for (int press = 1; press <= 2; press++)
        {
            s.Tutorial.OnPress_Okay();
            s.Stage.Seconds(2f);
            Assert.False(s.Steps[press - 1].ActiveSelf);
            Assert.True(s.Steps[press].ActiveSelf);
            Assert.True(s.Tutorial.SceneObject.ActiveSelf);
            Assert.True(s.Hud.IsTimerRunning, "the clock runs under the tips");
        }
        Assert.Equal("Brake", s.Tutorial.descriptionHeadingTxt.text);
        Assert.True(s.Hud.time < 60, $"the clock counted down ({s.Hud.time})");

        s.Tutorial.OnPress_Okay();
        Assert.False(s.Tutorial.SceneObject.ActiveSelf);
        Assert.True(s.Hud.IsTimerRunning);
        Assert.True(s.Ambience.Enabled);
        // Three presses leave three of these lines. The test of unanswered tips expects none, so
        // they tell a press from a tip that ran out.
        Assert.Equal(3, s.Stage.Lines("Tutorial_Press_Okay").Count);
    }

    [Fact]
    public void A_tip_nobody_answers_gives_way_to_the_next_after_its_time()
    {
        using var s = new Scene(2);
        s.Hud.ShowTutorial();
        s.Stage.Frames(1);
        // Half a second short of the limit the first tip still stands; one second more is half a
        // second past it, so the second tip shows. A further full TipSeconds then carries the
        // second tip past its own limit.
        s.Stage.Seconds(TutorialListner.TipSeconds - 0.5f);
        Assert.Equal(0, s.Tutorial.curIndex);
        s.Stage.Seconds(1f);
        Assert.Equal(1, s.Tutorial.curIndex);
        s.Stage.Seconds(TutorialListner.TipSeconds);
        Assert.False(s.Tutorial.SceneObject.ActiveSelf, "the last tip closes itself too");
        Assert.True(s.Ambience.Enabled);
        Assert.Empty(s.Stage.Lines("Tutorial_Press_Okay"));
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.3f)]
    public void The_music_comes_back_to_the_players_volume_not_to_the_lowered_one(float musicVolume)
    {
        using var s = new Scene(2, musicVolume);
        s.Hud.ShowTutorial();
        s.Stage.Frames(1);
        // At 0.8 the lowered volume is 0.3; at 0.3 the subtraction would go below zero, so it
        // stops at 0. Adding the lowered amount back would then overshoot 0.3, which is why the
        // volume has to return from the record.
        Assert.Equal(Math.Max(0f, musicVolume - TutorialListner.MusicDuck), s.Music, 3);
        // The player changes nothing; the record holds the volume to go back to.
        s.Tutorial.OnPress_Okay();
        s.Tutorial.OnPress_Okay();
        Assert.Equal(musicVolume, s.Music, 3);
    }

    [Fact]
    public void A_panel_without_steps_ends_at_once()
    {
        using var s = new Scene(0);
        // The live volumes are moved to 0.1, away from the recorded 0.8 and 0.9. Finding the
        // recorded values afterwards shows that the closing work ran even though no step was ever
        // shown.
        Toolbox.Soundmanager.Set_SoundVolume(0.1f);
        Toolbox.Soundmanager.Set_MusicVolume(0.1f);
        s.Stage.Engine.TimeState.TimeScale = 0.4f;
        s.Hud.ShowTutorial();
        s.Stage.Frames(1);
        Assert.False(s.Tutorial.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, s.Music, 3);
        Assert.Equal(0.9f, Toolbox.Soundmanager.soundSource!.Volume, 3);
        // The tips leave the run's time scale alone (a slow motion they did not start is not theirs to end).
        Assert.Equal(0.4f, s.Stage.Engine.TimeState.TimeScale);
    }

    [Fact]
    public void Missing_texts_and_clips_show_empty_texts_instead_of_failing()
    {
        using var s = new Scene(4);
        s.Hud.ShowTutorial();
        s.Stage.Frames(1);
        // Three presses go from step 0 to step 3, one past the last heading and body.
        for (int i = 0; i < 3; i++) s.Tutorial.OnPress_Okay();
        Assert.True(s.Steps[3].ActiveSelf);
        Assert.Equal("", s.Tutorial.descriptionHeadingTxt!.text);
        s.Tutorial.OnPress_Okay();
        Assert.False(s.Tutorial.SceneObject.ActiveSelf);
        Assert.Empty(s.Stage.Game.Errors);
    }
}

[Collection(GameCollection.Name)]
public sealed class TutorialFlowTests
{
    [Fact]
    public void The_first_run_of_the_first_level_speaks_six_steps_while_the_clock_runs()
    {
        using var game = GameplayStart.Level(0, 0, prefs: p => p.tutorialShowed = false);
        var hud = Toolbox.HUDListner;
        var panel = hud.tutorialPanel!;
        Assert.True(game.RunUntil(() => panel.ActiveInHierarchy, 40), "the tutorial never opened");
        game.RunFrames(2);
        var tutorial = panel.GetComponent<TutorialListner>()!;
        // The flag is already set while the tips are open, so it marks that they were shown, not
        // that they were read to the end.
        Assert.True(Toolbox.DB.prefs.tutorialShowed);
        Assert.True(hud.IsTimerRunning, "the run is timed from the end of the countdown");
        Assert.True(Toolbox.GameplayController.cameraController!.IsActiveAndEnabled, "the chase view stays on");

        // The button is pressed by its path in the HUD, and two frames let the next step appear
        // before it is checked. The sixth press closes the panel.
        for (int step = 0; step < 6; step++)
        {
            Assert.Equal(step, tutorial.curIndex);
            Assert.True(tutorial.steps[step].ActiveSelf);
            Assert.Equal(tutorial.stepDescriptionHeadingVal[step], tutorial.descriptionHeadingTxt!.text);
            game.Press("HUD/TutorialPanel/Description/Okay");
            game.RunFrames(2);
        }
        Assert.False(panel.ActiveSelf);
        Assert.True(hud.IsTimerRunning);
        Assert.True(Toolbox.GameplayController.cameraController!.IsActiveAndEnabled, "the chase view stays on");
        Assert.Equal(Toolbox.DB.prefs.musicVolume, Toolbox.Soundmanager.musicSource!.Volume, 3);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_run_goes_straight_to_the_clock()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        Assert.False(Toolbox.HUDListner.tutorialPanel!.ActiveSelf);
    }
}
