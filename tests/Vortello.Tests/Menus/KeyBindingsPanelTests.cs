/*
 * Tests the list in which keys and pad buttons are bound to actions. A cell that is chosen waits
 * for the next press, which becomes the binding, and the action's label names any other action
 * using the same key. The tests compare what the panel draws with KeyBindingSettings, the stored
 * text and, in places, the engine's live bindings. The screenshot key gets tests of its own,
 * because it can be rebound and yet must not fire while it is being chosen.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>Rebinding keys and pad buttons through the bindings list, with clashes shown and a reset.</summary>
[Collection(GameCollection.Name)]
public sealed class KeyBindingsPanelTests
{
    private const string List = KeyBindingsPanel.ObjectName + "/Card/";

    /// <summary>
    /// Opens the desktop settings directly, then the bindings through their real button, and leaves
    /// the focus on the first cell. The caller owns the harness and must dispose of it or relaunch
    /// it.
    /// </summary>
    internal static GameHarness OpenBindings()
    {
        var game = new GameHarness();
        game.BootToQuietMenu();
        game.Use();
        Toolbox.GameManager.InstantiateUI_DesktopSettings();
        game.RunFrames(1);
        game.Press(DesktopSettingsPanel.ObjectName + "/Card/KeyBindings");
        game.RunFrames(2);
        Assert.Single(game.All<KeyBindingsPanel>());
        return game;
    }

    /// <summary>
    /// Reads the drawn text of a cell, "Keys" or "Pad", which also carries the waiting prompt and
    /// refusals; the binding itself is read from KeyBindingSettings.
    /// </summary>
    private static string Cell(GameHarness game, string action, string cell) => game.Get<UIText>(List + action + "/" + cell + "/Text").text;

    /// <summary>
    /// The label is the action's name, followed by a note such as "(also Steer left)" while a key
    /// is shared.
    /// </summary>
    private static string Label(GameHarness game, string action) => game.Get<UIText>(List + action + "/Label").text;

    [Fact]
    public void Enter_on_a_cell_waits_for_the_next_key_which_then_drives_that_action_and_survives_a_restart()
    {
        var game = OpenBindings();
        // The first cell, Accelerate's keys, is focused as the panel opens.
        Assert.Equal("Keys", UISystem.For(game.Engine).Focused?.Name);
        game.MenuKey(Key.Enter);
        Assert.Equal("Press a key...", Cell(game, InputBindings.Gas, "Keys"));
        // While waiting, an arrow is taken as the key and moves no focus.
        game.MenuKey(Key.Left);
        Assert.Equal("Left", Cell(game, InputBindings.Gas, "Keys"));
        Assert.Equal("Keys", UISystem.For(game.Engine).Focused?.Name);
        // The new key replaces the whole default pair of W and Up; it is not added to it.
        Assert.Equal([Key.Left], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        // Left also steers left: both lines say so.
        Assert.Contains("(also Steer left)", Label(game, InputBindings.Gas), StringComparison.Ordinal);
        Assert.Contains("(also Accelerate)", Label(game, InputBindings.SteerLeft), StringComparison.Ordinal);

        // Binding G gives Left back to steering alone, so the note about the clash goes from the
        // label.
        game.MenuKey(Key.Enter);
        game.MenuKey(Key.G);
        Assert.Equal("G", Cell(game, InputBindings.Gas, "Keys"));
        Assert.Equal("Accelerate", Label(game, InputBindings.Gas));

        using var next = game.Relaunch();
        next.BootToMenu();
        next.Use();
        // Checks the stored setting and the button the engine polls, since a restart has to
        // restore both.
        Assert.Equal([Key.G], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        Assert.Equal([Key.G], next.Engine.Bindings.FindButton(InputBindings.Gas)!.keys);
    }

    [Fact]
    public void The_default_bindings_show_no_clash()
    {
        using var game = OpenBindings();
        // A clash would add a note to the label, so a label equal to the plain name means there is
        // none.
        foreach (var (action, label) in KeyBindingSettings.Actions) Assert.Equal(label, Label(game, action));
    }

    [Fact]
    public void Escape_stops_waiting_and_a_second_escape_goes_back()
    {
        using var game = OpenBindings();
        // Moves down one row so that a cell other than the first is the one waiting.
        game.MenuKey(Key.Down);
        game.MenuKey(Key.Enter);
        game.MenuKey(Key.Escape);
        Assert.Equal("W, Up", Cell(game, InputBindings.Gas, "Keys"));
        Assert.Single(game.All<KeyBindingsPanel>());
        // The first Escape ended only the waiting; this one closes the list and shows the settings
        // beneath it.
        game.MenuKey(Key.Escape);
        Assert.Empty(game.All<KeyBindingsPanel>());
        Assert.Single(game.All<DesktopSettingsPanel>());
    }

    [Fact]
    public void A_pad_cell_takes_the_next_pad_button_and_reset_puts_everything_back()
    {
        using var game = OpenBindings();
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        game.TapPad(PadButton.DPadRight); // Accelerate's pad cell
        Assert.Equal("Pad", UISystem.For(game.Engine).Focused?.Name);
        game.TapPad(PadButton.A);
        Assert.Equal("Press a pad button...", Cell(game, InputBindings.Gas, "Pad"));
        game.TapPad(PadButton.Y);
        // The trigger RT stays, and Y is shown after it.
        Assert.Equal("RT, Y", Cell(game, InputBindings.Gas, "Pad"));
        Assert.Contains("(also Camera)", Label(game, InputBindings.Gas), StringComparison.Ordinal);
        // The pad's B tapped stops waiting and changes nothing; the list stays open.
        game.TapPad(PadButton.A);
        Assert.Equal(KeyBindingsPanel.WaitPadText, game.Get<UIText>(List + "Header").text);
        game.TapPad(PadButton.B);
        Assert.Equal("RT, Y", Cell(game, InputBindings.Gas, "Pad"));
        Assert.Equal(KeyBindingsPanel.HeaderText, game.Get<UIText>(List + "Header").text);
        Assert.Single(game.All<KeyBindingsPanel>());
        // Held, B is taken as the button.
        game.TapPad(PadButton.A);
        // Set by hand instead of tapped, because the button has to stay down for longer than
        // HoldToBindSeconds.
        pad.Buttons[(int)PadButton.B] = true;
        game.RunSeconds(KeyBindingsPanel.HoldToBindSeconds + 0.1f);
        pad.Buttons[(int)PadButton.B] = false;
        game.RunFrames(2);
        // B has replaced Y. RT is not in this list, although the cell shows it, so the trigger is
        // kept apart from the buttons.
        Assert.Equal([PadButton.B], KeyBindingSettings.Of(InputBindings.Gas).Pads);
        Assert.Single(game.All<KeyBindingsPanel>());

        game.Press(List + "ResetButton");
        Assert.Equal("RT", Cell(game, InputBindings.Gas, "Pad"));
        Assert.Equal("Accelerate", Label(game, InputBindings.Gas));
        // Reset stores an empty text and not a copy of the defaults.
        Assert.Empty(game.Engine.Prefs.GetString(KeyBindingSettings.Key));
    }

    /// <summary>
    /// These keys belong to the window. Pressing one shows the reason in the cell and keeps the old
    /// keys, and the cell goes on waiting, so the G pressed next is bound.
    /// </summary>
    [Theory]
    [InlineData(Key.F10, "F10 is for the frame counter")]
    [InlineData(Key.F11, "F11 is for fullscreen")]
    [InlineData(Key.F12, "F12 is for screenshots")]
    public void A_window_key_is_refused_and_the_cell_waits_on(Key windowKey, string said)
    {
        using var game = OpenBindings();
        game.MenuKey(Key.Enter);       // on the first cell, focused as the list opens
        game.MenuKey(windowKey);
        Assert.Equal([Key.W, Key.Up], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        Assert.Equal(said, Cell(game, InputBindings.Gas, "Keys"));
        Assert.NotNull(game.All<KeyBindingsPanel>().Single().Waiting);
        game.MenuKey(Key.G);
        Assert.Equal([Key.G], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        Assert.Equal("G", Cell(game, InputBindings.Gas, "Keys"));
    }

    /// <summary>
    /// The bindings are the same in all cases and only the names differ. The boost button is A on
    /// the Xbox pad and B on the Nintendo one, where the two letters change places.
    /// </summary>
    [Theory]
    [InlineData("PS4 Controller", "R2", "\u2715, L1", "\u25CB, R1")]
    [InlineData("Nintendo Switch Pro Controller", "ZR", "B, L", "A, R")]
    [InlineData("Xbox Wireless Controller", "RT", "A, LB", "B, RB")]
    public void The_pad_column_names_the_buttons_as_the_pad_in_hand_does(string padName, string gas, string boost, string handbrake)
    {
        using var game = OpenBindings();
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        pad.Name = padName;
        // No cell is waiting, so this press only moves the focus. It comes after the name is set,
        // so the column is read once the pad has been used.
        game.TapPad(PadButton.DPadDown);
        Assert.Equal((gas, boost, handbrake), (Cell(game, InputBindings.Gas, "Pad"), Cell(game, InputBindings.Boost, "Pad"), Cell(game, InputBindings.Handbrake, "Pad")));
    }

    [Fact]
    public void The_screenshot_key_is_rebound_by_pressing_it_and_then_takes_the_picture_in_a_level_while_F12_drives_nothing_and_shoots_nothing()
    {
        using var game = OpenBindings();
        Assert.Equal("F12", Cell(game, InputBindings.Screenshot, "Keys"));
        game.Click(List + InputBindings.Screenshot + "/Keys");
        Assert.Equal("Press a key...", Cell(game, InputBindings.Screenshot, "Keys"));
        game.MenuKey(Key.F9);
        Assert.Equal("F9", Cell(game, InputBindings.Screenshot, "Keys"));
        // Choosing the key took no picture.
        Assert.Null(Screenshots.For(game.Engine).PendingPath);
        // The change is already in the stored text, under the action's own name.
        Assert.Contains("\"Screenshot\"", game.Engine.Prefs.GetString(KeyBindingSettings.Key), StringComparison.Ordinal);

        // F12 is free now: Accelerate takes it, and the screenshot key shows as a clash like any other.
        game.Click(List + InputBindings.Gas + "/Keys");
        game.MenuKey(Key.F12);
        Assert.Equal([Key.F12], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        // Gives Accelerate the screenshot key on purpose. A clash is allowed and noted on both
        // lines; binding W afterwards clears both.
        game.Click(List + InputBindings.Gas + "/Keys");
        game.MenuKey(Key.F9);
        Assert.Contains("(also Screenshot)", Label(game, InputBindings.Gas), StringComparison.Ordinal);
        Assert.Contains("(also Accelerate)", Label(game, InputBindings.Screenshot), StringComparison.Ordinal);
        game.Click(List + InputBindings.Gas + "/Keys");
        game.MenuKey(Key.W);
        Assert.Equal("Screenshot", Label(game, InputBindings.Screenshot));
        game.MenuKey(Key.Escape);
        Assert.Empty(game.All<KeyBindingsPanel>());

        var p = Toolbox.DB.prefs;
        p.lastSelectedGameMode = 0;
        // Index 1 is the second level, which is why the file name below ends in level02.
        p.lastSelectedLevel_Mode1 = 1;
        p.tutorialShowed = true;
        game.Engine.Scenes.LoadSceneNow(Constants.sceneIndex_GameMode1);
        game.RunFrames(3);
        Assert.True(GameplayStart.UntilDriving(game));
        var shots = Screenshots.For(game.Engine);
        // Accelerate has moved on from F12 and the screenshot key is F9, so nothing is bound to
        // F12 any more.
        game.TapKey(Key.F12);
        Assert.Null(shots.PendingPath);
        game.TapKey(Key.F9);
        string? path = shots.PendingPath;
        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(game.DataDir, Screenshots.Folder), path);
        // The name holds eight digits, six digits, the mode and the level counted from one.
        Assert.Matches(@"Vortello-\d{8}-\d{6}-mega-level02\.png$", path);
        // The window takes it at the end of the frame's drawing; headless, the test answers for it.
        shots.Taken(game.Engine, path!, ok: true);
        game.RunFrames(1);
        Assert.True(game.IsDrawn(ScreenshotToast.ObjectName + "/Pill/Label"));
        Assert.StartsWith("Saved Screenshots", game.Get<UIText>(ScreenshotToast.ObjectName + "/Pill/Label").text);
    }

    /// <summary>
    /// F10 and F11 are refused for every action tried, but F12 only as long as the screenshot
    /// action holds it. The test goes through both states, first with the default screenshot key
    /// and then with F8 in its place.
    /// </summary>
    [Fact]
    public void F12_is_refused_for_driving_only_while_the_screenshot_key_has_it_and_a_stored_F12_yields_to_it()
    {
        using var game = OpenBindings();
        game.Engine.Prefs.SetString(KeyBindingSettings.Key, "{\"Boost\":{\"keys\":[\"F12\",\"F10\",\"N\"],\"pad\":[]}}");
        // The text was written straight into the preferences, so this call is what makes the
        // settings and the open panel read it again.
        DesktopSettings.Changed();
        game.RunFrames(1);
        // Of the three stored keys only N is left: F10 belongs to the window, and F12 goes to the
        // screenshot action, which has it by default.
        Assert.Equal([Key.N], KeyBindingSettings.Of(InputBindings.Boost).Keys);
        Assert.Equal([Key.F12], KeyBindingSettings.Of(InputBindings.Screenshot).Keys);
        game.Click(List + InputBindings.Screenshot + "/Keys");
        game.MenuKey(Key.F11);
        Assert.Equal("F11 is for fullscreen", Cell(game, InputBindings.Screenshot, "Keys"));
        game.MenuKey(Key.F8);
        // Replaces the whole stored text, so the screenshot key has to be named in it as F8; left
        // out, it would be F12 again and Boost would lose the key.
        game.Engine.Prefs.SetString(KeyBindingSettings.Key, "{\"Boost\":{\"keys\":[\"F12\"],\"pad\":[]},\"Screenshot\":{\"keys\":[\"F8\"],\"pad\":[]}}");
        DesktopSettings.Changed();
        game.RunFrames(1);
        Assert.Equal([Key.F12], KeyBindingSettings.Of(InputBindings.Boost).Keys);
        Assert.Equal("F12", Cell(game, InputBindings.Boost, "Keys"));
    }

    /// <summary>
    /// The same press could both fill a cell and trigger the action bound to it. X is bound to the
    /// screenshot first and then to Accelerate, and neither press may leave a picture pending.
    /// </summary>
    [Fact]
    public void A_pad_button_pressed_to_be_bound_takes_no_picture_though_the_screenshot_key_has_it()
    {
        using var game = OpenBindings();
        game.Host.Input.Pad.Connected = true;
        game.Click(List + InputBindings.Screenshot + "/Pad");
        game.TapPad(PadButton.X);
        Assert.Equal([PadButton.X], KeyBindingSettings.Of(InputBindings.Screenshot).Pads);
        Assert.Null(Screenshots.For(game.Engine).PendingPath);
        // The harder case: X already takes screenshots when it is pressed for this cell.
        game.Click(List + InputBindings.Gas + "/Pad");
        game.TapPad(PadButton.X);
        Assert.Equal([PadButton.X], KeyBindingSettings.Of(InputBindings.Gas).Pads);
        Assert.Null(Screenshots.For(game.Engine).PendingPath);
        Assert.Contains("(also Accelerate)", Label(game, InputBindings.Screenshot), StringComparison.Ordinal);
        // Out of the list, the pad's X is the screenshot button.
        game.MenuKey(Key.Escape);
        // Shows that the binding does work, so the missing pictures above came from the open list
        // and not from a dead button.
        game.TapPad(PadButton.X);
        Assert.NotNull(Screenshots.For(game.Engine).PendingPath);
    }
}
