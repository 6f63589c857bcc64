/*
 * Runs a frame loop over the course draft held by the editor session: Update turns input into
 * edits, polls validation, rebuilds the 3D preview when the draft's version has moved, then places
 * the camera and rewrites the texts. Awake supplies the session and draft that the other steps
 * dereference. Rebuild autosaves, builds the course and keeps the road's end points, which Point
 * serves to the camera, markers and grid. OnPress_Back saves, shows the canvases that Start hid
 * and destroys the panel, while a test drive leaves the camera pose in the session for OnEnable to
 * restore.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vortello.Engine;

namespace Vortello;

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
        NextNumber = "EdNextNumber", Delete = "EdDelete", Look = "EdLook", Vehicle = "EdVehicle", TimeUp = "EdTimeUp", TestDrive = "EdTestDrive", Validate = "EdValidate", Modifier = "EdModifier";
    public const string OrbitX = "EdOrbitX", OrbitY = "EdOrbitY", Zoom = "EdZoom";

    /// <summary>Seconds between the pieces a held place key lays.</summary>
    public const float PaintInterval = 0.35f;

    /// <summary>
    /// Without view or stage, MoveCamera stops before it places anything; selection, fault and grid
    /// are each checked for null on their own.
    /// </summary>
    public Transform? stage, course, grid, selection, fault;
    public Camera? view;
    public UIText? paletteTxt, piecesTxt, numbersTxt, levelTxt, statusTxt, titleTxt;

    private EditorSession session = null!;
    /// <summary>
    /// Draft version of the last rebuild attempt, whether or not it succeeded; Update compares it
    /// with the draft's version to see a change.
    /// </summary>
    private int builtVersion = -1;
    /// <summary>
    /// Road end points from the last build that succeeded, so it can be shorter or longer than the
    /// draft's piece list. Null until the first success.
    /// </summary>
    private List<double[]>? ends;
    private SceneObject? preview;
    /// <summary>
    /// Unscaled seconds the place button has been held since the press, less one interval for each
    /// piece painted.
    /// </summary>
    private float paintHeld;
    /// <summary>
    /// Last notice, shown after the state on the status line. It stays until the next Say or until
    /// a validation run ends.
    /// </summary>
    private string message = "";

    public EditorSession Session => session;

    /// <summary>
    /// Valid once Awake has run, which puts a draft in the session if there is none.
    /// </summary>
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
        // A draft already in the session is kept, so reopening the panel continues it; only a
        // session without one gets a new course.
        session.Draft ??= CourseDraft.New("My course", sea: true);
        Bind(Engine.Bindings);
    }

    public static void Bind(InputBindings b)
    {
        // The bindings belong to the engine and outlive the panel. Place stands for the whole set:
        // if it is bound, everything below was added before and must not be added twice.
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
        Button(Vehicle, [Key.V]);
        Button(TimeUp, [Key.T]);
        Button(TestDrive, [Key.F5], PadButton.Start);
        Button(Validate, [Key.F6], PadButton.Back);
        // Held with another button: Shift (the left trigger) moves a piece or steps by five, Ctrl undoes and redoes.
        b.buttons.Add(new ButtonBinding { name = Modifier, keys = [Key.LeftShift, Key.RightShift], padAxis = PadAxis.LeftTrigger });
        b.axes.Add(new AxisBinding { name = OrbitX, padAxis = PadAxis.RightX, deadZone = 0.15f, mouseDrag = 1, negativeKeys = [Key.J], positiveKeys = [Key.K] });
        b.axes.Add(new AxisBinding { name = OrbitY, padAxis = PadAxis.RightY, deadZone = 0.15f, mouseDrag = 2, negativeKeys = [Key.I], positiveKeys = [Key.O] });
        // Positive zoom shortens the distance in MoveCamera, so Z and the right trigger move
        // closer and C moves away.
        b.axes.Add(new AxisBinding { name = Zoom, padAxis = PadAxis.RightTrigger, deadZone = 0.1f, negativeKeys = [Key.C], positiveKeys = [Key.Z] });
    }

    /// <summary>
    /// Holds just the canvases that Start switched off, so closing the editor does not show one
    /// that was inactive before.
    /// </summary>
    private readonly List<SceneObject> hidden = new();

    private bool Mine(Transform t)
    {
        // Climbs from the transform itself to the root, so the panel and everything under it count
        // as its own and Start leaves them visible.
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
        Rebuild();
    }

    protected override void Update()
    {
        // The press that opened the panel is not also one of its own.
        if (Engine.TimeState.FrameCount == openedFrame) return;
        // The export's folder prompt takes every key while it is open.
        if (TextPrompt.Busy(Engine)) return;
        // Input goes first so that an edit is built, framed and described in the same frame.
        var d = Draft;
        HandleInput(d);
        // Read before polling so that the frame in which the run ends can be told apart; the
        // "Validating" notice is then dropped and the result stands alone.
        bool validating = session.Validating;
        session.PollValidation();
        if (validating && !session.Validating) message = "";
        if (builtVersion != d.Version) Rebuild();
        MoveCamera();
        ShowTexts(d);
    }

    private static bool Down(string b) => Input.GetButtonDown(b);

    private void HandleInput(CourseDraft d)
    {
        bool mod = Input.GetButton(Modifier);
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        // Ctrl+Z, or the left trigger with the left shoulder. PadHeld rules out Shift, so Shift+Q
        // still picks from the palette. CanUndo is read after the undo, so the text tells whether
        // another step remains.
        if (ctrl && Input.GetKeyDown(Key.Z) || mod && Down(PalettePrev) && !ctrl && PadHeld()) { d.Undo(); Say(d.CanUndo ? "Undone." : "Undone; nothing more to undo."); return; }
        if (ctrl && Input.GetKeyDown(Key.Y) || mod && Down(PaletteNext) && PadHeld()) { d.Redo(); Say("Redone."); return; }
        if (ctrl && Input.GetKeyDown(Key.S)) { OnPress_Save(); return; }
        if (ctrl && Input.GetKeyDown(Key.E)) { OnPress_Export(); return; }
        // The chords above come first and return, and any other Ctrl combination ends here;
        // otherwise Ctrl+E would also step the palette and Ctrl+X would delete a piece.
        if (ctrl) return;
        if (Down(PalettePrev)) d.PalettePick(-1);
        if (Down(PaletteNext)) d.PalettePick(1);
        if (Down(Place))
        {
            // A fresh press lays a piece at once and restarts the hold timer, so the first repeat
            // comes a full interval later.
            d.Place();
            paintHeld = 0;
        }
        else if (Input.GetButton(Place))
        {
            // Held: paints the same piece again and again along the run.
            paintHeld += Engine.TimeState.UnscaledDeltaTime;
            if (paintHeld >= PaintInterval)
            {
                // The remainder is carried over, which keeps the average pace steady: 0.34 s held
                // plus a 0.02 s frame makes 0.36, lays a piece and leaves 0.01. At most one piece
                // is painted in a frame.
                paintHeld -= PaintInterval;
                d.Place();
            }
        }
        if (Down(Rotate)) d.Rotate();
        if (Down(Delete)) d.Delete();
        // The modifier turns selecting into moving the piece itself.
        if (Down(SelectPrev)) { if (mod) d.Move(-1); else d.Select(d.Selected - 1); }
        if (Down(SelectNext)) { if (mod) d.Move(1); else d.Select(d.Selected + 1); }
        if (Down(ValueDown)) d.Nudge(mod ? -5 : -1);
        if (Down(ValueUp)) d.Nudge(mod ? 5 : 1);
        if (Down(NextNumber)) d.SelectNumber(1);
        if (Down(Look)) d.NextLook(mod ? -1 : 1);
        if (Down(Vehicle)) d.NextVehicle(Vehicles(), mod ? -1 : 1);
        // One button serves both directions: five seconds more, or five less with the modifier.
        if (Down(TimeUp)) d.NudgeTime(mod ? -5 : 5);
        if (Down(TestDrive)) OnPress_TestDrive();
        if (Down(Validate)) OnPress_Validate();
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(UISystem.MenuCancel)) OnPress_Back();
    }

    // The left trigger, as the pad's Shift: with the shoulders it undoes and redoes.
    private static bool PadHeld() => !Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift);

    /// <summary>
    /// Keeps what follows the last slash, so "Prefabs/Vehicles/Car" becomes "Car"; a path without a
    /// slash stays whole, because -1 + 1 is 0.
    /// </summary>
    private List<string> Vehicles() => Engine.Resources.List<Template>("Prefabs/Vehicles").Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();

    private void Say(string text) => message = text;

    public void OnPress_Validate()
    {
        // A refused start is explained by the draft's fault if it has one, and otherwise by a run
        // already under way.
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
        // The pose is stored before the drive starts, so that OnEnable can bring the same view
        // back when the editor next opens.
        session.Camera = (yaw, pitch, distance);
        session.Autosave(Engine);
        // With a checkpoint selected the drive starts at its gate.
        session.TestDrive(Engine, Draft.Kind(Draft.Selected) == "checkpoint" ? Draft.Selected : 0);
    }

    public void OnPress_Save() => Say(session.Save(Engine));

    /// <summary>
    /// Say goes along as a callback, so the prompt can report on the status line.
    /// </summary>
    public void OnPress_Export() => ExportPrompt.Ask(Engine, session, Say);

    public void OnPress_Back()
    {
        // The autosave comes first and has no condition, so a draft with a fault is kept too; the
        // course itself is saved only when there is no fault.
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

    public (float Yaw, float Pitch, float Distance) CameraPose => (yaw, pitch, distance);

    protected override void OnEnable()
    {
        // Asks the engine for the session instead of using the field that Awake fills. With no
        // stored pose the default angles and distance stay.
        if (EditorSession.Of(Engine).Camera is { } c) (yaw, pitch, distance) = c;
    }

    private void MoveCamera()
    {
        float dt = Engine.TimeState.UnscaledDeltaTime;
        yaw += Input.GetAxis(OrbitX) * 90 * dt;
        // The limits keep the eye above the target and short of straight overhead, where the view
        // direction would have no horizontal part to take a yaw from.
        pitch = Math.Clamp(pitch + Input.GetAxis(OrbitY) * 60 * dt, 5, 85);
        // Zoom scales the distance, so it feels alike near and far: at 70 with full input, a 0.02
        // s frame gives 68.6.
        distance = Math.Clamp(distance * (1 - Input.GetAxis(Zoom) * dt), 15, 600);
        if (view == null || stage == null) return;
        // Only the stage's position is added to the point, so this holds for a stage that is
        // neither rotated nor scaled.
        var target = stage.Position + Point(Draft.Selected);
        float y = yaw * MathF.PI / 180, p = pitch * MathF.PI / 180;
        // Yaw turns around the vertical and pitch lifts: yaw 30, pitch 35 and distance 70 give
        // about (28.7, 40.2, 49.7).
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        var eye = target + offset;
        view.Transform.SetPositionAndRotation(eye, LookRotation(target - eye));
        if (selection != null) selection.SetPositionAndRotation(target + new Vector3(0, 2.5f, 0), Quaternion.Identity);
        if (fault != null)
        {
            // A negative index means that no piece is to blame, and the marker is hidden.
            int f = Draft.FaultPiece;
            fault.SceneObject.SetActive(f >= 0);
            if (f >= 0) fault.SetPositionAndRotation(stage.Position + Point(f) + new Vector3(0, 6f, 0), Quaternion.Identity);
        }
        if (grid != null)
        {
            // The grid follows the selected piece at its height step (5 m), in 10 m cells.
            var g = Point(Draft.Selected);
            // Snapping moves the grid in whole cells, so its lines seem to stand still while the
            // selection moves. A point at (23, 12, -47) puts it at (20, 9.8, -50).
            grid.LocalPosition = new Vector3(MathF.Round(g.X / 10) * 10, MathF.Floor(g.Y / 5) * 5 - 0.2f, MathF.Round(g.Z / 10) * 10);
        }
    }

    private static Quaternion LookRotation(Vector3 dir)
    {
        // The direction must not be zero, which the minimum camera distance of 15 ensures.
        dir = Vector3.Normalize(dir);
        // Zero yaw looks along negative Z, hence both signs are turned.
        float yawR = MathF.Atan2(-dir.X, -dir.Z);
        // Rounding can push a unit vector's Y just past 1, where Asin would give NaN.
        float pitchR = MathF.Asin(Math.Clamp(dir.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yawR, pitchR, 0);
    }

    /// <summary>Where the road has got to after piece <paramref name="i"/>, in the stage's frame.</summary>
    public Vector3 Point(int i)
    {
        // Before the first successful build the camera looks at the stage's own origin.
        if (ends == null || ends.Count == 0) return Vector3.Zero;
        // Clamped because the draft may have outgrown the last build: with five end points, piece
        // index 7 gets the fifth.
        var e = ends[Math.Clamp(i, 0, ends.Count - 1)];
        return new Vector3((float)e[0], (float)e[1], (float)e[2]);
    }

    private void Rebuild()
    {
        var d = Draft;
        // Noted before building, so a draft that fails is not tried again each frame, only after
        // its next change.
        builtVersion = d.Version;
        session.Autosave(Engine);
        // A fault tied to no piece skips the build and leaves the old preview; one that names a
        // piece still goes on to the build below.
        if (d.Fault.Length > 0 && d.FaultPiece < 0) return;
        try
        {
            var list = new List<double[]>();
            var root = JsonNode.Parse(d.File.TemplateJson())!.AsObject();
            var built = CourseBuilder.Build((JsonObject)root["root"]!, "draft", list);
            // Taken over only after Build has returned, so a build that throws leaves the end
            // points of the earlier course in place.
            ends = list;
            if (preview != null) SceneObject.Destroy(preview);
            var shown = Preview(built);
            var t = Engine.Resources.TemplateFromText("Editor/Preview", new JsonObject { ["kind"] = "template", ["root"] = shown }.ToJsonString());
            preview = SceneObject.Instantiate(t, course);
            // The grid is made once, after the first build that succeeds; from then on MoveCamera
            // only shifts it.
            if (grid != null && grid.ChildCount == 0) MakeGrid();
        }
        catch (ContentException)
        {
            // The draft's fault is on the status line; the last picture that built stays.
        }
    }

    /// <summary>Only what is seen of a built level: objects and their mesh renderers (no colliders, machines or scripts, nothing named by path).</summary>
    private static JsonObject Preview(JsonObject node)
    {
        // Values are cloned because a JSON node can have only one parent, and these still belong
        // to the built tree.
        var o = new JsonObject { ["name"] = node["name"]?.DeepClone() };
        foreach (var key in new[] { "position", "rotation", "scale", "active" })
            if (node[key] is { } v) o[key] = v.DeepClone();
        if (node["components"] is JsonArray comps)
        {
            // Renderers that name a mesh asset are dropped along with all other component types.
            var kept = new JsonArray();
            foreach (var c in comps)
                if (c?["type"]?.GetValue<string>() == "MeshRenderer" && c["fields"]?["meshAsset"] == null) kept.Add(c.DeepClone());
            if (kept.Count > 0) o["components"] = kept;
        }
        if (node["children"] is JsonArray kids)
        {
            // A child that refers to a template is left out with everything under it; the rest are
            // filtered by the same rules, level by level.
            var list = new JsonArray();
            foreach (var k in kids)
                if (k is JsonObject child && child["template"] == null) list.Add(Preview(child));
            if (list.Count > 0) o["children"] = list;
        }
        return o;
    }

    private void MakeGrid()
    {
        // Written as JSON text and instantiated under the grid: 41 lines each way, ten metres
        // apart, from X0 at -200 to X40 at 200.
        var sb = new StringBuilder("""{"kind": "template", "root": {"name": "Lines", "children": [""");
        for (int i = -20; i <= 20; i++)
        {
            // Every fifth line, one each 50 m, takes the first colour.
            string c = i % 5 == 0 ? "#FFFFFF50" : "#FFFFFF22";
            // Three braces mark an inserted value, so the JSON's own braces stay literal. The
            // invariant culture keeps minus signs readable as JSON whatever the system's language.
            sb.Append(CultureInfo.InvariantCulture, $$$"""{"name": "X{{{i + 20}}}", "position": [{{{i * 10}}}, 0, 0], "components": [{"type": "MeshRenderer", "fields": {"mesh": "Box", "size": [0.15, 0.05, 400], "color": "{{{c}}}", "unlit": true}}]},""");
            sb.Append(CultureInfo.InvariantCulture, $$$"""{"name": "Z{{{i + 20}}}", "position": [0, 0, {{{i * 10}}}], "components": [{"type": "MeshRenderer", "fields": {"mesh": "Box", "size": [400, 0.05, 0.15], "color": "{{{c}}}", "unlit": true}}]}""");
            // No comma after the last pair, since JSON does not allow a trailing one.
            if (i < 20) sb.Append(',');
        }
        sb.Append("]}}");
        SceneObject.Instantiate(Engine.Resources.TemplateFromText("Editor/Grid", sb.ToString()), grid);
    }

    // ---- the panels ----

    private void ShowTexts(CourseDraft d)
    {
        if (titleTxt != null) titleTxt.text = (d.File.Name.Length > 0 ? d.File.Name : "NEW COURSE").ToUpperInvariant() + (d.CanUndo ? "   (CTRL+Z UNDO, CTRL+Y REDO)" : "");
        if (paletteTxt != null)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < CourseDraft.Palette.Count; i++) sb.Append(i == d.PaletteIndex ? "\u25B6 " : "   ").Append(CourseDraft.Palette[i].Kind).Append('\n');
            sb.Append("\nENTER place, hold to paint\nR rotate, X delete");
            paletteTxt.text = sb.ToString();
        }
        if (piecesTxt != null)
        {
            var sb = new StringBuilder();
            // A window of eleven rows with the selection in the middle where possible. Of 30
            // pieces, index 12 shows rows 8 to 18 and index 28 shows 20 to 30. The inner Max
            // matters for short courses: Clamp throws if its upper limit is below zero.
            int first = Math.Clamp(d.Selected - 5, 0, Math.Max(0, d.Pieces.Count - 11));
            for (int i = first; i < Math.Min(d.Pieces.Count, first + 11); i++)
                sb.Append(i == d.Selected ? "\u25B6 " : "   ").Append(i + 1).Append(". ").Append(d.Kind(i)).Append(i == d.FaultPiece ? "   !" : "").Append('\n');
            sb.Append("SHIFT+\u2191/\u2193 moves the piece");
            piecesTxt.text = sb.ToString();
        }
        if (numbersTxt != null)
        {
            // The list depends on the selected piece's kind, so it changes with the selection.
            var numbers = CourseDraft.Numbers(d.Kind(d.Selected));
            var sb = new StringBuilder();
            for (int i = 0; i < numbers.Count; i++) sb.Append(i == d.NumberIndex ? "\u25B6 " : "   ").Append(d.NumberText(i)).Append('\n');
            numbersTxt.text = numbers.Count > 0 ? sb.ToString() : "(no numbers)";
        }
        if (levelTxt != null)
            levelTxt.text = $"look: {d.LookName}\nvehicle: {(d.File.Vehicle.Length > 0 ? d.File.Vehicle : "the player's")}\ntime limit: {d.File.Time} s";
        if (statusTxt != null) statusTxt.text = Status(d);
    }

    private string Status(CourseDraft d)
    {
        // The first state that applies wins: a running validation, then a fault, then the last
        // validation result. A fault reads as "Not finished yet" only if there are pieces and the
        // static check gives that very reason.
        string state = session.Validating ? $"Validating... {session.ValidationProgress * 100:0}%"
            : d.Fault.Length > 0 ? (d.File.Pieces.Count > 0 && CourseCheck.Static(d.File) is { } open && open.Reason == d.Fault ? "Not finished yet: " : "Does not build: ") + d.Fault
            : d.Validation != null ? (d.Validated ? $"{d.Validation}   medals: gold {TimeRecords.Format(d.File.Medals.Gold)}, silver {TimeRecords.Format(d.File.Medals.Silver)}, bronze {TimeRecords.Format(d.File.Medals.Bronze)}" : d.Validation)
            : "Not validated (F6).";
        if (d.File.AuthorTime > 0) state += $"   author {TimeRecords.Format(d.File.AuthorTime)}";
        return message.Length > 0 ? state + "   \u2014 " + message : state;
    }
}
