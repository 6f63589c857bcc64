/*
 * Builds a PNG in memory. The pixel rows are compressed first, because a chunk's length precedes
 * its data; then the signature and the IHDR, IDAT and IEND chunks are written in that order, each
 * framed with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vortello.Tests.Support;

/// <summary>Real PNG files of any size, written here so tests need no picture files.</summary>
internal static class TestPictures
{
    /// <summary>A whole RGBA PNG of <paramref name="width"/> by <paramref name="height"/> with a simple gradient.</summary>
    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        // Closing this block writes the end of the compressed data, so it must come before raw is
        // read.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Byte 0 is the row's filter type and stays 0 (none), hence the offsets from 1 below;
            // width 2 gives 9 bytes.
            var row = new byte[1 + width * 4];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    row[1 + x * 4] = (byte)x;
                    row[2 + x * 4] = (byte)y;
                    row[3 + x * 4] = 0x80;
                    row[4 + x * 4] = 0xFF;
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The mask is all ones when the low bit is set, otherwise 0, so the polynomial is
            // applied only for a set bit.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320 & (0u - (c & 1)));
        }
        return ~c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so these two are joined first.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }
}
