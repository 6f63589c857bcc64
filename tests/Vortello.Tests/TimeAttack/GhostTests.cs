/*
 * Tests ghosts both in the game and as bare data. In the game, one autopilot run to the goal
 * leaves a ghost file, and a scene reload in the same harness starts a second run that replays it,
 * or must not when the setting is off. A damaged file is put in place before the game starts, to
 * see it set aside and replaced. The last two tests use GhostTrack alone, for its memory limit and
 * for the way through bytes and back.
 */
using System.Numerics;

namespace Vortello.Tests.TimeAttack;

/// <summary>The ghost of the best run: recorded while driving, kept per level, replayed in the next run.</summary>
[Collection(GameCollection.Name)]
public class GhostTests
{
    private const int Mode = 0, LevelIndex = 1;

    /// <summary>
    /// Loads the scene again within the same game, so the data folder and settings of the first run
    /// carry over. The intro plays again, so callers wait with UntilDriving.
    /// </summary>
    private static void Restart(GameHarness game)
    {
        game.Use();
        game.Engine.Scenes.LoadSceneNow(Constants.sceneIndex_GameMode1);
        game.RunFrames(3);
    }

    [Fact]
    public void The_ghost_of_a_recorded_run_replays_within_a_few_centimetres_of_its_path()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        // The path holds one car position per fixed step, which lets the replay be compared by
        // time below.
        var path = GameplayStart.AutopilotToGoal(game, 90);
        Assert.True(path.Count > 600, $"a run of {path.Count} steps");
        string file = TimeAttackRun.GhostPath(game.DataDir, Mode, LevelIndex);
        Assert.True(File.Exists(file), "the best run's ghost is kept");

