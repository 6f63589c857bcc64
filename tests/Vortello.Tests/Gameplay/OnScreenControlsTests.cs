/*
 * Plays a car level with a pad connected and checks which touch buttons are drawn and what the key
 * hints say as keyboard, pointer and pad take turns. Driving sets up the level and hands back the
 * harness with the pad state, which tests change directly. The static inputs on HUDListner show
 * whether a press reached the car. In Automatic mode the latest input decides, so the order of
 * taps and clicks within a test is part of what it checks.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>The HUD's touch buttons follow the input device; key hints follow the device and the bindings.</summary>
[Collection(GameCollection.Name)]
public class OnScreenControlsTests
{
    private const string C = "HUD/Controls/";
    private static readonly string[] Touch = ["Left", "Right", "Gas", "Brake", "Handbrake", "NOS"];
    /// <summary>
    /// These must stay drawn while the touch buttons are hidden; the boost gauge stays although its
    /// NOS button goes.
    /// </summary>
    private static readonly string[] AlwaysThere = ["HUD/TopBar/Time", "HUD/TopBar/Lives", "HUD/Pause", C + "Camera", C + "Speed", C + "NosGauge"];

    /// <summary>A level with the keys and the pad fed through the player's bindings, as the desktop host feeds them.</summary>
    private static (GameHarness Game, PadState Pad) Driving(Action<GameHarness>? before = null)
    {
        var game = GameplayStart.Level(1, 0);
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        // Runs once the level exists but before it is played up to driving, so a setting made here
        // already holds in the first driven frame.
        before?.Invoke(game);
        Assert.True(GameplayStart.UntilDriving(game));
        return (game, pad);
    }

    private static bool TouchDrawn(GameHarness game)
    {
        var states = Touch.Select(n => game.IsDrawn(C + n)).Distinct().ToList();
        Assert.Single(states); // all six together
        return states[0];
    }

    /// <summary>
    /// Takes shares of the screen size, with Y counted from the top: on a screen 1000 by 500, (0.5,
    /// 0.9) is the point (500, 450).
    /// </summary>
    private static void Click(GameHarness game, float xShare, float yShare)
    {
        var size = UISystem.For(game.Engine).ScreenSize;
        game.MovePointer(new Vector2(xShare * size.X, yShare * size.Y));
        // Arriving, pressing and releasing each get a frame of their own, so the game sees three
        // separate changes.
        game.RunFrames(1);
        game.HoldPointer(true);
        game.RunFrames(1);
        game.HoldPointer(false);
        game.RunFrames(2);
    }

    [Fact]
    public void Keyboard_driving_hides_the_touch_buttons_but_keeps_the_hud_and_the_keys_still_drive()
    {
        var (game, _) = Driving();
        using var _g = game;
        Assert.False(TouchDrawn(game));
        game.HoldKey(Key.W);
        game.HoldKey(Key.A);
        game.RunFrames(3);
        // Full gas is 1 and full left is -1.
        Assert.Equal((1f, -1f), (HUDListner.gasInput, HUDListner.steerInput));
        Assert.False(TouchDrawn(game));
        foreach (var path in AlwaysThere) Assert.True(game.IsDrawn(path), path);
    }

    /// <summary>
    /// The rows bracket the boundary by height: 0.4 down the screen still counts as sky, 0.7
    /// already shows the buttons.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.9f, true)]   // low on the screen
    [InlineData(0.1f, 0.7f, true)]
    [InlineData(0.5f, 0.2f, false)]  // the sky: a camera drag, not a wish for buttons
    [InlineData(0.5f, 0.4f, false)]
    public void A_click_low_on_the_screen_shows_the_touch_buttons_and_the_next_key_hides_them(float x, float y, bool shows)
    {
        var (game, _) = Driving();
        using var _g = game;
        Click(game, x, y);
        Assert.Equal(shows, TouchDrawn(game));
        game.TapKey(Key.D);
        Assert.False(TouchDrawn(game));
    }

    [Fact]
    public void A_finger_on_a_hidden_pedal_presses_it_and_shows_them_all()
    {
        var (game, _) = Driving();
        using var _g = game;
        game.RunFrames(1);
        // The pedal is not drawn at this point, yet it must keep its place on the screen and
        // accept a press.
        var gas = game.FindAny(C + "Gas")!.GetComponent<UIRect>()!.ScreenRect.Center;
        game.MovePointer(gas);
        game.RunFrames(1);
        game.HoldPointer(true);
        game.RunFrames(2);
        // The press that reveals the buttons already drives, so the first touch is not lost.
        Assert.Equal(1f, HUDListner.gasInput);
        Assert.True(TouchDrawn(game));
        game.HoldPointer(false);
        game.RunFrames(2);
        Assert.Equal(0f, HUDListner.gasInput);
    }

    [Fact]
    public void The_pad_hides_them_too()
    {
        var (game, pad) = Driving();
        using var _g = game;
        // The buttons are brought up first, since otherwise finding them hidden at the end would
        // prove nothing about the pad.
        Click(game, 0.5f, 0.9f);
        Assert.True(TouchDrawn(game));
        pad.Axes[(int)PadAxis.RightTrigger] = 1f;
        game.RunFrames(3);
        Assert.Equal(1f, HUDListner.gasInput);
        Assert.False(TouchDrawn(game));
    }

    /// <summary>
    /// Always ignores the key and Never ignores the click; only Automatic gives a different answer
    /// after each.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControlsMode.Always, true, true)]
    [InlineData(OnScreenControlsMode.Never, false, false)]
    [InlineData(OnScreenControlsMode.Automatic, false, true)]
    public void The_setting_decides_over_the_device(OnScreenControlsMode mode, bool whileKeys, bool afterLowClick)
    {
        var (game, _) = Driving(g => { g.Use(); DesktopSettings.OnScreenControls = mode; });
        using var _g = game;
        game.TapKey(Key.W);
        Assert.Equal(whileKeys, TouchDrawn(game));
        Click(game, 0.5f, 0.9f);
        Assert.Equal(afterLowClick, TouchDrawn(game));
    }

    /// <summary>
    /// A pad without a name and one with an unfamiliar name both get the same set: RT, A / LB, Y
    /// and Start.
    /// </summary>
    [Theory]
    [InlineData(null, "RT", "A / LB", "Y", "Start")]
    [InlineData("Xbox 360 Controller", "RT", "A / LB", "Y", "Menu")]
    [InlineData("PS4 Controller", "R2", "\u2715 / L1", "\u25B3", "Options")]
    [InlineData("Nintendo Switch Pro Controller", "ZR", "B / L", "X", "+")]
    [InlineData("USB gamepad", "RT", "A / LB", "Y", "Start")]
    public void Key_hints_name_the_keys_then_the_pad_buttons_after_the_pad_was_used(string? padName, string gas, string boost, string camera, string pause)
    {
        var (game, pad) = Driving();
        using var _g = game;
        // The name changes while the level is running, so the hints cannot rely on a name read at
        // load.
        pad.Name = padName;
        string Hint(string button) => game.Get<UIText>(button + "/KeyHint").text;
        game.TapKey(Key.W);
        Assert.Equal(("W / Up", "Shift / N", "C", "Esc / P"), (Hint(C + "Gas"), Hint(C + "NOS"), Hint(C + "Camera"), Hint("HUD/Pause")));
        pad.Buttons[(int)PadButton.A] = true;
        game.RunFrames(2);
        // The button is let go before the hints are read: they must keep the pad's names after the
        // press has ended.
        pad.Buttons[(int)PadButton.A] = false;
        game.RunFrames(2);
        // The pad's own names for its buttons: the bottom face button is the boost on every pad.
        Assert.Equal((gas, boost, camera, pause), (Hint(C + "Gas"), Hint(C + "NOS"), Hint(C + "Camera"), Hint("HUD/Pause")));
        // One key tap is enough to bring the key names back.
        game.TapKey(Key.S);
        Assert.Equal("W / Up", Hint(C + "Gas"));
    }

    [Fact]
    public void A_rebound_key_drives_and_its_hint_follows()
    {
        var (game, _) = Driving();
        using var _g = game;
        game.Use();
        KeyBindingSettings.BindKey(InputBindings.Gas, Key.G);
        game.RunFrames(2);
        // The hint was "W / Up" before, so a bare "G" shows that the new key replaces both old
        // ones.
        Assert.Equal("G", game.Get<UIText>(C + "Gas/KeyHint").text);
        game.HoldKey(Key.W);
        game.RunFrames(2);
        Assert.Equal(0f, HUDListner.gasInput);
        // W is released before G goes down, so the gas read below can only come from G.
        game.ReleaseKey(Key.W);
        game.HoldKey(Key.G);
        game.RunFrames(2);
        Assert.Equal(1f, HUDListner.gasInput);
    }

    [Fact]
    public void Keyboard_focus_does_not_stay_on_a_hidden_touch_button()
    {
        var (game, _) = Driving();
        using var _g = game;
        var ui = UISystem.For(game.Engine);
        ui.SetFocus(game.Get<UIButton>(C + "Gas"));
        game.RunFrames(1);
        Assert.Null(ui.Focused);
        // The counterpart: once the buttons are shown, the same focus survives a frame, so it was
        // the hiding that cleared it above.
        Click(game, 0.5f, 0.9f);
        ui.SetFocus(game.Get<UIButton>(C + "Gas"));
        game.RunFrames(1);
        Assert.Equal("Gas", ui.Focused?.Name);
    }
}
