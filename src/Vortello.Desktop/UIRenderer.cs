using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Draws the UI system's draw list over the 3D view: images (colour, picture, fills, rounded corners),
/// raw images (pictures and camera targets), text labels with wrapping, auto-size and outlines, and a
/// ring around the control that has keyboard focus.
/// </summary>
/// <remarks>
/// Every shape and glyph samples the one glyph page of <see cref="FontCache"/> (shapes its white block),
/// so the whole interface goes to the driver as a few draws of one vertex buffer: a new draw starts only
/// where a picture, a camera's target or a clip rectangle comes between. Each element keeps the quads it
/// made and makes them again only when what it draws changed (its rectangle, colour, text, fill...); quads
/// that sit where they sat last frame are not even copied, and only the changed stretch of the buffer is
/// sent. Text layouts are cached per label and rebuilt only when the text, size or rectangle changes.
/// The shapes are tessellated as Raylib's own shape functions tessellate them, so they look the same.
/// </remarks>
internal sealed unsafe class UIRenderer : IDisposable
{
    private const int MaxQuads = 12288;
    private const int Segments = 8;

    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly Dictionary<E.UI.UIGraphic, Entry> entries = new(EntryReserve * 2, ReferenceEqualityComparer.Instance);
    private readonly List<E.UI.UIGraphic> stale = new(EntryReserve);
    private readonly List<Seg> segs = new(256);
    private readonly List<Legacy> legacy = new(64);
    private readonly Entry focus = new();
    private Mesh mesh;
    private int quads, dirtyMin, dirtyMax, frame;
    private bool overflowed, overflowedBefore;

    /// <summary>A vertex as an element keeps it: window pixels, page or picture coordinates, colour.</summary>
    private struct Vtx
    {
        public float X, Y, U, V;
        public Color C;
    }

    /// <summary>What an element's quads were made from: the same key again reuses them.</summary>
    private record struct Key(E.UI.ScreenRect Rect, uint Color, uint Color2, float Px, float A, float B, float C, int I, int Gen, uint Tex, Vector4 Uv);

    private static uint Pack(Color c) => (uint)c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    private sealed class Entry
    {
        public Key Key;
        public bool Made;
        public Vtx[] Verts = [];
        public int Count;
        public uint Texture;
        public int Offset = -1, Frame = -1;

        // Drawn by Raylib itself (hairline outlines, text in the built-in font): the call's arguments.
        public int LegacyKind;
        public Rectangle LegacyRect;
        public float LegacyRoundness, LegacyThick;
        public Color LegacyColor;

        public TextLayout? Layout;
    }

    private struct Seg
    {
        public int Start, Count, Legacy;
        public uint Texture;
        public bool Clipped;
        public E.UI.ScreenRect Clip;
    }

    private struct Legacy
    {
        public Entry Entry;
        public E.UI.UIText? Text;
        public E.UI.ScreenRect Rect;
        public float PxScale, Alpha;
    }

    private const int LegacyNone = 0, LegacyRoundedLines = 1, LegacyText = 2;

    private sealed class TextLayout
    {
        public string Text = "";
        public float FontPx, Width, Height, MinPx, LineSpacing;
        public bool Wrap, Bold, AutoSize;
        public float DrawPx;
        public FontCache.Face? Face;
        public int Version, Gen = -1;
        // The frame the label's size last changed: while it grows or shrinks, it is drawn with a font
        // already made rather than one made for each size it passes through.
        public int ResizedFrame = -1_000_000;
        public bool Resizing;
        public readonly List<int> Starts = new(16), Ends = new(16);
        public readonly List<float> Widths = new(16);
    }

    public UIRenderer(FontCache fonts, TextureCache textures, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.scene = scene;
        Reserve();
    }

