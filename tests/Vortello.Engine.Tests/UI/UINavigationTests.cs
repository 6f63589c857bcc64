/*
 * Drives keyboard and pad navigation end to end: a test builds menus, feeds key or button states
 * into the host's input, steps engine frames, and then checks ui.Focused and the click counts
 * gathered by Counter. Focus starts out empty unless FocusOnOpen is set, so the first arrow press
 * lands on a starting control and later ones move by position. Tests with several canvases rely on
 * sortOrder to decide which one receives the keys. Tap must step frames itself, because the input
 * is handled inside the engine's frame.
 */
using System.Numerics;
using static Vortello.Engine.Tests.Support.UITestKit;

namespace Vortello.Engine.Tests.UI;

public class UINavigationTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly UISystem ui;

    public UINavigationTests() => ui = UISystem.For(world.Engine);

    public void Dispose() => world.Dispose();

    /// <summary>Holds keys on the host for one frame and lets them go on the next, through the engine's frame step.</summary>
    private void Tap(params Key[] keys)
    {
        // All the keys go down before the frame runs, so a chord such as LeftShift with Tab
        // arrives together.
        foreach (var k in keys) world.Host.Input.SetKey(k, true);
        world.Frames(1);
        foreach (var k in keys) world.Host.Input.SetKey(k, false);
        // This frame runs with the keys up, which separates two taps of the same key; without it,
        // repeated Down taps would look like one long hold.
        world.Frames(1);
    }

    /// <summary>
    /// Builds a column of three buttons 100 units apart and 80 tall. y grows upwards, so Play at
    /// 100 is the top one, and creation order matches the order from top to bottom.
    /// </summary>
    private (Canvas canvas, UIButton play, UIButton options, UIButton quit) Menu()
    {
        var canvas = Canvas("Menu");
        var play = Button(canvas.SceneObject, "Play", new(0, 100), new(300, 80));
        var options = Button(canvas.SceneObject, "Options", new(0, 0), new(300, 80));
        var quit = Button(canvas.SceneObject, "Quit", new(0, -100), new(300, 80));
        return (canvas, play, options, quit);
    }

    [Fact]
    public void Arrows_move_focus_by_position_and_Enter_clicks_the_focused_button()
    {
        var (_, play, options, quit) = Menu();
        var clicks = new Counter(options);

        Tap(Key.Down);
        Assert.Same(play, ui.Focused); // the first move only focuses
        Tap(Key.Down);
        Assert.Same(options, ui.Focused);
        Tap(Key.Down);
        Tap(Key.Down);                 // nothing further down: stays
        Assert.Same(quit, ui.Focused);
        // Moves from Quit back to Options, so the two key presses below land on the button being
        // counted.
        Tap(Key.Up);
        Assert.True(options.IsFocused);
        Assert.False(quit.IsFocused);
        Tap(Key.Enter);
        Tap(Key.Space);
        Assert.Equal(2, clicks.Clicks);
    }

    [Fact]
    public void Down_from_a_wide_button_goes_to_the_next_row_not_the_one_in_line_further_on()
    {
        // A main menu: a wide Play, two half-width buttons under it, a wide Quit at the bottom.
        var canvas = Canvas("Menu");
        // Play and Quit share the centre line x = 0, while Left and Right sit 103 units off it.
        // Quit is therefore the best aligned target below Play but a row too far: the half-width
        // row spans y -32 to 32, and Quit only starts at -48. Left and Right are equally far from
        // Play's centre, and the test expects Left, which was created first.
        var play = Button(canvas.SceneObject, "Play", new(0, 150), new(400, 110));
        var left = Button(canvas.SceneObject, "Left", new(-103, 0), new(194, 64));
        var right = Button(canvas.SceneObject, "Right", new(103, 0), new(194, 64));
        var quit = Button(canvas.SceneObject, "Quit", new(0, -80), new(400, 64));

        Tap(Key.Down);
        Assert.Same(play, ui.Focused);
        Tap(Key.Down);
        Assert.Same(left, ui.Focused);
        Tap(Key.Right);
        Assert.Same(right, ui.Focused);
        Tap(Key.Down);
        Assert.Same(quit, ui.Focused);
        // The first Up lands in the middle row, where the test does not check which button got
        // focus; the second must reach Play from either one.
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Same(play, ui.Focused);
    }

    [Fact]
    public void Enter_with_nothing_focused_presses_the_first_selected_button_but_Space_does_not()
    {
        var (canvas, play, options, _) = Menu();
        var playClicks = new Counter(play);
        var optionClicks = new Counter(options);

        Tap(Key.Enter);                // no default button: nothing happens
        Assert.Null(ui.Focused);
        Assert.Equal(0, playClicks.Clicks);

        canvas.firstSelected = options;
        Tap(Key.Space);                // Space is the handbrake too: never presses a default
        Assert.Null(ui.Focused);
        Assert.Equal(0, optionClicks.Clicks);
        // One press does both jobs here: it focuses the default button and clicks it.
        Tap(Key.Enter);
        Assert.Same(options, ui.Focused);
        Assert.Equal(1, optionClicks.Clicks);

        Tap(Key.Up);                   // once something is focused, Enter presses that instead
        Tap(Key.Enter);
        Assert.Equal(1, playClicks.Clicks);
        Assert.Equal(1, optionClicks.Clicks);
    }

    [Fact]
    public void Tab_cycles_and_skips_controls_that_cannot_be_used()
    {
        var (canvas, play, options, quit) = Menu();
        options.interactable = false;
        // Set to show that Tab ignores it: with nothing focused, Tab starts at the first usable
        // control, Play, whereas an arrow key would start at firstSelected.
        canvas.firstSelected = quit;
        Tap(Key.Tab);
        Assert.Same(play, ui.Focused);
        Tap(Key.Tab);
        Assert.Same(quit, ui.Focused);
        // Quit is the last control, so this Tab wraps round to Play; the Shift+Tab below wraps the
        // other way, from Play to Quit.
        Tap(Key.Tab);
        Assert.Same(play, ui.Focused);
        Tap(Key.LeftShift, Key.Tab);
        Assert.Same(quit, ui.Focused);
    }

    [Fact]
    public void First_selected_is_where_arrow_keys_start()
    {
        var (canvas, _, options, _) = Menu();
        canvas.firstSelected = options;
        // The press lands on Options itself and not on Play above it, because a first move sets
        // focus without also stepping.
        Tap(Key.Up);
        Assert.Same(options, ui.Focused);
    }

    [Fact]
    public void Escape_and_Backspace_click_the_back_button_of_the_topmost_panel()
    {
        var (menu, _, _, quit) = Menu();
        // A back button can be named on the canvas, as here, or marked with a UIBackButton
        // component, as on the panel below.
        menu.backButton = quit;
        var quitClicks = new Counter(quit);
        Tap(Key.Escape);
        Assert.Equal(1, quitClicks.Clicks);

        // A panel opened on top with its own back button (marked) takes Escape.
        var panel = Canvas("Settings", sortOrder: 10);
        var close = Button(panel.SceneObject, "Close", new(500, 300), new(60, 60));
        close.SceneObject.AddComponent<UIBackButton>();
        var closeClicks = new Counter(close);
        Tap(Key.Backspace);
        Assert.Equal((1, 1), (quitClicks.Clicks, closeClicks.Clicks));

        // With the panel inactive, the menu is topmost again and its Quit button receives Escape.
        panel.SceneObject.SetActive(false);
        Tap(Key.Escape);
        Assert.Equal((2, 1), (quitClicks.Clicks, closeClicks.Clicks));
    }

    [Fact]
    public void Navigation_stays_on_the_topmost_menu_and_ignores_canvases_that_opt_out()
    {
        var (_, play, _, _) = Menu();
        // The HUD sorts above the menu, so the menu can receive the arrow key only if the opt-out
        // removes the HUD from the choice of topmost canvas.
        var hud = Canvas("HUD", sortOrder: 20);
        hud.keyboardNavigation = false; // its arrow keys steer the car
        Button(hud.SceneObject, "Gas", new(500, -300), new(100, 100));
        Tap(Key.Left);
        Assert.Same(play, ui.Focused);

        var popup = Canvas("Popup", sortOrder: 30);
        var ok = Button(popup.SceneObject, "Ok", Vector2.Zero, new(200, 80));
        // Play still has focus in the menu below, yet the popup takes over: Down goes to Ok and
        // not to Options.
        Tap(Key.Down);
        Assert.Same(ok, ui.Focused);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right()
    {
        var (canvas, play, _, _) = Menu();
        var r = Rect(canvas.SceneObject, "Volume", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -200), new(300, 30));
        var slider = r.SceneObject.AddComponent<UISlider>();
        slider.value = 0.5f;
        ui.Layout();
        ui.SetFocus(slider);
        // One key press moves the value by 0.1: up to 0.6 here, then down twice to 0.4.
        Tap(Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 4);
        // Left and Right are consumed by the slider, but Up still navigates, leaving the value
        // untouched.
        Tap(Key.Up);
        Assert.NotSame(slider, ui.Focused);
        Assert.Equal(0.4f, slider.Value, 4);
    }

    [Fact]
    public void The_pad_drives_menus_through_virtual_buttons()
    {
        var (_, play, options, _) = Menu();
        var clicks = new Counter(options);
        var pad = world.Host.Input.Pad;
        pad.Connected = true;
        // The default bindings turn these pad buttons into the menu's virtual buttons.
        void Press(PadButton button)
        {
            // Same shape as Tap: one frame held, one frame released, so that two DPadDown presses
            // count separately.
            pad.Buttons[(int)button] = true;
            world.Frames(1);
            pad.Buttons[(int)button] = false;
            world.Frames(1);
        }
        Press(PadButton.DPadDown);
        Press(PadButton.DPadDown);
        Assert.Same(options, ui.Focused);
        Press(PadButton.A);
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void With_focus_on_open_each_panel_focuses_its_default_and_the_one_below_gets_its_focus_back()
    {
        // Switched on before the menu exists, so the menu's opening is already covered by it.
        ui.FocusOnOpen = true;
        var (menu, _, options, quit) = Menu();
        menu.firstSelected = options;
        var clicks = new Counter(options);
        // Focus on open is given during a frame, not at creation, so a frame has to pass before
        // the check.
        world.Frames(1);
        Assert.Same(options, ui.Focused);
        Assert.True(ui.FocusIsAutomatic);
        Tap(Key.Space);                // the handbrake never clicks a control nobody chose
        Assert.Equal(0, clicks.Clicks);
        // A move by the player turns the automatic focus into a chosen one, and Quit becomes the
        // control to return to after the popup closes.
        Tap(Key.Down);
        Assert.Same(quit, ui.Focused);
        Assert.False(ui.FocusIsAutomatic);

        var popup = Canvas("Popup", sortOrder: 10);
        var ok = Button(popup.SceneObject, "Ok", new(300, 0), new(200, 80));
        var okClicks = new Counter(ok);
        // The popup has no firstSelected, and its one button gets the focus all the same.
        world.Frames(1);
        Assert.Same(ok, ui.Focused);
        var pad = world.Host.Input.Pad;
        pad.Connected = true;
        // Unlike Space, the pad's A button does click a control that was focused automatically.
        pad.Buttons[(int)PadButton.A] = true;
        world.Frames(1);
        pad.Buttons[(int)PadButton.A] = false;
        world.Frames(1);
        Assert.Equal(1, okClicks.Clicks);

        popup.SceneObject.SetActive(false);
        world.Frames(1);
        Assert.Same(quit, ui.Focused);

        // The focused control goes away: focus moves on rather than landing on nothing.
        quit.SceneObject.SetActive(false);
        world.Frames(1);
        Assert.Same(options, ui.Focused);
    }
}
