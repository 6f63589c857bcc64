using System.Runtime.InteropServices;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// The UI's one texture: every glyph of every font size in use, rasterised the first time it is drawn and
/// packed into a shared page, and a white block that shapes sample, so a whole interface draws from one
/// texture and batches into one draw. Glyphs are rasterised exactly as a font made for the size would
/// hold them, at the exact pixel sizes in use, so labels are crisp at any window scale. When the page is
/// full it is cleared and refilled with what is drawn next (<see cref="Generation"/> tells cached quads).
/// Falls back to Raylib's built-in font (drawn at whole multiples of its size) when the font files are missing.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Width and height of the page, in texels (two bytes each: grey and alpha).</summary>
    public const int PageSize = 1024;

    /// <summary>Transparent texels around each glyph: a quad drawn at a fractional offset (outlines) samples none of its neighbours.</summary>
    public const int Padding = 2;

    private const int WhiteSize = 4;

    private readonly byte[]? regular, bold;
    private readonly HashSet<int> codepoints = new();
    private readonly Dictionary<(int Size, bool Bold), Face> faces = new(128);
    private readonly List<Shelf> shelves = new(256);
    private Texture2D page;
    // Big enough for the largest glyph made (256 pixels high), so none allocates when it first shows.
    private byte[] scratch = new byte[300 * 300 * 2];
    private int clearedFrame = -1;
    private readonly E.Logging.Logger log;

    private struct Shelf
    {
        public int Y, Height, X;
    }

    /// <summary>One glyph's cell in the page and its metrics at its face's size.</summary>
    public struct Glyph
    {
        public float U0, V0, U1, V1;
        public int Width, Height, OffsetX, OffsetY, AdvanceX;

        /// <summary>Texels of the cell round the glyph's bitmap (its quad starts this far before the glyph's offset).</summary>
        public int Margin;
        public bool Placed;
    }

    /// <summary>A font at one pixel size: its glyphs, made as they are first asked for.</summary>
    public sealed class Face
    {
        public required int Size;
        public required bool Bold;
        // Room for the glyphs a size usually draws, so new ones do not grow it while driving.
        internal readonly Dictionary<int, Glyph> Glyphs = new(128);

        // A glyph's outline (four copies a distance apart, as labels draw it) as one picture, by codepoint and distance.
        internal readonly Dictionary<(int Codepoint, int Distance), Glyph> Outlines = new(128);
    }

    /// <summary>A quarter of a disc or ring (its centre at the cell's inner corner), sampled for rounded corners and circles.</summary>
    public struct Mask
    {
        public float U0, V0, U1, V1;
        public int Size;
        public bool Placed;
    }

    private readonly Dictionary<(int Outer, int Inner), Mask> masks = new(128);

    /// <summary>Largest radius, in pixels, drawn from a mask; larger circles are tessellated.</summary>
    public const int MaxMaskRadius = 160;

    /// <summary>
    /// The quarter of a ring between <paramref name="inner"/> and <paramref name="outer"/> pixels (a disc when
    /// inner is 0), its edge smoothed: (U0, V0) is the outer corner, (U1, V1) the centre, <c>Size</c> pixels apart.
    /// </summary>
    public Mask MaskOf(float outer, float inner, int frame)
    {
        var key = ((int)MathF.Round(outer * 4), (int)MathF.Round(MathF.Max(0, inner) * 4));
        if (masks.TryGetValue(key, out var m)) return m;
        if (page.Id == 0) MakePage();
        float ro = key.Item1 / 4f, ri = key.Item2 / 4f;
        int n = (int)MathF.Ceiling(ro);
        if (n < 1 || n > MaxMaskRadius) return default;
        // A copy of the mask's last column and row after it, and a clear border round the cell: sampled
        // between texels at a quad's border, the mask reads as itself and its neighbours never read it.
        int cell = n + 3;
        if (!Place(cell, cell, out int x, out int y))
        {
            if (clearedFrame == frame) return default;
            ClearPage();
            clearedFrame = frame;
            Forget();
            if (!Place(cell, cell, out x, out y)) return default;
        }
        int bytes = cell * cell * 2;
        if (scratch.Length < bytes) scratch = new byte[bytes];
        Clear(scratch.AsSpan(0, bytes));
        const int Sub = 4;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int inside = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        float dx = n - (i + (sx + 0.5f) / Sub), dy = n - (j + (sy + 0.5f) / Sub);
                        float d2 = dx * dx + dy * dy;
                        if (d2 <= ro * ro && d2 >= ri * ri) inside++;
                    }
                int o = ((j + 1) * cell + i + 1) * 2;
                scratch[o] = 255;
                scratch[o + 1] = (byte)((inside * 255 + Sub * Sub / 2) / (Sub * Sub));
            }
        for (int k = 1; k <= n; k++)
        {
            int last = (k * cell + n) * 2, guard = (k * cell + n + 1) * 2;
            scratch[guard] = 255;
            scratch[guard + 1] = scratch[last + 1];
            int lastRow = (n * cell + k) * 2, guardRow = ((n + 1) * cell + k) * 2;
            scratch[guardRow] = 255;
            scratch[guardRow + 1] = scratch[lastRow + 1];
        }
        scratch[((n + 1) * cell + n + 1) * 2] = 255;
        scratch[((n + 1) * cell + n + 1) * 2 + 1] = scratch[(n * cell + n) * 2 + 1];
        fixed (byte* sp = scratch) Raylib.UpdateTextureRec(page, new Rectangle(x, y, cell, cell), sp);
        m = new Mask
        {
            U0 = (x + 1) / (float)PageSize,
            V0 = (y + 1) / (float)PageSize,
            U1 = (x + 1 + n) / (float)PageSize,
            V1 = (y + 1 + n) / (float)PageSize,
            Size = n,
            Placed = true,
        };
        masks[key] = m;
        return m;
    }

    public FontCache(string contentRoot, E.Logging.Logger log)
    {
        this.log = log;
        regular = Read(Path.Combine(contentRoot, "Fonts", "DejaVuSans.ttf"));
        bold = Read(Path.Combine(contentRoot, "Fonts", "DejaVuSans-Bold.ttf")) ?? regular;
        if (regular == null) log.Warning("Fonts/DejaVuSans.ttf is missing from the content; using the built-in font.");
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        foreach (int c in (int[])[0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x25B7, 0x2605, 0x2665,
            0x2212, 0x25A1, 0x25B3, 0x25CB]) // the pads' minus, square, triangle and circle
            codepoints.Add(c);
    }

    private static byte[]? Read(string p)
    {
        try { return File.Exists(p) ? File.ReadAllBytes(p) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool HasTtf => regular != null;

    /// <summary>Counts the times the page was cleared: quads made before hold texture coordinates no longer valid.</summary>
    public int Generation { get; private set; }

    /// <summary>The page (made on first use, once the window is open).</summary>
    public Texture2D Texture
    {
        get
        {
            if (page.Id == 0) MakePage();
            return page;
        }
    }

    /// <summary>Texture coordinates of the middle of the white block.</summary>
    public static float WhiteU => WhiteSize / 2f / PageSize;

    /// <summary>The face for drawing at <paramref name="pixelSize"/> pixels.</summary>
    public Face Get(float pixelSize, bool wantBold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        var key = (size, wantBold && bold != null);
        if (!faces.TryGetValue(key, out var f)) faces[key] = f = new Face { Size = size, Bold = key.Item2 };
        return f;
    }

    /// <summary>
    /// A face already made near <paramref name="pixelSize"/> (the smallest larger one, else the largest), drawn
    /// scaled; one made for the size when there is none yet.
    /// </summary>
    public Face GetNear(float pixelSize, bool wantBold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        bool b = wantBold && bold != null;
        Face? best = null;
        foreach (var f in faces.Values)
        {
            if (f.Bold != b || f.Glyphs.Count == 0) continue;
            bool better = best == null || (f.Size >= size ? best.Size < size || f.Size < best.Size : best.Size < size && f.Size > best.Size);
            if (better) best = f;
        }
        return best ?? Get(pixelSize, wantBold);
    }

    /// <summary>The glyph for <paramref name="codepoint"/> ("?" for one the UI font set does not hold), rasterised and placed when first asked for.</summary>
    public Glyph GlyphOf(Face face, int codepoint, int frame)
    {
        if (!codepoints.Contains(codepoint)) codepoint = '?';
        if (face.Glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Rasterise(face, codepoint, frame);
        face.Glyphs[codepoint] = g;
        return g;
    }

    /// <summary>
    /// The outline a label draws round <paramref name="codepoint"/> as one picture: the glyph's four copies
    /// <paramref name="distance"/> pixels away diagonally, as the copies' cover adds up when they are
    /// drawn one over the other in one colour.
    /// </summary>
    public Glyph OutlineOf(Face face, int codepoint, float distance, int frame)
    {
        if (!codepoints.Contains(codepoint)) codepoint = '?';
        var key = (codepoint, (int)MathF.Round(distance * 64));
        if (face.Outlines.TryGetValue(key, out var g)) return g;
        g = Rasterise(face, codepoint, frame, key.Item2 / 64f);
        face.Outlines[key] = g;
        return g;
    }

    private void Forget()
    {
        foreach (var f in faces.Values)
        {
            f.Glyphs.Clear();
            f.Outlines.Clear();
        }
        masks.Clear();
    }

    private Glyph Rasterise(Face face, int codepoint, int frame, float outline = 0)
    {
        if (page.Id == 0) MakePage();
        var data = face.Bold ? bold! : regular!;
        var g = new Glyph();
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* d = data) info = Raylib.LoadFontData(d, data.Length, face.Size, &cp, 1, FontType.Default);
        if (info == null) return g;
        try
        {
            var img = info->Image;
            g.OffsetX = info->OffsetX;
            g.OffsetY = info->OffsetY;
            g.AdvanceX = info->AdvanceX;
            g.Width = img.Data != null ? img.Width : 0;
            g.Height = img.Data != null ? img.Height : 0;
            g.Margin = Padding + (outline > 0 ? (int)MathF.Ceiling(outline) + 1 : 0);
            if (codepoint == ' ' || g.Width == 0 || g.Height == 0) return g; // nothing to draw
            int m = g.Margin;
            int cw = g.Width + 2 * m, ch = g.Height + 2 * m;
            if (!Place(cw, ch, out int x, out int y))
            {
                // Full: start the page afresh (at most once a frame; past that the glyph waits for the next frame).
                if (clearedFrame == frame || cw > PageSize || ch > PageSize) return g;
                ClearPage();
                clearedFrame = frame;
                Forget();
                if (!Place(cw, ch, out x, out y)) return g;
            }
            int n = cw * ch * 2;
            if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
            Clear(scratch.AsSpan(0, n));
            byte* src = (byte*)img.Data;
            if (outline > 0) PaintOutline(src, g.Width, g.Height, m, cw, ch, outline);
            else
            {
                for (int row = 0; row < g.Height; row++)
                {
                    int o = ((row + m) * cw + m) * 2;
                    for (int col = 0; col < g.Width; col++)
                    {
                        scratch[o + col * 2] = 255;
                        scratch[o + col * 2 + 1] = src[row * g.Width + col];
                    }
                }
            }
            fixed (byte* s = scratch) Raylib.UpdateTextureRec(page, new Rectangle(x, y, cw, ch), s);
            g.U0 = x / (float)PageSize;
            g.V0 = y / (float)PageSize;
            g.U1 = (x + cw) / (float)PageSize;
            g.V1 = (y + ch) / (float)PageSize;
            g.Placed = true;
            return g;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>
    /// The cover of four copies of the bitmap offset by (±d, ±d), each sampled between texels as the window
    /// samples a glyph drawn at a fraction of a pixel, one laid over the other: 1 - (1 - a)(1 - b)(1 - c)(1 - e).
    /// </summary>
    private void PaintOutline(byte* src, int w, int h, int m, int cw, int ch, float d)
    {
        float Cover(float u, float v)
        {
            int i0 = (int)MathF.Floor(u), j0 = (int)MathF.Floor(v);
            float fu = u - i0, fv = v - j0;
            float At(int i, int j) => i < 0 || j < 0 || i >= w || j >= h ? 0 : src[j * w + i] / 255f;
            return (At(i0, j0) * (1 - fu) + At(i0 + 1, j0) * fu) * (1 - fv) + (At(i0, j0 + 1) * (1 - fu) + At(i0 + 1, j0 + 1) * fu) * fv;
        }
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                float keep = 1;
                for (int k = 0; k < 4; k++)
                {
                    float dx = (k & 1) == 0 ? -d : d, dy = k < 2 ? -d : d;
                    keep *= 1 - Cover(x - m - dx, y - m - dy);
                }
                int o = (y * cw + x) * 2;
                scratch[o] = 255;
                scratch[o + 1] = (byte)Math.Clamp((int)MathF.Round((1 - keep) * 255), 0, 255);
            }
    }

    /// <summary>A free cell of the size on a shelf of about its height, or a new shelf.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= h && s.Height <= h + h / 4 + 2 && s.X + w <= PageSize && (best < 0 || s.Height < shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            // A clear row under the white block: glyphs drawn between texels never sample it.
            int top = shelves.Count == 0 ? WhiteSize + 1 : shelves[^1].Y + shelves[^1].Height;
            if (top + h > PageSize) { x = y = 0; return false; }
            shelves.Add(new Shelf { Y = top, Height = h, X = 0 });
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        shelves[best] = shelf;
        return true;
    }

    /// <summary>
    /// Clear texels are white with no cover, as in a font's own atlas: sampled between a glyph's edge and
    /// its border they fade the glyph's colour out rather than darken it.
    /// </summary>
    private static void Clear(Span<byte> texels) => MemoryMarshal.Cast<byte, ushort>(texels).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);

    private void MakePage()
    {
        int bytes = PageSize * PageSize * 2;
        void* pixels = NativeMemory.Alloc((nuint)bytes);
        Clear(new Span<byte>(pixels, bytes));
        try
        {
            var img = new Image { Data = pixels, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            page = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        PaintWhite();
    }

    private void ClearPage()
    {
        int bytes = PageSize * PageSize * 2;
        void* pixels = NativeMemory.Alloc((nuint)bytes);
        Clear(new Span<byte>(pixels, bytes));
        try { Raylib.UpdateTexture(page, pixels); }
        finally { NativeMemory.Free(pixels); }
        PaintWhite();
        shelves.Clear();
        Generation++;
        log.Info("The interface's glyph page was full and starts afresh.");
    }

    private void PaintWhite()
    {
        var white = stackalloc byte[WhiteSize * WhiteSize * 2];
        new Span<byte>(white, WhiteSize * WhiteSize * 2).Fill(255);
        Raylib.UpdateTextureRec(page, new Rectangle(0, 0, WhiteSize, WhiteSize), white);
    }

    /// <summary>Bytes of the page as the renderer holds it (two a texel).</summary>
    public long HeldBytes() => page.Id == 0 ? 0 : 2L * PageSize * PageSize;

    /// <summary>Font sizes in use.</summary>
    public int Count => faces.Count;

    public void Dispose()
    {
        if (page.Id != 0) Raylib.UnloadTexture(page);
        page = default;
        faces.Clear();
        masks.Clear();
        shelves.Clear();
    }
}