        Restart(game);
        Assert.True(GameplayStart.UntilDriving(game));
        var run = TimeAttackRun.Current!;
        var ghostCar = game.All<GhostCar>().Single();
        Assert.True(game.RunUntil(() => ghostCar.Ghost is { ActiveInHierarchy: true }, 2), "the ghost appears when the run starts");
        Assert.True(run.Started);
        var ghost = ghostCar.Ghost!;
        // Without colliders and rigid bodies the ghost cannot touch or push the player's car.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));
        var renderers = ghost.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.InRange(r.color.A, 0.05f, 0.6f));
        // Taken while the ghost still stands on the car, to compare with its alpha once it has
        // driven away.
        float alphaOnTheCar = renderers[0].color.A;

        // The car stands still at the start; the ghost drives off on its own, along the recorded path.
        float worst = 0;
        int compared = 0;
        // A path of n positions spans n - 1 steps.
        float end = (path.Count - 1) * game.Engine.TimeState.FixedDeltaTime;
        Assert.True(game.RunUntil(() =>
        {
            float t = run.ShownSeconds;
            if (t > end) return true;
            // Turns the run's time into a place on the path. With a step of 0.02 s, 0.05 s would
            // be 2.5 steps: i is 2 and the expected point lies halfway between path[2] and
            // path[3]. The clamp to Count - 2 keeps path[i + 1] in range at the end.
            float steps = t / game.Engine.TimeState.FixedDeltaTime;
            int i = Math.Clamp((int)steps, 0, path.Count - 2);
            var expected = Vector3.Lerp(path[i], path[i + 1], Math.Clamp(steps - i, 0, 1));
            worst = Math.Max(worst, Vector3.Distance(expected, ghost.Transform.Position));
            compared++;
            return false;
        }, end + 5), "the ghost's run ends");
        // Guards the next check: with nothing compared, worst would stay 0 and pass.
        Assert.True(compared > 600, $"{compared} frames compared");
        Assert.True(worst < 0.05f, $"the ghost strays {worst:F3} m from the recorded path");
        // It starts on the standing car, faint, and is clearer once it has driven away.
        Assert.True(renderers[0].color.A > alphaOnTheCar * 2, $"alpha {alphaOnTheCar:F2} on the car, {renderers[0].color.A:F2} away from it");
    }

    public static TheoryData<string> BrokenGhosts => new() { "garbage", "truncated", "flipped", "other level" };

    [Theory]
    [MemberData(nameof(BrokenGhosts))]
    public void A_ghost_file_that_does_not_read_is_set_aside_with_one_log_line_and_the_level_plays_on(string damage)
    {
        var track = new GhostTrack();
        for (int i = 0; i < 100; i++) track.Add(new Vector3(i, 1, 0), Quaternion.Identity);
        track.Mode = Mode;
        // For "other level" the bytes stay intact and only the level stored in them is wrong, so
        // the file must be refused for where it lies, not for damage.
        track.Level = damage == "other level" ? LevelIndex + 1 : LevelIndex;
        byte[] good = track.ToBytes();
        byte[] bytes = damage switch
        {
            "garbage" => "not a ghost at all"u8.ToArray(),
            "truncated" => good[..(good.Length - 7)],
            "flipped" => Flip(good, 200),
            _ => good,
        };
        using var game = GameplayStart.Level(Mode, LevelIndex, prepareDataDir: dir =>
        {
            string file = TimeAttackRun.GhostPath(dir, Mode, LevelIndex);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        });
        GameplayStart.AutopilotToGoal(game, 90);
        Assert.Null(game.All<GhostCar>().Single().Ghost);
        // Exactly one line, though the level runs on to the goal: the refusal is not reported
        // again and again.
        Assert.Single(game.LogLines("does not read"));
        string folder = Path.Combine(game.DataDir, TimeAttackRun.GhostFolder);
        var kept = Directory.GetFiles(folder, "*.broken-*");
        Assert.Single(kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
        // The finished run left a good ghost in its place.
        Assert.NotNull(GhostCar.Load(game.Engine, Mode, LevelIndex));
        Assert.True(Toolbox.GameplayController.levelComplete);
    }

    /// <summary>
    /// Inverts a single bit in a copy, so 0x41 becomes 0x01, and leaves the caller's array as it
    /// was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void The_ghost_setting_switched_off_shows_no_ghost()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        GameplayStart.AutopilotToGoal(game, 90);
        // Switched off only after the first run has reached the goal with the default setting, so
        // the missing ghost comes from the setting and not from a missing recording.
        game.Engine.Prefs.SetInt(GhostCar.SettingKey, 0);
        Restart(game);
        Assert.True(GameplayStart.UntilDriving(game));
        game.RunSeconds(2);
        Assert.True(TimeAttackRun.Current!.Started);
        Assert.Null(game.All<GhostCar>().Single().Ghost);
        Assert.Null(game.Find(GhostCar.ObjectName));
    }

    [Fact]
    public void Ten_minutes_of_driving_stay_within_a_fixed_memory_bound()
    {
        // Room is asked for one minute while ten are recorded, so the buffer has to grow during
        // the loop.
        var track = new GhostTrack(expectedSeconds: 60);
        const int samples = 10 * 60 * GhostTrack.SamplesPerSecond;
        // Counts this thread's allocations only, and starts after the track is built, so its first
        // buffer is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < samples; i++) Assert.True(track.Add(new Vector3(i * 0.5f, 2, -i * 0.25f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.1f, 0)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(samples, track.Count);
        long bound = (long)GhostTrack.MaxSamples * GhostSample.Bytes;
        Assert.True(track.BufferBytes <= bound, $"{track.BufferBytes} bytes held");
        // Growing by doubling: everything allocated on the way stays within twice the bound.
        Assert.True(allocated <= 2 * bound, $"{allocated} bytes allocated for 10 minutes");
        Assert.True(track.ToBytes().Length <= GhostTrack.HeaderBytes + samples * GhostSample.Bytes + 4);
        // Past the cap the run goes on and the recording stops growing.
        while (track.Add(Vector3.Zero, Quaternion.Identity)) { }
        Assert.Equal(GhostTrack.MaxSamples, track.Count);
        Assert.False(track.Add(Vector3.One, Quaternion.Identity));
        Assert.True(track.BufferBytes <= bound);
    }

    [Fact]
    public void A_ghost_file_reads_back_the_poses_it_was_written_with()
    {
        var track = new GhostTrack { Mode = 1, Level = 7, RunCentiseconds = 4321 };
        var rot = Quaternion.CreateFromYawPitchRoll(1.1f, -0.3f, 0.2f);
        for (int i = 0; i < 50; i++) track.Add(new Vector3(i, -i, 2 * i), rot);
        var back = GhostTrack.FromBytes(track.ToBytes(), out string? error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((1, 7, 4321, 50), (back!.Mode, back.Level, back.RunCentiseconds, back.Count));
        // 25.5 sample intervals fall halfway between samples 25 and 26, so the position must be
        // blended to (25.5, -25.5, 51).
        back.Sample(25.5f / GhostTrack.SamplesPerSecond, out var p, out var q);
        Assert.True(Vector3.Distance(new Vector3(25.5f, -25.5f, 51), p) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, q)) > 0.9999f);
    }
}
