/*
 * Checks what the accessibility and display choices change in a running game: the assists panel
 * worked by pad, held or toggled keys, camera shake, subtitles, the clock, screen presets, HUD
 * size and steering. A test boots a harness or starts a level, sets static settings, runs frames
 * or seconds, then reads the outcome from the scene or the static Toolbox. Level tests wait for
 * UntilDriving before they measure. Since this state is static, two games must not run side by
 * side; xUnit runs the classes of one collection one after another.
 */
using System.Numerics;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Pad;

/// <summary>Assists and accessibility: the panel by pad, and what each choice does in a level.</summary>
[Collection(GameCollection.Name)]
public sealed class AssistsTests
{
    /// <summary>
    /// Gives the bare object name, not its path, and null when nothing has focus, so a comparison
    /// with it cannot tell apart two controls of the same name.
    /// </summary>
    private static string? Focus(GameHarness g) => UISystem.For(g.Engine).Focused?.SceneObject.Name;

    [Fact]
    public void The_pad_opens_the_assists_from_the_settings_list_turns_one_on_and_B_closes_it()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        Toolbox.GameManager.InstantiateUI_DesktopSettings();
        game.RunFrames(1);
        // The press count is bounded, so a list without the button ends in the failed assertion
        // below instead of an endless loop.
        for (int i = 0; i < 16 && Focus(game) != "AssistsButton"; i++) game.TapPad(PadButton.DPadDown);
        Assert.Equal("AssistsButton", Focus(game));
        game.TapPad(PadButton.A);
        Assert.NotNull(game.FindAny(AssistsPanel.ObjectName));
        Assert.Equal(AssistsPanel.Rows[0], Focus(game));
        Assert.False(AccessSettings.SteeringAssist);
        game.TapPad(PadButton.DPadRight);
        Assert.True(AccessSettings.SteeringAssist);
        // Four presses down from the first row must land on UIScale, so adding or moving a row
        // above it breaks this step.
        for (int i = 0; i < 4; i++) game.TapPad(PadButton.DPadDown);
        Assert.Equal("UIScale", Focus(game));
        game.TapPad(PadButton.DPadRight);
        Assert.Equal(110, AccessSettings.UIScale);
        game.TapPad(PadButton.B);
        Assert.Null(game.FindAny(AssistsPanel.ObjectName));
        Assert.Equal("AssistsButton", Focus(game));

