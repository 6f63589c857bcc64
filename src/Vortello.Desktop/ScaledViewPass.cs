using Raylib_cs;

namespace Vortello.Desktop;

/// <summary>
/// Draws the 3D view at a share of the window's pixels (the player's render scale) into an off-screen
/// target, then stretches it over the window; the UI is drawn afterwards at full size. At 100 % the
/// view goes straight to the window.
/// </summary>
internal sealed class ScaledViewPass : IDisposable
{
    private RenderTexture2D target;
    private bool made;

    /// <summary>The view's size for <paramref name="percent"/> of a <paramref name="w"/> by <paramref name="h"/> window.</summary>
    public static (int W, int H) ScaledSize(int w, int h, int percent)
    {
        float s = Math.Clamp(percent, 1, 100) / 100f;
        return (Math.Max(1, (int)MathF.Round(w * s)), Math.Max(1, (int)MathF.Round(h * s)));
    }

    /// <summary>Starts drawing into the scaled target; false (draw straight to the window) at full scale.</summary>
    public bool Begin(int w, int h, int percent, out int viewW, out int viewH)
    {
        (viewW, viewH) = (w, h);
        if (percent >= 100) return false;
        (viewW, viewH) = ScaledSize(w, h, percent);
        if (!made || target.Texture.Width != viewW || target.Texture.Height != viewH)
        {
            if (made) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(viewW, viewH);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            made = true;
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the scaled drawing and stretches it over the window.</summary>
    public void End(int w, int h)
    {
        Raylib.EndTextureMode();
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        // Copied, not blended: where the view's pixels are not opaque (glows, shadows) an older frame's
        // picture, UI and all, would show through from the window behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (made) Raylib.UnloadRenderTexture(target);
        made = false;
    }
}
