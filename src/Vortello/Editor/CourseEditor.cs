using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vortello.Content.Courses;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Rendering;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// The course editor's panel: a 3D view of the draft over a grid at the selected piece's height, the
/// palette, the pieces, the selected piece's numbers and the level's look, vehicle and time limit. Every
/// action has a key and a pad button (bound here, so both read the same way); the mouse drags the view
/// round and its wheel zooms. Every change is autosaved at once; Save writes the course only when the
/// game can load it.
/// </summary>
public sealed class CourseEditor : Component
{
    public const string PanelPath = "UI/Editor";

    // Actions, each a key (or two) and a pad button.
    public const string PalettePrev = "EdPalettePrev", PaletteNext = "EdPaletteNext", Place = "EdPlace", Rotate = "EdRotate",
        SelectPrev = "EdSelectPrev", SelectNext = "EdSelectNext", ValueDown = "EdValueDown", ValueUp = "EdValueUp",
        NextNumber = "EdNextNumber", Delete = "EdDelete", Look = "EdLook", Vehicle = "EdVehicle", TimeUp = "EdTimeUp", TestDrive = "EdTestDrive", Validate = "EdValidate", Modifier = "EdModifier", FrameAll = "EdFrameAll";
    public const string OrbitX = "EdOrbitX", OrbitY = "EdOrbitY", Zoom = "EdZoom";

    /// <summary>Seconds between the pieces a held place key lays.</summary>
    public const float PaintInterval = 0.35f;

    public Transform? stage, course, grid, selection, fault, openEnd, drop, highlight;
    public UIRect? viewArea;
    public Camera? view;

    /// <summary>The cards whose rows (Row00, Row01, ...) list the palette, the course's pieces and the selected piece's numbers.</summary>
    public Transform? paletteRows, pieceRows, numberRows;
    public UIText? pieceTxt, levelTxt, statusTxt, hintsTxt, titleTxt;

    /// <summary>The key names on the buttons and cards, in the order of <see cref="KeyNames"/>; they follow the device used last.</summary>
    public UIText[] keyTxts = [];

    private EditorSession session = null!;
    private int builtVersion = -1;
    private CourseDraft? builtDraft;
    private List<double[]>? ends;
    private SceneObject? preview;
    private float paintHeld;
    private string message = "";

    public EditorSession Session => session;

    public CourseDraft Draft => session.Draft!;

    /// <summary>Opens the editor panel on the session's draft.</summary>
    public static CourseEditor Open(EngineCore engine)
    {
        var o = SceneObject.Instantiate(engine.Resources.Load<Template>(PanelPath), Vector3.Zero, Quaternion.Identity);
        return o.GetComponent<CourseEditor>()!;
    }

    private int openedFrame = -1;

    protected override void Awake()
    {
        openedFrame = Engine.TimeState.FrameCount;
        session = EditorSession.Of(Engine);
        session.Draft ??= CourseDraft.New("My course", sea: true);
        Bind(Engine.Bindings);
    }

    public static void Bind(InputBindings b)
    {
        if (b.FindButton(Place) != null) return;
        void Button(string name, Key[] keys, params PadButton[] pad) => b.buttons.Add(new ButtonBinding { name = name, keys = [.. keys], padButtons = [.. pad] });
        Button(PalettePrev, [Key.Q], PadButton.LeftShoulder);
        Button(PaletteNext, [Key.E], PadButton.RightShoulder);
        Button(Place, [Key.Enter, Key.Space], PadButton.A);
        Button(Rotate, [Key.R], PadButton.X);
        Button(Delete, [Key.X], PadButton.Y);
        Button(SelectPrev, [Key.Up], PadButton.DPadUp);
        Button(SelectNext, [Key.Down], PadButton.DPadDown);
        Button(ValueDown, [Key.Left], PadButton.DPadLeft);
        Button(ValueUp, [Key.Right], PadButton.DPadRight);
        Button(NextNumber, [Key.Tab], PadButton.LeftStick);
        Button(Look, [Key.L], PadButton.RightStick);
        Button(FrameAll, [Key.F]);
        Button(Vehicle, [Key.V]);
        Button(TimeUp, [Key.T]);
        Button(TestDrive, [Key.F5], PadButton.Start);
        Button(Validate, [Key.F6], PadButton.Back);
        // Held with another button: Shift (the left trigger) moves a piece or steps by five, Ctrl undoes and redoes.
        b.buttons.Add(new ButtonBinding { name = Modifier, keys = [Key.LeftShift, Key.RightShift], padAxis = PadAxis.LeftTrigger });
        b.axes.Add(new AxisBinding { name = OrbitX, padAxis = PadAxis.RightX, deadZone = 0.15f, mouseDrag = 1, negativeKeys = [Key.J], positiveKeys = [Key.K] });
        b.axes.Add(new AxisBinding { name = OrbitY, padAxis = PadAxis.RightY, deadZone = 0.15f, mouseDrag = 2, negativeKeys = [Key.I], positiveKeys = [Key.O] });
        b.axes.Add(new AxisBinding { name = Zoom, padAxis = PadAxis.RightTrigger, deadZone = 0.1f, negativeKeys = [Key.C], positiveKeys = [Key.Z] });
    }

