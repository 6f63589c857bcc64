/*
 * Checks the binary replay format and the folder that stores it. Sample builds a known track,
 * which the tests write out, read back, damage or cut short. Damage meant to test a rule behind
 * the checksum is followed by Resealed, so the file fails for that rule and not for the checksum.
 * The store tests cover setting damaged files aside and trimming old runs, and the last one covers
 * size and the frame limit.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vortello.Tests.Replay;

/// <summary>The replay file: what it keeps, what it refuses to read, and the folder's cap.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, as xUnit creates a new instance per test and
    /// disposes it afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Needs at least 62 frames, because the crash event sits at step 61, and more than 256 would
    /// make Boost wrap round.
    /// </summary>
    private static ReplayTrack Sample(int frames = 120)
    {
        var t = new ReplayTrack { Mode = 1, Level = 6, Vehicle = 3, RunCentiseconds = 198, Assisted = true, RecordedAtUnixSeconds = 1_800_000_000 };
        for (int i = 0; i < frames; i++)
        {
            // Fields get different values, and several change with i, so a field that is swapped,
            // shifted or cut short shows up when frames are compared. Steering runs from -600 to
            // 590 to cover both signs.
            var f = new ReplayFrame
            {
                Position = new Vector3(i * 0.5f, 2 + i * 0.01f, -i),
                SteerCentidegrees = (short)(i * 10 - 600),
                SpeedDeciKmh = (ushort)(i * 7),
                Spin = 0x11223344u + (uint)i,
                Compression = 0x05060708u,
                Flags = ReplayFrameFlags.Wheel0 | ReplayFrameFlags.Wheel3 | ReplayFrameFlags.Boosting,
                Boost = (byte)(255 - i),
                ClockTenths = (ushort)(600 - i),
            };
            f.SetRotation(Quaternion.CreateFromYawPitchRoll(i * 0.02f, 0.1f, -0.05f));
            t.Add(f);
        }
        t.AddEvent(30, ReplayEventKind.Checkpoint);
        t.AddEvent(61, ReplayEventKind.Crash);
        // Steps count from zero, so 120 frames finish at step 119.
        t.FinishStep = frames - 1;
        t.AddEvent(frames - 1, ReplayEventKind.Finish);
        return t;
    }

    [Fact]
    public void A_replay_reads_back_every_frame_and_event_it_was_written_with()
    {
        var track = Sample();
        var back = ReplayTrack.FromBytes(track.ToBytes(), out string? error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((1, 6, 3, 119, 198, true, 1_800_000_000L), (back!.Mode, back.Level, back.Vehicle, back.FinishStep, back.RunCentiseconds, back.Assisted, back.RecordedAtUnixSeconds));
        Assert.Equal(track.Count, back.Count);
        for (int i = 0; i < track.Count; i++) Assert.Equal(track[i], back[i]);
        Assert.Equal([new ReplayEvent(30, ReplayEventKind.Checkpoint), new ReplayEvent(61, ReplayEventKind.Crash), new ReplayEvent(119, ReplayEventKind.Finish)],
            Enumerable.Range(0, back.EventCount).Select(back.Event));
        // Between two frames the pose is blended, as the theatre draws it.
        back.Sample(40.5f / ReplayTrack.StepsPerSecond, out var p, out _);
        // Step 40.5 lies halfway between two frames: x is between 20 and 20.5, y between 2.40 and
        // 2.41, z between -40 and -41. The tolerance allows for float rounding.
        Assert.True(Vector3.Distance(new Vector3(20.25f, 2.405f, -40.5f), p) < 1e-3f, $"{p}");
    }

    /// <summary>
    /// "missing" has no case in the switch below, so its path simply never gets created.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "garbage", "truncated", "flipped", "newer version", "not a position", "events out of order", "finish past the end",
        "oversized", "a folder", "missing", "fifo",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_not_a_whole_replay_is_refused_with_a_reason(string damage)
    {
        string path = Path.Combine(dir, "x" + ReplayStore.Extension);
        byte[] good = Sample().ToBytes();
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, "this is not a replay, only words padded out to look long enough to be one......"u8.ToArray()); break;
            case "truncated": File.WriteAllBytes(path, good[..^9]); break;
            // Left unsealed on purpose: one changed bit among the frames must be caught by the
            // checksum.
            case "flipped": good[ReplayTrack.HeaderBytes + 100] ^= 0x20; File.WriteAllBytes(path, good); break;
            // The version is the two-byte number at offset 4. Resealing makes the checksum right
            // again, so only the version can be the reason for refusal.
            case "newer version": BinaryPrimitives.WriteUInt16LittleEndian(good.AsSpan(4), 9); File.WriteAllBytes(path, Resealed(good)); break;
            // Puts NaN at the start of frame 5, a value that no range comparison accepts and that
            // would spoil the blended positions.
            case "not a position": BinaryPrimitives.WriteSingleLittleEndian(good.AsSpan(ReplayTrack.HeaderBytes + 5 * ReplayFrame.Bytes), float.NaN); File.WriteAllBytes(path, Resealed(good)); break;
            case "events out of order":
                {
                    // The file ends with the events and a four-byte checksum, so counting back
                    // three events finds the first. The second one's step then changes from 61 to
                    // 5, which is before the first one's 30.
                    int events = good.Length - 4 - 3 * ReplayTrack.EventBytes;
                    BinaryPrimitives.WriteUInt32LittleEndian(good.AsSpan(events + ReplayTrack.EventBytes), 5);
                    File.WriteAllBytes(path, Resealed(good));
                    break;
                }
            // The finish step is stored at offset 24; 5000 is far beyond the 120 frames.
            case "finish past the end": BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(24), 5000); File.WriteAllBytes(path, Resealed(good)); break;
            case "oversized":
                // SetLength reaches one byte over the limit without writing the content.
                using (var fs = File.Create(path)) fs.SetLength(ReplayTrack.MaxFileBytes + 1);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                // Opening a pipe that has no writer blocks on an ordinary read, so the reader must
                // turn it down without waiting. Outside Linux the case ends before any check.
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
        }
        var track = ReplayStore.Read(path, out string? error);
        Assert.Null(track);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>A damaged replay in the store is kept aside under a dated name, byte for byte, with one log line; the level has none.</summary>
    [Fact]
    public void A_damaged_replay_in_the_store_is_set_aside_and_not_offered()
    {
        using var run = new Support.TestHost(dataDir: dir, logToFile: false, newProcess: false);
        string path = ReplayStore.PathOf(dir, 1, 6, ReplaySlot.Last);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Losing three bytes also cuts into the checksum at the end.
        byte[] bytes = Sample().ToBytes()[..^3];
        File.WriteAllBytes(path, bytes);
        Assert.Null(ReplayStore.Load(run.Engine, 1, 6, ReplaySlot.Last));
        Assert.False(File.Exists(path));
        var kept = Assert.Single(Directory.GetFiles(ReplayStore.FolderOf(dir), "*.broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Single(run.Log.Lines, l => l.Line.Contains("does not read"));
    }

    [Fact]
    public void Past_the_cap_the_oldest_last_runs_go_first_and_best_runs_stay()
    {
        string folder = Path.Combine(dir, ReplayStore.Folder);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string[] names = ["mode1-level01-best", "mode1-level01-last", "mode1-level02-last", "mode1-level03-best", "mode1-level03-last"];
        // Each file is an hour newer than the one before, which makes a best run the oldest of
        // them.
        for (int i = 0; i < names.Length; i++)
        {
            string p = Path.Combine(folder, names[i] + ReplayStore.Extension);
            File.WriteAllBytes(p, new byte[1000]);
            File.SetLastWriteTimeUtc(p, start.AddHours(i));
        }
        File.WriteAllBytes(Path.Combine(folder, "mode1-level09-last.vreplay.broken-20260101-000000"), new byte[5000]);
        // Five files of 1000 bytes exceed the cap by 2000, so two must go: the last runs of levels
        // 01 and 02. The older best run of level 01 stays. The 5000-byte broken file isn't
        // counted, or more would have been deleted.
        ReplayStore.Trim(folder, 3000, new Logger([]));
        var left = Directory.GetFiles(folder, "*" + ReplayStore.Extension).Select(f => Path.GetFileNameWithoutExtension(f)!).Order().ToArray();
        Assert.Equal(["mode1-level01-best", "mode1-level03-best", "mode1-level03-last"], left);
        Assert.Single(Directory.GetFiles(folder, "*.broken-*"));
    }

    [Fact]
    public void A_three_minute_run_fits_in_two_megabytes()
    {
        // Expects 60 seconds but records 180, so the track also has to grow past its first
        // estimate.
        var t = new ReplayTrack(expectedSeconds: 60);
        for (int i = 0; i < 3 * 60 * ReplayTrack.StepsPerSecond; i++) Assert.True(t.Add(new ReplayFrame { Position = new Vector3(i, 0, 0), Qw = 32767 }));
        for (int i = 0; i < 40; i++) t.AddEvent(i * 100, ReplayEventKind.Checkpoint);
        // 2 << 20 is 2,097,152 bytes, and the total includes the 40 events.
        Assert.True(t.ToBytes().Length <= 2 << 20, $"{t.ToBytes().Length} bytes");
        // Past its cap a recording stops growing and the run goes on.
        while (t.Add(default)) { }
        // Add returns false once the track is full, which ends the loop above, and it does not
        // throw.
        Assert.Equal(ReplayTrack.MaxFrames, t.Count);
    }

    /// <summary>
    /// Recomputes the checksum over everything but the last four bytes and stores it there in
    /// little-endian order. It changes the given array and returns that same one.
    /// </summary>
    private static byte[] Resealed(byte[] b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Compute(b.AsSpan(0, b.Length - 4)));
        return b;
    }
}
