using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Engine.UI;

/// <summary>
/// The layout rectangle of a UI element, relative to its parent's rectangle (or the canvas).
/// </summary>
/// <remarks>
/// Conventions follow the usual anchor model, in canvas units (the 1280x720 reference) with Y up:
/// (0, 0) is the parent's bottom-left corner and (1, 1) its top-right. <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> pick the part of the parent the element hangs on (equal anchors: a fixed-size
/// element at a point; different anchors: it stretches with the parent). The element's size is
/// <c>(anchorMax - anchorMin) * parentSize + sizeDelta</c>, and its <see cref="pivot"/> (0..1 inside
/// the element) sits at the anchor point plus <see cref="anchoredPosition"/>. The transform's local
/// scale scales the element and its children around the pivot (button pops, panel zooms); rotation is
/// ignored. Examples: a full-screen panel is anchors (0,0)-(1,1) with sizeDelta (0,0); a 200x80
/// button 40 units from the bottom-right corner is anchors (1,0), pivot (1,0), position (-40, 40).
/// </remarks>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Where the element is in the window, as of the last layout (pixels, top-left origin, Y down).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit along X and Y for this element (canvas scale times transform scales).</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>The element's own rectangle in its parent's units (Y up), as of the last layout.</summary>
    public Vector4 LocalRect { get; internal set; }

    /// <summary>The layout frame in which this element was last laid out.</summary>
    public int LayoutFrame { get; internal set; } = -1;

    /// <summary>Stretches over the whole parent, inset by nothing.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The element's rectangle (x, y, width, height, Y up, bottom-left corner) inside a parent
    /// rectangle of <paramref name="parentSize"/> whose bottom-left corner is at the origin.
    /// </summary>
    public Vector4 ComputeLocal(Vector2 parentSize)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        var min = pivotPos - pivot * size;
        return new Vector4(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Size in canvas units as of the last layout.</summary>
    public Vector2 Size => new(LocalRect.Z, LocalRect.W);
}