    private readonly List<SceneObject> hidden = new();

    private bool Mine(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p == Transform) return true;
        return false;
    }

    protected override void Start()
    {
        // The view is the whole screen: the menu's panels under it wait hidden until the editor closes.
        foreach (var c in Engine.Scenes.AllComponents().OfType<Canvas>().ToList())
            if (c.SceneObject.ActiveInHierarchy && !Mine(c.Transform))
            {
                c.SceneObject.SetActive(false);
                hidden.Add(c.SceneObject);
            }
        if (viewArea != null) viewArea.SceneObject.AddComponent<CourseView>().Editor = this;
        Rebuild();
        // A course opened afresh is seen whole; back from a test drive the view is as it was.
        if (session.Camera == null) FrameCourse(at: true);
    }

    protected override void Update()
    {
        // The press that opened the panel is not also one of its own.
        if (Engine.TimeState.FrameCount == openedFrame) return;
        // The export's folder prompt takes every key while it is open.
        if (TextPrompt.Busy(Engine)) return;
        var d = Draft;
        HandleInput(d);
        bool validating = session.Validating;
        session.PollValidation();
        if (validating && !session.Validating)
        {
            message = "";
            // The verdict shows where it failed: the piece is selected, so the view goes there and draws it over.
            if (d.Validation != null && !d.Validated && d.FaultPiece >= 0) d.Select(d.FaultPiece);
        }
        if (builtVersion != d.Version || !ReferenceEquals(builtDraft, d)) Rebuild();
        MoveCamera();
        Highlight();
        Pulse();
        ShowTexts(d);
    }

    private static bool Down(string b) => Input.GetButtonDown(b);

    private void HandleInput(CourseDraft d)
    {
        bool mod = Engine.Input.GetButton(Modifier);
        bool ctrl = Engine.Input.GetKey(Key.LeftControl) || Engine.Input.GetKey(Key.RightControl);
        if (ctrl && Engine.Input.GetKeyDown(Key.Z) || mod && Down(PalettePrev) && !ctrl && PadHeld()) { d.Undo(); Say(d.CanUndo ? "Undone." : "Undone; nothing more to undo."); return; }
        if (ctrl && Engine.Input.GetKeyDown(Key.Y) || mod && Down(PaletteNext) && PadHeld()) { d.Redo(); Say("Redone."); return; }
        if (ctrl && Engine.Input.GetKeyDown(Key.S)) { OnPress_Save(); return; }
        if (ctrl && Engine.Input.GetKeyDown(Key.E)) { OnPress_Export(); return; }
        if (ctrl) return;
        if (Down(PalettePrev)) d.PalettePick(-1);
        if (Down(PaletteNext)) d.PalettePick(1);
        if (Down(Place))
        {
            d.Place();
            paintHeld = 0;
        }
        else if (Engine.Input.GetButton(Place))
        {
            // Held: paints the same piece again and again along the run.
            paintHeld += Engine.TimeState.UnscaledDeltaTime;
            if (paintHeld >= PaintInterval)
            {
                paintHeld -= PaintInterval;
                d.Place();
            }
        }
        // The pad has no keys to spare: with the left trigger held, X and Y set the vehicle and the time limit.
        bool padMod = mod && PadHeld();
        if (padMod && Engine.Input.GetButtonDown(Rotate) && !Engine.Input.GetKey(Key.R)) d.NextVehicle(Vehicles(), 1);
        else if (Down(Rotate)) d.Rotate();
        if (padMod && Engine.Input.GetButtonDown(Delete) && !Engine.Input.GetKey(Key.X)) d.NudgeTime(5);
        else if (Down(Delete)) d.Delete();
        if (Down(SelectPrev)) { if (mod) d.Move(-1); else d.Select(d.Selected - 1); }
        if (Down(SelectNext)) { if (mod) d.Move(1); else d.Select(d.Selected + 1); }
        if (Down(ValueDown)) d.Nudge(mod ? -5 : -1);
        if (Down(ValueUp)) d.Nudge(mod ? 5 : 1);
        if (Down(NextNumber)) d.SelectNumber(1);
        // On the pad the left trigger with the camera stick's click frames the whole course.
        if (Down(FrameAll) || mod && PadHeld() && Engine.Input.GetButtonDown(Look) && !Engine.Input.GetKey(Key.L)) FrameCourse();
        else if (Down(Look)) d.NextLook(mod ? -1 : 1);
        if (Down(Vehicle)) d.NextVehicle(Vehicles(), mod ? -1 : 1);
        if (Down(TimeUp)) d.NudgeTime(mod ? -5 : 5);
        // On the pad the left trigger with Start saves and with Back exports, as Ctrl+S and Ctrl+E do.
        bool padShift = mod && PadHeld();
        if (Down(TestDrive)) { if (padShift) OnPress_Save(); else OnPress_TestDrive(); }
        if (Down(Validate)) { if (padShift) OnPress_Export(); else OnPress_Validate(); }
        if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetButtonDown(UISystem.MenuCancel)) OnPress_Back();
    }

    // The left trigger, as the pad's Shift: with the shoulders it undoes and redoes.
    private static bool PadHeld() => !Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift);

    private List<string> Vehicles() => Engine.Resources.List<Template>("Prefabs/Vehicles").Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();

    private void Say(string text) => message = text;

    public void OnPress_Validate()
    {
        if (session.StartValidation()) Say("Validating: the autopilot drives the course.");
        else Say(Draft.Fault.Length > 0 ? "Fix the course first: " + Draft.Fault : "Validating already.");
    }

    public void OnPress_TestDrive()
    {
        if (Draft.Fault.Length > 0)
        {
            Say("The course does not build: " + Draft.Fault);
            return;
        }
        session.Camera = (yaw, pitch, distance);
        session.Focus = (lookAt, following);
        session.Autosave(Engine);
        // With a checkpoint selected the drive starts at its gate.
        session.TestDrive(Engine, Draft.Kind(Draft.Selected) == "checkpoint" ? Draft.Selected : 0);
    }

    public void OnPress_Save() => Say(session.Save(Engine));

    public void OnPress_Export() => ExportPrompt.Ask(Engine, session, Say);

    public void OnPress_Back()
    {
        session.Autosave(Engine);
        string saved = Draft.Fault.Length == 0 ? session.Save(Engine) : "";
        session.Leave();
        Engine.Log.Info("Editor: closed. " + saved);
        foreach (var o in hidden)
            if (!o.IsDestroyed) o.SetActive(true);
        SceneObject.Destroy(SceneObject);
    }

    // ---- the view ----

    private float yaw = 30, pitch = 35, distance = 70;
    private Vector3 lookAt, lookGoal;
    private float distanceGoal = 70, followDistance = 70;
    // The view follows the selected piece, except after a click (the picture stays under the mouse) or a frame-all.
    private bool following = true;
    private int followed = -1;
    private bool placed;

    public (float Yaw, float Pitch, float Distance) CameraPose => (yaw, pitch, distance);

    /// <summary>The point the view turns round, in the stage's frame.</summary>
    public Vector3 LookAt => lookAt;

    protected override void OnEnable()
    {
        var session = EditorSession.Of(Engine);
        if (session.Camera is { } c)
        {
            (yaw, pitch, distance) = c;
            distanceGoal = distance;
        }
        if (session.Focus is { } f)
        {
            (lookAt, following) = f;
            lookGoal = lookAt;
            placed = true;
            followed = session.Draft?.Selected ?? -1;
        }
    }

    /// <summary>Frames the whole course: the view looks at its middle from far enough to see every piece.</summary>
    public void FrameCourse(bool at = false)
    {
        if (ends == null || ends.Count == 0) return;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in RoadPoints())
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var mid = (lo + hi) / 2;
        float radius = MathF.Max(10, (hi - lo).Length() / 2);
        float fov = (view?.fieldOfView ?? 55) * MathF.PI / 180;
        // The sphere round the course fits the height of the view; the panels cover only the sides of the wider width.
        lookGoal = mid;
        distanceGoal = Math.Clamp(radius / MathF.Sin(fov / 2) * 1.05f, 15, 600);
        following = false;
        followed = Draft.Selected;
        if (at)
        {
            placed = true;
            lookAt = lookGoal;
            distance = distanceGoal;
        }
    }

    // What the view looks at for piece i: the middle of its road, or the thing it places.
    private Vector3 Focus(int i) => IsMarker(i) || i == 0 ? PiecePoint(i) : Vector3.Lerp(Point(i - 1), Point(i), 0.5f);

    private IEnumerable<Vector3> RoadPoints()
    {
        yield return RoadStart;
        for (int i = 0; i < (ends?.Count ?? 0); i++) yield return Point(i);
    }

    // Where the start deck's road begins.
    private Vector3 RoadStart => ends is { Count: > 0 } e ? new Vector3(0, (float)e[0][1], 0) : Vector3.Zero;

    private void MoveCamera()
    {
        float dt = Engine.TimeState.UnscaledDeltaTime;
        yaw += Engine.Input.GetAxis(OrbitX) * 90 * dt;
        pitch = Math.Clamp(pitch + Engine.Input.GetAxis(OrbitY) * 60 * dt, 5, 85);
        float zoom = Engine.Input.GetAxis(Zoom);
        if (zoom != 0) distanceGoal = Math.Clamp(distanceGoal * (1 - zoom * dt), 15, 600);
        if (Draft.Selected != followed)
        {
            followed = Draft.Selected;
            if (!picked && !following)
            {
                // Back from the whole course to the piece, as near as before.
                following = true;
                distanceGoal = followDistance;
            }
        }
        picked = false;
        if (following)
        {
            lookGoal = Focus(Draft.Selected);
            followDistance = distanceGoal;
        }
        if (!placed) lookAt = lookGoal;
        placed = true;
        float k = 1 - MathF.Exp(-10 * dt);
        lookAt = Vector3.Distance(lookAt, lookGoal) < 0.01f ? lookGoal : Vector3.Lerp(lookAt, lookGoal, k);
        distance += (distanceGoal - distance) * k;
        if (MathF.Abs(distance - distanceGoal) < 0.01f) distance = distanceGoal;
        if (view == null || stage == null) return;
        var target = stage.Position + lookAt;
        float y = yaw * MathF.PI / 180, p = pitch * MathF.PI / 180;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        var eye = target + offset;
        view.Transform.SetPositionAndRotation(eye, LookRotation(target - eye));
        // The marks keep their size on the screen as the view zooms.
        var seen = Vector3.One * Math.Clamp(distance / 70, 0.6f, 6f);
        foreach (var m in new[] { selection, openEnd, drop, fault })
            if (m != null) m.LocalScale = seen;
        Mark(selection, Draft.Selected, 0.3f);
        // The open end: where the palette's piece goes, after the selected piece.
        Mark(openEnd, Draft.Selected, 0.3f, Heading(Draft.Selected));
        if (fault != null)
        {
            int f = Draft.FaultPiece;
            fault.SceneObject.SetActive(f >= 0);
            if (f >= 0) fault.SetPositionAndRotation(stage.Position + Focus(f) + new Vector3(0, 6f, 0), Quaternion.Identity);
        }
        if (drop != null)
        {
            drop.SceneObject.SetActive(dragging && dropAfter >= 0);
            if (dragging && dropAfter >= 0) drop.SetPositionAndRotation(stage.Position + Point(dropAfter) + new Vector3(0, 1.2f, 0), Heading(dropAfter));
        }
        if (grid != null)
        {
            // The grid follows the selected piece at its height step (5 m), in 10 m cells.
            var g = Point(Draft.Selected);
            grid.LocalPosition = new Vector3(MathF.Round(g.X / 10) * 10, MathF.Floor(g.Y / 5) * 5 - 0.2f, MathF.Round(g.Z / 10) * 10);
        }
    }

    private void Mark(Transform? marker, int piece, float up, Quaternion? turn = null)
    {
        if (marker == null || stage == null) return;
        var at = turn == null ? PiecePoint(piece) : Point(piece);
        marker.SetPositionAndRotation(stage.Position + at + new Vector3(0, up, 0), turn ?? Quaternion.Identity);
    }

    /// <summary>The road's heading at the end of piece <paramref name="i"/>, from its last stretch of road.</summary>
    private Quaternion Heading(int i)
    {
        var d = Direction(i);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Z));
    }

    private Vector3 Direction(int i)
    {
        var end = Point(i);
        for (int k = Math.Min(i, (ends?.Count ?? 0) - 1); k >= 0; k--)
        {
            var from = k == 0 ? RoadStart : Point(k - 1);
            var d = new Vector3(end.X - from.X, 0, end.Z - from.Z);
            if (d.LengthSquared() > 0.25f && !IsMarker(k)) return Vector3.Normalize(d);
            end = from;
        }
        return -Vector3.UnitZ;
    }

    private bool IsMarker(int i) => Draft.Kind(i) is "checkpoint" or "boost" or "finish" or "park" or "spikes" or "pit" or "rock" or "barrier" or "prop" or "place";

    /// <summary>Where piece <paramref name="i"/> is seen: a thing beside the road at its place along it, a stretch of road at its end.</summary>
    public Vector3 PiecePoint(int i)
    {
        var end = Point(i);
        if (i < 0 || i >= Draft.Pieces.Count || !IsMarker(i) || Draft.Kind(i) == "place") return end;
        var p = Draft.Pieces[i]!.AsObject();
        float at = Num(p, "at", Draft.Kind(i) == "park" ? -12 : 0), side = Num(p, "side", 0);
        var d = Direction(i);
        var right = new Vector3(-d.Z, 0, d.X);
        return end + d * at + right * side;
    }

    private static float Num(System.Text.Json.Nodes.JsonObject p, string key, float def) =>
        p[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out double x) ? (float)x : p[key] is System.Text.Json.Nodes.JsonValue w && w.TryGetValue(out int n) ? n : def;

    // ---- the mouse in the 3D view ----

    private bool picked, dragging, orbiting;
    private int pressPiece = -1, dropAfter = -1;
    private Vector2 pressAt;

    /// <summary>Where piece <paramref name="i"/> is on the screen (window pixels), or null when behind the view.</summary>
    public Vector2? ScreenPoint(int i) => Screen(PiecePoint(i));

    /// <summary>The point of the road <paramref name="share"/> of the way along piece <paramref name="i"/> on the screen.</summary>
    public Vector2? ScreenPointAlong(int i, float share) => Screen(Vector3.Lerp(i == 0 ? RoadStart : Point(i - 1), Point(i), share));

    private Vector2? Screen(Vector3 local)
    {
        if (view is not { } cam || stage == null) return null;
        var s = cam.WorldToScreenPoint(stage.Position + local);
        return s.Z > 0.5f ? new Vector2(s.X, s.Y) : null;
    }

    private float PixelScale => MathF.Max(0.5f, UISystem.For(Engine).ScreenSize.Y / 720f);

    /// <summary>The piece under <paramref name="at"/> (window pixels): a thing beside the road by its mark, a stretch of road by its line; -1 when none is near.</summary>
    public int PieceUnder(Vector2 at)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Draft.Pieces.Count && i < (ends?.Count ?? 0); i++)
        {
            float d;
            if (IsMarker(i))
            {
                if (ScreenPoint(i) is not { } m) continue;
                // A mark wins over the road it stands on.
                d = Vector2.Distance(at, m) - 12 * PixelScale;
            }
            else
            {
                if (ScreenPointAlong(i, 0) is not { } a || ScreenPointAlong(i, 1) is not { } b) continue;
                d = SegmentDistance(at, a, b, out _);
            }
            if (d < bestScore)
            {
                bestScore = d;
                best = i;
            }
        }
        return bestScore <= 22 * PixelScale ? best : -1;
    }

    // The joint a dragged piece would go in at: after the road piece nearest the mouse, or before it on its first half.
    private int DropSlot(Vector2 at)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < Draft.Pieces.Count && i < (ends?.Count ?? 0); i++)
        {
            if (IsMarker(i) && i != 0 || ScreenPointAlong(i, 0) is not { } a || ScreenPointAlong(i, 1) is not { } b) continue;
            float d = SegmentDistance(at, a, b, out float t);
            if (d < bestD)
            {
                bestD = d;
                best = t < 0.5f && i > 0 ? i - 1 : i;
            }
        }
        return bestD <= 60 * PixelScale ? best : -1;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        t = len > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    internal void PointerDown(Vector2 at)
    {
        pressAt = at;
        pressPiece = PieceUnder(at);
        dragging = false;
        orbiting = pressPiece < 0;
        dropAfter = -1;
        if (pressPiece >= 0)
        {
            picked = true;
            following = false;
            Draft.Select(pressPiece);
        }
    }

    internal void PointerDrag(Vector2 at, Vector2 delta)
    {
        if (orbiting)
        {
            // Empty space: the drag turns the view round and tilts it.
            yaw -= delta.X * 0.3f;
            pitch = Math.Clamp(pitch + delta.Y * 0.25f, 5, 85);
            return;
        }
        if (pressPiece <= 0) return;
        if (!dragging && Vector2.Distance(at, pressAt) > 8 * PixelScale) dragging = true;
        if (dragging) dropAfter = DropSlot(at);
    }

    internal void PointerUp(Vector2 at)
    {
        if (dragging)
        {
            dropAfter = DropSlot(at);
            if (dropAfter >= 0 && Draft.Selected == pressPiece)
            {
                string kind = Draft.Kind(pressPiece);
                picked = true;
                Say(Draft.MoveAfter(dropAfter) ? $"Moved the {kind} to {Draft.Selected + 1}." : "");
            }
        }
        dragging = orbiting = false;
        pressPiece = dropAfter = -1;
    }

    /// <summary>A piece being dragged by the mouse, and the piece it would go in after.</summary>
    public (bool Dragging, int After) Drag => (dragging, dropAfter);

    private static Quaternion LookRotation(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float yawR = MathF.Atan2(-dir.X, -dir.Z);
        float pitchR = MathF.Asin(Math.Clamp(dir.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yawR, pitchR, 0);
    }

    /// <summary>Where the road has got to after piece <paramref name="i"/>, in the stage's frame.</summary>
    public Vector3 Point(int i)
    {
        if (ends == null || ends.Count == 0) return Vector3.Zero;
        var e = ends[Math.Clamp(i, 0, ends.Count - 1)];
        return new Vector3((float)e[0], (float)e[1], (float)e[2]);
    }

    private void Rebuild()
    {
        var d = Draft;
        builtVersion = d.Version;
        builtDraft = d;
        session.Autosave(Engine);
        if (d.Fault.Length > 0 && d.FaultPiece < 0) return;
        try
        {
            var list = new List<double[]>();
            var root = JsonNode.Parse(d.File.TemplateJson())!.AsObject();
            var built = CourseBuilder.Build((JsonObject)root["root"]!, "draft", list);
            ends = list;
            if (preview != null) SceneObject.Destroy(preview);
            roads = RoadSlabs(built);
            highlighted = (-1, -1);
            var shown = Preview(built);
            var t = Engine.Resources.TemplateFromText("Editor/Preview", new JsonObject { ["kind"] = "template", ["root"] = shown }.ToJsonString());
            preview = SceneObject.Instantiate(t, course);
            if (grid != null && grid.ChildCount == 0) MakeGrid();
        }
        catch (ContentException)
        {
            // The draft's fault is on the status line; the last picture that built stays.
        }
    }

    private List<JsonObject> roads = new();
    private (int Version, int Piece) highlighted = (-1, -1);
    private SceneObject? highlightObject;

    // The course's road slabs in order (Road01, Road02, ...), as built.
    internal static List<JsonObject> RoadSlabs(JsonObject level)
    {
        var course = (level["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(n => n["name"]?.GetValue<string>() == "Course");
        return (course?["children"] as JsonArray)?.OfType<JsonObject>().Where(n => n["name"]?.GetValue<string>() is { } name && name.StartsWith("Road", StringComparison.Ordinal)).ToList() ?? [];
    }

    // How many road slabs the course's first pieces, up to piece i, lay.
    private int SlabsUpTo(int i)
    {
        if (i < 0) return 0;
        var file = CourseFile.Parse(Draft.File.Write(), Draft.File.Name);
        var root = (JsonObject)JsonNode.Parse(file.TemplateJson())!["root"]!;
        foreach (var c in (JsonArray)root["components"]!)
            if (c?["fields"]?["pieces"] is JsonArray pieces)
                while (pieces.Count > i + 1) pieces.RemoveAt(pieces.Count - 1);
        return RoadSlabs(CourseBuilder.Build(root, "draft")).Count;
    }

    /// <summary>The selected piece's road drawn over in yellow: the slabs it lays, found as those the course has with it and not without it.</summary>
    private void Highlight()
    {
        var d = Draft;
        if (highlight == null || highlighted == (d.Version, d.Selected) && ReferenceEquals(builtDraft, d)) return;
        highlighted = (d.Version, d.Selected);
        if (highlightObject != null) SceneObject.Destroy(highlightObject);
        highlightObject = null;
        if (IsMarker(d.Selected)) return;
        int from, to;
        try
        {
            from = SlabsUpTo(d.Selected - 1);
            to = Math.Min(roads.Count, SlabsUpTo(d.Selected));
        }
        catch (Exception e) when (e is ContentException or CourseFileException)
        {
            return;
        }
        var kids = new JsonArray();
        for (int k = from; k < to; k++)
        {
            var slab = roads[k];
            var size = slab["components"]?[0]?["fields"]?["size"] is JsonArray sz && sz.Count == 3 ? sz.Select(v => v!.GetValue<double>()).ToArray() : [11, 0.6, 4];
            // Yellow bands over the road's railings and along its edges, told from the road by shape as well as colour (opaque: nothing to sort).
            static JsonObject Box(string name, double[] at, double[] size, string color) => new()
            {
                ["name"] = name,
                ["position"] = new JsonArray(at[0], at[1], at[2]),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "MeshRenderer",
                    ["fields"] = new JsonObject { ["mesh"] = "Box", ["size"] = new JsonArray(size[0], size[1], size[2]), ["color"] = color, ["unlit"] = true },
                }),
            };
            double half = size[0] / 2 + 0.35, top = size[1] / 2;
            kids.Add(new JsonObject
            {
                ["name"] = slab["name"]!.GetValue<string>(),
                ["position"] = slab["position"]?.DeepClone(),
                ["rotation"] = slab["rotation"]?.DeepClone(),
                ["children"] = new JsonArray(
                    Box("BandL", [-half, top + 1.7, 0], [0.5, 0.35, size[2] + 0.02], "#FFC93CFF"),
                    Box("BandR", [half, top + 1.7, 0], [0.5, 0.35, size[2] + 0.02], "#FFC93CFF"),
                    Box("EdgeL", [-size[0] / 2 + 0.3, top + 0.05, 0], [0.6, 0.08, size[2] + 0.02], "#FFC93CFF"),
                    Box("EdgeR", [size[0] / 2 - 0.3, top + 0.05, 0], [0.6, 0.08, size[2] + 0.02], "#FFC93CFF")),
            });
        }
        washes.Clear();
        if (kids.Count == 0) return;
        var t = Engine.Resources.TemplateFromText("Editor/Highlight", new JsonObject { ["kind"] = "template", ["root"] = new JsonObject { ["name"] = "Selected", ["children"] = kids } }.ToJsonString());
        highlightObject = SceneObject.Instantiate(t, highlight);
        washes.AddRange(highlightObject.GetComponentsInChildren<MeshRenderer>(true));
    }

    private readonly List<MeshRenderer> washes = new();

    private static readonly Color Band = new(1f, 0.788f, 0.235f), BandLit = new(1f, 0.965f, 0.816f);

    // The bands over the selected road pulse between yellow and near white, so they stand out on a road of any colour.
    private void Pulse()
    {
        float k = 0.5f + 0.5f * MathF.Sin((float)Engine.TimeState.UnscaledTime * 5f);
        var c = new Color(Band.R + (BandLit.R - Band.R) * k, Band.G + (BandLit.G - Band.G) * k, Band.B + (BandLit.B - Band.B) * k);
        foreach (var r in washes) r.color = c;
    }

    /// <summary>The road slabs drawn over for the selected piece.</summary>
    public int HighlightedSlabs => highlightObject?.Transform.ChildCount ?? 0;

    /// <summary>Only what is seen of a built level: objects and their mesh renderers (no colliders, machines or scripts, nothing named by path).</summary>
    private static JsonObject Preview(JsonObject node)
    {
        var o = new JsonObject { ["name"] = node["name"]?.DeepClone() };
        foreach (var key in new[] { "position", "rotation", "scale", "active" })
            if (node[key] is { } v) o[key] = v.DeepClone();
        if (node["components"] is JsonArray comps)
        {
            var kept = new JsonArray();
            foreach (var c in comps)
                if (c?["type"]?.GetValue<string>() == "MeshRenderer" && c["fields"]?["meshAsset"] == null) kept.Add(c.DeepClone());
            if (kept.Count > 0) o["components"] = kept;
        }
        if (node["children"] is JsonArray kids)
        {
            var list = new JsonArray();
            foreach (var k in kids)
                if (k is JsonObject child && child["template"] == null) list.Add(Preview(child));
            if (list.Count > 0) o["children"] = list;
        }
        return o;
    }

    private void MakeGrid()
    {
        var sb = new StringBuilder("""{"kind": "template", "root": {"name": "Lines", "children": [""");
        for (int i = -20; i <= 20; i++)
        {
            string c = i % 5 == 0 ? "#FFFFFF50" : "#FFFFFF22";
            sb.Append(CultureInfo.InvariantCulture, $$$"""{"name": "X{{{i + 20}}}", "position": [{{{i * 10}}}, 0, 0], "components": [{"type": "MeshRenderer", "fields": {"mesh": "Box", "size": [0.15, 0.05, 400], "color": "{{{c}}}", "unlit": true}}]},""");
            sb.Append(CultureInfo.InvariantCulture, $$$"""{"name": "Z{{{i + 20}}}", "position": [0, 0, {{{i * 10}}}], "components": [{"type": "MeshRenderer", "fields": {"mesh": "Box", "size": [400, 0.05, 0.15], "color": "{{{c}}}", "unlit": true}}]}""");
            if (i < 20) sb.Append(',');
        }
        sb.Append("]}}");
        SceneObject.Instantiate(Engine.Resources.TemplateFromText("Editor/Grid", sb.ToString()), grid);
    }

    // ---- the panels ----

    private static readonly string[] KeyboardKeys = ["F5", "F6", "Ctrl+S", "Esc", "Q / E", "\u2191 / \u2193", "Tab  \u2190 / \u2192", "L  V  T",
        "R rotate  \u2022  X delete  \u2022  Shift: five steps", "Shift+L / V / T: the other way"];
    private static readonly string[] PadKeys = ["Start", "Back", "on leaving", "B", "LB / RB", "d-pad \u2191 / \u2193", "L3  d-pad \u2190 / \u2192", "R3  LT+X  LT+Y",
        "X rotate  \u2022  Y delete  \u2022  LT: five steps", "R3 look  \u2022  LT+X vehicle  \u2022  LT+Y time"];

    private const string KeyboardHints = "Enter place (hold: paint)  \u2022  R rotate  \u2022  X delete  \u2022  Shift+\u2191/\u2193 or drag: move  \u2022  Ctrl+Z / Ctrl+Y undo, redo  \u2022  Ctrl+E export  \u2022  F frame all  \u2022  J K I O Z C or drag: view";
    private const string PadHints = "A place (hold: paint)  \u2022  X rotate  \u2022  Y delete  \u2022  LT+d-pad: move  \u2022  LT+LB / LT+RB undo, redo  \u2022  LT+R3 frame all  \u2022  LT+Start save  \u2022  LT+Back export  \u2022  right stick, RT: view";

    /// <summary>The key names shown now: the pad's when the pad was used last.</summary>
    public IReadOnlyList<string> KeyNames => Engine.Input.LastDevice == InputDevice.Pad ? PadKeys : KeyboardKeys;

    private static readonly Color Text = new(0.953f, 0.961f, 0.976f), Sub = new(0.659f, 0.690f, 0.761f), Red = new(1f, 0.42f, 0.45f);

    private readonly Dictionary<Transform, (SceneObject Lit, SceneObject Mark, UIText Text)[]> rows = new();

    private (SceneObject Lit, SceneObject Mark, UIText Text)[] Rows(Transform card)
    {
        if (rows.TryGetValue(card, out var r)) return r;
        var list = new List<(SceneObject, SceneObject, UIText)>();
        for (int i = 0; card.Find($"Row{i:00}") is { } row; i++)
            list.Add((row.Find("Lit")!.SceneObject, row.Find("Mark")!.SceneObject, row.Find("Text")!.SceneObject.GetComponent<UIText>()!));
        return rows[card] = list.ToArray();
    }

    private void Row(Transform? card, int i, string text, bool lit, Color? color = null)
    {
        if (card == null) return;
        var r = Rows(card);
        if (i >= r.Length) return;
        var (l, m, t) = r[i];
        if (l.ActiveSelf != lit) l.SetActive(lit);
        if (m.ActiveSelf != lit) m.SetActive(lit);
        if (t.text != text) t.text = text;
        t.bold = lit;
        t.color = color ?? Text;
    }

    private int RowCount(Transform? card) => card == null ? 0 : Rows(card).Length;

    private void ShowTexts(CourseDraft d)
    {
        if (titleTxt != null) titleTxt.text = (d.File.Name.Length > 0 ? d.File.Name : "NEW COURSE").ToUpperInvariant();
        var keys = KeyNames;
        for (int i = 0; i < keyTxts.Length && i < keys.Count; i++)
        {
            // The test drive starts at the selected checkpoint's gate.
            string k = i == 0 && d.Kind(d.Selected) == "checkpoint" ? keys[0] + "  \u2022  from the gate" : keys[i];
            if (keyTxts[i] != null && keyTxts[i].text != k) keyTxts[i].text = k;
        }
        if (hintsTxt != null) hintsTxt.text = Engine.Input.LastDevice == InputDevice.Pad ? PadHints : KeyboardHints;

        for (int i = 0; i < RowCount(paletteRows); i++)
            Row(paletteRows, i, i < CourseDraft.Palette.Count ? CourseDraft.Palette[i].Kind : "", i == d.PaletteIndex);

        // The course's pieces: a window of them round the selected one; a piece that fails is marked by a sign as well as by colour.
        int shown = RowCount(pieceRows);
        int first = Math.Clamp(d.Selected - shown / 2, 0, Math.Max(0, d.Pieces.Count - shown));
        for (int r = 0; r < shown; r++)
        {
            int i = first + r;
            if (i >= d.Pieces.Count)
            {
                Row(pieceRows, r, "", false);
                continue;
            }
            bool bad = i == d.FaultPiece;
            Row(pieceRows, r, $"{i + 1}.  {d.Kind(i)}" + (bad ? (Unfinished(d) ? "   \u2715 a finish goes after" : "   \u2715 fails here") : ""), i == d.Selected, bad ? Red : null);
        }

        var numbers = CourseDraft.Numbers(d.Kind(d.Selected));
        if (pieceTxt != null) pieceTxt.text = $"{d.Selected + 1}.  {d.Kind(d.Selected).ToUpperInvariant()}";
        for (int i = 0; i < RowCount(numberRows); i++)
        {
            if (i < numbers.Count) Row(numberRows, i, d.NumberText(i), i == d.NumberIndex);
            else Row(numberRows, i, i == 0 ? "no numbers to set" : "", false, Sub);
        }
        if (levelTxt != null)
            levelTxt.text = $"Look:  {d.LookName}\nVehicle:  {(d.File.Vehicle.Length > 0 ? d.File.Vehicle : "the player's")}\nTime limit:  {d.File.Time} s";
        if (statusTxt != null) statusTxt.text = Status(d);
    }

    // The course only lacks its goal: not a fault of the piece it is marked at.
    private static bool Unfinished(CourseDraft d) => d.Fault.Length > 0 && d.File.Pieces.Count > 0 && CourseCheck.Static(d.File) is { } open && open.Reason == d.Fault;

    private string Status(CourseDraft d)
    {
        string state = session.Validating ? $"Validating... {session.ValidationProgress * 100:0}%"
            : d.Fault.Length > 0 ? (Unfinished(d) ? "Not finished yet: " : "Does not build: ") + d.Fault
            : d.Validation != null ? (d.Validated ? $"Validated: the autopilot drove it in {TimeRecords.Format(d.File.AutopilotTime)}   medals: gold {TimeRecords.Format(d.File.Medals.Gold)}, silver {TimeRecords.Format(d.File.Medals.Silver)}, bronze {TimeRecords.Format(d.File.Medals.Bronze)}"
                : "Not valid: " + (d.Validation.StartsWith("invalid: ", StringComparison.Ordinal) ? d.Validation[9..] : d.Validation) + (d.FaultPiece >= 0 ? $" ({d.Kind(d.FaultPiece)})" : ""))
            : "Not validated (F6).";
        if (d.File.AuthorTime > 0) state += $"   author {TimeRecords.Format(d.File.AuthorTime)}";
        return message.Length > 0 ? state + "   \u2014 " + message : state;
    }
}

/// <summary>The 3D view under the editor's panels: takes the mouse there, so a click picks a piece, a drag from a piece moves it and a drag from empty space turns the view.</summary>
public sealed class CourseView : UISelectable
{
    public CourseEditor? Editor;

    public CourseView() => navigable = false;

    protected override void OnPointerDown(UIPointerEvent e) => Editor?.PointerDown(e.Position);

    protected override void OnDrag(UIPointerEvent e) => Editor?.PointerDrag(e.Position, e.Delta);

    protected override void OnPointerUp(UIPointerEvent e, bool inside) => Editor?.PointerUp(e.Position);

    protected override void OnPointerLost() => Editor?.PointerUp(new Vector2(float.NaN));
}
