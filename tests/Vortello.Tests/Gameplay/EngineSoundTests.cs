using Xunit.Abstractions;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// The engine as the player hears it, read from the vehicle's own sound sources while W is held from
/// a standstill through every gear on a flat road: each layer's pitch climbs with the revs in every
/// gear and falls back at each change up, the low rumble gives way to the high rasp as the revs rise,
/// lifting off quietens the rasp, and the wind grows with the speed.
/// </summary>
[Collection(GameCollection.Name)]
public class EngineSoundTests(ITestOutputHelper output)
{
    private readonly record struct Frame(int Gear, float Rpm, float Kmh, float BodyPitch, float LowPitch, float HighPitch, float Low, float Body, float High, float Wind);

    private static Frame Read(VehicleController car, VehicleAudio audio) => new(
        car.CurrentGear, car.EngineRpm, car.SpeedKmh,
        audio.engineSource!.Pitch, audio.engineLowSource!.Pitch, audio.engineHighSource!.Pitch,
        audio.engineLowSource.Volume, audio.engineSource.Volume, audio.engineHighSource.Volume, audio.windSource!.Volume);

    public static TheoryData<int, int, int> Cars => new() { { 1, 0, 0 }, { 1, 0, 3 }, { 1, 0, 5 }, { 0, 1, 0 } };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Pitch_and_layers_follow_the_revs_through_every_gear(int mode, int level, int vehicle)
    {
        var (game, car) = HandlingTests.OnFlatRoad(mode, level, vehicle);
        using var _ = game;
        var audio = car.GetComponent<VehicleAudio>()!;
        var idle = Read(car, audio);
        Assert.True(audio.engineSource!.IsPlaying && audio.engineLowSource!.IsPlaying, "the engine idles");
        Assert.Equal(0f, idle.Wind);

        game.HoldKey(Key.W);
        var frames = new List<Frame>();
        int gears = car.gearRatios.Length;
        Assert.True(game.RunUntil(() =>
        {
            frames.Add(Read(car, audio));
            return car.CurrentGear == gears && car.EngineRpm > car.shiftDownRpm + 500 || car.ForwardSpeedKmh > car.topSpeedKmh - 3;
        }, 60), "runs up through the gears");
        // A moment more at the top for the sound to settle on the revs.
        game.RunSeconds(0.5f);
        frames.Add(Read(car, audio));
        var top = frames[^1];

        // Split the run at the gear changes; in each gear the sound follows the revs up.
        var segments = new List<List<Frame>>();
        foreach (var f in frames)
        {
            if (segments.Count == 0 || segments[^1][^1].Gear != f.Gear) segments.Add([]);
            segments[^1].Add(f);
        }
        var reached = segments.Select(s => s[0].Gear).Distinct().ToList();
        output.WriteLine($"vehicle {vehicle}: gears {string.Join(",", reached)}; idle low {idle.Low:0.000} body {idle.Body:0.000} high {idle.High:0.000}; top {top.Kmh:0} km/h low {top.Low:0.000} body {top.Body:0.000} high {top.High:0.000} wind {top.Wind:0.000}");
        // Every gear from first up to the one the car tops out in, in order (the top speed comes before the last ratio on some).
        var forward = reached.Where(g => g > 0).ToList();
        Assert.Equal(Enumerable.Range(1, forward.Count), forward);
        Assert.True(forward.Count >= 4, $"{forward.Count} gears used");
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            if (seg.Count < 20 || seg[0].Gear < 1) continue;
            // Skip the glide out of the previous gear.
            var a = seg[Math.Min(seg.Count - 1, 15)];
            var b = seg[^1];
            output.WriteLine(FormattableString.Invariant(
                $"  gear {seg[0].Gear}: {a.Rpm:0}->{b.Rpm:0} rpm, body pitch {a.BodyPitch:0.00}->{b.BodyPitch:0.00}, low {a.LowPitch:0.00}->{b.LowPitch:0.00}, high {a.HighPitch:0.00}->{b.HighPitch:0.00}"));
            if (b.Rpm < a.Rpm + 300) continue;
            Assert.True(b.BodyPitch > a.BodyPitch, $"gear {seg[0].Gear}: the body pitch climbs with the revs");
            Assert.True(b.LowPitch > a.LowPitch, $"gear {seg[0].Gear}: the rumble pitch climbs with the revs");
            Assert.True(b.HighPitch > a.HighPitch, $"gear {seg[0].Gear}: the rasp pitch climbs with the revs");
            if (i + 1 < segments.Count && segments[i + 1].Count > 20)
            {
                var after = segments[i + 1][Math.Min(segments[i + 1].Count - 1, 20)];
                Assert.True(after.Rpm < b.Rpm && after.BodyPitch < b.BodyPitch && after.HighPitch < b.HighPitch,
                    $"the change up to gear {segments[i + 1][0].Gear} drops the revs and the pitch");
            }
        }

