/*
 * Plays a truck level in the game harness and checks which of two sets of HUD elements is drawn:
 * the three lifter touch buttons or the key hints under their Keys node. Each test gets its level
 * from TruckLevel, which stores the controls mode and runs the game until the truck can be driven.
 * It then taps W so that the keyboard is the device in use, and reads the outcome from State or
 * from the hint elements themselves.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The truck level's lifter buttons are touch controls like the pedals: with keys (or a pad) they give
/// way to small key hints at the top right, which name the bound keys.
/// </summary>
[Collection(GameCollection.Name)]
public class LifterControlsTests
{
    private const string L = "HUD/LifterControls/";
    private static readonly string[] Buttons = ["Raise", "Lower", "Dock"];

    private static GameHarness TruckLevel(OnScreenControlsMode mode = OnScreenControlsMode.Automatic)
    {
        var game = GameplayStart.Level(1, 2);
        game.Use();
        // The mode is stored before the level runs on to driving, so the HUD is already under it
        // when the test takes over.
        DesktopSettings.OnScreenControls = mode;
        Assert.True(GameplayStart.UntilDriving(game, 40));
        // With an inactive lifter panel, a button that is not drawn would say nothing about the
        // setting.
        Assert.True(Toolbox.HUDListner.Liftercontrol!.ActiveInHierarchy);
        return game;
    }

    /// <summary>(touch buttons drawn, key hints drawn), each the same for all three.</summary>
    private static (bool Touch, bool Hints) State(GameHarness game)
    {
        // Distinct leaves one value when the three buttons agree. If Raise were drawn and Dock
        // not, both true and false would remain and Assert.Single would fail.
        var touch = Buttons.Select(b => game.IsDrawn(L + b)).Distinct().ToList();
        var hints = Buttons.Select(b => game.IsDrawn(L + "Keys/" + b)).Distinct().ToList();
        Assert.Single(touch);
        Assert.Single(hints);
        return (touch[0], hints[0]);
    }

    private static void ClickLow(GameHarness game)
    {
        var size = UISystem.For(game.Engine).ScreenSize;
        game.ClickAt(new Vector2(0.62f * size.X, 0.9f * size.Y)); // road, between the lifter buttons and the pedals
        game.RunFrames(2);
    }

    // Setting, (touch, hints) while keys drive, and after a click low on the screen.
    [Theory]
    [InlineData(OnScreenControlsMode.Automatic, false, true, true, false)]
    [InlineData(OnScreenControlsMode.Always, true, false, true, false)]
    [InlineData(OnScreenControlsMode.Never, false, true, false, true)]
    public void The_lifter_buttons_follow_the_on_screen_controls_setting_and_key_hints_stand_in_for_them(
        OnScreenControlsMode mode, bool keysTouch, bool keysHints, bool clickTouch, bool clickHints)
    {
        using var game = TruckLevel(mode);
        game.TapKey(Key.W);
        game.RunFrames(2);
        Assert.Equal((keysTouch, keysHints), State(game));
        ClickLow(game);
        Assert.Equal((clickTouch, clickHints), State(game));
        // A second tap checks the way back: in Automatic the click gave (true, false), and the key
        // must return it to (false, true).
        game.TapKey(Key.W);
        game.RunFrames(2);
        Assert.Equal((keysTouch, keysHints), State(game));
    }

    [Fact]
    public void The_key_hints_name_the_bound_keys_and_the_keys_still_work_the_lifter()
    {
        using var game = TruckLevel();
        // Looks the text up on each call, so the same helper sees the new name after a rebind.
        string Hint(string name) => game.Get<UIText>(L + "Keys/" + name + "/KeyHint").text;
        game.TapKey(Key.W);
        game.RunFrames(2);
        Assert.Equal(("Z", "X", "V"), (Hint("Raise"), Hint("Lower"), Hint("Dock")));

        KeyBindingSettings.BindKey(InputBindings.LifterZ, Key.F9);
        game.RunFrames(2);
        Assert.Equal("F9", Hint("Raise"));

        // The rebound key raises the platform through the hidden button.
        var lifter = Toolbox.GameplayController.spawnedVehicle!.GetComponentInChildren<LifterControler>()!;
        // Height is compared with the resting height, because the platform of this truck does not
        // rest at zero.
        float rest = lifter.Transform.LocalPosition.Y;
        game.HoldKey(Key.F9);
        game.RunSeconds(1f);
        game.ReleaseKey(Key.F9);
        game.RunFrames(1);
        Assert.True(lifter.Transform.LocalPosition.Y > rest + 0.5f, "F9 raises the platform");
        Assert.Equal((false, true), State(game));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with
    /// a.XMax at 10 and b.X at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_key_hints_sit_apart_from_the_other_hud_controls()
    {
        using var game = TruckLevel();
        game.TapKey(Key.W);
        game.RunFrames(2);
        string[] others = ["HUD/TopBar", "HUD/Controls/Camera", "HUD/Controls/Retry", "HUD/Controls/Speed", "HUD/Pause", "HUD/MapMode2"];
        foreach (var b in Buttons)
        {
            var hint = game.FindAny(L + "Keys/" + b)!.GetComponent<UIRect>()!.ScreenRect;
            foreach (var path in others)
            {
                var o = game.FindAny(path)!;
                // An inactive control takes no room and is skipped, but a path that finds nothing
                // still fails here.
                if (!o.ActiveInHierarchy) continue;
                Assert.False(Overlap(hint, o.GetComponent<UIRect>()!.ScreenRect), $"{b} key hint overlaps {path}");
            }
        }
    }
}
