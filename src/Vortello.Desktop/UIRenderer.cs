using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Draws the UI system's draw list over the 3D view: images (colour, picture, fills, rounded corners),
/// raw images (pictures and camera targets), text labels with wrapping, auto-size and outlines, and a
/// ring around the control that has keyboard focus. Text layouts are cached per label and rebuilt
/// only when the text, size or rectangle changes.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly Dictionary<E.UI.UIText, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.UI.UIText> stale = new();
    private int frame;

    private sealed class TextLayout
    {
        public string Text = "";
        public float FontPx, Width, Height, MinPx, LineSpacing;
        public bool Wrap, Bold, AutoSize;
        public float DrawPx;
        // The frame the label's size last changed: while it grows or shrinks, it is drawn with a font
        // already made rather than one made for each size it passes through.
        public int ResizedFrame = -1_000_000;
        public bool Resizing;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    public UIRenderer(FontCache fonts, TextureCache textures, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.scene = scene;
    }

    public void Draw(E.UI.UISystem ui)
    {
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
                if (clipping) Raylib.EndScissorMode();
                clipping = it.Clipped;
                clip = it.ClipRect;
                if (clipping) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            var r = it.Rect.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var color = Conv.ToRl(g.DrawColor, it.Alpha);
            if (color.A == 0) continue;
            switch (g)
            {
                case E.UI.UIImage img: DrawImage(img, r, color, it.Rect.PixelScale.Y); break;
                case E.UI.UIRawImage raw: DrawRaw(raw, r, color); break;
                case E.UI.UIText text: DrawText(text, r, it.Rect.PixelScale.Y, it.Alpha); break;
            }
        }
        if (clipping) Raylib.EndScissorMode();
        DrawFocus(ui.Focused);
        if (++frame % 300 == 0) PruneLayouts();
    }

    private static void DrawFocus(E.UI.UISelectable? focused)
    {
        if (focused == null || !focused.IsActiveAndEnabled) return;
        var r = focused.ScreenRect;
        if (r.Width <= 0) return;
        // Keyboard focus is a white ring with a dark edge: unlike the yellow ring of a chosen level
        // or vehicle, it reads on light and dark panels alike.
        var outer = new Rectangle(r.X - 7, r.Y - 7, r.Width + 14, r.Height + 14);
        var inner = new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8);
        Raylib.DrawRectangleRoundedLinesEx(outer, 0.25f, 8, 2f, new Color(12, 16, 26, 200));
        Raylib.DrawRectangleRoundedLinesEx(inner, 0.25f, 8, 3f, new Color(255, 255, 255, 240));
    }

    private void DrawImage(E.UI.UIImage img, E.UI.ScreenRect r, Color color, float pxScale)
    {
        var dst = Conv.ToRl(r);
        Texture2D tex = img.texture != null ? textures.Get(img.texture) : textures.White;
        bool hasTex = img.texture != null;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (hasTex && img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            float w = tex.Width * s, h = tex.Height * s;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        float f = E.Util.MathUtil.Clamp01(img.fillAmount);
        if (img.fillMethod != E.UI.FillMethod.None && f <= 0) return;
        float minSide = MathF.Min(dst.Width, dst.Height);
        bool round = !hasTex && img.cornerRadius > 0 && img.cornerRadius * pxScale >= minSide / 2 - 1;
        // A fully rounded square, ring or radial fill is a circle; a fully rounded long bar stays a pill.
        if (round && (MathF.Abs(dst.Width - dst.Height) <= 1 || img.ringWidth > 0 || img.fillMethod == E.UI.FillMethod.Radial360))
        {
            DrawDisc(img, dst, img.fillMethod == E.UI.FillMethod.Radial360 ? f : 1f, pxScale, color);
            return;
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
                DrawRadial(tex, dst, f, img.fillOrigin, img.fillClockwise, color);
                return;
        }
        if (!hasTex && img.ringWidth > 0)
        {
            // An outline only (highlight frames): the inside stays see-through.
            float rad = img.cornerRadius * pxScale;
            float roundness = Math.Clamp(rad * 2 / MathF.Max(1, MathF.Min(dst.Width, dst.Height)), 0, 1);
            Raylib.DrawRectangleRoundedLinesEx(dst, roundness, 8, MathF.Max(1, img.ringWidth * pxScale), color);
        }
        else if (!hasTex && img.cornerRadius > 0)
        {
            float rad = img.cornerRadius * pxScale;
            float roundness = Math.Clamp(rad * 2 / MathF.Max(1, MathF.Min(dst.Width, dst.Height)), 0, 1);
            Raylib.DrawRectangleRounded(dst, roundness, 8, color);
        }
        else if (hasTex) Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
        else Raylib.DrawRectangleRec(dst, color);
    }

    /// <summary>A circle, ring or a radial part of one (gauges, the revive ring).</summary>
    private static void DrawDisc(E.UI.UIImage img, Rectangle r, float fill, float pxScale, Color color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float outer = MathF.Min(r.Width, r.Height) / 2;
        float inner = img.ringWidth > 0 ? MathF.Max(0, outer - img.ringWidth * pxScale) : 0;
        // Raylib's angles: 0 = right, clockwise on screen, in degrees.
        float start = img.fillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float sweep = 360f * fill * (img.fillClockwise ? 1 : -1);
        float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
        int segs = Math.Clamp((int)(outer * 0.6f * fill) + 8, 8, 96);
        if (inner > 0) Raylib.DrawRing(c, inner, outer, a0, a1, segs, color);
        else Raylib.DrawCircleSector(c, outer, a0, a1, segs, color);
    }

    /// <summary>A pie cut of the rectangle: a fan from the centre to points on the border.</summary>
    private static void DrawRadial(Texture2D tex, Rectangle r, float fill, int origin, bool clockwise, Color color)
    {
        // Screen angles: 0 = right, growing clockwise (Y points down).
        float start = origin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        float sweep = MathF.Tau * fill * (clockwise ? 1 : -1);
        int segs = Math.Max(2, (int)(64 * fill));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Border(r, c, start);
        for (int i = 1; i <= segs; i++)
        {
            var p = Border(r, c, start + sweep * i / segs);
            // Both windings, so culling state does not matter.
            V(r, c); V(r, prev); V(r, p);
            V(r, c); V(r, p); V(r, prev);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Rectangle r, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - r.X) / MathF.Max(1e-3f, r.Width), (p.Y - r.Y) / MathF.Max(1e-3f, r.Height));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    private static Vector2 Border(Rectangle r, Vector2 c, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = r.Width / 2, hh = r.Height / 2;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private void DrawRaw(E.UI.UIRawImage raw, E.UI.ScreenRect r, Color color)
    {
        var dst = Conv.ToRl(r);
        var uv = raw.uvRect;
        var rt = raw.ResolveRenderTexture();
        if (rt != null)
        {
            if (!scene.TryGetTarget(rt, out var target)) return;
            var t = target.Texture;
            // Render targets are stored upside down.
            var src = new Rectangle(uv.X * t.Width, (1 - uv.Y - uv.W) * t.Height, uv.Z * t.Width, -uv.W * t.Height);
            Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, color);
            return;
        }
        var tex = raw.texture != null ? textures.Get(raw.texture) : textures.White;
        var s = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        Raylib.DrawTexturePro(tex, s, dst, Vector2.Zero, 0, color);
    }

    // ---- text ----

    private void DrawText(E.UI.UIText t, E.UI.ScreenRect r, float pxScale, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var layout = Layout(t, r, pxScale);
        if (layout.Lines.Count == 0) return;
        var font = FontFor(layout, layout.DrawPx, t.bold);
        float px = layout.DrawPx;
        float spacing = fonts.HasTtf ? 0 : px / 10f;
        float lineH = px * MathF.Max(0.5f, t.lineSpacing);
        float block = lineH * (layout.Lines.Count - 1) + px;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - block) / 2 : r.YMax - block;
        var color = Conv.ToRl(t.DrawColor, alpha);
        float outline = t.outlineWidth * pxScale;
        var outlineColor = Conv.ToRl(t.outlineColor, alpha * t.color.A);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) / 2 : r.XMax - w;
            // Whole pixels keep glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + lineH * i));
            fixed (byte* p = layout.Lines[i])
            {
                var s = (sbyte*)p;
                if (outline >= 0.5f)
                {
                    // Four diagonal copies: each also covers its two neighbouring sides, half the fill of eight.
                    float d = outline * 0.70710677f;
                    for (int k = 0; k < 4; k++)
                        Raylib.DrawTextEx(font, s, pos + new Vector2((k & 1) == 0 ? -d : d, k < 2 ? -d : d), px, spacing, outlineColor);
                }
                Raylib.DrawTextEx(font, s, pos, px, spacing, color);
            }
        }
    }

    private TextLayout Layout(E.UI.UIText t, E.UI.ScreenRect r, float pxScale)
    {
        float px = FontPixels(t.fontSize * pxScale);
        if (layouts.TryGetValue(t, out var l) && l.Text == t.text && l.FontPx == px && l.Width == r.Width && l.Height == r.Height
            && l.Wrap == t.wrap && l.Bold == t.bold && l.AutoSize == t.autoSize && l.LineSpacing == t.lineSpacing && l.MinPx == t.minFontSize * pxScale)
            return l;
        if (l != null && (l.FontPx != px || l.Width != r.Width || l.Height != r.Height)) l.ResizedFrame = frame;
        l ??= new TextLayout();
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
        layouts[t] = l;
        return l;
    }

    // Frames a label's size must hold before a font is made for it: an animated label (the countdown's
    // growing numbers) passed through a new size every frame, and each font costs milliseconds to make.
    private const int ResizeSettleFrames = 20;

    /// <summary>The font for a label: made for its size once the size holds, the nearest one made while it changes.</summary>
    private Font FontFor(TextLayout l, float px, bool bold)
    {
        if (l.Resizing && frame - l.ResizedFrame >= ResizeSettleFrames)
        {
            // Settled: laid out again with a font of its own size.
            l.Resizing = false;
            l.Text = "";
        }
        return l.Resizing ? fonts.GetNear(px, bold) : fonts.Get(px, bold);
    }

    private float FontPixels(float px) => fonts.HasTtf ? MathF.Max(6, MathF.Round(px)) : MathF.Max(10, MathF.Round(px / 10) * 10);

    private static bool Fits(TextLayout l, E.UI.UIText t, float px, E.UI.ScreenRect r)
    {
        float block = px * MathF.Max(0.5f, t.lineSpacing) * (l.Lines.Count - 1) + px;
        if (block > r.Height + 0.5f) return false;
        foreach (var w in l.Widths) if (w > r.Width + 0.5f) return false;
        return true;
    }

    private void Break(TextLayout l, E.UI.UIText t, float px, float width)
    {
        var previous = l.Lines.Count == 1 ? l.Lines[0] : null;
        l.Lines.Clear();
        l.Widths.Clear();
        var font = FontFor(l, px, t.bold);
        float spacing = fonts.HasTtf ? 0 : px / 10f;
        if (t.text.AsSpan().IndexOfAny("\r\n") < 0)
        {
            // One line that changes while driving (the speed, the clock, "2 / 3") keeps its buffer; a
            // wrapping label takes this way too when the whole text fits.
            int n = Encoding.UTF8.GetByteCount(t.text);
            var bytes = previous != null && previous.Length > n ? previous : new byte[n + 1];
            Encoding.UTF8.GetBytes(t.text, bytes);
            bytes[n] = 0;
            float w = Measure(font, bytes, px, spacing);
            if (!t.wrap || w <= width || t.text.IndexOf(' ') < 0)
            {
                l.Lines.Add(bytes);
                l.Widths.Add(w);
                return;
            }
        }
        var sb = new StringBuilder();
        foreach (var paragraph in t.text.Replace("\r", "").Split('\n'))
        {
            if (!t.wrap)
            {
                AddLine(l, font, paragraph, px, spacing);
                continue;
            }
            sb.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = sb.Length == 0 ? word : sb + " " + word;
                if (sb.Length > 0 && Measure(font, candidate, px, spacing) > width)
                {
                    AddLine(l, font, sb.ToString(), px, spacing);
                    sb.Clear().Append(word);
                }
                else sb.Clear().Append(candidate);
            }
            AddLine(l, font, sb.ToString(), px, spacing);
        }
    }

    private static void AddLine(TextLayout l, Font font, string line, float px, float spacing)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        l.Lines.Add(bytes);
        l.Widths.Add(Measure(font, bytes, px, spacing));
    }

    private static float Measure(Font font, string s, float px, float spacing)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return Measure(font, bytes, px, spacing);
    }

    private static float Measure(Font font, byte[] zeroTerminated, float px, float spacing)
    {
        fixed (byte* p = zeroTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
    }

    private void PruneLayouts()
    {
        stale.Clear();
        foreach (var t in layouts.Keys) if (t.IsDestroyed) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
    }

    public void Dispose() => layouts.Clear();
}
