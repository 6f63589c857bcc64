using System.Buffers.Binary;
using System.Numerics;
using Vortello.Content;
using Vortello.Core;
using Vortello.TimeAttack;

namespace Vortello.TimeAttack;

/// <summary>What happened at a step of a run, for the scrub bar's marks and "next event".</summary>
public enum ReplayEventKind : byte
{
    Checkpoint = 1,
    Crash = 2,
    Revive = 3,
    Finish = 4,
    Fail = 5,
}

public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind);

/// <summary>
/// The car at one physics step: pose, steering, the wheels' spin and suspension, the lights and
/// boost, its speed and the level clock; enough to draw the run again, not to simulate it.
/// </summary>
public struct ReplayFrame
{
    public Vector3 Position;
    public short Qx, Qy, Qz, Qw;

    /// <summary>Steering angle of the front wheels, hundredths of a degree.</summary>
    public short SteerCentidegrees;

    /// <summary>Speed, tenths of a km/h.</summary>
    public ushort SpeedDeciKmh;

    /// <summary>Wheel turn as a 256th of a revolution, four wheels.</summary>
    public uint Spin;

    /// <summary>Suspension compression of four wheels, 2 mm a unit.</summary>
    public uint Compression;

    public ReplayFrameFlags Flags;

    /// <summary>Boost left, 0 to 255 for 0 to 100.</summary>
    public byte Boost;

    /// <summary>Seconds left on the level clock, tenths.</summary>
    public ushort ClockTenths;

    public const int Bytes = 36;

    public readonly Quaternion Rotation => Quaternion.Normalize(new Quaternion(Qx / 32767f, Qy / 32767f, Qz / 32767f, Qw / 32767f));

    public void SetRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X)) q = Quaternion.Identity;
        Qx = Pack(q.X);
        Qy = Pack(q.Y);
        Qz = Pack(q.Z);
        Qw = Pack(q.W);
    }

    public readonly float SteerDegrees => SteerCentidegrees / 100f;

    public readonly float SpeedKmh => SpeedDeciKmh / 10f;

    public readonly float ClockSeconds => ClockTenths / 10f;

    public readonly float BoostAmount => Boost * (100f / 255f);

    public readonly bool Grounded(int wheel) => ((int)Flags & (1 << (wheel & 3))) != 0;

    public readonly float WheelSpin(int wheel) => (byte)(Spin >> ((wheel & 3) * 8)) * (2 * MathF.PI / 256f);

    public readonly float WheelCompression(int wheel) => (byte)(Compression >> ((wheel & 3) * 8)) * 0.002f;

    public static byte PackSpin(float radians)
    {
        float turns = radians / (2 * MathF.PI);
        turns -= MathF.Floor(turns);
        return (byte)((int)(turns * 256f) & 255);
    }

    public static byte PackCompression(float metres) => (byte)Math.Clamp((int)MathF.Round(metres / 0.002f), 0, 255);

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
}

[Flags]
public enum ReplayFrameFlags : byte
{
    None = 0,
    Wheel0 = 1, Wheel1 = 2, Wheel2 = 4, Wheel3 = 8,
    Boosting = 16,
    Braking = 32,
    Handbrake = 64,
    Reversing = 128,
}

/// <summary>
/// A recorded run: one <see cref="ReplayFrame"/> per physics step from the moment the clock starts,
/// the run's events, and who drove what where. Frames go into a buffer that grows in a few large
/// steps up to <see cref="MaxFrames"/> and then stops, so recording costs nothing per frame.
/// </summary>
/// <remarks>
/// File form (little-endian): "VRPL", version (u16), header size (u16), steps per second (u16),
/// mode (u16), level (u16), vehicle (u16), frame count (u32), event count (u32), finish step (i32,
/// -1 when the run did not finish), run time in hundredths (i32), flags (u16: 1 finished,
/// 2 assisted), reserved (u16), recorded at (i64, Unix seconds); then the frames, 36 bytes each;
/// then the events (step u32, kind u8, 3 reserved); then a CRC-32 of everything before it.
/// </remarks>
public sealed class ReplayTrack
{
    public const int StepsPerSecond = 60;
    public const int MaxSeconds = 15 * 60;
    public const int MaxFrames = MaxSeconds * StepsPerSecond;
    public const int MaxEvents = 4096;
    public const ushort Version = 1;
    public const int HeaderBytes = 44;
    public const int EventBytes = 8;
    public const long MaxFileBytes = HeaderBytes + (long)MaxFrames * ReplayFrame.Bytes + (long)MaxEvents * EventBytes + 4;
    private static ReadOnlySpan<byte> Magic => "VRPL"u8;

