namespace Vortello.Engine.Content;

/// <summary>Anything loaded by resource path.</summary>
public abstract class Asset
{
    /// <summary>The resource path without extension, e.g. "UI/Pause".</summary>
    public string ResourcePath { get; internal set; } = "";

    /// <summary>The file on disk it came from.</summary>
    public string FilePath { get; internal set; } = "";

    public string Name => System.IO.Path.GetFileName(ResourcePath);

    public override string ToString() => ResourcePath;
}

/// <summary>
/// Base of game data assets (a JSON file of field values, kind "asset"). Derived classes declare
/// public fields; the loader sets them.
/// </summary>
public abstract class DataAsset : Asset
{
}

/// <summary>A sound file (WAV or OGG). The audio back end decodes it on first play.</summary>
public sealed partial class AudioClip : Asset
{
    /// <summary>Length in seconds when known (WAV headers are read at load), else 0.</summary>
    public float Length { get; internal set; }

    /// <summary>Back end's decoded handle, owned by the host.</summary>
    public object? Native { get; set; }
}

/// <summary>A picture (PNG or JPEG), or a texture made at run time (downloads, render targets).</summary>
public sealed partial class Texture2D : Asset
{
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Encoded file bytes for pictures made at run time (for example a downloaded icon).</summary>
    public byte[]? EncodedBytes { get; set; }

    /// <summary>Back end's uploaded handle, owned by the host.</summary>
    public object? Native { get; set; }

    /// <summary>A texture from encoded PNG/JPEG bytes; returns null when the bytes are not a picture.</summary>
    public static Texture2D? FromEncoded(byte[] bytes, string name)
    {
        if (!ImageHeader.TryRead(bytes, out int w, out int h)) return null;
        return new Texture2D { ResourcePath = name, Width = w, Height = h, EncodedBytes = bytes };
    }
}

/// <summary>A text file (kind-less .txt, .xml or raw content).</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; internal set; } = "";
}

/// <summary>Reads the size of a PNG or JPEG without decoding it.</summary>
internal static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return width > 0 && height > 0;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xC3)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}
