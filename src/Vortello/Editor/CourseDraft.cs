using System.Globalization;
using System.Text.Json.Nodes;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Engine.Content;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// A course being edited: its pieces with a selected one, the piece the palette would place next, every
/// change undoable (each change keeps the whole course before it, so undo is as deep as the session),
/// and whether it builds and was validated. Pieces are laid end to end, so a piece placed after the
/// selected one starts at that piece's open end and joins it by itself.
/// </summary>
public sealed class CourseDraft
{
    /// <summary>The palette: every piece of the course format except the start, with the numbers a new one gets.</summary>
    public static readonly IReadOnlyList<(string Kind, string Defaults)> Palette =
    [
        ("straight", """{"length": 30, "speed": 60}"""),
        ("ramp", """{"length": 12, "pitch": 8, "speed": 55}"""),
        ("bend", """{"angle": 45, "count": 5, "length": 7, "speed": 40, "bank": 0}"""),
        ("jump", """{"gap": 10, "drop": 0, "speed": 65}"""),
        ("descend", """{"to": 30, "speed": 50}"""),
        ("checkpoint", """{"at": -6}"""),
        ("boost", """{"at": -8}"""),
        ("finish", """{"at": -6}"""),
        ("park", """{"at": -12}"""),
        ("turntable", """{"length": 16, "period": 40, "speed": 40}"""),
        ("slider", """{"length": 16, "amplitude": 3, "period": 8, "speed": 40}"""),
        ("spikes", """{"at": -8, "side": 2.5, "length": 6}"""),
        ("pit", """{"at": -6, "width": 20, "length": 12}"""),
        ("rock", """{"at": -10, "side": 2.5, "period": 3}"""),
        ("barrier", """{"at": -10, "side": 3, "period": 4}"""),
        ("lane", """{"side": 3, "length": 30, "speed": 45}"""),
        ("place", """{"position": [0, 62, 0], "heading": 0}"""),
        ("prop", """{"template": "Prefabs/Courses/Depot", "at": -10, "side": 14}"""),
    ];

    /// <summary>The numbers the side panel sets on each kind of piece, with the step of one press.</summary>
    public static IReadOnlyList<(string Field, double Step)> Numbers(string kind) => kind switch
    {
        "start" => [("length", 2)],
        "straight" => [("length", 2), ("speed", 5)],
        "ramp" => [("length", 2), ("pitch", 1), ("speed", 5)],
        "bend" => [("angle", 5), ("count", 1), ("length", 1), ("bank", 2), ("speed", 5)],
        "jump" => [("gap", 1), ("drop", 1), ("speed", 5)],
        "descend" => [("to", 2), ("speed", 5)],
        "checkpoint" or "boost" or "finish" or "park" => [("at", 1)],
        "turntable" => [("length", 2), ("period", 2), ("speed", 5)],
        "slider" => [("length", 2), ("amplitude", 0.5), ("period", 1), ("speed", 5)],
        "spikes" => [("at", 1), ("side", 0.5), ("length", 1)],
        "pit" => [("at", 1), ("width", 1), ("length", 1)],
        "rock" or "barrier" => [("at", 1), ("side", 0.5), ("period", 0.5)],
        "lane" => [("side", 0.5), ("length", 2), ("speed", 5)],
        "place" => [("heading", 15)],
        "prop" => [("at", 1), ("side", 1)],
        _ => [],
    };

    public static readonly IReadOnlyList<string> Looks = CourseLooks.All.Keys.ToList();

    private readonly List<string> undo = new();
    private readonly List<string> redo = new();

    public CourseFile File { get; }

    /// <summary>The selected piece, from 0 (the start).</summary>
    public int Selected { get; private set; }

    /// <summary>The palette's piece to place next.</summary>
    public int PaletteIndex { get; private set; }

    /// <summary>The number of the selected piece the side panel changes.</summary>
    public int NumberIndex { get; private set; }

    /// <summary>Counts every change, so a view knows to build again.</summary>
    public int Version { get; private set; }

    /// <summary>Why the course does not build now; empty when it does.</summary>
    public string Fault { get; private set; } = "";

    /// <summary>The piece (from 0) of <see cref="Fault"/> or of a failed validation; -1 when none.</summary>
    public int FaultPiece { get; private set; } = -1;

    /// <summary>The validation's verdict for this very course: null while it was not validated since the last change.</summary>
    public string? Validation { get; private set; }

    public bool Validated => File.AutopilotTime > 0 && Validation != null;

    public CourseDraft(CourseFile file)
    {
        File = file;
        Check();
    }

