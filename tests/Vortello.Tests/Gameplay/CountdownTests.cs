/*
 * Drives real levels through their openings and checks the moment the player takes over: running
 * clock, visible driving buttons, released handbrake. Three routes lead there: the countdown, a
 * show-camera intro that is skipped, and a cut scene whose timeline ends. GameplayStart.Level
 * boots the game first; only then are the static Toolbox references read, and simulated time is
 * advanced in frames or seconds before each check. One test builds its own countdown so that the
 * number of images can vary.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>Start animation, "CarStop", the 3-2-1-go countdown and what it hands over to.</summary>
[Collection(GameCollection.Name)]
public class CountdownTests
{
    /// <summary>
    /// Only mode 0, level 0 with the flag unset expects the tutorial. The third row has the flag
    /// unset too, so it proves that the flag alone does not open it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, false)]
    public void The_end_of_the_countdown_opens_the_tutorial_only_on_the_very_first_run(int mode, int level, bool shownBefore, bool tutorial)
    {
        using var game = GameplayStart.Level(mode, level, 0, p => p.tutorialShowed = shownBefore);
        var hud = Toolbox.HUDListner;
        var controller = Toolbox.GameplayController;
        // Every later wait counts from the moment this object turns active, so the test stops here
        // if that takes more than 15 s.
        Assert.True(game.RunUntil(() => controller.countdownTimer!.ActiveSelf, 15), "the start animation rolls into CarStop");
        Assert.Equal((0f, 1f), (HUDListner.gasInput, HUDListner.handbrakeInput));
        var countdown = game.All<CountdownHandler>()[0];
        game.RunFrames(2);
        Assert.True(countdown.countdownObj[0].ActiveSelf, "3 shows first");
        Assert.False(hud.carControlsPanel!.ActiveSelf, "no driving buttons during the countdown");
        // Images change a second apart: index 1 shows about 1 s in, index 3 about 3 s in, and the
        // object is gone after about 4.1 s.
        game.RunSeconds(1f);
        Assert.True(countdown.countdownObj[1].ActiveSelf && !countdown.countdownObj[0].ActiveSelf, "then 2");
        game.RunSeconds(2f);
        Assert.True(countdown.countdownObj[3].ActiveSelf, "go");
        Assert.True(hud.carControlsPanel.ActiveSelf);
        Assert.Equal(0f, HUDListner.handbrakeInput);
        Assert.True(controller.cameraController!.SceneObject.ActiveSelf);
        Assert.False(SceneObject.IsAlive(controller.startCinematicCamera), "the start camera is gone");
        Assert.Equal(tutorial, hud.tutorialPanel!.ActiveSelf);
        // The clock starts either way: a run with the tutorial's tips is timed like any other.
        Assert.True(hud.IsTimerRunning);
        // Checks something only in the row that expects the tutorial, where the stored flag must
        // have been set by now; the other rows pass through !tutorial.
        Assert.True(Toolbox.DB.prefs.tutorialShowed || !tutorial);
        game.RunSeconds(1.1f);
        Assert.True(countdown.IsDestroyed, "the countdown removes itself");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(1)]
    public void Each_image_plays_its_number_and_the_last_one_hands_over(int images)
    {
        // A show-camera level, so nothing but this countdown runs one.
        using var game = GameplayStart.Level(1, 0);
        var hud = Toolbox.HUDListner;
        var sounds = Toolbox.Soundmanager;
        var root = new SceneObject("TestCountdown");
        // The root stays inactive until countdownObj is filled, so the countdown starts with its
        // images in place.
        root.SetActive(false);
        var shown = new SceneObject[images];
        for (int i = 0; i < images; i++)
        {
            shown[i] = new SceneObject("Image" + i);
            shown[i].Transform.SetParent(root.Transform, keepWorldPose: false);
            shown[i].SetActive(false);
        }
        var countdown = root.AddComponent<CountdownHandler>();
        countdown.countdownObj = shown;
        var log = AudioSystem.For(game.Engine).Log;
        // Marks the end of the log so far, so that sounds played while the level started are left
        // out of the comparison.
        int from = log.Events.Count;
        root.SetActive(true);
        game.RunFrames(1);

        string[] numbered = [sounds.countdownTimer3!.ResourcePath, sounds.countdownTimer2!.ResourcePath, sounds.countdownTimer1!.ResourcePath];
        string bg = sounds.countdownBg!.ResourcePath, end = sounds.countdownTimerEnd!.ResourcePath;
        var expected = new List<string>();
        // Each image but the last plays its number and then the background; the last plays the
        // background and then the end sound. Two images give 3, bg, bg, end; one image gives just
        // bg, end.
        for (int i = 0; i < images - 1; i++) expected.AddRange([numbered[i], bg]);
        expected.AddRange([bg, end]);

        // With a single image the first is also the last, so the clock already runs after one
        // frame.
        Assert.Equal(images == 1, hud.IsTimerRunning);
        // The last image appears after images - 1 steps of one second, and 0.1 s is margin: four
        // images wait 3.1 s, one image 0.1 s.
        game.RunSeconds(images - 1 + 0.1f);
        Assert.True(hud.IsTimerRunning, "the last image starts the clock");
        Assert.True(shown[images - 1].ActiveSelf);
        var played = log.Events.Skip(from)
            .Where(e => e.Kind == AudioEventKind.PlayOneShot && (e.Clip == bg || e.Clip == end || numbered.Contains(e.Clip)))
            .Select(e => e.Clip).ToList();
        Assert.Equal(expected, played);
        game.RunSeconds(1f);
        Assert.True(root.IsDestroyed, "one step after the last image the countdown is gone");
    }

    [Fact]
    public void The_skip_button_ends_a_show_camera_intro()
    {
        using var game = GameplayStart.Level(0, 1);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        // The level must have a show camera and a stopped clock at this point, or the checks after
        // the press would prove nothing about skipping.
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
        // A second in, the timeline still holds the clock, and unlike the show-camera intro it
        // offers no skip button.
        Assert.False(hud.IsTimerRunning);
        Assert.False(hud.skipStartCinematicBtn!.SceneObject.ActiveSelf);
        Assert.True(game.RunUntil(() => hud.IsTimerRunning, 10));
        // The wait above ends on the frame the clock starts; the extra 0.2 s gives the cut scene
        // time to be deactivated.
        game.RunSeconds(0.2f);
        Assert.True(cut.on_complete_timeline);
        Assert.False(cut.SceneObject.ActiveInHierarchy, "the cut scene is removed");
        Assert.True(hud.carControlsPanel!.ActiveSelf);
    }
}
