using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Input;

namespace Vortello.Engine.UI;

/// <summary>One element to draw, in drawing order (later items are drawn over earlier ones).</summary>
public struct UIDrawItem
{
    public UIRect Rect;

    /// <summary>The graphic on the element's object, if any (it may be disabled: check before drawing).</summary>
    public UIGraphic? Graphic;

    /// <summary>Product of the canvas groups above the element.</summary>
    public float Alpha;

    /// <summary>Drawing and hits are limited to <see cref="ClipRect"/> when <see cref="Clipped"/>.</summary>
    public bool Clipped;
    public ScreenRect ClipRect;

    public Canvas Canvas;

    /// <summary>The control on the element's object, if any.</summary>
    public UISelectable? Selectable;

    internal bool blocksRaycasts;
    internal bool interactable;
}

/// <summary>The answer to "what is under this point": the element hit and the control it belongs to.</summary>
public readonly record struct UIRaycastHit(UIRect? Rect, UISelectable? Selectable)
{
    /// <summary>The point is over an element that takes the pointer (the 3D view does not get it).</summary>
    public bool Hit => Rect != null;
}

/// <summary>
/// Lays out every canvas for a window size, finds what is under a point and turns pointer and
/// keyboard input into control events. Runs headless; the desktop host feeds it real input and draws
/// <see cref="DrawList"/>.
/// </summary>
/// <remarks>
/// A pointer down goes to the topmost element whose graphic is a raycast target (or that is a control),
/// then to the nearest control at or above it; if that control is not interactable the pointer is
/// still swallowed. The control that got a down gets the matching up, wherever it happens. Keyboard:
/// keys go to the topmost canvas that answers them (navigable controls or a back button) and to no
/// canvas under it: arrows and Tab move focus among its controls, Enter and Space click the focused
/// one, Escape and Backspace click its back button.
/// </remarks>
public sealed class UISystem
{
    public const int MaxPointers = 10;

    /// <summary>Virtual button names the host sets from the pad (and tests may set) for menu use.</summary>
    public const string MenuUp = "UI_Up", MenuDown = "UI_Down", MenuLeft = "UI_Left", MenuRight = "UI_Right",
        MenuSubmit = "UI_Submit", MenuCancel = "UI_Cancel";

    private readonly EngineCore engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<UIDrawItem> drawList = new(256);
    private readonly List<UISelectable> navCandidates = new(32);
    private readonly UISelectable?[] pressed = new UISelectable?[MaxPointers];
    private readonly UISelectable?[] hovered = new UISelectable?[MaxPointers];
    private readonly bool[] pointerOnUI = new bool[MaxPointers];
    private readonly Vector2[] lastPos = new Vector2[MaxPointers];
    private long sequence;
    private int layoutFrame;
    private Canvas? navCanvas;
    private UISelectable? navFirst, walkFirst;
    private UIButton? cancelButton;
    private Canvas? keyCanvas;
    private bool autoFocused;
    private readonly Dictionary<Canvas, UISelectable> lastFocus = new();

    private UISystem(EngineCore engine) => this.engine = engine;

    /// <summary>The engine's UI system (made on first use).</summary>
    public static UISystem For(EngineCore engine)
    {
        var s = engine.GetService<UISystem>();
        if (s == null) engine.SetService(s = new UISystem(engine));
        return s;
    }

    /// <summary>The window size in pixels. Headless it stays at the 1280x720 reference unless a test sets it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Every element of every active canvas, in drawing order, as of the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => drawList;

    /// <summary>Active canvases, bottom first, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => ordered;

    /// <summary>The control with keyboard focus, if any.</summary>
    public UISelectable? Focused { get; private set; }

    /// <summary>
    /// Whenever the topmost menu has nothing focused (a panel just opened, or the focused control went
    /// away), focus its first-selected control, or the one it had when a panel covered it: a pad has
    /// no pointer, so a panel that waits for a first d-pad press looks dead. Off, the first move only
    /// focuses.
    /// </summary>
    public bool FocusOnOpen { get; set; }

    /// <summary>The focus was given by <see cref="FocusOnOpen"/>, not by a move: Space (the handbrake too) does not click it.</summary>
    public bool FocusIsAutomatic => Focused != null && autoFocused;

    private readonly HashSet<Canvas> onScreen = new();