    /// <summary>A new course: a start, a straight and a finish on the first sea look.</summary>
    public static CourseDraft New(string name, bool sea)
    {
        var f = new CourseFile { Name = name, Time = 60 };
        f.Course["look"] = sea ? "clear sea" : "green park";
        f.Course["seed"] = 1;
        f.Course["pieces"] = new JsonArray(
            new JsonObject { ["piece"] = "start", ["length"] = 30 },
            new JsonObject { ["piece"] = "straight", ["length"] = 40, ["speed"] = 60 },
            new JsonObject { ["piece"] = "finish", ["at"] = -6 });
        return new CourseDraft(f) { Selected = 1 };
    }

    public JsonArray Pieces => File.Pieces;

    public string Kind(int i) => Pieces[i]?["piece"] is JsonValue v && v.TryGetValue(out string? k) ? k : "";

    /// <summary>Which checkpoint of the course (from 1) piece <paramref name="i"/> is; 0 when it is none.</summary>
    public int CheckpointNumber(int i)
    {
        if (i < 0 || i >= Pieces.Count || Kind(i) != "checkpoint") return 0;
        int n = 0;
        for (int k = 0; k <= i; k++) if (Kind(k) == "checkpoint") n++;
        return n;
    }

    public string PaletteKind => Palette[PaletteIndex].Kind;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public void PalettePick(int delta) => PaletteIndex = Mod(PaletteIndex + delta, Palette.Count);

    public void PalettePickKind(string kind)
    {
        for (int i = 0; i < Palette.Count; i++) if (Palette[i].Kind == kind) PaletteIndex = i;
    }

    public void Select(int index)
    {
        Selected = Math.Clamp(index, 0, Pieces.Count - 1);
        NumberIndex = Math.Min(NumberIndex, Math.Max(0, Numbers(Kind(Selected)).Count - 1));
    }

    public void SelectNumber(int delta)
    {
        int n = Numbers(Kind(Selected)).Count;
        if (n > 0) NumberIndex = Mod(NumberIndex + delta, n);
    }

    /// <summary>Places the palette's piece at the selected piece's open end and selects it.</summary>
    public void Place()
    {
        var piece = JsonNode.Parse(Palette[PaletteIndex].Defaults)!.AsObject();
        piece.Insert(0, "piece", PaletteKind);
        if (PaletteKind == "place" && Ends() is { } ends && Selected < ends.Count)
        {
            // A new place starts 40 m on from where the road got to, so it does not sit on it.
            var e = ends[Selected];
            piece["position"] = new JsonArray(Math.Round(e[0]), Math.Round(e[1]), Math.Round(e[2] - 40));
        }
        Change(() => Pieces.Insert(Selected + 1, piece));
        Select(Selected + 1);
    }

    /// <summary>Turns the selected piece the other way: a bend to the other side, a thing beside the road across it, a place a quarter round.</summary>
    public void Rotate()
    {
        var p = Pieces[Selected]!.AsObject();
        string? key = Kind(Selected) switch
        {
            "bend" => "angle",
            "spikes" or "rock" or "barrier" or "lane" or "prop" => "side",
            "place" => "heading",
            _ => null,
        };
        if (key == null) return;
        double v = Num(p, key);
        Change(() => p[key] = key == "heading" ? Mod((int)Math.Round(v) + 90 + 180, 360) - 180 : -v);
    }

    /// <summary>Deletes the selected piece; the start stays.</summary>
    public void Delete()
    {
        if (Selected == 0 || Pieces.Count <= 1) return;
        int at = Selected;
        Change(() => Pieces.RemoveAt(at));
        Select(at - 1);
    }

    /// <summary>Moves the selected piece one place along the course (never before the start).</summary>
    public void Move(int delta)
    {
        int to = Selected + delta;
        if (Selected == 0 || to < 1 || to >= Pieces.Count) return;
        int from = Selected;
        Change(() =>
        {
            var p = Pieces[from]!;
            Pieces.RemoveAt(from);
            Pieces.Insert(to, p);
        });
        Select(to);
    }

    /// <summary>Takes the selected piece out and puts it in again right after piece <paramref name="after"/> (as numbered now); false when that changes nothing.</summary>
    public bool MoveAfter(int after)
    {
        int from = Selected;
        if (from == 0 || after < 0 || after >= Pieces.Count || after == from || after == from - 1) return false;
        int to = after < from ? after + 1 : after;
        Change(() =>
        {
            var p = Pieces[from]!;
            Pieces.RemoveAt(from);
            Pieces.Insert(to, p);
        });
        Select(to);
        return true;
    }

    /// <summary>Steps the selected number of the selected piece by <paramref name="steps"/> presses.</summary>
    public void Nudge(int steps)
    {
        var numbers = Numbers(Kind(Selected));
        if (numbers.Count == 0) return;
        var (field, step) = numbers[NumberIndex];
        var p = Pieces[Selected]!.AsObject();
        double v = Math.Round((Num(p, field) + steps * step) * 100) / 100;
        if (field is "length" or "count" or "period" or "width") v = Math.Max(field == "count" ? 1 : step, v);
        Change(() => p[field] = v);
    }

