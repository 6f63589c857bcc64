/*
 * Checks vehicle sounds at two levels. Bench puts one vehicle on flat ground and writes the inputs
 * straight to its controller, while Driving starts a whole level for the tests that need the sound
 * manager, a pause, a hazard or the end of a level. Loops are judged by the volume, pitch and
 * playing state of the engine and skid sources; one-shot sounds are counted in the engine's audio
 * log. The effects settings sit in the static Toolbox, which the level tests change as they run.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The vehicles' own sounds: the engine loop follows the revs, the tyres sound only while they slide,
/// landings and NOS starts are heard once each, a hazard crashes, and nothing is heard while paused,
/// with effects off or after the level is over.
/// </summary>
[Collection(GameCollection.Name)]
public class VehicleAudioTests(ITestOutputHelper output)
{
    /// <summary>A vehicle template on a wide flat ground, without the rest of the game.</summary>
    private sealed class Bench : VehicleStage
    {
        /// <summary>
        /// The height is where the car is let go. The default of 0.6 is low enough that settling on
        /// the wheels is not heard as a landing, so the other tests start without a thump.
        /// </summary>
        public Bench(string vehicle = "01- Sedan", float height = 0.6f)
        {
            FlatGround();
            var o = Place("Prefabs/Vehicles/" + vehicle, new Vector3(0, height, 0));
            Car = o.GetComponent<VehicleController>()!;
            Audio = o.GetComponent<VehicleAudio>()!;
        }

        public VehicleController Car { get; }
        public VehicleAudio Audio { get; }
        public AudioLog Log => AudioSystem.For(Host.Engine).Log;
    }

    [Theory]
    [InlineData("01- Sedan")]
    [InlineData("03- Pickup")]
    [InlineData("06- Supercar")]
    public void The_engine_plays_while_driving_and_its_pitch_rises_smoothly_with_the_revs(string vehicle)
    {
        using var b = new Bench(vehicle);
        // The car settles for a second first, because the idle pitch and volume read next are the
        // baselines for the later checks.
        b.Host.RunSeconds(1f);
        var engine = b.Audio.engineSource!;
        Assert.True(engine.IsPlaying, "the engine idles");
        Assert.True(engine.loop);
        Assert.EndsWith("engine_loop", engine.clip!.ResourcePath, StringComparison.Ordinal);
        float idlePitch = engine.Pitch, idleVolume = engine.Volume;
        Assert.InRange(idlePitch, 0.75f, 0.9f);

        b.Car.gasInput = 1;
        // The step is the pitch change between two neighbouring frames. The loop runs 480 frames,
        // eight seconds at 60 a second.
        float last = engine.Pitch, maxStep = 0, maxPitch = 0, pitchAt40 = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            b.Host.RunFrames(1);
            maxStep = MathF.Max(maxStep, MathF.Abs(engine.Pitch - last));
            last = engine.Pitch;
            maxPitch = MathF.Max(maxPitch, engine.Pitch);
            // Only the first frame above 40 km/h is kept. A car that never gets there leaves the
            // value at 0, which fails the comparison with the idle pitch.
            if (pitchAt40 == 0 && b.Car.ForwardSpeedKmh > 40) pitchAt40 = engine.Pitch;
            Assert.True(engine.IsPlaying);
        }
        output.WriteLine($"{vehicle}: idle {idlePitch:0.00} at {idleVolume:0.00}, 40 km/h {pitchAt40:0.00}, max {maxPitch:0.00}, step {maxStep:0.000}, now {b.Car.ForwardSpeedKmh:0} km/h gear {b.Car.CurrentGear} pitch {engine.Pitch:0.00} at {engine.Volume:0.00}");
        Assert.True(pitchAt40 > idlePitch + 0.2f, "higher revs, higher pitch");
        Assert.True(engine.Volume > idleVolume * 1.5f, "louder on the throttle");
        Assert.InRange(engine.Volume, 0.05f, 0.4f);
        Assert.InRange(maxPitch, 1.4f, 1.8f);
        // Below 0.06 a frame, a climb from 0.8 to 1.4 has to take more than ten frames, so a
        // sudden jump at a gear change fails.
        Assert.True(maxStep < 0.06f, $"gear changes glide, no jumps ({maxStep})");

        // Off the gas the revs and the pitch come back down with the speed.
        b.Car.gasInput = 0;
        b.Car.brakeInput = 1;
        b.Host.RunUntil(() => b.Car.SpeedKmh < 1, 20);
        // With the brake released too, the last second is spent at rest without input, the same
        // state in which the idle pitch was read.
        b.Car.brakeInput = 0;
        b.Host.RunSeconds(1);
        Assert.InRange(engine.Pitch, idlePitch - 0.02f, idlePitch + 0.05f);
    }

    [Fact]
    public void The_tyres_are_quiet_driving_straight_and_sound_in_a_handbrake_slide()
    {
        using var b = new Bench();
        var skid = b.Audio.skidSource!;
        b.Host.RunSeconds(0.5f);
        b.Car.gasInput = 1;
        float straight = 0;
        while (b.Car.ForwardSpeedKmh < 80)
        {
            b.Host.RunFrames(1);
            straight = MathF.Max(straight, skid.Volume);
        }
        // This is the loudest value of the whole run-up, so even one frame of tyre noise while
        // pulling away fails.
        Assert.Equal(0f, straight);
        Assert.False(skid.IsPlaying);

        b.Car.gasInput = 0;
        b.Car.handbrakeInput = 1;
        b.Car.steerInput = 1;
        float slide = 0, slip = 0;
        for (int i = 0; i < 90; i++)
        {
            b.Host.RunFrames(1);
            slide = MathF.Max(slide, skid.Volume);
            // The largest sideways slip of any wheel is only written to the output; it helps to
            // judge the slide volume when the check fails.
            for (int w = 0; w < b.Car.WheelCount; w++) slip = MathF.Max(slip, MathF.Abs(b.Car.GetWheelState(w).lateralSlip));
        }
        output.WriteLine($"slide volume {slide:0.00}, slip {slip:0.0} m/s");
        Assert.True(slide > 0.1f, $"the slide is heard ({slide})");
        Assert.True(b.Log.WasPlayed("skid_loop"));

        // Stopped and straight again, the slide fades out and the loop ends.
        b.Car.handbrakeInput = 0;
        b.Car.steerInput = 0;
        b.Car.brakeInput = 1;
        b.Host.RunUntil(() => b.Car.SpeedKmh < 0.5f, 10);
        b.Host.RunSeconds(1);
        Assert.Equal(0f, skid.Volume);
        Assert.False(skid.IsPlaying);
    }

    /// <summary>
    /// Each row gives the drop height, the number of thumps and the range for the volume. The
    /// ranges 0.28 to 0.5 and 0.65 to 0.8 do not overlap, so the higher drop must be the louder
    /// one. Rows with no thump ignore their range.
    /// </summary>
    [Theory]
    [InlineData(6f, 1, 0.65f, 0.8f)]  // a real jump: one loud thump, no repeat while the springs settle
    [InlineData(2.2f, 1, 0.28f, 0.5f)] // a smaller one is quieter
    [InlineData(1.2f, 0, 0f, 0f)]      // about a metre onto the wheels (a revive puts the car down so) is no landing
    [InlineData(0.6f, 0, 0f, 0f)]
    public void A_landing_after_airtime_thumps_once_as_loud_as_the_impact(float height, int thumps, float minVolume, float maxVolume)
    {
        using var b = new Bench(height: height);
        // Forward is negative Z, so the car comes down while moving ahead at 15 m/s. The four
        // seconds that follow also cover the settling, where a repeated thump would be counted.
        b.Car.Rigidbody!.Velocity = new Vector3(0, 0, -15);
        b.Host.RunSeconds(4f);
        Assert.True(b.Car.IsGrounded);
        Assert.Equal(thumps, b.Log.CountPlays("land"));
        if (thumps > 0) Assert.InRange(b.Log.LastPlay("land")!.Value.Volume, minVolume, maxVolume);
    }

    [Fact]
    public void The_NOS_whooshes_once_each_time_it_starts()
    {
        using var b = new Bench();
        b.Host.RunSeconds(0.5f);
        b.Car.gasInput = 1;
        b.Car.boostInput = 1;
        b.Host.RunSeconds(1.5f);
        Assert.True(b.Car.IsBoosting);
        // The boost has been held for a second and a half and is still on, so a count of 1 shows
        // that the sound belongs to the start and not to each frame. Letting go for a second is
        // what makes the next press a new start.
        Assert.Equal(1, b.Log.CountPlays("nos"));
        b.Car.boostInput = 0;
        b.Host.RunSeconds(1f);
        b.Car.boostInput = 1;
        b.Host.RunSeconds(0.2f);
        Assert.Equal(2, b.Log.CountPlays("nos"));
    }

    /// <summary>
    /// Starts a level and returns it once the car can be driven, plus half a second. The caller
    /// owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Driving()
    {
        var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        game.RunSeconds(0.5f);
        return game;
    }

    /// <summary>
    /// Valid only once the level has spawned its vehicle, so call it after Driving.
    /// </summary>
    private static VehicleAudio PlayerAudio() => Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleAudio>()!;

    [Fact]
    public void In_a_level_the_engine_follows_the_effects_volume_and_stops_while_paused()
    {
        using var game = Driving();
        var audio = PlayerAudio();
        var engine = audio.engineSource!;
        Assert.True(engine.IsPlaying);
        float full = engine.Volume;
        Assert.True(full > 0);

        Toolbox.Soundmanager.Set_SoundVolume(0.5f);
        game.RunSeconds(0.5f);
        // No control is touched between the two readings, so the setting is the intended
        // difference: half the effects volume gives half the engine volume, to two decimals.
        Assert.Equal(full * 0.5f, engine.Volume, 2);

        // A pause is a time scale of 0. Frames still run, and that is how the vehicle gets to stop
        // its engine loop.
        Time.TimeScale = 0;
        game.RunFrames(2);
        Assert.False(engine.IsPlaying);
        Assert.True(audio.IsSilent);
        Time.TimeScale = 1;
        game.RunFrames(2);
        Assert.True(engine.IsPlaying, "back on resume");
    }

    /// <summary>
    /// The actions are only stored here and run inside the test, after the level has set up the
    /// Toolbox objects they reach for. Each uses a different switch, and any one alone must silence
    /// the vehicle.
    /// </summary>
    public static TheoryData<string, Action> EffectsOff => new()
    {
        { "toggle off", () => Toolbox.Soundmanager.Set_SoundStatus(false) },
        { "slider at zero", () => Toolbox.Soundmanager.Set_SoundVolume(0f) },
        { "off in the record", () => Toolbox.DB.prefs.gameSound = false },
    };

    [Theory]
    [MemberData(nameof(EffectsOff))]
    public void With_effects_off_the_vehicle_is_silent(string how, Action off)
    {
        using var game = Driving();
        var audio = PlayerAudio();
        off();
        game.PressDown("HUD/Controls/Gas");
        game.PressDown("HUD/Controls/NOS");
        game.RunSeconds(1f);
        var log = AudioSystem.For(game.Engine).Log;
        // Shows that the NOS really started; without this, a missing sound could just mean that
        // there was no boost.
        Assert.True(audio.Vehicle!.IsBoosting, how);
        Assert.False(audio.engineSource!.IsPlaying, how);
        Assert.False(audio.skidSource!.IsPlaying, how);
        Assert.False(log.WasPlayed("nos"), how);
    }

    [Fact]
    public void A_hazard_crashes_once_and_the_finished_level_goes_quiet()
    {
        using var game = Driving();
        var controller = Toolbox.GameplayController;
        var vehicle = controller.spawnedVehicle!;
        var log = AudioSystem.For(game.Engine).Log;
        var hazard = new SceneObject("Hazard") { Tag = Tags.LevelFail }.AddComponent<BoxCollider>();
        hazard.isTrigger = true;
        // The trigger is sent by hand, so the hazard need not touch the car. The second one comes
        // before the revive and must not add a crash.
        game.Engine.SendTriggerEnter(vehicle, hazard);
        game.Engine.SendTriggerEnter(vehicle, hazard);
        Assert.Equal(1, log.CountPlays("crash"));

        // Waits half a second beyond the revive delay, so the engine is checked on a car that is
        // driving again.
        game.RunSeconds(GameplayController.ReviveDelay + 0.5f);
        var engine = PlayerAudio().engineSource!;
        Assert.True(engine.IsPlaying, "driving on after the revive");
        controller.LevelCompleteHandling();
        game.RunSeconds(1f);
        Assert.False(engine.IsPlaying);
        // The same hazard after the finish leaves the count at 1.
        game.Engine.SendTriggerEnter(vehicle, hazard);
        Assert.Equal(1, log.CountPlays("crash"));
    }
}