        // A second launch shows that both choices outlast the session that made them.
        using var next = game.Relaunch();
        next.BootToMenu();
        Assert.True(AccessSettings.SteeringAssist);
        Assert.Equal(110, AccessSettings.UIScale);
    }

    [Theory]
    [InlineData(false, InputBindings.Boost, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(true, InputBindings.Boost, new[] { 1f, 1f, 0f, 0f })]
    [InlineData(false, InputBindings.Handbrake, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(true, InputBindings.Handbrake, new[] { 1f, 1f, 0f, 0f })]
    public void Boost_and_handbrake_are_held_or_toggled_as_chosen(bool toggle, string action, float[] seen)
    {
        // Both toggles get the same value, so the action alone decides which key is pressed and
        // which input is read.
        using var game = GameplayStart.Level(1, 0, prefs: _ =>
        {
            AccessSettings.BoostToggle = toggle;
            AccessSettings.HandbrakeToggle = toggle;
        });
        Assert.True(GameplayStart.UntilDriving(game));
        var key = action == InputBindings.Boost ? Key.LeftShift : Key.Space;
        float Value() => action == InputBindings.Boost ? HUDListner.nosInput : HUDListner.handbrakeInput;
        // Press, let go, press, let go: held follows the key, toggled flips at each press.
        var got = new List<float>();
        foreach (bool down in new[] { true, false, true, false })
        {
            if (down) game.HoldKey(key);
            else game.ReleaseKey(key);
            game.RunFrames(2);
            got.Add(Value());
        }
        Assert.Equal(seen, got);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduce_motion_keeps_the_camera_still_through_a_crash_shake(bool reduce)
    {
        using var game = GameplayStart.Level(1, 0, prefs: _ => AccessSettings.ReduceMotion = reduce);
        Assert.True(GameplayStart.UntilDriving(game));
        var shake = game.All<CameraShake>().First(s => s.SceneObject.ActiveInHierarchy);
        var pool = EffectPool.Find(game.Engine)!;
        float moved = 0;
        var before = shake.Transform.Position;
        // A fresh shake goes in before each frame, so the result does not hang on how fast a
        // single one dies away.
        for (int i = 0; i < 10; i++)
        {
            pool.AddShake(1f);
            game.RunFrames(1);
            // Keeps the largest step between two neighbouring frames, not the distance from the
            // start; slow drift over the ten frames therefore does not add up.
            moved = MathF.Max(moved, Vector3.Distance(before, shake.Transform.Position));
            before = shake.Transform.Position;
        }
        // Checks both directions at once: with the setting on, each step must stay under 0.02, and
        // with it off at least one must reach that. A largest step of 0.3 passes only when reduce
        // is false.
        Assert.Equal(reduce, moved < 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Subtitles_write_the_spoken_line_for_a_while(bool on)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        AccessSettings.Subtitles = on;
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.goodJobVocal);
        game.RunFrames(1);
        Assert.Equal(on ? "\u201CGood job!\u201D" : null, Subtitles.Shown);
        // Runs 0.2 s past the display time, so a line that was shown must be gone; with subtitles
        // off it stays null throughout.
        game.RunSeconds(Subtitles.Seconds + 0.2f);
        Assert.Null(Subtitles.Shown);
    }

    [Fact]
    public void The_relaxed_clock_gives_half_as_much_time_again_and_the_run_keeps_no_medal()
    {
        using var plain = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(plain));
        float usual = Toolbox.HUDListner.Get_Time();
        // The first game ends before the second starts, because both are reached through the same
        // static Toolbox. The using declaration disposes it once more at the end of the test, so
        // Dispose has to bear a second call.
        plain.Dispose();

        using var game = GameplayStart.Level(1, 0, prefs: _ => AccessSettings.RelaxedClock = true);
        Assert.True(GameplayStart.UntilDriving(game));
        // The window allows for the moment at which each clock is read: a usual 60 s must give
        // between 88.5 and 90.5 s.
        Assert.InRange(Toolbox.HUDListner.Get_Time(), usual * 1.5f - 1.5f, usual * 1.5f + 0.5f);
        var autopilot = new Autopilot(game);
        // The level has to be really completed, since the medal and the assisted mark are read
        // from a finished run.
        Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 240));
        autopilot.Detach();
        var run = TimeAttackRun.Current!;
        var result = run.Finish()!.Value;
        Assert.Equal(Medal.None, result.Medal);
        Assert.True(result.Assisted, "a relaxed run is marked in the records");
    }

    [Fact]
    public void Three_failures_of_one_level_offer_the_assists_once()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        // Goes one failure past the third, so an offer that comes again at the fourth is caught as
        // well as one that comes early.
        for (int i = 1; i <= 4; i++)
        {
            Toolbox.GameManager.InstantiateUI_LevelFail();
            game.RunFrames(3);
            bool offered = game.FindAny(AssistsPanel.ObjectName) != null;
            Assert.Equal(i == 3, offered);
            if (offered)
            {
                Assert.Equal(AssistOffer.Heading, game.Get<UIText>(AssistsPanel.ObjectName + "/Card/Note").text);
                Assert.Equal(AssistsPanel.Rows[0], Focus(game));
                // The panel must be closed here, or the search at the fourth failure would still
                // find it and count it as a second offer.
                game.TapKey(Key.Escape);
                Assert.Null(game.FindAny(AssistsPanel.ObjectName));
            }
            // Clears the fail screens, so the next pass begins without the last one's panel.
            foreach (var fail in game.All<LevelFailListner>()) SceneObject.Destroy(fail.SceneObject);
            game.RunFrames(1);
        }
    }

    [Theory]
    [InlineData(1280, 800, 75, 60)]
    [InlineData(1280, 720, 75, 60)]
    [InlineData(1920, 1080, 100, 0)]
    public void A_handheld_screen_gets_the_handheld_preset_until_the_player_chooses(int width, int height, int scale, int cap)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        // Nothing has been chosen yet, so the scale and the cap read back follow from the monitor
        // size alone. The 90 set afterwards must win over that preset.
        DesktopSettings.MonitorSize = (width, height);
        Assert.Equal((scale, cap), (DesktopSettings.RenderScale, DesktopSettings.FrameCap));
        DesktopSettings.RenderScale = 90;
        Assert.Equal(90, DesktopSettings.RenderScale);
    }

    [Fact]
    public void The_HUD_size_scales_the_driving_HUD()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        float Width() => game.Get<UIRect>("HUD/TopBar/Time").ScreenRect.Width;
        float usual = Width();
        AccessSettings.UIScale = 150;
        game.RunFrames(2);
        // Compared to one decimal place, as the scaled layout is floating point: a bar 200 wide
        // must become 300.0.
        Assert.Equal(usual * 1.5f, Width(), 1);
        // Grown, neighbours still keep apart at a handheld's size.
        var ui = UISystem.For(game.Engine);
        // Layout is called directly, so the rectangles below belong to the new screen size without
        // a frame being run.
        ui.ScreenSize = new Vector2(1280, 800);
        ui.Layout();
        // Each unordered pair is compared once: the ordinal test drops a group paired with itself
        // and the mirrored pair, which leaves 21 pairs of seven groups. Two groups overlap only if
        // they do so on both axes by more than one unit, so edges that merely touch pass.
        string[] groups = ["HUD/Pause", "HUD/MapMode2", "HUD/TopBar", "HUD/Controls/Camera", "HUD/Controls/Retry", "HUD/Controls/Speed", "HUD/Controls/NosGauge"];
        var rects = groups.Select(g => (g, r: game.Get<UIRect>(g).ScreenRect)).ToList();
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(ra.X < rb.XMax - 1 && rb.X < ra.XMax - 1 && ra.Y < rb.YMax - 1 && rb.Y < ra.YMax - 1, $"{a} overlaps {b} at 150 %");
    }

    [Theory]
    [InlineData(false, 25f)]
    [InlineData(true, 25f)]
    [InlineData(true, -25f)]
    public void The_steering_assist_turns_a_car_that_drives_off_the_route_back_towards_it(bool on, float yawDegrees)
    {
        using var game = GameplayStart.Level(1, 0, prefs: _ => AccessSettings.SteeringAssist = on);
        Assert.True(GameplayStart.UntilDriving(game));
        game.HoldKey(Key.W);
        // The car needs some speed before it is turned, as steering shows only in a moving car.
        game.RunSeconds(1.5f);
        var car = Toolbox.GameplayController.spawnedVehicle!;
        var route = SceneObject.FindFirst<LevelRoute>()!;
        // Takes the first waypoint in list order that is over 25 units away and ahead of the car;
        // First throws if there is none.
        var far = route.waypoints.Select(w => w.Position).First(p => Vector3.Distance(p, car.Transform.Position) > 25f && Vector3.Dot(p - car.Transform.Position, car.Transform.Forward) > 0);
        // The direction is fixed here and not updated as the car drives on, so Off measures the
        // change of heading against one constant line.
        var dir = Vector3.Normalize(Flat(far - car.Transform.Position));
        // Unsigned angle in degrees, 0 to 180. The clamp matters: rounding can push the dot
        // product just past 1, and Acos would then return NaN.
        float Off() => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Flat(car.Transform.Forward)), dir), -1, 1)) * 180f / MathF.PI;
        // Turn the car yawDegrees off the line to the route ahead (one way or the other).
        var start = car.Transform.Rotation;
        // Turns in half-degree steps from the starting rotation, for one full circle at most,
        // until the angle is within 0.5° of the target. A car already 3° off on that side needs
        // about 43 steps to reach 24.5°.
        for (int d = 0; d < 720 && MathF.Abs(Off() - MathF.Abs(yawDegrees)) > 0.5f; d++)
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sign(yawDegrees) * d * 0.5f * MathF.PI / 180f) * start;
        Assert.InRange(Off(), MathF.Abs(yawDegrees) - 1, MathF.Abs(yawDegrees) + 1);
        // W is still held, so the car drives on while it may correct itself. From 25°, the assist
        // must bring it under 15°; without it the angle must stay above 20°.
        game.RunSeconds(0.8f);
        game.ReleaseKey(Key.W);
        // With the assist the car turns back towards the route; without, it holds its heading.
        if (on) Assert.True(Off() < MathF.Abs(yawDegrees) * 0.6f, $"still {Off():0}° off the route");
        else Assert.True(Off() > MathF.Abs(yawDegrees) * 0.8f, $"turned to {Off():0}° by itself");
    }

    /// <summary>
    /// Drops the height, so a slope or a pitched car does not count as being off course.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