    public void Draw(E.UI.UISystem ui)
    {
        if (mesh.VaoId == 0) MakeMesh();
        frame++;
        quads = 0;
        dirtyMin = int.MaxValue;
        dirtyMax = 0;
        segs.Clear();
        legacy.Clear();
        overflowedBefore = overflowed;
        overflowed = false;
        var list = ui.DrawList;
        bool clipping = false;
        E.UI.ScreenRect clip = default;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            var g = it.Graphic;
            if (g == null || !g.IsActiveAndEnabled || it.Alpha <= 0.002f) continue;
            if (it.Clipped != clipping || (it.Clipped && it.ClipRect != clip))
            {
                clipping = it.Clipped;
                clip = it.ClipRect;
            }
            var r = it.Rect.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var color = Conv.ToRl(g.DrawColor, it.Alpha);
            if (color.A == 0) continue;
            if (!entries.TryGetValue(g, out var e)) entries[g] = e = spareEntries.Count > 0 ? spareEntries.Pop() : new Entry();
            bool drawn = g switch
            {
                E.UI.UIImage img => MakeImage(e, img, r, color, it.Rect.PixelScale.Y),
                E.UI.UIRawImage raw => MakeRaw(e, raw, r, color),
                E.UI.UIText text => MakeText(e, text, r, it.Rect.PixelScale.Y, it.Alpha),
                _ => false,
            };
            if (!drawn) continue;
            if (e.LegacyKind == LegacyText) AddLegacy(e, clipping, clip, g as E.UI.UIText, r, it.Rect.PixelScale.Y, it.Alpha);
            else if (e.LegacyKind != LegacyNone) AddLegacy(e, clipping, clip, null, r, 0, 0);
            else Emit(e, clipping, clip);
        }
        if (MakeFocus(ui.Focused)) Emit(focus, false, default);
        Flush();
        if (frame % 300 == 0) PruneEntries();
    }

    // ---- the buffer ----

    private void MakeMesh()
    {
        mesh = new Mesh(MaxQuads * 4, MaxQuads * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int q = 0; q < MaxQuads; q++)
        {
            // Raylib's quad order: 0-1-2 and 0-2-3.
            ushort b = (ushort)(q * 4);
            var idx = mesh.Indices + q * 6;
            idx[0] = b; idx[1] = (ushort)(b + 1); idx[2] = (ushort)(b + 2);
            idx[3] = b; idx[4] = (ushort)(b + 2); idx[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
    }

    /// <summary>Puts an element's quads into the frame's buffer, after the ones before it.</summary>
    private void Emit(Entry e, bool clipped, E.UI.ScreenRect clip)
    {
        int n = e.Count / 4;
        if (n == 0) return;
        if (quads + n > MaxQuads)
        {
            if (n > MaxQuads) return;
            // Full: what is in it is drawn now and the buffer starts again.
            Flush();
            segs.Clear();
            legacy.Clear();
            quads = 0;
            overflowed = true;
        }
        int offset = quads * 4;
        if (segs.Count == 0 || segs[^1] is not { Legacy: < 0 } last || last.Texture != e.Texture || last.Clipped != clipped || (clipped && last.Clip != clip))
            segs.Add(new Seg { Start = quads, Count = 0, Legacy = -1, Texture = e.Texture, Clipped = clipped, Clip = clip });
        var s = segs[^1];
        s.Count += n;
        segs[^1] = s;
        // Quads still where this element left them last frame are in the buffer already.
        if (e.Offset != offset || e.Frame != frame - 1 || overflowed || overflowedBefore || !e.Made) Copy(e, offset);
        e.Made = true;
        e.Offset = offset;
        e.Frame = frame;
        quads += n;
    }

    private void Copy(Entry e, int offset)
    {
        float* pos = mesh.Vertices + offset * 3, uv = mesh.TexCoords + offset * 2;
        byte* col = mesh.Colors + offset * 4;
        var v = e.Verts;
        for (int i = 0; i < e.Count; i++)
        {
            pos[i * 3] = v[i].X;
            pos[i * 3 + 1] = v[i].Y;
            pos[i * 3 + 2] = 0;
            uv[i * 2] = v[i].U;
            uv[i * 2 + 1] = v[i].V;
            col[i * 4] = v[i].C.R;
            col[i * 4 + 1] = v[i].C.G;
            col[i * 4 + 2] = v[i].C.B;
            col[i * 4 + 3] = v[i].C.A;
        }
        dirtyMin = Math.Min(dirtyMin, offset);
        dirtyMax = Math.Max(dirtyMax, offset + e.Count);
    }

    private void AddLegacy(Entry e, bool clipped, E.UI.ScreenRect clip, E.UI.UIText? text, E.UI.ScreenRect r, float pxScale, float alpha)
    {
        legacy.Add(new Legacy { Entry = e, Text = text, Rect = r, PxScale = pxScale, Alpha = alpha });
        segs.Add(new Seg { Legacy = legacy.Count - 1, Clipped = clipped, Clip = clip });
        // The buffer's quads after it were drawn elsewhere last frame, or not at all.
        e.Frame = -1;
    }

    /// <summary>Sends the changed stretch of the buffer and draws the frame's runs, one draw each.</summary>
    private void Flush()
    {
        if (segs.Count == 0) return;
        if (dirtyMax > dirtyMin)
        {
            int from = dirtyMin, n = dirtyMax - dirtyMin;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices + from * 3, n * 3 * sizeof(float), from * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords + from * 2, n * 2 * sizeof(float), from * 2 * sizeof(float));
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors + from * 4, n * 4, from * 4);
            dirtyMin = int.MaxValue;
            dirtyMax = 0;
        }
        Rlgl.DrawRenderBatchActive();
        bool clipping = false;
        E.UI.ScreenRect clip = default;
        bool bound = false;
        for (int i = 0; i < segs.Count; i++)
        {
            var s = segs[i];
            if (s.Clipped != clipping || (s.Clipped && s.Clip != clip))
            {
                if (bound) { Unbind(); bound = false; }
                if (clipping) Raylib.EndScissorMode();
                clipping = s.Clipped;
                clip = s.Clip;
                if (clipping) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            if (s.Legacy >= 0)
            {
                if (bound) { Unbind(); bound = false; }
                DrawLegacy(legacy[s.Legacy]);
                Rlgl.DrawRenderBatchActive();
                continue;
            }
            if (!bound) { Bind(); bound = true; }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(s.Texture);
            Rlgl.DrawVertexArrayElements(s.Start * 6, s.Count * 6, null);
        }
        if (bound) Unbind();
        if (clipping) Raylib.EndScissorMode();
    }

    private void Bind()
    {
        Rlgl.DisableBackfaceCulling();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        // Raylib's matrices in System.Numerics hold the column-vector matrices row by row: the product is projection times model-view.
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
    }

    private static void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- quads ----

    // ---- storage made before it is needed ----

    // Vertex arrays by size class, made at the start: a panel that appears while driving (a tutorial tip)
    // takes its storage from here instead of allocating in the frame it appears.
    private static readonly int[] ClassSizes = [64, 256, 1024, 4096, 16384];
    private static readonly int[] ClassCounts = [256, 64, 16, 4, 1];
    private readonly Stack<Vtx[]>[] arrays = new Stack<Vtx[]>[ClassSizes.Length];
    private readonly Stack<Entry> spareEntries = new(EntryReserve);
    private readonly Stack<TextLayout> spareLayouts = new(LayoutReserve);
    private const int EntryReserve = 512, LayoutReserve = 256;

    private void Reserve()
    {
        for (int c = 0; c < ClassSizes.Length; c++)
        {
            arrays[c] = new Stack<Vtx[]>(ClassCounts[c] * 2);
            for (int i = 0; i < ClassCounts[c]; i++) arrays[c].Push(new Vtx[ClassSizes[c]]);
        }
        for (int i = 0; i < EntryReserve; i++) spareEntries.Push(new Entry());
        for (int i = 0; i < LayoutReserve; i++) spareLayouts.Push(new TextLayout());
    }

    private void Grow(Entry e)
    {
        int need = e.Count + 4;
        int c = 0;
        while (c < ClassSizes.Length - 1 && ClassSizes[c] < need) c++;
        var next = arrays[c].Count > 0 ? arrays[c].Pop() : new Vtx[Math.Max(ClassSizes[c], need * 2)];
        Array.Copy(e.Verts, next, e.Count);
        Release(e.Verts);
        e.Verts = next;
    }

    private void Release(Vtx[] v)
    {
        int c = Array.IndexOf(ClassSizes, v.Length);
        if (c >= 0 && arrays[c].Count < ClassCounts[c] * 2) arrays[c].Push(v);
    }

    private static void Begin(Entry e, uint texture)
    {
        e.Count = 0;
        e.Texture = texture;
        e.LegacyKind = LegacyNone;
    }

    private void Quad(Entry e, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        if (e.Count + 4 > e.Verts.Length) Grow(e);
        var v = e.Verts;
        int i = e.Count;
        v[i] = new Vtx { X = a.X, Y = a.Y, U = ua.X, V = ua.Y, C = color };
        v[i + 1] = new Vtx { X = b.X, Y = b.Y, U = ub.X, V = ub.Y, C = color };
        v[i + 2] = new Vtx { X = c.X, Y = c.Y, U = uc.X, V = uc.Y, C = color };
        v[i + 3] = new Vtx { X = d.X, Y = d.Y, U = ud.X, V = ud.Y, C = color };
        e.Count += 4;
    }

    private static Vector2 WhiteUv => new(FontCache.WhiteU, FontCache.WhiteU);

    /// <summary>A flat quad sampling the white block.</summary>
    private void Flat(Entry e, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        var w = WhiteUv;
        Quad(e, a, b, c, d, color, w, w, w, w);
    }

    private void FlatRect(Entry e, Rectangle r, Color color) =>
        Flat(e, new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y), color);

    /// <summary>A picture's part <paramref name="src"/> (texels; a negative size flips it) over <paramref name="dst"/>.</summary>
    private void TexRect(Entry e, Texture2D tex, Rectangle src, Rectangle dst, Color color)
    {
        float w = MathF.Max(1, tex.Width), h = MathF.Max(1, tex.Height);
        bool flipX = src.Width < 0, flipY = src.Height < 0;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        float u0 = src.X / w, u1 = (src.X + src.Width) / w, v0 = src.Y / h, v1 = (src.Y + src.Height) / h;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Quad(e, new(dst.X, dst.Y), new(dst.X, dst.Y + dst.Height), new(dst.X + dst.Width, dst.Y + dst.Height), new(dst.X + dst.Width, dst.Y), color,
            new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0));
    }

    private static Vector2 OnCircle(Vector2 c, float degrees, float radius)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
    }

    /// <summary>
    /// One quarter of a smoothed disc or ring around <paramref name="c"/>: quadrant 0 is the upper left,
    /// then clockwise on screen.
    /// </summary>
    private void Corner(Entry e, Vector2 c, int quadrant, in FontCache.Mask m, Color color)
    {
        float sx = quadrant is 0 or 3 ? -m.Size : m.Size, sy = quadrant is 0 or 1 ? -m.Size : m.Size;
        Quad(e, new(c.X + sx, c.Y + sy), new(c.X + sx, c.Y), c, new(c.X, c.Y + sy), color,
            new(m.U0, m.V0), new(m.U0, m.V1), new(m.U1, m.V1), new(m.U1, m.V0));
    }

    /// <summary>The smoothed quarter for a radius, when it is one the page can hold.</summary>
    private bool TryMask(float outer, float inner, out FontCache.Mask m)
    {
        m = default;
        if (outer < 2 || outer > FontCache.MaxMaskRadius) return false;
        m = fonts.MaskOf(outer, inner, frame);
        return m.Placed;
    }

    private void FlatBox(Entry e, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Flat(e, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), color);
    }

    /// <summary>A filled rectangle with rounded corners: four smoothed corners and three bands between them.</summary>
    private void RoundedRect(Entry e, Rectangle rec, float roundness, Color color)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1)
        {
            FlatRect(e, rec, color);
            return;
        }
        roundness = MathF.Min(roundness, 1);
        float radius = (rec.Width > rec.Height ? rec.Height * roundness : rec.Width * roundness) / 2;
        if (radius <= 0) return;
        float step = 90f / Segments;
        float x0 = rec.X + radius, x1 = rec.X + rec.Width - radius, x2 = rec.X + rec.Width, x3 = rec.X;
        float y0 = rec.Y, y1 = rec.Y + radius, y2 = rec.Y + rec.Height - radius, y3 = rec.Y + rec.Height;
        if (TryMask(radius, 0, out var m))
        {
            Corner(e, new(x0, y1), 0, m, color);
            Corner(e, new(x1, y1), 1, m, color);
            Corner(e, new(x1, y2), 2, m, color);
            Corner(e, new(x0, y2), 3, m, color);
            FlatBox(e, x0, y0, x1, y1, color);
            FlatBox(e, x3, y1, x2, y2, color);
            FlatBox(e, x0, y2, x1, y3, color);
            return;
        }
        Vector2 p0 = new(x0, y0), p1 = new(x1, y0), p2 = new(x2, y1), p3 = new(x2, y2), p4 = new(x1, y3), p5 = new(x0, y3),
            p6 = new(x3, y2), p7 = new(x3, y1), p8 = new(x0, y1), p9 = new(x1, y1), p10 = new(x1, y2), p11 = new(x0, y2);
        Span<Vector2> centers = [p8, p9, p10, p11];
        Span<float> angles = [180f, 270f, 0f, 90f];
        for (int k = 0; k < 4; k++)
        {
            float angle = angles[k];
            var c = centers[k];
            // Each quad is two of the corner's segments.
            for (int i = 0; i < Segments / 2; i++)
            {
                Flat(e, c, OnCircle(c, angle + step * 2, radius), OnCircle(c, angle + step, radius), OnCircle(c, angle, radius), color);
                angle += step * 2;
            }
        }
        Flat(e, p0, p8, p9, p1, color);
        Flat(e, p2, p9, p10, p3, color);
        Flat(e, p11, p5, p4, p10, color);
        Flat(e, p7, p6, p11, p8, color);
        Flat(e, p8, p11, p10, p9, color);
    }

    /// <summary>The outline of a rounded rectangle, drawn outside it (as Raylib draws one thicker than a pixel): smoothed corners and four bands.</summary>
    private void RoundedOutline(Entry e, Rectangle rec, float roundness, float thick, Color color)
    {
        roundness = MathF.Min(roundness, 1);
        float radius = (rec.Width > rec.Height ? rec.Height * roundness : rec.Width * roundness) / 2;
        if (radius <= 0) return;
        float step = 90f / Segments;
        float outer = radius + thick, inner = radius;
        float l = rec.X, t = rec.Y, rr = rec.X + rec.Width, b = rec.Y + rec.Height;
        Vector2 p0 = new(l + inner, t - thick), p1 = new(rr - inner, t - thick), p2 = new(rr + thick, t + inner), p3 = new(rr + thick, b - inner),
            p4 = new(rr - inner, b + thick), p5 = new(l + inner, b + thick), p6 = new(l - thick, b - inner), p7 = new(l - thick, t + inner),
            p8 = new(l + inner, t), p9 = new(rr - inner, t), p10 = new(rr, t + inner), p11 = new(rr, b - inner),
            p12 = new(rr - inner, b), p13 = new(l + inner, b), p14 = new(l, b - inner), p15 = new(l, t + inner);
        Span<Vector2> centers = [new(l + inner, t + inner), new(rr - inner, t + inner), new(rr - inner, b - inner), new(l + inner, b - inner)];
        if (TryMask(outer, inner, out var m))
        {
            for (int k = 0; k < 4; k++) Corner(e, centers[k], k, m, color);
            FlatBox(e, l + inner, t - thick, rr - inner, t, color);
            FlatBox(e, rr, t + inner, rr + thick, b - inner, color);
            FlatBox(e, l + inner, b, rr - inner, b + thick, color);
            FlatBox(e, l - thick, t + inner, l, b - inner, color);
            return;
        }
        Span<float> angles = [180f, 270f, 0f, 90f];
        for (int k = 0; k < 4; k++)
        {
            float angle = angles[k];
            var c = centers[k];
            for (int i = 0; i < Segments; i++)
            {
                Flat(e, OnCircle(c, angle, inner), OnCircle(c, angle + step, inner), OnCircle(c, angle + step, outer), OnCircle(c, angle, outer), color);
                angle += step;
            }
        }
        Flat(e, p0, p8, p9, p1, color);
        Flat(e, p2, p10, p11, p3, color);
        Flat(e, p13, p5, p4, p12, color);
        Flat(e, p15, p7, p6, p14, color);
    }

    /// <summary>A circle's sector, as Raylib tessellates it: a quad per two segments.</summary>
    private void Sector(Entry e, Vector2 c, float radius, float a0, float a1, int segments, Color color)
    {
        if (radius <= 0) radius = 0.1f;
        if (a1 < a0) (a0, a1) = (a1, a0);
        int min = (int)MathF.Ceiling((a1 - a0) / 90);
        if (segments < min) segments = min;
        float step = (a1 - a0) / segments, angle = a0;
        for (int i = 0; i < segments / 2; i++)
        {
            Flat(e, c, OnCircle(c, angle + step * 2, radius), OnCircle(c, angle + step, radius), OnCircle(c, angle, radius), color);
            angle += step * 2;
        }
        if ((segments & 1) == 1) Flat(e, c, OnCircle(c, angle + step, radius), OnCircle(c, angle, radius), c, color);
    }

    /// <summary>A ring's part, as Raylib tessellates it.</summary>
    private void Ring(Entry e, Vector2 c, float inner, float outer, float a0, float a1, int segments, Color color)
    {
        if (a0 == a1) return;
        if (outer < inner)
        {
            (inner, outer) = (outer, inner);
            if (outer <= 0) outer = 0.1f;
        }
        if (a1 < a0) (a0, a1) = (a1, a0);
        int min = (int)MathF.Ceiling((a1 - a0) / 90);
        if (segments < min) segments = min;
        if (inner <= 0)
        {
            Sector(e, c, outer, a0, a1, segments, color);
            return;
        }
        float step = (a1 - a0) / segments, angle = a0;
        for (int i = 0; i < segments; i++)
        {
            Flat(e, OnCircle(c, angle, outer), OnCircle(c, angle, inner), OnCircle(c, angle + step, inner), OnCircle(c, angle + step, outer), color);
            angle += step;
        }
    }

    // ---- elements ----

    private bool MakeFocus(E.UI.UISelectable? focused)
    {
        if (focused == null || !focused.IsActiveAndEnabled) return false;
        var r = focused.ScreenRect;
        if (r.Width <= 0) return false;
        var key = new Key(r, 0, 0, 0, 0, 0, 0, 0, fonts.Generation, 0, default);
        if (focus.Made && focus.Key == key) return true;
        focus.Key = key;
        focus.Made = false;
        Begin(focus, fonts.Texture.Id);
        // Keyboard focus is a white ring with a dark edge: unlike the yellow ring of a chosen level
        // or vehicle, it reads on light and dark panels alike.
        var outer = new Rectangle(r.X - 7, r.Y - 7, r.Width + 14, r.Height + 14);
        var inner = new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8);
        RoundedOutline(focus, outer, 0.25f, 2f, new Color(12, 16, 26, 200));
        RoundedOutline(focus, inner, 0.25f, 3f, new Color(255, 255, 255, 240));
        return true;
    }

    private bool MakeImage(Entry e, E.UI.UIImage img, E.UI.ScreenRect r, Color color, float pxScale)
    {
        bool hasTex = img.texture != null;
        Texture2D tex = hasTex ? textures.Get(img.texture) : fonts.Texture;
        var key = new Key(r, Pack(color), 0, pxScale, img.fillAmount, img.cornerRadius, img.ringWidth,
            (int)img.fillMethod | img.fillOrigin << 4 | (img.fillClockwise ? 1 << 8 : 0) | (img.preserveAspect ? 1 << 9 : 0) | (hasTex ? 1 << 10 : 0), fonts.Generation, tex.Id, default);
        if (e.Made && e.Key == key) return e.Count > 0 || e.LegacyKind != LegacyNone;
        e.Key = key;
        e.Made = false;
        Begin(e, tex.Id);
        var dst = Conv.ToRl(r);
        var src = hasTex ? new Rectangle(0, 0, tex.Width, tex.Height) : default;
        if (hasTex && img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            float w = tex.Width * s, h = tex.Height * s;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        float f = E.Util.MathUtil.Clamp01(img.fillAmount);
        if (img.fillMethod != E.UI.FillMethod.None && f <= 0) return false;
        float minSide = MathF.Min(dst.Width, dst.Height);
        bool round = !hasTex && img.cornerRadius > 0 && img.cornerRadius * pxScale >= minSide / 2 - 1;
        // A fully rounded square, ring or radial fill is a circle; a fully rounded long bar stays a pill.
        if (round && (MathF.Abs(dst.Width - dst.Height) <= 1 || img.ringWidth > 0 || img.fillMethod == E.UI.FillMethod.Radial360))
        {
            Disc(e, img, dst, img.fillMethod == E.UI.FillMethod.Radial360 ? f : 1f, pxScale, color);
            return true;
        }
        switch (img.fillMethod)
        {
            case E.UI.FillMethod.Horizontal when f < 1:
                if (img.fillOrigin == 1) { dst.X += dst.Width * (1 - f); src.X += src.Width * (1 - f); }
                dst.Width *= f;
                src.Width *= f;
                break;
            case E.UI.FillMethod.Vertical when f < 1:
                if (img.fillOrigin == 1) { dst.Height *= f; src.Height *= f; }
                else
                {
                    dst.Y += dst.Height * (1 - f);
                    src.Y += src.Height * (1 - f);
                    dst.Height *= f;
                    src.Height *= f;
                }
                break;
            case E.UI.FillMethod.Radial360 when f < 1:
                Radial(e, hasTex, dst, f, img.fillOrigin, img.fillClockwise, color);
                return true;
        }
        if (!hasTex && img.ringWidth > 0)
        {
            // An outline only (highlight frames): the inside stays see-through.
            float rad = img.cornerRadius * pxScale;
            float roundness = Math.Clamp(rad * 2 / MathF.Max(1, MathF.Min(dst.Width, dst.Height)), 0, 1);
            float thick = MathF.Max(1, img.ringWidth * pxScale);
            if (roundness > 0 && thick > 1) RoundedOutline(e, dst, roundness, thick, color);
            else
            {
                // Hairlines and square frames: Raylib's own lines.
                e.LegacyKind = LegacyRoundedLines;
                e.LegacyRect = dst;
                e.LegacyRoundness = roundness;
                e.LegacyThick = thick;
                e.LegacyColor = color;
            }
        }
        else if (!hasTex && img.cornerRadius > 0)
        {
            float rad = img.cornerRadius * pxScale;
            float roundness = Math.Clamp(rad * 2 / MathF.Max(1, MathF.Min(dst.Width, dst.Height)), 0, 1);
            RoundedRect(e, dst, roundness, color);
        }
        else if (hasTex) TexRect(e, tex, src, dst, color);
        else FlatRect(e, dst, color);
        return true;
    }

    /// <summary>A circle, ring or a radial part of one (gauges, the revive ring).</summary>
    private void Disc(Entry e, E.UI.UIImage img, Rectangle r, float fill, float pxScale, Color color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float outer = MathF.Min(r.Width, r.Height) / 2;
        float inner = img.ringWidth > 0 ? MathF.Max(0, outer - img.ringWidth * pxScale) : 0;
        // Raylib's angles: 0 = right, clockwise on screen, in degrees.
        float start = img.fillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float sweep = 360f * fill * (img.fillClockwise ? 1 : -1);
        float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
        int segs = Math.Clamp((int)(outer * 0.6f * fill) + 8, 8, 96);
        if (fill >= 1 && TryMask(outer, inner, out var m))
        {
            for (int k = 0; k < 4; k++) Corner(e, c, k, m, color);
            return;
        }
        if (inner > 0) Ring(e, c, inner, outer, a0, a1, segs, color);
        else Sector(e, c, outer, a0, a1, segs, color);
    }

    /// <summary>A pie cut of the rectangle: a fan from the centre to points on the border.</summary>
    private void Radial(Entry e, bool textured, Rectangle r, float fill, int origin, bool clockwise, Color color)
    {
        // Screen angles: 0 = right, growing clockwise (Y points down).
        float start = origin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        float sweep = MathF.Tau * fill * (clockwise ? 1 : -1);
        int segs = Math.Max(2, (int)(64 * fill));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var prev = Border(r, c, start);
        for (int i = 1; i <= segs; i++)
        {
            var p = Border(r, c, start + sweep * i / segs);
            // A triangle as a quad with its last corner twice.
            if (textured) Quad(e, c, prev, p, p, color, Uv(r, c), Uv(r, prev), Uv(r, p), Uv(r, p));
            else Flat(e, c, prev, p, p, color);
            prev = p;
        }
    }

    private static Vector2 Uv(Rectangle r, Vector2 p) =>
        new((p.X - r.X) / MathF.Max(1e-3f, r.Width), (p.Y - r.Y) / MathF.Max(1e-3f, r.Height));

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    private static Vector2 Border(Rectangle r, Vector2 c, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = r.Width / 2, hh = r.Height / 2;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer side is the one the ray hits. In a 100x50 rectangle at 45 degrees, tx is 70.7
        // and ty 35.4, so the ray leaves through the bottom edge, 25 right of and 25 below the
        // centre.
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private bool MakeRaw(Entry e, E.UI.UIRawImage raw, E.UI.ScreenRect r, Color color)
    {
        var uv = raw.uvRect;
        var rt = raw.ResolveRenderTexture();
        Texture2D tex;
        bool target = false;
        if (rt != null)
        {
            if (!scene.TryGetTarget(rt, out var t)) return false;
            tex = t.Texture;
            target = true;
        }
        else tex = raw.texture != null ? textures.Get(raw.texture) : textures.White;
        var key = new Key(r, Pack(color), 0, 0, tex.Width, tex.Height, 0, target ? 1 : 0, 0, tex.Id, uv);
        if (e.Made && e.Key == key) return true;
        e.Key = key;
        e.Made = false;
        Begin(e, tex.Id);
        var dst = Conv.ToRl(r);
        // Render targets are stored upside down.
        var src = target
            ? new Rectangle(uv.X * tex.Width, (1 - uv.Y - uv.W) * tex.Height, uv.Z * tex.Width, -uv.W * tex.Height)
            : new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        TexRect(e, tex, src, dst, color);
        return true;
    }

    // ---- text ----

    private bool MakeText(Entry e, E.UI.UIText t, E.UI.ScreenRect r, float pxScale, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return false;
        var layout = Layout(t, r, pxScale);
        if (layout.Starts.Count == 0) return false;
        if (!fonts.HasTtf)
        {
            e.LegacyKind = LegacyText;
            e.Layout = layout;
            return true;
        }
        var color = Conv.ToRl(t.DrawColor, alpha);
        var outlineColor = Conv.ToRl(t.outlineColor, alpha * t.color.A);
        var key = new Key(r, Pack(color), Pack(outlineColor), t.outlineWidth * pxScale, t.lineSpacing, layout.DrawPx, 0, (int)t.alignment | layout.Version << 4, fonts.Generation, 0, default);
        if (e.Made && e.Key == key) return e.Count > 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int gen = fonts.Generation;
            GlyphQuads(e, t, layout, r, pxScale, color, outlineColor);
            // The page started afresh half-way: the quads made before it point at glyphs no longer there.
            if (fonts.Generation == gen) break;
            Layout(t, r, pxScale);
        }
        e.Key = key with { Gen = fonts.Generation, I = (int)t.alignment | layout.Version << 4 };
        e.Made = false;
        return e.Count > 0;
    }

    private void GlyphQuads(Entry e, E.UI.UIText t, TextLayout layout, E.UI.ScreenRect r, float pxScale, Color color, Color outlineColor)
    {
        Begin(e, fonts.Texture.Id);
        var face = layout.Face!;
        float px = layout.DrawPx;
        float scale = px / face.Size;
        float lineH = px * MathF.Max(0.5f, t.lineSpacing);
        int count = layout.Starts.Count;
        float block = lineH * (count - 1) + px;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - block) / 2 : r.YMax - block;
        float outline = t.outlineWidth * pxScale;
        string s = layout.Text;
        for (int i = 0; i < count; i++)
        {
            float w = layout.Widths[i];
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) / 2 : r.XMax - w;
            // Whole pixels keep glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + lineH * i));
            if (outline >= 0.5f)
            {
                float d = outline * 0.70710677f;
                // Drawn at the font's own size and opaque, the outline is one picture a glyph, made from
                // the four copies; scaled or faded it is the four copies themselves, as the picture's cover
                // is the copies' only when nothing else thins them.
                if (scale == 1 && outlineColor.A == 255) OutlineLine(e, face, s, layout.Starts[i], layout.Ends[i], pos, d, outlineColor);
                else
                {
                    // Four diagonal copies: each also covers its two neighbouring sides, half the fill of eight.
                    for (int k = 0; k < 4; k++)
                        Line(e, face, s, layout.Starts[i], layout.Ends[i], pos + new Vector2((k & 1) == 0 ? -d : d, k < 2 ? -d : d), scale, outlineColor);
                }
            }
            Line(e, face, s, layout.Starts[i], layout.Ends[i], pos, scale, color);
        }
    }

    /// <summary>One line's glyph quads, placed as Raylib places a font's glyphs.</summary>
    private void Line(Entry e, FontCache.Face face, string s, int start, int end, Vector2 pos, float scale, Color color)
    {
        float x = 0;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(s, ref i, end);
            if (cp == '\r') continue;
            var g = fonts.GlyphOf(face, cp, frame);
            if (cp != ' ' && cp != '\t' && g.Placed)
            {
                float pad = g.Margin;
                float gx = pos.X + x + g.OffsetX * scale - pad * scale, gy = pos.Y + g.OffsetY * scale - pad * scale;
                float gw = (g.Width + 2 * pad) * scale, gh = (g.Height + 2 * pad) * scale;
                Quad(e, new(gx, gy), new(gx, gy + gh), new(gx + gw, gy + gh), new(gx + gw, gy), color,
                    new(g.U0, g.V0), new(g.U0, g.V1), new(g.U1, g.V1), new(g.U1, g.V0));
            }
            x += (g.AdvanceX == 0 ? g.Width : g.AdvanceX) * scale;
        }
    }

    /// <summary>A line's outline, a quad a glyph, drawn before the line's glyphs so no outline covers a neighbouring glyph.</summary>
    private void OutlineLine(Entry e, FontCache.Face face, string s, int start, int end, Vector2 pos, float d, Color color)
    {
        float x = 0;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(s, ref i, end);
            if (cp == '\r') continue;
            var g = fonts.GlyphOf(face, cp, frame);
            if (cp != ' ' && cp != '\t' && g.Placed)
            {
                var o = fonts.OutlineOf(face, cp, d, frame);
                if (o.Placed)
                {
                    float gx = pos.X + x + o.OffsetX - o.Margin, gy = pos.Y + o.OffsetY - o.Margin;
                    float gw = o.Width + 2 * o.Margin, gh = o.Height + 2 * o.Margin;
                    Quad(e, new(gx, gy), new(gx, gy + gh), new(gx + gw, gy + gh), new(gx + gw, gy), color,
                        new(o.U0, o.V0), new(o.U0, o.V1), new(o.U1, o.V1), new(o.U1, o.V0));
                }
            }
            x += g.AdvanceX == 0 ? g.Width : g.AdvanceX;
        }
    }

    private static int NextCodepoint(string s, ref int i, int end)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
        {
            i += 2;
            return char.ConvertToUtf32(c, s[i - 1]);
        }
        i++;
        return c;
    }

    private TextLayout Layout(E.UI.UIText t, E.UI.ScreenRect r, float pxScale)
    {
        float px = FontPixels(t.fontSize * pxScale);
        var l = FindLayout(t);
        if (l != null && l.Text == t.text && l.FontPx == px && l.Width == r.Width && l.Height == r.Height
            && l.Wrap == t.wrap && l.Bold == t.bold && l.AutoSize == t.autoSize && l.LineSpacing == t.lineSpacing && l.MinPx == t.minFontSize * pxScale
            && l.Gen == fonts.Generation && !(l.Resizing && frame - l.ResizedFrame >= ResizeSettleFrames))
            return l;
        if (l != null && (l.FontPx != px || l.Width != r.Width || l.Height != r.Height)) l.ResizedFrame = frame;
        l ??= spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();
        l.Resizing = frame - l.ResizedFrame < ResizeSettleFrames;
        l.Text = t.text;
        l.FontPx = px;
        l.Width = r.Width;
        l.Height = r.Height;
        l.Wrap = t.wrap;
        l.Bold = t.bold;
        l.AutoSize = t.autoSize;
        l.LineSpacing = t.lineSpacing;
        l.MinPx = t.minFontSize * pxScale;
        l.Version++;
        l.Gen = fonts.Generation;
        float size = px;
        Break(l, t, size, r.Width);
        if (t.autoSize)
        {
            float min = FontPixels(MathF.Max(4, t.minFontSize * pxScale));
            while (size > min && !Fits(l, t, size, r))
            {
                size = FontPixels(MathF.Max(min, size * 0.92f - 0.5f));
                Break(l, t, size, r.Width);
            }
        }
        l.DrawPx = size;
        if (fonts.HasTtf) l.Face = FaceFor(l, size, t.bold);
        textLayouts[t] = l;
        return l;
    }

    private readonly Dictionary<E.UI.UIText, TextLayout> textLayouts = new(LayoutReserve * 2, ReferenceEqualityComparer.Instance);

    private TextLayout? FindLayout(E.UI.UIText t) => textLayouts.TryGetValue(t, out var l) ? l : null;

    // Frames a label's size must hold before glyphs are made for it: an animated label (the countdown's
    // growing numbers) passed through a new size every frame, and each size's glyphs take room and time.
    private const int ResizeSettleFrames = 20;

    /// <summary>The face for a label: its own size once the size holds, the nearest one made while it changes.</summary>
    private FontCache.Face FaceFor(TextLayout l, float px, bool bold)
    {
        if (l.Resizing && frame - l.ResizedFrame >= ResizeSettleFrames) l.Resizing = false;
        return l.Resizing ? fonts.GetNear(px, bold) : fonts.Get(px, bold);
    }

    /// <summary>
    /// Whole pixels from 6 up with a TrueType font, otherwise multiples of 10 from 10 up, so 34
    /// becomes 30. Small scale changes thus often land on the same size and keep the layout.
    /// </summary>
    private float FontPixels(float px) => fonts.HasTtf ? MathF.Max(6, MathF.Round(px)) : MathF.Max(10, MathF.Round(px / 10) * 10);

    private static bool Fits(TextLayout l, E.UI.UIText t, float px, E.UI.ScreenRect r)
    {
        float block = px * MathF.Max(0.5f, t.lineSpacing) * (l.Starts.Count - 1) + px;
        if (block > r.Height + 0.5f) return false;
        foreach (var w in l.Widths) if (w > r.Width + 0.5f) return false;
        return true;
    }

    /// <summary>
    /// Breaks the text into lines, as ranges of it: at newlines, and (when wrapping) at the last space
    /// that keeps a line inside <paramref name="width"/>; a carriage return counts for nothing.
    /// </summary>
    private void Break(TextLayout l, E.UI.UIText t, float px, float width)
    {
        l.Starts.Clear();
        l.Ends.Clear();
        l.Widths.Clear();
        var face = fonts.HasTtf ? FaceFor(l, px, t.bold) : null;
        string s = t.text;
        if (s.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            float w = Measure(face, s, 0, s.Length, px);
            if (!t.wrap || w <= width || s.IndexOf(' ') < 0)
            {
                AddLine(l, 0, s.Length, w);
                return;
            }
        }
        int p = 0;
        while (p <= s.Length)
        {
            int nl = s.IndexOf('\n', p);
            int pEnd = nl < 0 ? s.Length : nl;
            if (!t.wrap) AddLine(l, p, pEnd, Measure(face, s, p, pEnd, px));
            else
            {
                // The line so far is s[lineStart, lineEnd), none while it is empty: words joined by single spaces,
                // an empty word (two spaces) kept inside a line and dropped at its start.
                int lineStart = -1, lineEnd = -1, w0 = p;
                while (true)
                {
                    int sp = s.IndexOf(' ', w0, pEnd - w0);
                    int wEnd = sp < 0 ? pEnd : sp;
                    bool empty = IsEmptyWord(s, w0, wEnd);
                    if (lineStart < 0)
                    {
                        if (!empty) { lineStart = w0; lineEnd = wEnd; }
                    }
                    else if (Measure(face, s, lineStart, wEnd, px) > width)
                    {
                        AddLine(l, lineStart, lineEnd, Measure(face, s, lineStart, lineEnd, px));
                        lineStart = empty ? -1 : w0;
                        lineEnd = wEnd;
                    }
                    else lineEnd = wEnd;
                    if (sp < 0) break;
                    w0 = sp + 1;
                }
                if (lineStart < 0) lineStart = lineEnd = pEnd;
                AddLine(l, lineStart, lineEnd, Measure(face, s, lineStart, lineEnd, px));
            }
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    /// <summary>A word of only carriage returns (or none) is empty once they are dropped.</summary>
    private static bool IsEmptyWord(string s, int from, int to)
    {
        for (int i = from; i < to; i++) if (s[i] != '\r') return false;
        return true;
    }

    private static void AddLine(TextLayout l, int start, int end, float width)
    {
        l.Starts.Add(start);
        l.Ends.Add(end);
        l.Widths.Add(width);
    }

    /// <summary>The width of s[from, to) as Raylib measures a line: glyph advances at the size, plus spacing between codepoints for the built-in font.</summary>
    private float Measure(FontCache.Face? face, string s, int from, int to, float px)
    {
        if (face == null) return MeasureBuiltIn(s, from, to, px);
        int sum = 0;
        for (int i = from; i < to;)
        {
            int cp = NextCodepoint(s, ref i, to);
            if (cp == '\r') continue;
            var g = fonts.GlyphOf(face, cp, frame);
            sum += g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX;
        }
        return sum * (px / face.Size);
    }

    private static float MeasureBuiltIn(string s, int from, int to, float px)
    {
        var font = Raylib.GetFontDefault();
        float sum = 0;
        int n = 0;
        for (int i = from; i < to;)
        {
            int cp = NextCodepoint(s, ref i, to);
            if (cp == '\r') continue;
            int k = Raylib.GetGlyphIndex(font, cp);
            sum += font.Glyphs[k].AdvanceX > 0 ? font.Glyphs[k].AdvanceX : font.Recs[k].Width + font.Glyphs[k].OffsetX;
            n++;
        }
        return n == 0 ? 0 : sum * (px / font.BaseSize) + (n - 1) * (px / 10f);
    }

    private byte[] lineBytes = new byte[256];

    /// <summary>Raylib's own drawing: hairline and square frames, and text in the built-in font when the font files are missing.</summary>
    private void DrawLegacy(Legacy call)
    {
        var e = call.Entry;
        if (e.LegacyKind == LegacyRoundedLines)
        {
            Raylib.DrawRectangleRoundedLinesEx(e.LegacyRect, e.LegacyRoundness, Segments, e.LegacyThick, e.LegacyColor);
            return;
        }
        var t = call.Text!;
        var l = e.Layout!;
        var r = call.Rect;
        var font = Raylib.GetFontDefault();
        float px = l.DrawPx, spacing = px / 10f;
        float lineH = px * MathF.Max(0.5f, t.lineSpacing);
        float block = lineH * (l.Starts.Count - 1) + px;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - block) / 2 : r.YMax - block;
        var color = Conv.ToRl(t.DrawColor, call.Alpha);
        float outline = t.outlineWidth * call.PxScale;
        var outlineColor = Conv.ToRl(t.outlineColor, call.Alpha * t.color.A);
        for (int i = 0; i < l.Starts.Count; i++)
        {
            float w = l.Widths[i];
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) / 2 : r.XMax - w;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + lineH * i));
            var chars = l.Text.AsSpan(l.Starts[i], l.Ends[i] - l.Starts[i]);
            int n = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
            if (lineBytes.Length < n) lineBytes = new byte[n * 2];
            int len = Encoding.UTF8.GetBytes(chars, lineBytes);
            lineBytes[len] = 0;
            fixed (byte* p = lineBytes)
            {
                var sp = (sbyte*)p;
                if (outline >= 0.5f)
                {
                    float d = outline * 0.70710677f;
                    for (int k = 0; k < 4; k++)
                        Raylib.DrawTextEx(font, sp, pos + new Vector2((k & 1) == 0 ? -d : d, k < 2 ? -d : d), px, spacing, outlineColor);
                }
                Raylib.DrawTextEx(font, sp, pos, px, spacing, color);
            }
        }
    }

    private void PruneEntries()
    {
        stale.Clear();
        foreach (var g in entries.Keys) if (g.IsDestroyed) stale.Add(g);
        foreach (var g in stale)
        {
            if (entries.Remove(g, out var e))
            {
                Release(e.Verts);
                e.Verts = [];
                e.Made = false;
                e.Count = 0;
                e.Offset = e.Frame = -1;
                e.Layout = null;
                if (spareEntries.Count < EntryReserve) spareEntries.Push(e);
            }
            if (g is E.UI.UIText t && textLayouts.Remove(t, out var l))
            {
                l.Text = "";
                l.Face = null;
                l.Version = 0;
                l.Gen = -1;
                l.ResizedFrame = -1_000_000;
                l.Resizing = false;
                if (spareLayouts.Count < LayoutReserve) spareLayouts.Push(l);
            }
        }
    }

    public void Dispose()
    {
        entries.Clear();
        textLayouts.Clear();
        if (mesh.VaoId != 0) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
