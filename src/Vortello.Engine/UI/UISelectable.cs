using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.UI;

/// <summary>A direction of keyboard or pad navigation in menus.</summary>
public enum NavDirection { Up, Down, Left, Right }

/// <summary>What a pointer (mouse or one touch) does over a control.</summary>
public readonly record struct UIPointerEvent(int PointerId, Vector2 Position, Vector2 Delta);

/// <summary>
/// Base of controls that take the pointer and keyboard focus (button, slider, toggle). A control
/// tints its <see cref="targetGraphic"/> (by default the graphic on its own object) by state.
/// </summary>
public abstract class UISelectable : Component
{
    public bool interactable = true;
    public UIGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.74f, 0.74f, 0.74f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Takes part in arrow-key and Tab navigation.</summary>
    public bool navigable = true;

    internal bool groupInteractable = true;

    /// <summary>A pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>This control has the keyboard focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>True when enabled, active, <see cref="interactable"/> and not switched off by a canvas group.</summary>
    public bool IsInteractable => interactable && groupInteractable && IsActiveAndEnabled;

    /// <summary>The state colour applied to the target graphic.</summary>
    public Color StateColor =>
        !IsInteractable ? disabledColor : IsPressed ? pressedColor : IsHovered || IsFocused ? highlightedColor : normalColor;

    /// <summary>The graphic the state colour goes to: <see cref="targetGraphic"/>, else the one on this object.</summary>
    public UIGraphic? ResolveTargetGraphic() => targetGraphic ?? SceneObject.GetComponent<UIGraphic>();

    /// <summary>The rectangle of this control as of the last layout.</summary>
    public ScreenRect ScreenRect => SceneObject.GetComponent<UIRect>()?.ScreenRect ?? default;

    /// <summary>What Enter (or the pad's select) does while focused; a button clicks. Returns whether it acted.</summary>
    public virtual bool Click() => false;

    /// <summary>A pointer went down on this control.</summary>
    protected internal virtual void OnPointerDown(UIPointerEvent e) { }

    /// <summary>The pointer that went down here came up; <paramref name="inside"/> tells whether over this control.</summary>
    protected internal virtual void OnPointerUp(UIPointerEvent e, bool inside) { }

    /// <summary>The pointer that went down here moved.</summary>
    protected internal virtual void OnDrag(UIPointerEvent e) { }

    /// <summary>An arrow key while focused; true when the control used it (a slider moves) instead of moving focus.</summary>
    protected internal virtual bool OnMove(NavDirection direction) => false;

    /// <summary>The control lost its pointer without a release (deactivated while held, or the window lost focus).</summary>
    protected internal virtual void OnPointerLost() { }

    protected internal override void OnDisable()
    {
        if (IsPressed) OnPointerLost();
        IsPressed = false;
        IsHovered = false;
        IsFocused = false;
    }
}

/// <summary>
/// A push button. A pointer down fires <see cref="onPress"/>, its release fires <see cref="onRelease"/>
/// (wherever it is), and a release over the button also fires <see cref="onClick"/>. Held buttons
/// (gas, steering) use press and release.
/// </summary>
public sealed class UIButton : UISelectable
{
    public GameEvent onClick = new();
    public GameEvent onPress = new();
    public GameEvent onRelease = new();

    /// <summary>Fires <see cref="onClick"/> if the button is interactable; false when it is not.</summary>
    public override bool Click()
    {
        if (!IsInteractable) return false;
        onClick.Invoke();
        return true;
    }

    /// <summary>Holds the button down and fires <see cref="onPress"/>; false when not interactable or already held.</summary>
    public bool Press()
    {
        if (!IsInteractable || IsPressed) return false;
        IsPressed = true;
        onPress.Invoke();
        return true;
    }

    /// <summary>Lets the button go and fires <see cref="onRelease"/>; false when it was not held.</summary>
    public bool Release()
    {
        if (!IsPressed) return false;
        IsPressed = false;
        onRelease.Invoke();
        return true;
    }

    protected internal override void OnPointerDown(UIPointerEvent e) => Press();

    protected internal override void OnPointerUp(UIPointerEvent e, bool inside)
    {
        bool wasHeld = Release();
        if (inside && wasHeld) Click();
    }

    // A held button that disappears still lets go, so a held gas pedal never sticks.
    protected internal override void OnPointerLost()
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (!IsDestroyed) onRelease.Invoke();
    }
}

/// <summary>The way a slider's value grows across its rectangle.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging across the
/// slider's rectangle or with the arrow keys. <see cref="onValueChanged"/> passes the new float.
/// The fill rectangle's anchors and the handle's are set from the value at each layout.
/// </summary>
public sealed class UISlider : UISelectable
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the slider to the value (anchors are set).</summary>
    public UIRect? fillRect;

    /// <summary>Placed at the value (anchors are set).</summary>
    public UIRect? handleRect;

    /// <summary>Part of the range one arrow key moves (whole numbers move at least one).</summary>
    public float keyStep = 0.1f;

    public GameEvent onValueChanged = new();

    /// <summary>The value; setting it clamps (and rounds for whole numbers) and fires <see cref="onValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(minValue, maxValue, Value);
        set => Value = MathUtil.LerpUnclamped(minValue, maxValue, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) return;
        value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnPointerDown(UIPointerEvent e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        SetFromPointer(e.Position);
    }

    protected internal override void OnDrag(UIPointerEvent e)
    {
        if (IsPressed && IsInteractable) SetFromPointer(e.Position);
    }

    protected internal override void OnPointerUp(UIPointerEvent e, bool inside) => IsPressed = false;

    protected internal override bool OnMove(NavDirection d)
    {
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        int sign = d switch
        {
            NavDirection.Right when horizontal => 1,
            NavDirection.Left when horizontal => -1,
            NavDirection.Up when !horizontal => 1,
            NavDirection.Down when !horizontal => -1,
            _ => 0,
        };
        if (sign == 0 || !IsInteractable) return false;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        float step = MathF.Abs(maxValue - minValue) * keyStep;
        if (wholeNumbers) step = MathF.Max(1, MathF.Round(step));
        Value = Value + sign * step;
        return true;
    }

    /// <summary>Sets the value from a point in window pixels over the slider.</summary>
    public void SetFromPointer(Vector2 p)
    {
        var r = ScreenRect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }

    /// <summary>Moves the fill and handle to the value (the layout calls it before laying out the children).</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            if (axis == 0) { min.X = reverse ? 1 - t : 0; max.X = reverse ? 1 : t; }
            else { min.Y = reverse ? 1 - t : 0; max.Y = reverse ? 1 : t; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            float at = reverse ? 1 - t : t;
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }
}

/// <summary>An on/off switch; a click flips it and <see cref="onValueChanged"/> passes the new bool. Its <see cref="graphic"/> (the check mark) shows only when on.</summary>
public sealed class UIToggle : UISelectable
{
    public bool isOn;
    public UIGraphic? graphic;
    public GameEvent onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => isOn = on;

    /// <summary>Flips the toggle if interactable.</summary>
    public override bool Click()
    {
        if (!IsInteractable) return false;
        IsOn = !isOn;
        return true;
    }

    protected internal override void OnPointerDown(UIPointerEvent e)
    {
        if (IsInteractable) IsPressed = true;
    }

    protected internal override void OnPointerUp(UIPointerEvent e, bool inside)
    {
        bool was = IsPressed;
        IsPressed = false;
        if (was && inside) Click();
    }
}