    private ReplayFrame[] frames;
    private ReplayEvent[] events = new ReplayEvent[64];

    public ReplayTrack(int expectedSeconds = 120)
    {
        frames = new ReplayFrame[Math.Clamp(expectedSeconds * StepsPerSecond, 64, MaxFrames)];
    }

    public int Mode { get; set; }
    public int Level { get; set; }
    public int Vehicle { get; set; }

    /// <summary>The step at which the car reached the goal; -1 when the run did not finish.</summary>
    public int FinishStep { get; set; } = -1;

    public bool Finished => FinishStep >= 0;

    /// <summary>The run's time in hundredths, as the records keep it (written when the run ends).</summary>
    public int RunCentiseconds { get; set; }

    public bool Assisted { get; set; }

    public long RecordedAtUnixSeconds { get; set; }

    public int Count { get; private set; }

    public int EventCount { get; private set; }

    public long BufferBytes => (long)frames.Length * ReplayFrame.Bytes;

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Duration => Count <= 1 ? 0 : (Count - 1) / (float)StepsPerSecond;

    public ref readonly ReplayFrame this[int index] => ref frames[index];

    public ReplayEvent Event(int index) => events[index];

    public void Clear()
    {
        Count = 0;
        EventCount = 0;
        FinishStep = -1;
    }

    /// <summary>Adds the next step's frame; false once the buffer is full.</summary>
    public bool Add(in ReplayFrame frame)
    {
        if (Count >= MaxFrames) return false;
        if (Count == frames.Length) Array.Resize(ref frames, Math.Min(frames.Length * 2, MaxFrames));
        frames[Count++] = frame;
        return true;
    }

    public bool AddEvent(int step, ReplayEventKind kind)
    {
        if (EventCount >= MaxEvents) return false;
        if (EventCount == events.Length) Array.Resize(ref events, Math.Min(events.Length * 2, MaxEvents));
        events[EventCount++] = new ReplayEvent(step, kind);
        return true;
    }

    /// <summary>The first event after <paramref name="step"/>, or null.</summary>
    public ReplayEvent? NextEvent(int step)
    {
        for (int i = 0; i < EventCount; i++)
            if (events[i].Step > step) return events[i];
        return null;
    }

    /// <summary>The pose <paramref name="seconds"/> into the run, between the frames around it.</summary>
    public void Sample(float seconds, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        float f = Math.Clamp(seconds, 0, Duration) * StepsPerSecond;
        int i = Math.Min((int)f, Count - 1);
        if (i >= Count - 1)
        {
            position = frames[Count - 1].Position;
            rotation = frames[Count - 1].Rotation;
            return;
        }
        float t = f - i;
        ref readonly var a = ref frames[i];
        ref readonly var b = ref frames[i + 1];
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }

    /// <summary>The frame nearest <paramref name="seconds"/> (for what is not blended: lights, wheels).</summary>
    public ref readonly ReplayFrame FrameAt(float seconds) => ref frames[Math.Clamp((int)MathF.Round(seconds * StepsPerSecond), 0, Math.Max(0, Count - 1))];

