using System.Buffers.Binary;
using System.Numerics;
using Vortello.Core;

namespace Vortello.Content;

/// <summary>One recorded pose of a run: position, and rotation as four 16-bit fractions.</summary>
public struct GhostSample
{
    public Vector3 Position;
    public short Qx, Qy, Qz, Qw;

    public const int Bytes = 20;

    public static GhostSample From(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        return new GhostSample { Position = position, Qx = Pack(q.X), Qy = Pack(q.Y), Qz = Pack(q.Z), Qw = Pack(q.W) };
    }

    public readonly Quaternion Rotation => Quaternion.Normalize(new Quaternion(Qx / 32767f, Qy / 32767f, Qz / 32767f, Qw / 32767f));

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
}

/// <summary>
/// The poses of one run, taken every <see cref="StepsPerSample"/> fixed steps from the start of the
/// run, in a buffer that grows in a few large steps up to <see cref="MaxSamples"/> and then stops
/// taking more, so a very long run costs a bounded amount of memory and nothing per frame.
/// </summary>
/// <remarks>
/// File form (little-endian): "VGHO", version (u16), header size (u16), samples per second (u16),
/// mode (u16), level (u16), reserved (u16), sample count (u32), run time in hundredths (u32), then the
/// samples (3 × f32 position, 4 × i16 rotation), then a CRC-32 of everything before it.
/// </remarks>
public sealed class GhostTrack
{
    public const int SamplesPerSecond = 60;
    public const int StepsPerSample = 1;
    public const int MaxSeconds = 15 * 60;
    public const int MaxSamples = MaxSeconds * SamplesPerSecond;
    public const ushort Version = 1;
    public const int HeaderBytes = 28;
    private static ReadOnlySpan<byte> Magic => "VGHO"u8;

    private GhostSample[] samples;

    public GhostTrack(int expectedSeconds = 120)
    {
        samples = new GhostSample[Math.Clamp(expectedSeconds * SamplesPerSecond, 64, MaxSamples)];
    }

    public int Mode { get; set; }
    public int Level { get; set; }

    /// <summary>The run's time in hundredths (written when the run ends).</summary>
    public int RunCentiseconds { get; set; }

    public int Count { get; private set; }

    /// <summary>Bytes the sample buffer holds now (what the recording costs in memory).</summary>
    public long BufferBytes => (long)samples.Length * GhostSample.Bytes;

    /// <summary>Seconds of run the samples cover.</summary>
    public float Duration => Count == 0 ? 0 : (Count - 1) / (float)SamplesPerSecond;

    public GhostSample this[int index] => samples[index];

    public void Clear() => Count = 0;

    /// <summary>Adds a pose; false once the buffer is full (the run goes on without more samples).</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= MaxSamples) return false;
        if (Count == samples.Length) Array.Resize(ref samples, Math.Min(samples.Length * 2, MaxSamples));
        samples[Count++] = GhostSample.From(position, rotation);
        return true;
    }

    /// <summary>The pose <paramref name="seconds"/> into the run, between the two samples around it.</summary>
    public void Sample(float seconds, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        float f = Math.Max(0, seconds) * SamplesPerSecond;
        int i = (int)f;
        if (i >= Count - 1)
        {
            position = samples[Count - 1].Position;
            rotation = samples[Count - 1].Rotation;
            return;
        }
        float t = f - i;
        ref readonly var a = ref samples[i];
        ref readonly var b = ref samples[i + 1];
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Count * GhostSample.Bytes + 4];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], HeaderBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], SamplesPerSecond);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], (ushort)Mode);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)Level);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)RunCentiseconds);
        int o = HeaderBytes;
        for (int i = 0; i < Count; i++, o += GhostSample.Bytes)
        {
            ref readonly var s = ref samples[i];
            BinaryPrimitives.WriteSingleLittleEndian(span[o..], s.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 4)..], s.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 8)..], s.Position.Z);
            BinaryPrimitives.WriteInt16LittleEndian(span[(o + 12)..], s.Qx);
            BinaryPrimitives.WriteInt16LittleEndian(span[(o + 14)..], s.Qy);
            BinaryPrimitives.WriteInt16LittleEndian(span[(o + 16)..], s.Qz);
            BinaryPrimitives.WriteInt16LittleEndian(span[(o + 18)..], s.Qw);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[o..], Crc32.Compute(span[..o]));
        return bytes;
    }

    /// <summary>Reads a file's bytes; null with the reason when they are not a ghost this game wrote.</summary>
    public static GhostTrack? FromBytes(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = Check(bytes);
        if (error != null) return null;
        int count = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        var track = new GhostTrack(count / SamplesPerSecond + 1)
        {
            Mode = BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]),
            Level = BinaryPrimitives.ReadUInt16LittleEndian(bytes[12..]),
            RunCentiseconds = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]),
        };
        int o = HeaderBytes;
        for (int i = 0; i < count; i++, o += GhostSample.Bytes)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 8)..]));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                error = $"sample {i} is not a position";
                return null;
            }
            track.samples[i] = new GhostSample
            {
                Position = p,
                Qx = BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 12)..]),
                Qy = BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 14)..]),
                Qz = BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 16)..]),
                Qw = BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 18)..]),
            };
        }
        track.Count = count;
        return track;
    }

    private static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes + 4) return $"{bytes.Length} bytes is too short for a ghost";
        if (!bytes[..4].SequenceEqual(Magic)) return "it does not start like a ghost file";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) return $"version {version} is not {Version}";
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != HeaderBytes) return "its header has the wrong size";
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]) != SamplesPerSecond) return "it was taken at another rate";
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        if (count == 0 || count > MaxSamples) return $"{count} samples is not a run";
        long expected = HeaderBytes + (long)count * GhostSample.Bytes + 4;
        if (bytes.Length != expected) return $"{bytes.Length} bytes where {count} samples take {expected} (cut short?)";
        int body = bytes.Length - 4;
        if (Crc32.Compute(bytes[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[body..])) return "its checksum does not match";
        return null;
    }
}
