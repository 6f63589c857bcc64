using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// The UI font rasterised at the exact pixel sizes in use, so labels are crisp at any window scale.
/// Falls back to Raylib's built-in font (drawn at whole multiples of its size) when the font files are missing.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MaxCached = 24;
    private readonly string? regularPath, boldPath;
    private readonly Dictionary<(int size, bool bold), (Font font, int lastUse)> fonts = new();
    private readonly int[] codepoints;
    private int clock;

    public FontCache(string contentRoot, E.Logging.Logger log)
    {
        regularPath = Existing(Path.Combine(contentRoot, "Fonts", "DejaVuSans.ttf"));
        boldPath = Existing(Path.Combine(contentRoot, "Fonts", "DejaVuSans-Bold.ttf")) ?? regularPath;
        if (regularPath == null) log.Warning("Fonts/DejaVuSans.ttf is missing from the content; using the built-in font.");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x25B7, 0x2605, 0x2665,
            0x2212, 0x25A1, 0x25B3, 0x25CB]); // the pads' minus, square, triangle and circle
        codepoints = cps.ToArray();
    }

    public bool HasTtf => regularPath != null;

    private static string? Existing(string p) => File.Exists(p) ? p : null;

    /// <summary>A font for drawing at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        clock++;
        if (regularPath == null) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        var key = (size, bold && boldPath != null);
        if (fonts.TryGetValue(key, out var f))
        {
            fonts[key] = (f.font, clock);
            return f.font;
        }
        if (fonts.Count >= MaxCached) EvictOldest();
        var font = Raylib.LoadFontEx(key.Item2 ? boldPath! : regularPath, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Labels are drawn from the atlas: the glyph pictures it was packed from would stay in memory for nothing.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        fonts[key] = (font, clock);
        return font;
    }

    /// <summary>
    /// A font already made near <paramref name="pixelSize"/> (the smallest larger one, else the largest), drawn
    /// scaled; one made for the size when there is none yet.
    /// </summary>
    public Font GetNear(float pixelSize, bool bold)
    {
        if (regularPath == null) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        bool b = bold && boldPath != null;
        (int size, bool bold) best = default;
        bool found = false;
        foreach (var k in fonts.Keys)
        {
            if (k.bold != b) continue;
            bool better = !found || (k.size >= size ? best.size < size || k.size < best.size : best.size < size && k.size > best.size);
            if (!better) continue;
            best = k;
            found = true;
        }
        if (!found) return Get(pixelSize, bold);
        clock++;
        var f = fonts[best];
        fonts[best] = (f.font, clock);
        return f.font;
    }

    private void EvictOldest()
    {
        (int, bool) oldest = default;
        int best = int.MaxValue;
        foreach (var (k, v) in fonts)
            if (v.lastUse < best) { best = v.lastUse; oldest = k; }
        Raylib.UnloadFont(fonts[oldest].font);
        fonts.Remove(oldest);
    }

    /// <summary>Bytes of the fonts made: each atlas (two bytes a pixel) and the glyph pictures kept beside it.</summary>
    public long HeldBytes()
    {
        long b = 0;
        foreach (var (font, _) in fonts.Values)
        {
            b += 2L * font.Texture.Width * font.Texture.Height;
            for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Image.Data != null) b += (long)font.Glyphs[i].Image.Width * font.Glyphs[i].Image.Height * 2;
        }
        return b;
    }

    public int Count => fonts.Count;

    public void Dispose()
    {
        foreach (var v in fonts.Values) Raylib.UnloadFont(v.font);
        fonts.Clear();
    }
}