    /// <summary>The poses alone, as a ghost to race.</summary>
    public GhostTrack ToGhost()
    {
        var ghost = new GhostTrack(Count / StepsPerSecond + 1) { Mode = Mode, Level = Level, RunCentiseconds = RunCentiseconds };
        for (int i = 0; i < Count; i++) ghost.Add(frames[i].Position, frames[i].Rotation);
        return ghost;
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Count * ReplayFrame.Bytes + EventCount * EventBytes + 4];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], HeaderBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], StepsPerSecond);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], (ushort)Mode);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)Level);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], (ushort)Vehicle);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)EventCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], FinishStep);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], RunCentiseconds);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)((Finished ? 1 : 0) | (Assisted ? 2 : 0)));
        BinaryPrimitives.WriteInt64LittleEndian(span[36..], RecordedAtUnixSeconds);
        int o = HeaderBytes;
        for (int i = 0; i < Count; i++, o += ReplayFrame.Bytes)
        {
            ref readonly var f = ref frames[i];
            var s = span[o..];
            BinaryPrimitives.WriteSingleLittleEndian(s, f.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], f.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], f.Position.Z);
            BinaryPrimitives.WriteInt16LittleEndian(s[12..], f.Qx);
            BinaryPrimitives.WriteInt16LittleEndian(s[14..], f.Qy);
            BinaryPrimitives.WriteInt16LittleEndian(s[16..], f.Qz);
            BinaryPrimitives.WriteInt16LittleEndian(s[18..], f.Qw);
            BinaryPrimitives.WriteInt16LittleEndian(s[20..], f.SteerCentidegrees);
            BinaryPrimitives.WriteUInt16LittleEndian(s[22..], f.SpeedDeciKmh);
            BinaryPrimitives.WriteUInt32LittleEndian(s[24..], f.Spin);
            BinaryPrimitives.WriteUInt32LittleEndian(s[28..], f.Compression);
            s[32] = (byte)f.Flags;
            s[33] = f.Boost;
            BinaryPrimitives.WriteUInt16LittleEndian(s[34..], f.ClockTenths);
        }
        for (int i = 0; i < EventCount; i++, o += EventBytes)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[o..], (uint)events[i].Step);
            span[o + 4] = (byte)events[i].Kind;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[o..], Crc32.Compute(span[..o]));
        return bytes;
    }

    /// <summary>Reads a file's bytes; null with the reason when they are not a replay this game wrote.</summary>
    public static ReplayTrack? FromBytes(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = Check(bytes);
        if (error != null) return null;
        int count = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        int eventCount = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        var track = new ReplayTrack(count / StepsPerSecond + 1)
        {
            Mode = BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]),
            Level = BinaryPrimitives.ReadUInt16LittleEndian(bytes[12..]),
            Vehicle = BinaryPrimitives.ReadUInt16LittleEndian(bytes[14..]),
            FinishStep = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]),
            RunCentiseconds = BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]),
            Assisted = (BinaryPrimitives.ReadUInt16LittleEndian(bytes[32..]) & 2) != 0,
            RecordedAtUnixSeconds = BinaryPrimitives.ReadInt64LittleEndian(bytes[36..]),
        };
        if (track.FinishStep < -1 || track.FinishStep >= count) { error = $"its finish step {track.FinishStep} is outside its {count} frames"; return null; }
        if (track.RunCentiseconds < 0) { error = "its run time is negative"; return null; }
        int o = HeaderBytes;
        for (int i = 0; i < count; i++, o += ReplayFrame.Bytes)
        {
            var s = bytes[o..];
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
            // Finite and within a generous world: a position of 1e30 would wreck every camera.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Length() > 1e6f)
            {
                error = $"frame {i} is not a position";
                return null;
            }
            track.frames[i] = new ReplayFrame
            {
                Position = p,
                Qx = BinaryPrimitives.ReadInt16LittleEndian(s[12..]),
                Qy = BinaryPrimitives.ReadInt16LittleEndian(s[14..]),
                Qz = BinaryPrimitives.ReadInt16LittleEndian(s[16..]),
                Qw = BinaryPrimitives.ReadInt16LittleEndian(s[18..]),
                SteerCentidegrees = BinaryPrimitives.ReadInt16LittleEndian(s[20..]),
                SpeedDeciKmh = BinaryPrimitives.ReadUInt16LittleEndian(s[22..]),
                Spin = BinaryPrimitives.ReadUInt32LittleEndian(s[24..]),
                Compression = BinaryPrimitives.ReadUInt32LittleEndian(s[28..]),
                Flags = (ReplayFrameFlags)s[32],
                Boost = s[33],
                ClockTenths = BinaryPrimitives.ReadUInt16LittleEndian(s[34..]),
            };
        }
        track.Count = count;
        int previous = 0;
        for (int i = 0; i < eventCount; i++, o += EventBytes)
        {
            int step = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[o..]);
            var kind = (ReplayEventKind)bytes[o + 4];
            if (step < previous || step >= count || !Enum.IsDefined(kind))
            {
                error = $"event {i} is not an event of this run";
                return null;
            }
            previous = step;
            track.AddEvent(step, kind);
        }
        return track;
    }

    private static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes + 4) return $"{bytes.Length} bytes is too short for a replay";
        if (!bytes[..4].SequenceEqual(Magic)) return "it does not start like a replay file";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) return $"version {version} is not {Version}";
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != HeaderBytes) return "its header has the wrong size";
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]) != StepsPerSecond) return "it was taken at another rate";
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        uint eventCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        if (count < 2 || count > MaxFrames) return $"{count} frames is not a run";
        if (eventCount > MaxEvents) return $"{eventCount} events is more than a run has";
        long expected = HeaderBytes + (long)count * ReplayFrame.Bytes + (long)eventCount * EventBytes + 4;
        if (bytes.Length != expected) return $"{bytes.Length} bytes where {count} frames and {eventCount} events take {expected} (cut short?)";
        int body = bytes.Length - 4;
        if (Crc32.Compute(bytes[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body..])) return "its checksum does not match";
        return null;
    }
}
