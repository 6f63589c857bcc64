using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Uploads engine textures once. Files are shared by path (content loads make a new engine texture each
/// time); pictures made at run time are shared by their bytes, as each visit to a screen decodes its
/// downloaded pictures into new objects. A picture that cannot be read shows as white.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<byte[], Texture2D> byObject = new(new BytesComparer());

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? a, byte[]? b) => ReferenceEquals(a, b) || a != null && b != null && a.AsSpan().SequenceEqual(b);

        public int GetHashCode(byte[] b)
        {
            var h = new HashCode();
            h.Add(b.Length);
            // A sample spread over the file tells pictures apart; equal ones are then compared whole.
            for (int i = 0; i < b.Length; i += Math.Max(1, b.Length / 64)) h.Add(b[i]);
            return h.ToHashCode();
        }
    }
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly E.Logging.Logger log;

    public TextureCache(E.Logging.Logger log)
    {
        this.log = log;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Raylib's 1x1 white texture.</summary>
    public Texture2D White { get; }

    public Texture2D Get(E.Content.Texture2D? t)
    {
        if (t == null) return White;
        if (t.Native is Texture2D cached && cached.Id != 0) return cached;
        Texture2D tex;
        if (t.EncodedBytes != null)
        {
            if (!byObject.TryGetValue(t.EncodedBytes, out tex))
            {
                tex = FromBytes(t.EncodedBytes, t.ResourcePath);
                byObject[t.EncodedBytes] = tex;
            }
        }
        else
        {
            tex = GetFile(t.FilePath);
            if (tex.Id == White.Id) return White;
            // A large picture may be let go: it is looked up by its file each time, not kept on the object.
            if (largeUsed.ContainsKey(t.FilePath)) return tex;
        }
        t.Native = tex;
        return tex;
    }

    // Pictures this large (the splash and loading pictures: 4.7 MB each with their mipmaps under a software
    // renderer) are let go when not drawn for a while, rather than kept for the whole session; they load
    // again when next shown.
    private const long LargeBytes = 1 << 20;
    private const double IdleSeconds = 5;
    private readonly Dictionary<string, double> largeUsed = new(StringComparer.Ordinal);
    private readonly List<string> idle = [];
    private double now;

    /// <summary>Lets go of the large pictures not drawn for <see cref="IdleSeconds"/>; called once a frame.</summary>
    public void LetGoIdle(double time)
    {
        now = time;
        if (largeUsed.Count == 0) return;
        foreach (var (file, used) in largeUsed)
            if (time - used > IdleSeconds) idle.Add(file);
        foreach (var file in idle)
        {
            largeUsed.Remove(file);
            if (byFile.Remove(file, out var tex)) Raylib.UnloadTexture(tex);
        }
        idle.Clear();
    }

    /// <summary>The picture in <paramref name="file"/>, loaded once; white when it cannot be read.</summary>
    public Texture2D GetFile(string file)
    {
        if (file.Length == 0 || failed.Contains(file)) return White;
        if (byFile.TryGetValue(file, out var tex))
        {
            if (largeUsed.ContainsKey(file)) largeUsed[file] = now;
            return tex;
        }
        tex = Raylib.LoadTexture(file);
        if (tex.Id == 0)
        {
            failed.Add(file);
            log.Warning($"Could not load picture {file}; drawing it white.");
            return White;
        }
        Raylib.GenTextureMipmaps(ref tex);
        // Bilinear within the nearer mipmap level: blending two levels doubled the cost of every
        // textured pixel under software rendering, and on these noisy tiles the step from one
        // level to the next does not show.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        byFile[file] = tex;
        if ((long)tex.Width * tex.Height * 4 >= LargeBytes) largeUsed[file] = now;
        return tex;
    }

    private Texture2D FromBytes(byte[] bytes, string name)
    {
        bool png = bytes.Length > 3 && bytes[0] == 0x89 && bytes[1] == (byte)'P';
        var img = Raylib.LoadImageFromMemory(png ? ".png" : ".jpg", bytes);
        if (img.Data == null)
        {
            log.Warning($"Could not decode picture {name}; drawing it white.");
            return White;
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Bytes of the pictures held, as the renderer stores them (four bytes a pixel, a third more for mipmaps).</summary>
    public long HeldBytes()
    {
        long b = 0;
        foreach (var t in byFile.Values) b += (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;
        foreach (var t in byObject.Values) if (t.Id != White.Id) b += (long)t.Width * t.Height * 4;
        return b;
    }

    public void Dispose()
    {
        foreach (var t in byFile.Values) Raylib.UnloadTexture(t);
        foreach (var t in byObject.Values) if (t.Id != White.Id) Raylib.UnloadTexture(t);
        byFile.Clear();
        byObject.Clear();
    }
}
