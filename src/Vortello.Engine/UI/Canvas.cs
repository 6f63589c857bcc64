using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;
using Vortello.Engine.Util;

namespace Vortello.Engine.UI;

/// <summary>How a canvas turns its 1280x720 reference into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference fits in the window (scale = the smaller of width and height ratios); anchors spread the rest.</summary>
    Expand,
    /// <summary>Blends the width and height ratios by <see cref="Canvas.match"/> (0 width, 1 height), geometrically.</summary>
    MatchWidthOrHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI tree, drawn over the 3D view. Its children carry <see cref="UIRect"/>s
/// laid out against <see cref="referenceResolution"/> and scaled to the window.
/// </summary>
/// <remarks>
/// Canvases draw in ascending <see cref="sortOrder"/>; among equal orders the one enabled later draws on
/// top. Within a canvas, children draw after (over) their parent, in child order. The topmost canvas that
/// has an active back button (<see cref="backButton"/> or a <see cref="UIBackButton"/> inside it) gets
/// Escape and Backspace.
/// </remarks>
public sealed class Canvas : Component
{
    public int sortOrder;
    public Vector2 referenceResolution = new(1280, 720);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float match = 0.5f;

    /// <summary>Clicked by Escape/Backspace (and the pad's back button) while this is the topmost canvas that has one.</summary>
    public UIButton? backButton;

    /// <summary>Arrow keys and Tab move focus between this canvas's controls. Off for the driving HUD, whose keys steer.</summary>
    public bool keyboardNavigation = true;

    /// <summary>The control focused when arrow keys are first used on this canvas.</summary>
    public UISelectable? firstSelected;

    /// <summary>False makes the whole canvas transparent to the pointer.</summary>
    public bool blocksRaycasts = true;

    internal long enableSequence;

    /// <summary>Canvas units to pixels, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The window rectangle, as of the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Size of the canvas in canvas units (the window divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size => new(ScreenRect.Width / ScaleFactor, ScreenRect.Height / ScaleFactor);

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float ComputeScale(float width, float height)
    {
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280;
        float rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        float sx = width / rw, sy = height / rh;
        float s = scaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => 1f,
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(match))),
            _ => MathF.Min(sx, sy),
        };
        return s > 1e-4f ? s : 1e-4f;
    }

    protected internal override void OnEnable() => UISystem.For(Engine).Register(this);

    protected internal override void OnDisable() => UISystem.For(Engine).Unregister(this);
}

/// <summary>Marks a button as its panel's back button: Escape or Backspace clicks the topmost active one.</summary>
public sealed class UIBackButton : Component
{
}

/// <summary>Fades and blocks a subtree as one: alpha multiplies every graphic below; interactable and raycasts switch it off.</summary>
public sealed class UICanvasGroup : Component, IHasAlpha
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float Alpha { get => alpha; set => alpha = MathUtil.Clamp01(value); }
}
