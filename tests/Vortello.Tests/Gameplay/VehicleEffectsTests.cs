/*
 * Judges the effects by the contents of the engine's effect pool, without looking at a drawn
 * picture. Most tests drive a single vehicle on a flat road through its inputs; the crash look and
 * the parking bay need a full level, and the allocation test feeds the pool directly. Particles
 * are told apart by their values, such as end size, start colour, gravity or life. Emitted is a
 * running total, so tests read it before an action and compare the difference afterwards.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>
/// What a driven car leaves in the world: smoke and skid marks when it slides, flames while boosting,
/// a burst and a shake when it hits a hazard, confetti at the goal; the pools never grow past their
/// size and emitting and stepping them allocates nothing.
/// </summary>
[Collection(GameCollection.Name)]
public class VehicleEffectsTests
{
    private sealed class Bench : VehicleStage
    {
        public Bench(string vehicle = "01- Sedan")
        {
            FlatGround("Road");
            var o = Place("Prefabs/Vehicles/" + vehicle, new Vector3(0, 0.6f, 0));
            Car = o.GetComponent<VehicleController>()!;
            Fx = o.GetComponent<VehicleEffects>()!;
        }

        public VehicleController Car { get; }
        public VehicleEffects Fx { get; }
        public EffectPool Pool => Fx.Pool!;
    }

    [Fact]
    public void A_crash_bursts_into_light_thin_smoke_sparks_and_pieces_that_leave_the_car_in_sight()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        PlayFlowKit.Crash(game);
        var pool = EffectPool.For(game.Engine);
        var particles = pool.Particles.ToArray();
        // End size sorts the burst: above 1 counts as smoke, below 0.3 as sparks and pieces, and
        // anything between is in neither list.
        var big = particles.Where(p => p.EndSize > 1f).ToList();
        var small = particles.Where(p => p.EndSize < 0.3f).ToList();
        Assert.NotEmpty(big);
        foreach (var p in big)
        {
            // Brightness is the plain mean of the three channels, so a grey of 0.7 passes and one
            // of 0.5 fails. The start opacity is the second limit, as bright smoke can still cover
            // the car.
            float lum = (p.StartColor.R + p.StartColor.G + p.StartColor.B) / 3;
            Assert.True(lum > 0.6f && p.StartColor.A <= 0.45f, $"smoke of luminance {lum:0.00} and opacity {p.StartColor.A:0.00} hides the car");
        }
        Assert.True(big.Count <= 10, $"{big.Count} puffs of smoke at once make a blob");
        Assert.True(small.Count >= 20, $"the crash throws sparks and pieces ({small.Count})");
    }

    [Fact]
    public void Rolling_straight_leaves_nothing_and_a_handbrake_slide_smokes_and_marks_the_road()
    {
        using var b = new Bench();
        b.Car.gasInput = 1;
        b.Host.RunSeconds(3f);
        Assert.True(b.Car.ForwardSpeedKmh > 40, $"up to speed ({b.Car.ForwardSpeedKmh:0} km/h)");
        Assert.Equal(0, b.Pool.SkidCount);
        // Both head lamps and both tail lamps glow, in front of and behind the car.
        Assert.Equal((2, 2), (b.Fx.headlights.Count, b.Fx.taillights.Count));
        Assert.Equal(4, b.Pool.SpriteCount);
        var t = b.Car.Transform;
        // The dot product with the forward vector is the distance along the car, so two lamps must
        // sit over 1.5 ahead of its origin and two over 1.5 behind it.
        Assert.Equal(2, b.Pool.Sprites.ToArray().Count(g => Vector3.Dot(g.Position - t.Position, t.Forward) > 1.5f));
        Assert.Equal(2, b.Pool.Sprites.ToArray().Count(g => Vector3.Dot(g.Position - t.Position, t.Forward) < -1.5f));
        // Read before the slide, so that puffs from pulling away are not counted as tyre smoke.
        int before = b.Pool.Emitted;
        b.Car.gasInput = 0;
        b.Car.handbrakeInput = 1;
        b.Car.steerInput = 1;
        b.Host.RunSeconds(1.2f);
        Assert.True(b.Pool.SkidCount > 3, $"skid marks: {b.Pool.SkidCount}");
        Assert.True(b.Pool.Emitted - before > 5, $"smoke puffs: {b.Pool.Emitted - before}");
        // Marks lie on the road, not in the air.
        foreach (var s in b.Pool.Skids[..b.Pool.SkidCount]) Assert.InRange(s.A0.Y, -0.05f, 0.15f);
    }

    [Fact]
    public void Boosting_blows_flames_out_behind_the_car()
    {
        using var b = new Bench("06- Supercar");
        b.Car.gasInput = 1;
        b.Host.RunSeconds(1f);
        b.Car.boostInput = 1;
        b.Host.RunSeconds(0.3f);
        Assert.True(b.Car.IsBoosting);
        var t = b.Car.Transform;
        int behind = 0;
        // Flames are known by their exact start colour, and only those more than 1 behind the
        // car's origin count.
        foreach (var p in b.Pool.Particles)
            if (p.StartColor == VehicleEffects.Flame.StartColor && Vector3.Dot(p.Position - t.Position, t.Forward) < -1f) behind++;
        Assert.True(behind > 5, $"flames behind the car: {behind}");
        b.Car.boostInput = 0;
        // One second without boost must be enough for the last flames to burn out, since none may
        // remain.
        b.Host.RunSeconds(1f);
        foreach (var p in b.Pool.Particles) Assert.NotEqual(VehicleEffects.Flame.StartColor, p.StartColor);
    }

    [Fact]
    public void Driving_into_a_hazard_bursts_and_shakes_the_camera_and_the_goal_throws_confetti()
    {
        using var b = new Bench();
        var hazard = new SceneObject("Spikes") { Tag = Tags.LevelFail };
        // Forward is negative Z, so this puts the hazard 25 ahead of the car, across its path.
        hazard.Transform.Position = new Vector3(0, 1, -25);
        hazard.AddComponent<BoxCollider>().isTrigger = true;
        hazard.GetComponent<BoxCollider>()!.size = new Vector3(10, 3, 2);
        b.Car.gasInput = 1;
        b.Host.RunUntil(() => b.Pool.Shake > 0.5f, 6f);
        Assert.True(b.Pool.ParticleCount > 20, $"crash burst: {b.Pool.ParticleCount}");
        b.Host.RunSeconds(1.5f);
        Assert.True(b.Pool.Shake < 0.05f, "the shake dies down");

        var goal = new SceneObject("Finish") { Tag = Tags.LevelComplete };
        // The goal is placed from where the car is now and the way it faces, because the crash may
        // have moved or turned it. The gas is still on, so the car drives the 20 to it.
        goal.Transform.Position = b.Car.Transform.Position + b.Car.Transform.Forward * 20 + Vector3.UnitY;
        goal.AddComponent<BoxCollider>().isTrigger = true;
        goal.GetComponent<BoxCollider>()!.size = new Vector3(20, 4, 2);
        int before = b.Pool.Emitted;
        b.Host.RunUntil(() => b.Pool.Flash > 0.3f, 6f);
        Assert.True(b.Pool.Emitted - before >= 100, $"confetti: {b.Pool.Emitted - before}");
    }

    [Fact]
    public void Parking_the_truck_in_its_bay_wins_the_level_with_confetti_too()
    {
        using var game = GameplayStart.Level(1, 2, 0, p =>
        {
            p.tutorialShowed = true;
            AutoDriver.Arrange(EngineCore.Current);
        });
        var controller = Toolbox.GameplayController;
        var data = game.All<LevelsManager>()[0].levelData!;
        // Waiting for either flag ends a failed run early. The limit is the level's own time plus
        // 60, which leaves room for the level to fail by its clock before the wait gives up; the
        // next check then tells a win from a loss.
        Assert.True(game.RunUntil(() => controller.levelComplete || controller.levelFail, data.time + 60), "the level ends");
        Assert.True(controller.levelComplete);
        var pool = EffectPool.Find(game.Engine)!;
        game.RunFrames(2);
        Assert.True(pool.Flash > 0.3f, $"the goal flash ({pool.Flash:0.00})");
        int confetti = 0;
        // Gravity and life must both match the confetti preset; particles from other effects may
        // be in the same pool.
        foreach (var p in pool.Particles) if (p.Gravity == VehicleEffects.Confetti.Gravity && p.Life == VehicleEffects.Confetti.Life) confetti++;
        Assert.True(confetti >= 100, $"confetti in the air: {confetti}");
    }

    [Fact]
    public void The_pools_keep_their_size_and_emitting_and_stepping_allocate_nothing()
    {
        using var b = new Bench();
        var pool = b.Pool;
        var rnd = new RandomSource(3);
        // Warm-up: three bursts of 600 load the pool, and each method has run before measuring
        // starts, so first-call costs stay out of the figure.
        for (int i = 0; i < 3; i++) { pool.Burst(VehicleEffects.Smoke, Vector3.Zero, Vector3.UnitY, 1f, 600, rnd); pool.AddSkid(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One); pool.Step(0.016f, 10_000 + i); }
        // A real allocation shows in every round; the runtime's own rare bookkeeping (tier-up of a hot loop)
        // may show in one, so the cleanest of three rounds is the figure.
        long used = long.MaxValue;
        for (int round = 0; round < 3 && used > 0; round++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                pool.Burst(VehicleEffects.Spark, Vector3.Zero, Vector3.UnitY, 2f, 40, rnd);
                for (int k = 0; k < 10; k++) pool.AddSkid(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One);
                // The second argument is new for each step: round 0 ends at 20199 and round 1
                // begins at 21000, both above the warm-up's numbers.
                pool.Step(0.016f, 20_000 + round * 1000 + i);
            }
            used = Math.Min(used, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.Equal(0, used);
        Assert.True(pool.ParticleCount <= EffectPool.MaxParticles);
        // One round alone adds 200 times 10, or 2000 skids, yet the count must stand exactly at
        // its maximum.
        Assert.Equal(EffectPool.MaxSkids, pool.SkidCount);
        Assert.True(pool.Refused > 0, "a full pool refuses rather than grows");
    }
}
