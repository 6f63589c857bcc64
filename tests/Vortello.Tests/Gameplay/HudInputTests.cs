/*
 * Drives the HUD by button path or by key and checks the static inputs on HUDListner, which Inputs
 * reads as one tuple. Button presses show in those statics at once, while keys need frames to
 * reach their buttons, so the key tests run frames before they look. The vehicle holds its own
 * copies, refreshed as frames run, and tests that read the car must step at least one frame after
 * a press.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>The HUD buttons and their keys write the five shared driving inputs the vehicle reads.</summary>
[Collection(GameCollection.Name)]
public class HudInputTests
{
    /// <summary>
    /// Comparing all five together also catches a press that disturbs an input it should leave
    /// alone. The order is gas, brake, handbrake, steer, nos.
    /// </summary>
    private static (float gas, float brake, float hand, float steer, float nos) Inputs() =>
        (HUDListner.gasInput, HUDListner.brakeInput, HUDListner.handbrakeInput, HUDListner.steerInput, HUDListner.nosInput);

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameHarness Driving()
    {
        var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    [Fact]
    public void Buttons_are_held_switches_and_nos_implies_gas()
    {
        using var game = Driving();
        const string c = "HUD/Controls/";
        // Gas is still held when NOS is let go, so gas stays at 1. Further down NOS is pressed
        // alone, and its release takes gas back to 0 as well.
        game.PressDown(c + "Gas");
        game.PressDown(c + "NOS");
        game.Release(c + "NOS");
        Assert.Equal((1f, 0f, 0f, 0f, 0f), Inputs());
        game.Release(c + "Gas");
        Assert.Equal(0f, HUDListner.gasInput);

        // A blur component is put in place here so the test can see NOS switch it on and off.
        var blur = new SceneObject("Blur").AddComponent<CoolMotionBlur>();
        Toolbox.GameplayController.cameraMotionBlur = blur;
        game.PressDown(c + "NOS");
        Assert.Equal((1f, 0f, 0f, 0f, 1f), Inputs());
        Assert.True(blur.Enabled);
        game.Release(c + "NOS");
        Assert.Equal((0f, 0f, 0f, 0f, 0f), Inputs());
        Assert.False(blur.Enabled);

        // With both sides held the later press wins, so the result is -1 and not a sum of 0.
        game.PressDown(c + "Right");
        game.PressDown(c + "Left");
        Assert.Equal(-1f, HUDListner.steerInput);
        // Right is still held: it steers again.
        game.Release(c + "Left");
        Assert.Equal(1f, HUDListner.steerInput);
        game.Release(c + "Right");
        Assert.Equal(0f, HUDListner.steerInput);

        game.PressDown(c + "Brake");
        game.PressDown(c + "Handbrake");
        Assert.Equal((0f, 1f, 1f, 0f, 0f), Inputs());
    }

    [Fact]
    public void Rolling_from_one_steering_key_to_the_other_keeps_steering()
    {
        using var game = Driving();
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        // D, then A before D is up, then D up: the car steers left, as the key still held says.
        game.HoldKey(Key.D);
        // The frames between key changes let each one reach the button and then the car before the
        // next.
        game.RunFrames(3);
        game.HoldKey(Key.A);
        game.RunFrames(3);
        game.ReleaseKey(Key.D);
        game.RunFrames(3);
        // This reads the car's own copy, so it covers the whole path from key to vehicle.
        Assert.Equal(-1f, car.steerInput);
        game.ReleaseKey(Key.A);
        game.RunFrames(2);
        Assert.Equal(0f, car.steerInput);
    }

    [Fact]
    public void The_vehicle_copies_the_shared_inputs_every_frame()
    {
        using var game = Driving();
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        game.PressDown("HUD/Controls/Gas");
        game.PressDown("HUD/Controls/Left");
        // One frame is enough for the car to pick up the new values.
        game.RunFrames(1);
        Assert.Equal((1f, -1f), (car.gasInput, car.steerInput));
        game.RunSeconds(2);
        Assert.True(car.SpeedKmh > 20, $"drives off, {car.SpeedKmh} km/h");
        game.Release("HUD/Controls/Gas");
        game.RunFrames(1);
        Assert.Equal(0f, car.gasInput);
    }

    [Fact]
    public void Hiding_the_hud_zeroes_the_inputs_and_showing_it_does_not_restore_them()
    {
        using var game = Driving();
        game.PressDown("HUD/Controls/Gas");
        game.PressDown("HUD/Controls/Right");
        Toolbox.GameplayController.HUD_Status(false);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), Inputs());
        // Neither button was released before the HUD was hidden, yet the old press must not come
        // back with it.
        Toolbox.GameplayController.HUD_Status(true);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), Inputs());
    }

    [Theory]
    [InlineData(Key.W, "gas")]
    [InlineData(Key.Up, "gas")]
    [InlineData(Key.S, "brake")]
    [InlineData(Key.Space, "hand")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.LeftShift, "nos")]
    public void Holding_a_key_is_a_press_of_its_button_and_letting_go_a_release(Key key, string what)
    {
        using var game = Driving();
        game.HoldKey(key);
        game.RunFrames(2);
        // Taken before the key is let go, because the release overwrites the shared inputs.
        var held = Inputs();
        game.ReleaseKey(key);
        game.RunFrames(2);
        // The default arm is the nos case, where gas is expected along with nos.
        var expected = what switch
        {
            "gas" => (1f, 0f, 0f, 0f, 0f),
            "brake" => (0f, 1f, 0f, 0f, 0f),
            "hand" => (0f, 0f, 1f, 0f, 0f),
            "left" => (0f, 0f, 0f, -1f, 0f),
            "right" => (0f, 0f, 0f, 1f, 0f),
            _ => (1f, 0f, 0f, 0f, 1f),
        };
        Assert.Equal(expected, held);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), Inputs());
    }

    [Fact]
    public void A_key_held_while_its_button_appears_must_be_let_go_before_it_counts()
    {
        // Escape that closes the pause panel is still down when the HUD's pause button comes back.
        using var game = Driving();
        var pause = game.FindAny("HUD/Pause")!;
        // The button is hidden before the key goes down and shown while it is still down, so
        // neither the held key nor its release may count as a press.
        pause.SetActive(false);
        game.HoldKey(Key.Escape);
        game.RunFrames(2);
        pause.SetActive(true);
        game.RunFrames(2);
        game.ReleaseKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale); // not paused again

        game.TapKey(Key.Escape); // a fresh press still pauses
        game.RunFrames(2);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Gauge_and_speed_follow_the_vehicle()
    {
        using var game = Driving();
        var hud = Toolbox.HUDListner;
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        game.PressDown("HUD/Controls/NOS");
        game.RunSeconds(1.5f);
        // The boost must be partly used, neither full nor empty, or a gauge stuck at one end could
        // pass the next check.
        Assert.InRange(car.boostAmount, 1, 99);
        // The gauge is a fraction of 100: a boost of 80 must show between 0.78 and 0.82.
        Assert.InRange(hud.nosImg!.fillAmount, car.boostAmount / 100f - 0.02f, car.boostAmount / 100f + 0.02f);
        // MathF.Round takes halves to the even number, so 42.5 is expected to read 42.
        Assert.Equal(((int)MathF.Round(car.SpeedKmh)).ToString(), hud.speedVal!.text);
        Assert.True(car.SpeedKmh > 10);
    }
}
