/*
 * Checks that the tutorial's text and highlight follow the device used last. AtStep starts the
 * first level with the tutorial not yet seen and presses Okay until the wanted step is open. The
 * tests then switch device with a key tap, a click or a pad button, run two frames, and read the
 * step's body text and whether its highlight is drawn.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The tutorial follows the controls in use: it frames a touch button only while the touch buttons are
/// drawn, and its text names the keys (or pad buttons) the player has bound.
/// </summary>
[Collection(GameCollection.Name)]
public class TutorialControlsTests
{
    // Step, whether it points at a touch button, and a word of its touch-button text.
    public static TheoryData<int, bool, string> Steps => new()
    {
        { 0, true, "gas pedal" },
        { 1, true, "left and right buttons" },
        { 2, true, "the brake" },
        { 3, true, "NOS button" },
        { 4, true, "handbrake" },
        { 5, false, "the finish" },
    };

    /// <summary>
    /// Setting tutorialShowed to false makes the tutorial open. The optional callback runs after
    /// the level has loaded but before the wait for the panel, so settings made there hold from the
    /// first step on. The caller owns the returned game and must dispose of it.
    /// </summary>
    private static (GameHarness Game, TutorialListner Tutorial) AtStep(int step, Action<GameHarness>? before = null)
    {
        var game = GameplayStart.Level(0, 0, prefs: p => p.tutorialShowed = false);
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        game.Use();
        before?.Invoke(game);
        var panel = Toolbox.HUDListner.tutorialPanel!;
        Assert.True(game.RunUntil(() => panel.ActiveInHierarchy, 40), "the tutorial opens");
        game.RunFrames(2);
        var tutorial = panel.GetComponent<TutorialListner>()!;
        for (int i = 0; i < step; i++)
        {
            game.Press("HUD/TutorialPanel/Description/Okay");
            game.RunFrames(2);
        }
        Assert.Equal(step, tutorial.curIndex);
        return (game, tutorial);
    }

    /// <summary>Whether the step's highlight reaches the screen (its own alpha and its parents').</summary>
    private static bool HighlightDrawn(TutorialListner tutorial) => GameHarness.IsDrawn(tutorial.steps[tutorial.curIndex]);

    private static string Body(TutorialListner t) => t.descriptionBodyTxt!.text;

    /// <summary>
    /// Clicks halfway across the screen at 92% of its height; on 1920 x 1080 that is about (960,
    /// 994). The click goes to a screen position and not to a named button, so it switches the
    /// device without answering the tip.
    /// </summary>
    private static void ClickLow(GameHarness game)
    {
        var size = UISystem.For(game.Engine).ScreenSize;
        game.ClickAt(new Vector2(0.5f * size.X, 0.92f * size.Y));
        game.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void With_the_keyboard_a_step_frames_no_hidden_button_and_names_the_keys_and_a_click_low_brings_both_back(int step, bool onTouch, string touchWords)
    {
        var (game, tutorial) = AtStep(step);
        // The tuple can't be declared with using, so this second variable disposes of the game
        // when the test ends.
        using var _g = game;
        game.TapKey(Key.W);
        game.RunFrames(2);

        Assert.False(Toolbox.HUDListner.GetComponent<OnScreenControls>()!.Shown);
        // Steps 0 to 4 point at touch buttons, which are hidden now, so their highlight must be
        // gone. Step 5 points at none and keeps its highlight.
        Assert.Equal(!onTouch, HighlightDrawn(tutorial));
        // A brace in the text would mean that a placeholder was left unfilled.
        Assert.DoesNotContain("{", Body(tutorial));
        if (onTouch) Assert.DoesNotContain(touchWords, Body(tutorial));

        ClickLow(game);
        Assert.True(Toolbox.HUDListner.GetComponent<OnScreenControls>()!.Shown);
        Assert.True(HighlightDrawn(tutorial));
        Assert.Contains(touchWords, Body(tutorial));
        Assert.DoesNotContain("{", Body(tutorial));

        // Going back to the keyboard must hide the highlight again, so the switch is checked in
        // both directions.
        game.TapKey(Key.W);
        game.RunFrames(2);
        Assert.Equal(!onTouch, HighlightDrawn(tutorial));
    }

    // Step, the action it teaches, the default key's name and the pad's name for it.
    [Theory]
    [InlineData(0, InputBindings.Gas, "W", "RT")]
    [InlineData(1, InputBindings.SteerLeft, "A", "Stick left")]
    [InlineData(2, InputBindings.Brake, "S", "LT")]
    [InlineData(3, InputBindings.Boost, "Shift", "LB")]
    [InlineData(4, InputBindings.Handbrake, "Space", "RB")]
    public void The_text_names_the_bound_key_and_after_the_pad_its_buttons(int step, string action, string defaultKey, string padName)
    {
        var (game, tutorial) = AtStep(step);
        using var _g = game;
        // The short tap makes the keyboard the device in use, but is too brief to complete the gas
        // step, so the tutorial stays where it is.
        game.TapKey(Key.W);
        game.RunFrames(2);
        Assert.Contains(defaultKey, Body(tutorial));
        // The tutorial must use the same key name as the key binding settings.
        Assert.Contains(KeyBindingSettings.Hint(action, pad: false), Body(tutorial));

        // A rebound key is named from then on, in the open step.
        KeyBindingSettings.BindKey(action, Key.F9);
        game.RunFrames(2);
        Assert.Contains("F9", Body(tutorial));

        // After a pad press the pad's controls are named.
        var pad = game.Host.Input.Pad;
        // This button is none of those named in the cases above, so it brings the pad into use
        // without carrying out the step's action.
        pad.Buttons[(int)PadButton.DPadUp] = true;
        game.RunFrames(2);
        pad.Buttons[(int)PadButton.DPadUp] = false;
        game.RunFrames(2);
        Assert.Contains(padName, Body(tutorial));
        Assert.DoesNotContain("F9", Body(tutorial));
    }

    [Fact]
    public void A_keyboard_player_reads_no_word_of_the_touch_controls_in_any_step()
    {
        // These are matched as parts of words and in any case, so "Tapping" would fail as well.
        string[] touchWords = ["tap", "touch", "swipe", "button", "pedal", "drag"];
        var (game, tutorial) = AtStep(0);
        using var _g = game;
        for (int step = 0; step < tutorial.steps.Length; step++)
        {
            game.TapKey(Key.W);
            game.RunFrames(2);
            string body = Body(tutorial);
            Assert.NotEqual("", body);
            foreach (var word in touchWords)
                Assert.False(body.Contains(word, StringComparison.OrdinalIgnoreCase), $"step {step} reads \"{body}\"");
            game.TapKey(Key.Enter);
            game.RunFrames(2);
            // Enter moves the last step on too: curIndex then equals steps.Length and no longer
            // points at a step.
            Assert.Equal(step + 1, tutorial.curIndex);
        }
    }

    [Fact]
    public void With_on_screen_controls_always_on_every_step_frames_its_control()
    {
        var (game, tutorial) = AtStep(0, g => DesktopSettings.OnScreenControls = OnScreenControlsMode.Always);
        using var _g = game;
        for (int step = 0; step < tutorial.steps.Length; step++)
        {
            // In the default mode this tap hides the touch controls and their highlights; with
            // Always they must stay, in the steps that frame a button as in the last one.
            game.TapKey(Key.W);
            game.RunFrames(2);
            Assert.True(HighlightDrawn(tutorial), $"step {step}");
            Assert.DoesNotContain("{", Body(tutorial));
            game.Press("HUD/TutorialPanel/Description/Okay");
            game.RunFrames(2);
        }
    }
}