        // The layers cross over: rumble at the bottom of the revs, rasp at the top.
        var low = frames.Where(f => f.Rpm < car.idleRpm + 0.2f * (car.maxRpm - car.idleRpm) && f.Kmh > 2).ToList();
        var high = frames.Where(f => f.Rpm > car.idleRpm + 0.75f * (car.maxRpm - car.idleRpm)).ToList();
        Assert.NotEmpty(low);
        Assert.NotEmpty(high);
        Assert.True(low.Average(f => f.Low) > high.Average(f => f.Low) * 1.5f, "the rumble fades as the revs climb");
        Assert.True(high.Average(f => f.High) > low.Average(f => f.High) * 3f + 0.01f, "the rasp comes in high up");
        Assert.True(top.Wind > 0.05f, $"wind at {top.Kmh:0} km/h ({top.Wind})");

        // Off the gas at the same revs: the rasp drops back (the engine is no longer under load).
        float onLoad = Read(car, audio).High;
        game.ReleaseKey(Key.W);
        game.RunSeconds(0.4f);
        var off = Read(car, audio);
        output.WriteLine(FormattableString.Invariant($"  off the gas at {off.Rpm:0} rpm: rasp {onLoad:0.000} -> {off.High:0.000}"));
        Assert.True(off.High < onLoad * 0.7f, "lifting off quietens the rasp");
    }

    [Theory]
    [InlineData(0f, false, "")]
    [InlineData(25f, true, "impact")]
    [InlineData(70f, true, "crash")]
    public void Hitting_a_wall_knocks_or_crashes_by_how_hard_and_braking_makes_no_bang(float kmh, bool hits, string clip)
    {
        var (game, car) = HandlingTests.OnFlatRoad(1, 0, 0);
        using var _ = game;
        var log = AudioSystem.For(game.Engine).Log;
        var start = car.Transform.Position;
        if (hits)
        {
            // A wall across the road a little past where the car reaches the speed; it coasts into it.
            float ahead = MathF.Max(12f, kmh * 0.8f);
            var wall = new SceneObject("Wall");
            wall.Transform.Position = start + new System.Numerics.Vector3(0, 1.5f, -ahead);
            wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(40, 3, 1);
            HandlingTests.RunUpTo(game, car, kmh);
            Assert.True(game.RunUntil(() => car.Transform.Position.Z < start.Z - ahead + 6 && car.SpeedKmh < kmh * 0.5f, 10), "reaches the wall");
        }
        else
        {
            // Flat out and then the brakes hard on: no bang.
            HandlingTests.RunUpTo(game, car, 120);
            game.HoldKey(Key.S);
            Assert.True(game.RunUntil(() => car.SpeedKmh < 1, 10));
            game.ReleaseKey(Key.S);
        }
        game.RunSeconds(0.5f);
        int impacts = log.CountPlays("impact") + log.CountPlays("crash");
        output.WriteLine(FormattableString.Invariant($"{kmh} km/h: impact {log.CountPlays("impact")} (volume {log.LastPlay("impact")?.Volume:0.00}), crash {log.CountPlays("crash")} (volume {log.LastPlay("crash")?.Volume:0.00})"));
        if (!hits)
        {
            Assert.Equal(0, impacts);
            return;
        }
        Assert.Equal(1, impacts);
        Assert.True(log.WasPlayed(clip), $"a {clip}");
    }
}