    public string NumberText(int i)
    {
        var numbers = Numbers(Kind(Selected));
        var (field, _) = numbers[i];
        return $"{field} {Num(Pieces[Selected]!.AsObject(), field).ToString("0.##", CultureInfo.InvariantCulture)}";
    }

    public string LookName => File.Course["look"] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    public void NextLook(int delta)
    {
        int i = Math.Max(0, Looks.ToList().IndexOf(LookName));
        string look = Looks[Mod(i + delta, Looks.Count)];
        Change(() => File.Course["look"] = look);
    }

    public void NextVehicle(IReadOnlyList<string> vehicles, int delta)
    {
        if (vehicles.Count == 0) return;
        int i = Math.Max(0, vehicles.ToList().IndexOf(File.Vehicle));
        string v = vehicles[Mod(i + delta, vehicles.Count)];
        Change(() => File.Course["vehicle"] = v);
    }

    public void NudgeTime(int seconds)
    {
        int t = Math.Clamp(File.Time + seconds, CourseFile.MinTime, CourseFile.MaxTime);
        Change(() => File.Time = t);
    }

    public void Undo() => Swap(undo, redo);

    public void Redo() => Swap(redo, undo);

    private void Swap(List<string> from, List<string> to)
    {
        if (from.Count == 0) return;
        to.Add(Snapshot());
        Restore(from[^1]);
        from.RemoveAt(from.Count - 1);
        Changed();
    }

    /// <summary>Validation's outcome for the course as it is now.</summary>
    public void SetValidation(CourseCheck check, string fingerprint)
    {
        if (fingerprint != File.Fingerprint) return; // the course changed while it was driven
        Validation = check.Report;
        if (check.State == CourseCheck.Outcome.Valid) File.AutopilotTime = check.Centiseconds;
        else FaultPiece = check.Piece;
    }

    /// <summary>The author's own finish in a test drive of the course as it is now: the best one is the author time, its ghost the author's ghost.</summary>
    public void AuthorFinished(int centiseconds, string fingerprint, GhostTrack? ghost = null)
    {
        if (fingerprint != File.Fingerprint || centiseconds <= 0) return;
        if (File.AuthorTime != 0 && centiseconds >= File.AuthorTime) return;
        File.AuthorTime = centiseconds;
        File.AuthorGhost = null;
        if (ghost is { Count: > 1 })
        {
            ghost.RunCentiseconds = centiseconds;
            File.AuthorGhost = ghost.ToBytes();
        }
    }

    /// <summary>Where the road has got to after each piece, or null when the course does not build.</summary>
    public List<double[]>? Ends()
    {
        try { return File.Layout(); }
        catch (ContentException) { return null; }
    }

    private void Change(Action edit)
    {
        undo.Add(Snapshot());
        redo.Clear();
        edit();
        // Any edit clears validation and the medal times it set.
        File.AutopilotTime = 0;
        File.AuthorTime = 0;
        Changed();
    }

    private void Changed()
    {
        Version++;
        Validation = null;
        Select(Selected);
        Check();
    }

    private void Check()
    {
        Fault = "";
        FaultPiece = -1;
        try
        {
            // The checks an imported file gets: a draft that passes them loads as the game's own course.
            CourseFile.Parse(File.Write(), File.Name).Layout();
            if (CourseCheck.Static(File) is { } f) (Fault, FaultPiece) = (f.Reason, f.Piece);
        }
        catch (CourseFileException e)
        {
            Fault = e.Message;
            FaultPiece = PieceNumber(e.Piece);
        }
        catch (ContentException e)
        {
            Fault = CourseCheck.Describe(e);
            var m = System.Text.RegularExpressions.Regex.Match(e.JsonPath, @"pieces\[(\d+)\]");
            FaultPiece = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
        }
    }

    private static int PieceNumber(string piece)
    {
        var m = System.Text.RegularExpressions.Regex.Match(piece, @"piece (\d+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - 1 : -1;
    }

    // The course and its time limit, which is all an edit changes; a state that did not build comes back as it was.
    private string Snapshot() => new JsonObject { ["time"] = File.Time, ["course"] = File.Course.DeepClone() }.ToJsonString();

    private void Restore(string text)
    {
        var o = JsonNode.Parse(text)!.AsObject();
        File.Time = o["time"]!.GetValue<int>();
        File.Course = o["course"]!.AsObject().DeepClone().AsObject();
        File.AutopilotTime = 0;
        File.AuthorTime = 0;
    }

    private static double Num(JsonObject p, string key) => p[key] is JsonValue v && v.TryGetValue(out double d) ? d
        : p[key] is JsonValue i && i.TryGetValue(out int n) ? n : 0;

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