    /// <summary>
    /// Called by a host once a frame's picture is on screen: logs "On screen: NAME" for each canvas of
    /// the last layout that the picture before did not have, so the log tells what the player saw and
    /// when (a kill or a crash report can be matched to the panel on screen).
    /// </summary>
    public void NoteShown()
    {
        for (int i = 0; i < ordered.Count; i++)
            if (!onScreen.Contains(ordered[i])) engine.Log.Info("On screen: " + ordered[i].SceneObject.Name);
        onScreen.Clear();
        for (int i = 0; i < ordered.Count; i++) onScreen.Add(ordered[i]);
    }

    internal void Register(Canvas c)
    {
        c.enableSequence = ++sequence;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        lastFocus.Remove(c);
    }

    // ---- layout ----

    /// <summary>Computes every element's rectangle for <see cref="ScreenSize"/> and rebuilds <see cref="DrawList"/>.</summary>
    public void Layout()
    {
        layoutFrame++;
        drawList.Clear();
        ordered.Clear();
        navCanvas = null;
        navFirst = null;
        cancelButton = null;
        keyCanvas = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c)) ordered.Add(c);
        }
        ordered.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.enableSequence.CompareTo(b.enableSequence));
        float w = MathF.Max(1, ScreenSize.X), h = MathF.Max(1, ScreenSize.Y);
        for (int i = 0; i < ordered.Count; i++)
        {
            var c = ordered[i];
            float s = c.ComputeScale(w, h);
            c.ScaleFactor = s;
            c.ScreenRect = new ScreenRect(0, 0, w, h);
            var frame = new Frame { Sx = s, Sy = s, Tx = 0, Ty = 0, Size = new Vector2(w / s, h / s), Alpha = 1, Interactable = true, Blocks = c.blocksRaycasts };
            int before = drawList.Count;
            walkFirst = null;
            Walk(c, c.SceneObject, frame, h, isRoot: true);
            bool navigable = false;
            if (c.keyboardNavigation)
            {
                for (int k = before; k < drawList.Count; k++)
                    if (drawList[k].Selectable is { navigable: true } sel && sel.IsInteractable) { navigable = true; break; }
            }
            UIButton? back = null;
            if (c.backButton != null && c.backButton.IsActiveAndEnabled) back = c.backButton;
            else
            {
                for (int k = drawList.Count - 1; k >= before; k--)
                {
                    var it = drawList[k];
                    if (it.Selectable is UIButton b && b.IsActiveAndEnabled && b.GetComponent<UIBackButton>() is { IsActiveAndEnabled: true }) { back = b; break; }
                }
            }
            // The topmost canvas that answers keys takes them all: panels under it get none.
            if (navigable || back != null)
            {
                keyCanvas = c;
                navCanvas = navigable ? c : null;
                // A panel inside a stack's canvas names its own default control.
                navFirst = c.firstSelected ?? walkFirst;
                cancelButton = back;
            }
        }
        if (Focused != null && (!Focused.IsInteractable || Focused.GetComponent<UIRect>()?.LayoutFrame != layoutFrame)) SetFocus(null);
        // Focus on a control no one can see (faded out, or on a panel another now covers) is dropped.
        if (Focused != null && !IsShownOnNavCanvas(Focused)) SetFocus(null);
        if (FocusOnOpen && Focused == null && navCanvas != null) FocusDefault();
    }

    private void FocusDefault()
    {
        CollectCandidates();
        if (navCandidates.Count == 0) return;
        UISelectable pick = navCandidates[0];
        if (lastFocus.TryGetValue(navCanvas!, out var last) && navCandidates.Contains(last)) pick = last;
        else if (navFirst != null && navCandidates.Contains(navFirst)) pick = navFirst;
        // The panel's own default is still fading in: wait for it rather than focus a neighbour.
        else if (navFirst is { IsActiveAndEnabled: true, IsInteractable: true }) return;
        SetFocus(pick);
        autoFocused = true;
    }

    private bool IsShownOnNavCanvas(UISelectable s)
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            var it = drawList[i];
            if (it.Selectable != s) continue;
            if (it.Alpha > 0.002f && (navCanvas == null || it.Canvas == navCanvas)) return true;
        }
        return false;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>Maps a node's local units (Y up) to window pixels (Y down): px = Tx + Sx * x, py = windowHeight - (Ty + Sy * y).</summary>
    private struct Frame
    {
        public float Sx, Sy, Tx, Ty;
        public Vector2 Size;
        public float Alpha;
        public bool Interactable, Blocks, Clipped;
        public ScreenRect Clip;
    }

    private void Walk(Canvas canvas, SceneObject obj, Frame parent, float windowH, bool isRoot)
    {
        UIRect? rect = null;
        UIGraphic? graphic = null;
        UISelectable? selectable = null;
        UICanvasGroup? group = null;
        bool mask = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect r: rect ??= r; break;
                case UIGraphic g: graphic ??= g; break;
                case UISelectable s: selectable ??= s; break;
                case UICanvasGroup cg when cg.IsActiveAndEnabled: group ??= cg; break;
                case UIMask m when m.IsActiveAndEnabled: mask = true; break;
                case Canvas nested when !isRoot && nested.firstSelected != null: walkFirst = nested.firstSelected; break;
            }
        }
        var frame = parent;
        if (group != null)
        {
            frame.Alpha *= group.alpha;
            frame.Interactable &= group.interactable;
            frame.Blocks &= group.blocksRaycasts;
        }
        if (selectable != null)
        {
            selectable.groupInteractable = frame.Interactable;
            if (selectable is UISlider slider) slider.UpdateVisuals();
            else if (selectable is UIToggle toggle && toggle.graphic != null) toggle.graphic.Enabled = toggle.isOn;
            var target = selectable.ResolveTargetGraphic();
            if (target != null) target.Tint = selectable.StateColor;
        }
        if (rect != null && !isRoot)
        {
            var local = rect.ComputeLocal(parent.Size);
            rect.LocalRect = local;
            var scale = obj.Transform.LocalScale;
            // Scale about the pivot: local point p maps to pivotPos + (p - pivotPos) * scale.
            float pvx = local.X + rect.pivot.X * local.Z, pvy = local.Y + rect.pivot.Y * local.W;
            frame.Tx = parent.Tx + parent.Sx * (pvx - pvx * scale.X);
            frame.Ty = parent.Ty + parent.Sy * (pvy - pvy * scale.Y);
            frame.Sx = parent.Sx * scale.X;
            frame.Sy = parent.Sy * scale.Y;
            // Children are laid out in this element's own units, with its bottom-left corner as origin.
            frame.Tx += frame.Sx * local.X;
            frame.Ty += frame.Sy * local.Y;
            frame.Size = new Vector2(local.Z, local.W);
            float x0 = frame.Tx, y0 = frame.Ty, x1 = frame.Tx + frame.Sx * local.Z, y1 = frame.Ty + frame.Sy * local.W;
            rect.ScreenRect = new ScreenRect(MathF.Min(x0, x1), windowH - MathF.Max(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
            rect.PixelScale = new Vector2(MathF.Abs(frame.Sx), MathF.Abs(frame.Sy));
        }
        else if (rect != null)
        {
            rect.LocalRect = new Vector4(0, 0, parent.Size.X, parent.Size.Y);
            rect.ScreenRect = canvas.ScreenRect;
            rect.PixelScale = new Vector2(parent.Sx, parent.Sy);
        }
        if (rect != null)
        {
            rect.LayoutFrame = layoutFrame;
            drawList.Add(new UIDrawItem
            {
                Rect = rect,
                Graphic = graphic,
                Alpha = frame.Alpha,
                Clipped = frame.Clipped,
                ClipRect = frame.Clip,
                Canvas = canvas,
                Selectable = selectable,
                blocksRaycasts = frame.Blocks,
                interactable = frame.Interactable,
            });
            if (mask)
            {
                var r = rect.ScreenRect;
                frame.Clip = frame.Clipped ? Intersect(frame.Clip, r) : r;
                frame.Clipped = true;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Walk(canvas, child, frame, windowH, isRoot: false);
        }
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- hit testing ----

    /// <summary>The topmost element under <paramref name="point"/> (window pixels) that takes the pointer, and its control.</summary>
    public UIRaycastHit Raycast(Vector2 point)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var it = drawList[i];
            if (!it.blocksRaycasts) continue;
            bool target = it.Graphic is { raycastTarget: true } g && g.IsActiveAndEnabled || it.Selectable is { IsActiveAndEnabled: true };
            if (!target || !it.Rect.ScreenRect.Contains(point)) continue;
            if (it.Clipped && !it.ClipRect.Contains(point)) continue;
            return new UIRaycastHit(it.Rect, FindControl(it.Rect.SceneObject, it.Canvas));
        }
        return default;
    }

    /// <summary>The nearest control at or above <paramref name="o"/> inside its canvas.</summary>
    private static UISelectable? FindControl(SceneObject o, Canvas canvas)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UISelectable s && s.Enabled) return s;
            if (t.SceneObject == canvas.SceneObject) break;
        }
        return null;
    }

    /// <summary>True if <paramref name="point"/> is over UI that takes the pointer.</summary>
    public bool IsOverUI(Vector2 point) => Raycast(point).Hit;

    /// <summary>True while pointer <paramref name="pointerId"/> is held and went down on the UI (the 3D view should ignore it).</summary>
    public bool IsPointerCaptured(int pointerId) => (uint)pointerId < MaxPointers && pointerOnUI[pointerId];

    // ---- pointer events ----

    /// <summary>A pointer went down; true when the UI took it.</summary>
    public bool PointerDown(int pointerId, Vector2 point)
    {
        if ((uint)pointerId >= MaxPointers) return false;
        if (pressed[pointerId] != null) PointerUp(pointerId, point);
        engine.Input.NotePointerPress(new Vector2(point.X / MathF.Max(1, ScreenSize.X), point.Y / MathF.Max(1, ScreenSize.Y)));
        var hit = Raycast(point);
        lastPos[pointerId] = point;
        pointerOnUI[pointerId] = hit.Hit;
        SetHover(pointerId, hit.Selectable);
        var s = hit.Selectable;
        if (s != null && s.IsInteractable)
        {
            pressed[pointerId] = s;
            engine.MakeCurrent();
            s.OnPointerDown(new UIPointerEvent(pointerId, point, Vector2.Zero));
        }
        return hit.Hit;
    }

    /// <summary>A pointer moved (held or not): hover states, and drags for the control it went down on.</summary>
    public void PointerMove(int pointerId, Vector2 point)
    {
        if ((uint)pointerId >= MaxPointers) return;
        var delta = point - lastPos[pointerId];
        lastPos[pointerId] = point;
        var p = pressed[pointerId];
        if (p != null)
        {
            if (!p.IsActiveAndEnabled) { LosePointer(pointerId); return; }
            if (delta != Vector2.Zero)
            {
                engine.MakeCurrent();
                p.OnDrag(new UIPointerEvent(pointerId, point, delta));
            }
            SetHover(pointerId, Raycast(point).Selectable == p ? p : null);
        }
        else SetHover(pointerId, Raycast(point).Selectable);
    }

    /// <summary>A pointer came up: the control it went down on gets the release (and a click if still over it).</summary>
    public void PointerUp(int pointerId, Vector2 point)
    {
        if ((uint)pointerId >= MaxPointers) return;
        pointerOnUI[pointerId] = false;
        var p = pressed[pointerId];
        pressed[pointerId] = null;
        if (p == null) return;
        engine.MakeCurrent();
        if (!p.IsActiveAndEnabled)
        {
            p.OnPointerLost();
            p.IsPressed = false;
            return;
        }
        bool inside = Raycast(point).Selectable == p;
        p.OnPointerUp(new UIPointerEvent(pointerId, point, point - lastPos[pointerId]), inside);
    }

    /// <summary>Lets every held control go (the window lost focus): held buttons fire their release.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < MaxPointers; i++) LosePointer(i);
    }

    // The window's own pointer (pointer 0) as the host reports it each frame.
    private bool windowPointerDown, windowDragging, windowPointerWaitsForUp;
    private Vector2 windowDragStart, windowLastPointer;

    /// <summary>
    /// The window's pointer for this frame into the UI; a press the UI does not take drags across the 3D
    /// view. Returns that drag so far (zero when there is none).
    /// </summary>
    public Vector2 RouteWindowPointer(bool hasPointer, Vector2 at, bool pressed, bool windowFocused)
    {
        if (!pressed) windowPointerWaitsForUp = false;
        if (!hasPointer) return Vector2.Zero;
        bool held = windowFocused && pressed && !windowPointerWaitsForUp;
        if (held && !windowPointerDown)
        {
            bool onUI = PointerDown(0, at);
            windowDragging = !onUI;
            windowDragStart = at;
        }
        else if (at != windowLastPointer || held) PointerMove(0, at);
        if (!held && windowPointerDown)
        {
            PointerUp(0, at);
            windowDragging = false;
        }
        windowPointerDown = held;
        windowLastPointer = at;
        return windowDragging && held ? at - windowDragStart : Vector2.Zero;
    }

    /// <summary>
    /// The window lost focus: every held control lets go, and a button still held when the focus went
    /// must come up before it presses anything again.
    /// </summary>
    public void LoseWindowFocus()
    {
        ReleaseAll();
        windowPointerDown = false;
        windowDragging = false;
        windowPointerWaitsForUp = true;
    }

    /// <summary>Whether any pointer holds <paramref name="s"/>.</summary>
    public bool IsHeld(UISelectable s)
    {
        for (int i = 0; i < MaxPointers; i++) if (pressed[i] == s) return true;
        return false;
    }

    private void LosePointer(int id)
    {
        var p = pressed[id];
        pressed[id] = null;
        pointerOnUI[id] = false;
        SetHover(id, null);
        if (p == null) return;
        engine.MakeCurrent();
        p.OnPointerLost();
        p.IsPressed = false;
    }

    private void SetHover(int id, UISelectable? s)
    {
        var old = hovered[id];
        if (old == s) return;
        hovered[id] = s;
        if (old != null) old.IsHovered = IsHoveredByAny(old);
        if (s != null) s.IsHovered = true;
    }

    private bool IsHoveredByAny(UISelectable s)
    {
        for (int i = 0; i < MaxPointers; i++) if (hovered[i] == s) return true;
        return false;
    }

    /// <summary>Drops pointers whose control went away since the last frame (the host calls it once per frame, after <see cref="Layout"/>).</summary>
    public void CheckPointers()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            var p = pressed[i];
            if (p != null && !p.IsActiveAndEnabled) LosePointer(i);
            var h = hovered[i];
            if (h != null && !h.IsActiveAndEnabled) SetHover(i, null);
        }
    }

    // ---- keyboard and pad ----

    /// <summary>A component that uses the left stick for itself (a free camera); while it is active and enabled the stick moves no focus.</summary>
    public Component? StickOwner { get; set; }

    public bool StickOwned => StickOwner is { IsActiveAndEnabled: true };

    /// <summary>A text field being typed into; while it is active and enabled the menu keys (Enter, Backspace, arrows, the pad's A and B) are its own.</summary>
    public Component? TextOwner { get; set; }

    public bool TextOwned => TextOwner is { IsActiveAndEnabled: true };

    /// <summary>Reads this frame's menu keys (and the pad's menu buttons) from <paramref name="input"/> and acts on them.</summary>
    public void ProcessKeys(VirtualInput input)
    {
        if (TextOwned) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) FocusNext(shift);
        // While something else steers with the left stick, only the d-pad moves the focus.
        bool stick = !StickOwned;
        if (input.GetKeyDown(Key.Up) || (stick ? input.GetButtonDown(MenuUp) : input.GetPadButtonDown(PadButton.DPadUp))) Navigate(NavDirection.Up);
        if (input.GetKeyDown(Key.Down) || (stick ? input.GetButtonDown(MenuDown) : input.GetPadButtonDown(PadButton.DPadDown))) Navigate(NavDirection.Down);
        if (input.GetKeyDown(Key.Left) || (stick ? input.GetButtonDown(MenuLeft) : input.GetPadButtonDown(PadButton.DPadLeft))) Navigate(NavDirection.Left);
        if (input.GetKeyDown(Key.Right) || (stick ? input.GetButtonDown(MenuRight) : input.GetPadButtonDown(PadButton.DPadRight))) Navigate(NavDirection.Right);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.Enter) && !alt) { if (!Submit()) SubmitDefault(); }
        else if (input.GetButtonDown(MenuSubmit)) Submit();
        else if (input.GetKeyDown(Key.Space) && !FocusIsAutomatic) Submit();
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetButtonDown(MenuCancel)) Cancel();
    }

    /// <summary>Moves focus towards <paramref name="d"/> (a focused slider takes left/right first). The first move only focuses.</summary>
    public void Navigate(NavDirection d)
    {
        CollectCandidates();
        if (navCandidates.Count == 0) return;
        if (Focused == null || !navCandidates.Contains(Focused))
        {
            var first = navFirst;
            SetFocus(first != null && navCandidates.Contains(first) ? first : navCandidates[0]);
            return;
        }
        engine.MakeCurrent();
        if (Focused.OnMove(d)) return;
        var f = Focused.ScreenRect;
        var from = f.Center;
        bool vertical = d is NavDirection.Up or NavDirection.Down;
        var dir = d switch { NavDirection.Up => new Vector2(0, -1), NavDirection.Down => new Vector2(0, 1), NavDirection.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        UISelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in navCandidates)
        {
            if (c == Focused) continue;
            var r = c.ScreenRect;
            var v = r.Center - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            // Gaps between the edges, so the next row wins over one further on in line with the
            // focused control, and a wide control's neighbours below it count as in line.
            float gapAlong = vertical
                ? MathF.Max(0, dir.Y > 0 ? r.Y - f.YMax : f.Y - r.YMax)
                : MathF.Max(0, dir.X > 0 ? r.X - f.XMax : f.X - r.XMax);
            float gapAcross = vertical
                ? MathF.Max(0, MathF.Max(r.X - f.XMax, f.X - r.XMax))
                : MathF.Max(0, MathF.Max(r.Y - f.YMax, f.Y - r.YMax));
            float centreAcross = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Overlapping along the move and further off across it: a neighbour above, not one to the left.
            if (gapAlong <= 0 && along < centreAcross) continue;
            float score = gapAlong + 2f * gapAcross + 0.01f * (along + centreAcross);
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) SetFocus(best);
    }

    /// <summary>Focuses the next control in drawing order (or the previous one), wrapping around.</summary>
    public void FocusNext(bool reverse = false)
    {
        CollectCandidates();
        int n = navCandidates.Count;
        if (n == 0) return;
        int i = Focused == null ? -1 : navCandidates.IndexOf(Focused);
        if (i < 0) { SetFocus(reverse ? navCandidates[n - 1] : navCandidates[0]); return; }
        SetFocus(navCandidates[(i + (reverse ? n - 1 : 1)) % n]);
    }

    /// <summary>Clicks the focused control; false when nothing is focused.</summary>
    /// <remarks>A control left focused on a panel that another one now covers counts as nothing focused.</remarks>
    public bool Submit()
    {
        if (Focused == null || !Focused.IsInteractable) return false;
        CollectCandidates();
        if (navCanvas != null && !navCandidates.Contains(Focused))
        {
            SetFocus(null);
            return false;
        }
        engine.MakeCurrent();
        return Focused.Click();
    }

    /// <summary>
    /// Enter with nothing focused presses the panel's first-selected control, as a dialog's default
    /// button; Space does not, since it is also the handbrake a driver may tap as a panel opens.
    /// </summary>
    public bool SubmitDefault()
    {
        if (Focused != null) return false;
        CollectCandidates();
        var first = navFirst;
        if (first == null || !navCandidates.Contains(first)) return false;
        SetFocus(first);
        engine.MakeCurrent();
        return first.Click();
    }

    /// <summary>Clicks the topmost back button; false when no canvas has one.</summary>
    public bool Cancel()
    {
        var b = cancelButton;
        if (b == null || !b.IsInteractable) return false;
        engine.MakeCurrent();
        return b.Click();
    }

    /// <summary>The topmost canvas that answers keys (arrows and Enter, or a back button), as of the last layout.</summary>
    public Canvas? KeyCanvas => keyCanvas;

    /// <summary>
    /// Whether a canvas that answers keys is drawn above <paramref name="canvas"/> (as of the last
    /// layout): keys then belong to that panel, not to key bindings of the one below.
    /// </summary>
    public bool HasKeyPanelAbove(Canvas? canvas)
    {
        if (keyCanvas == null || keyCanvas == canvas) return false;
        if (canvas == null) return true;
        int mine = ordered.IndexOf(canvas);
        return mine < 0 || ordered.IndexOf(keyCanvas) > mine;
    }

    /// <summary>The back button Escape would click now (as of the last layout).</summary>
    public UIButton? CurrentBackButton => cancelButton;

    /// <summary>Gives <paramref name="s"/> the keyboard focus (null clears it).</summary>
    public void SetFocus(UISelectable? s)
    {
        autoFocused = false;
        if (Focused == s) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = s;
        if (s == null) return;
        s.IsFocused = true;
        if (navCanvas != null) lastFocus[navCanvas] = s;
    }

    private void CollectCandidates()
    {
        navCandidates.Clear();
        if (navCanvas == null) return;
        for (int i = 0; i < drawList.Count; i++)
        {
            var it = drawList[i];
            if (it.Canvas == navCanvas && it.Selectable is { navigable: true } s && s.IsInteractable && it.interactable && it.Alpha > 0.002f && !navCandidates.Contains(s))
                navCandidates.Add(s);
        }
    }
}
