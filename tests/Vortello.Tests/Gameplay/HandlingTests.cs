using System.Numerics;
using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// How the vehicles answer a player's keys at speed, on a long flat road beside the level: a short
/// steering tap at motorway speed changes lane instead of spinning, and the handbrake locks the rear
/// and swings the car round while it scrubs off speed.
/// </summary>
[Collection(GameCollection.Name)]
public class HandlingTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>A level in play with its vehicle moved onto a flat road far from the course, keys read through the default table.</summary>
    internal static (GameHarness game, VehicleController car) OnFlatRoad(int mode, int level, int vehicle, PadState? pad = null)
    {
        var game = GameplayStart.Level(mode, level, vehicle);
        Assert.True(GameplayStart.UntilDriving(game));
        // The pad is the host's device: the engine's frame step reads it through the bindings.
        if (pad != null) game.Host.Input.Pad = pad;
        game.Use();
        var ground = new SceneObject("FlatRoad");
        ground.Transform.Position = new Vector3(3000, 499, -1500);
        ground.AddComponent<BoxCollider>().size = new Vector3(600, 2, 4000);
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        car.Rigidbody!.MovePosition(new Vector3(3000, 500.8f, 400));
        car.Rigidbody.MoveRotation(Quaternion.Identity);
        car.Rigidbody.Velocity = Vector3.Zero;
        car.Rigidbody.AngularVelocity = Vector3.Zero;
        game.RunSeconds(0.5f);
        return (game, car);
    }

    private static float Yaw(Transform t) => MathF.Atan2(-t.Forward.X, -t.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>Holds W until the car reaches <paramref name="kmh"/>, then lets go.</summary>
    internal static void RunUpTo(GameHarness game, VehicleController car, float kmh)
    {
        game.HoldKey(Key.W);
        Assert.True(game.RunUntil(() => car.ForwardSpeedKmh >= kmh, 20), $"reaches {kmh} km/h");
        game.ReleaseKey(Key.W);
    }

    public static TheoryData<int, int, int, Key> Cars => new()
    {
        // mode, level, vehicle, steering key
        { 1, 0, 0, Key.D }, { 1, 0, 1, Key.A }, { 1, 0, 2, Key.Right }, { 1, 0, 3, Key.D }, { 1, 0, 4, Key.Left }, { 1, 0, 5, Key.D },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_short_full_steering_tap_at_120_changes_lane_and_drives_straight_again(int mode, int level, int vehicle, Key key)
    {
        var (game, car) = OnFlatRoad(mode, level, vehicle);
        using var _ = game;
        RunUpTo(game, car, 120);
        // On the gas throughout, as a player on a straight would be.
        game.HoldKey(Key.W);
        float yaw0 = Yaw(car.Transform);
        var side = car.Transform.Right;
        var start = car.Transform.Position;
        game.HoldKey(key);
        game.RunFrames(12);
        game.ReleaseKey(key);
        float peakRate = 0, peakTurn = 0, last = Yaw(car.Transform), rate = 0;
        for (int i = 0; i < 120; i++)
        {
            game.RunFrames(1);
            float y = Yaw(car.Transform);
            rate = MathUtil.DeltaAngle(last, y) / Dt;
            last = y;
            peakRate = MathF.Max(peakRate, MathF.Abs(rate));
            peakTurn = MathF.Max(peakTurn, MathF.Abs(MathUtil.DeltaAngle(yaw0, y)));
        }
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(car.Transform));
        float shift = Vector3.Dot(car.Transform.Position - start, side);
        output.WriteLine(FormattableString.Invariant(
            $"vehicle {vehicle} {key}: peak yaw rate {peakRate:0.0}°/s, peak turn {peakTurn:0.0}°, after 2 s turned {turned:0.0}° at {rate:0.0}°/s, moved aside {shift:0.00} m, {car.ForwardSpeedKmh:0} km/h"));
        Assert.InRange(MathF.Abs(rate), 0, 5);
        Assert.InRange(MathF.Abs(turned), 0, 20);
        Assert.InRange(MathF.Abs(shift), 0.4f, 12);
        // Turned towards the key that was tapped, and still at speed (no spin, no scrub).
        Assert.Equal(key is Key.D or Key.Right ? 1 : -1, MathF.Sign(shift));
        Assert.True(car.ForwardSpeedKmh > 90, $"still driving on, {car.ForwardSpeedKmh} km/h");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_handbrake_held_for_a_second_at_60_with_steering_halves_the_speed_and_swings_the_car(int mode, int level, int vehicle, Key key)
    {
        var (game, car) = OnFlatRoad(mode, level, vehicle);
        using var _ = game;
        RunUpTo(game, car, 60);
        float v0 = car.ForwardSpeedKmh;
        float yaw0 = Yaw(car.Transform);
        float peakSlip = 0;
        game.HoldKey(Key.Space);
        game.HoldKey(key);
        for (int i = 0; i < 60; i++)
        {
            game.RunFrames(1);
            for (int w = 2; w < car.WheelCount; w++) peakSlip = MathF.Max(peakSlip, MathF.Abs(car.GetWheelState(w).lateralSlip));
        }
        float v1 = car.SpeedKmh;
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(car.Transform));
        game.ReleaseKey(Key.Space);
        game.ReleaseKey(key);
        output.WriteLine(FormattableString.Invariant(
            $"vehicle {vehicle} {key}: {v0:0} -> {v1:0} km/h in 1 s, turned {turned:0.0}°, rear slide up to {peakSlip:0.0} m/s"));
        Assert.True(v1 <= v0 / 2, $"slows by half: {v0} -> {v1} km/h");
        Assert.True(MathF.Abs(turned) >= 30, $"swings round, {turned}°");
        Assert.Equal(key is Key.D or Key.Right ? 1 : -1, -MathF.Sign(turned));
        // The rear lets go: a drift, not a car that turns on rails.
        Assert.True(peakSlip > 2, $"rear slides, {peakSlip} m/s");
    }

    [Theory]
    [InlineData("key", 1f)]
    [InlineData("stick", 0.6f)]
    [InlineData("stick", -1f)]
    [InlineData("stick", 0.3f)]
    public void Keys_ease_the_steering_in_and_a_stick_passes_straight_through(string device, float push)
    {
        var pad = new PadState();
        var (game, car) = OnFlatRoad(1, 0, 0, pad);
        using var _ = game;
        RunUpTo(game, car, 40);
        if (device == "key") game.HoldKey(Key.D);
        else
        {
            pad.Connected = true;
            pad.Axes[(int)PadAxis.LeftX] = push;
        }
        // The key reaches the HUD button within a frame; the wheel moves from the next.
        game.RunFrames(2);
        float first = car.SteerAmount;
        game.RunSeconds(0.5f);
        float later = car.SteerAmount;
        output.WriteLine(FormattableString.Invariant($"{device} {push}: {first:0.000} after two frames, {later:0.000} after 0.5 s"));
        if (device == "key")
        {
            Assert.InRange(first, 0.01f, 0.2f);
            Assert.Equal(1f, later, 3);
        }
        else
        {
            float expected = InputBindings.DeadZone(push, 0.12f);
            Assert.Equal(expected, first, 3);
            Assert.Equal(expected, later, 3);
        }

        // Letting go centres the wheel either way.
        game.ReleaseKey(Key.D);
        pad.Axes[(int)PadAxis.LeftX] = 0;
        game.RunSeconds(0.5f);
        Assert.Equal(0f, car.SteerAmount, 3);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 0, 3)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 2, 0)]
    public void On_a_levels_own_road_a_tap_at_speed_does_not_start_a_spin(int mode, int level, int vehicle)
    {
        // The level's opening straight, with its seams and camber, rather than a perfect box.
        using var game = GameplayStart.Level(mode, level, vehicle);
        Assert.True(GameplayStart.UntilDriving(game));
        var bindings = InputBindings.CreateDefault();
        var pad = new PadState();
        game.Host.BeforeFrame += e => bindings.Apply(e.Input, pad, default);
        var car = Toolbox.GameplayController.spawnedVehicle!.GetComponent<VehicleController>()!;
        game.HoldKey(Key.W);
        Assert.True(game.RunUntil(() => car.ForwardSpeedKmh >= 110, 15), "reaches 110 km/h");
        float yaw0 = Yaw(car.Transform), last = yaw0, rate = 0;
        game.HoldKey(Key.D);
        game.RunFrames(12);
        game.ReleaseKey(Key.D);
        for (int i = 0; i < 120; i++)
        {
            game.RunFrames(1);
            float y = Yaw(car.Transform);
            rate = MathUtil.DeltaAngle(last, y) / Dt;
            last = y;
        }
        float turned = MathUtil.DeltaAngle(yaw0, Yaw(car.Transform));
        output.WriteLine(FormattableString.Invariant($"mode {mode} level {level + 1} vehicle {vehicle}: turned {turned:0.0}° at {rate:0.0}°/s, {car.ForwardSpeedKmh:0} km/h"));
        Assert.InRange(MathF.Abs(rate), 0, 5);
        Assert.InRange(MathF.Abs(turned), 0, 20);
    }
}
