using StbImageSharp;
using Vortello.Core;

namespace Vortello.Services.AdConfig;

/// <summary>
/// Decodes a downloaded picture completely before the game keeps or shows it: a PNG must have
/// every chunk's checksum right and end in IEND, a JPEG must end in its end-of-image marker, and
/// either must decode to pixels. A header that promises a picture is not enough: a truncated or
/// damaged file would otherwise be kept, and since a stored file is never fetched again, stay broken.
/// </summary>
public static class PictureCheck
{
    /// <summary>Decoded pixels (4 bytes each) allowed per picture; a few megabytes of file must not become a huge bitmap.</summary>
    public static long MaxDecodedBytes => Math.Max(4L * 1024 * 1024, 2 * GameSettings.Current.HttpMaxBytes);

    /// <summary>Null when <paramref name="bytes"/> are a whole PNG or JPEG within the limits, else why not.</summary>
    public static string? Problem(byte[] bytes, int maxSide)
    {
        bool png = bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        bool jpeg = bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8;
        if (!png && !jpeg) return "not a PNG or JPEG";
        if (png && PngProblem(bytes) is { } p) return p;
        if (jpeg && !(bytes[^2] == 0xFF && bytes[^1] == 0xD9)) return "the JPEG has no end (truncated)";
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e)
        {
            return "unreadable header: " + e.Message;
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) return "unreadable header";
        if (i.Width > maxSide || i.Height > maxSide) return $"{i.Width}x{i.Height} pixels is larger than {maxSide} a side";
        if ((long)i.Width * i.Height * 4 > MaxDecodedBytes) return $"{i.Width}x{i.Height} pixels decode to more than {MaxDecodedBytes} bytes";
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Data == null || image.Data.Length < (long)image.Width * image.Height * 4) return "does not decode";
        }
        catch (Exception e)
        {
            return "does not decode: " + e.Message;
        }
        return null;
    }

    private static string? PngProblem(byte[] b)
    {
        int at = 8;
        bool first = true, sawData = false;
        while (at + 12 <= b.Length)
        {
            uint length = (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
            if (length > int.MaxValue || at + 12L + length > b.Length) return "a PNG chunk runs past the end (truncated)";
            var type = b.AsSpan(at + 4, 4);
            uint stored = (uint)(b[at + 8 + length] << 24 | b[at + 9 + length] << 16 | b[at + 10 + length] << 8 | b[at + 11 + length]);
            if (Crc32.Compute(b.AsSpan(at + 4, 4 + (int)length)) != stored) return $"the PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is damaged";
            if (first && !type.SequenceEqual("IHDR"u8)) return "the PNG does not start with its header";
            first = false;
            if (type.SequenceEqual("IDAT"u8)) sawData = true;
            if (type.SequenceEqual("IEND"u8)) return sawData ? null : "the PNG has no picture data";
            at += 12 + (int)length;
        }
        return "the PNG has no end (truncated)";
    }
}
