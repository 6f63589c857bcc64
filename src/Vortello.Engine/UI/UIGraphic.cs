using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Tweening;
using Vortello.Engine.Util;

namespace Vortello.Engine.UI;

/// <summary>Text placement inside a label's rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How an image is cut by <see cref="UIImage.fillAmount"/>.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Base of everything a canvas draws. One graphic per object; it fills the object's <see cref="UIRect"/>.
/// </summary>
public abstract class UIGraphic : Component, IHasAlpha
{
    public Color color = Color.White;

    /// <summary>Whether the pointer stops at this graphic (and reaches the control it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>The opacity of <see cref="color"/>.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = MathUtil.Clamp01(value) };
    }

    /// <summary>The state colour of the control this graphic belongs to (hover, pressed, disabled); white otherwise.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="color"/> times <see cref="Tint"/>, before canvas-group alpha.</summary>
    public Color DrawColor => color * Tint;
}

/// <summary>A text label. Sizes are canvas units; the host draws it crisp at the window's scale.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool bold;

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool autoSize;
    public float minFontSize = 10;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    /// <summary>Outline thickness in canvas units (0: none) and its colour; it keeps labels readable over the 3D view.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    public UIText() => raycastTarget = false;

    /// <summary>The label's text (same as the field; for code that prefers a property).</summary>
    public string Text { get => text; set => text = value ?? ""; }
}

/// <summary>A coloured rectangle or a picture, optionally cut by a fill amount and with rounded corners.</summary>
public sealed class UIImage : UIGraphic
{
    public Texture2D? texture;
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>0..1 of the image shown when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount = 1f;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise from the origin.</summary>
    public bool fillClockwise = true;

    /// <summary>Corner radius in canvas units (colour images only). Half the smaller side or more draws a circle.</summary>
    public float cornerRadius;

    /// <summary>For a circular colour image: thickness of a ring in canvas units (0 fills the disc). Radial fills sweep the ring.</summary>
    public float ringWidth;

    /// <summary>Keeps the picture's aspect inside the rectangle.</summary>
    public bool preserveAspect;

    public float FillAmount { get => fillAmount; set => fillAmount = MathUtil.Clamp01(value); }
}

/// <summary>A texture drawn as is: a picture, a downloaded icon or what a camera draws into a <see cref="RenderTexture"/>.</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture2D? texture;

    /// <summary>A render target to show (the minimap); wins over <see cref="texture"/>.</summary>
    public RenderTexture? renderTexture;

    /// <summary>Shows this camera's <see cref="Camera.targetTexture"/> (when <see cref="renderTexture"/> is not set).</summary>
    public Camera? sourceCamera;

    /// <summary>Shows the render target of the same name that any camera draws into (for cameras in other templates).</summary>
    public string renderTextureName = "";

    /// <summary>Texture coordinates shown: x, y, width, height (0..1).</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    /// <summary>The render target this image shows now, if any.</summary>
    public RenderTexture? ResolveRenderTexture()
    {
        if (renderTexture != null) return renderTexture;
        if (sourceCamera != null && !sourceCamera.IsDestroyed) return sourceCamera.targetTexture;
        if (renderTextureName.Length > 0 && EngineCore.HasCurrent)
        {
            var cams = RenderWorld.For(Engine).Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].targetTexture is { } rt && rt.name == renderTextureName) return rt;
        }
        return null;
    }
}

/// <summary>Clips every descendant to this object's rectangle (lists that scroll).</summary>
public sealed class UIMask : Component
{
}
