using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Persistence;
using Vortello.Engine.Scenes;

namespace Vortello.Editor;

/// <summary>
/// What the editor keeps while the player edits, test-drives and comes back: the draft, the camera, the
/// file it belongs to in My levels, and a validation running in a process of its own (the game's own
/// <c>--validate</c>, so the editor's game is not touched while the autopilot drives).
/// </summary>
public sealed class EditorSession
{
    public const string Extension = ".course.json";
    public const string AutosaveExtension = ".autosave.json";

    public static EditorSession Of(EngineCore engine)
    {
        var s = engine.GetService<EditorSession>();
        if (s == null)
        {
            s = new EditorSession();
            engine.SetService(s);
        }
        return s;
    }

    public CourseDraft? Draft { get; set; }

    /// <summary>The name of the course's file in My levels (without the extension).</summary>
    public string Id { get; set; } = "";

    /// <summary>The camera when the player left for a test drive.</summary>
    public (float Yaw, float Pitch, float Distance)? Camera { get; set; }

    /// <summary>The point the view looked at then, and whether it was following the selected piece.</summary>
    public (Vector3 At, bool Following)? Focus { get; set; }

    /// <summary>The editor opens again when the test drive ends.</summary>
    public bool Returning { get; set; }

    private Process? validation;
    private string validationPrint = "";
    private string validationFile = "";
    private volatile string validationLine = "";
    private volatile int progress;

    public bool Validating => validation != null;

    public float ValidationProgress => progress / 100f;

    public string FilePath(EngineCore engine) => Path.Combine(PlayerCourses.FolderOf(engine), Id + Extension);

    public string AutosavePath(EngineCore engine) => Path.Combine(PlayerCourses.FolderOf(engine), Id + AutosaveExtension);

    /// <summary>A new course with a file name of its own in My levels.</summary>
    public void StartNew(EngineCore engine, bool sea)
    {
        Directory.CreateDirectory(PlayerCourses.FolderOf(engine));
        int n = 1;
        while (SafeFile.NameTaken(Path.Combine(PlayerCourses.FolderOf(engine), $"course-{n}{Extension}")) || SafeFile.NameTaken(Path.Combine(PlayerCourses.FolderOf(engine), $"course-{n}{AutosaveExtension}"))) n++;
        Id = $"course-{n}";
        Draft = CourseDraft.New($"Course {n}", sea);
        Camera = null;
        Focus = null;
    }

    /// <summary>Opens the editor on <paramref name="file"/> once the menu has loaded (--edit); the course gets a file of its own in My levels.</summary>
    public static void ArrangeAtBoot(EngineCore engine, CourseFile file)
    {
        void OnLoaded(Scene scene)
        {
            // As --play does: past the start scene's screens, once its services are made.
            if (scene.BuildIndex == 0)
            {
                engine.Scenes.LoadSceneAsync(Constants.sceneIndex_Menu);
                return;
            }
            if (scene.BuildIndex != Constants.sceneIndex_Menu) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            var session = Of(engine);
            session.StartNew(engine, file.Sea);
            session.Draft = new CourseDraft(file);
            session.Draft.Select(file.Pieces.Count - 1);
            session.Returning = true;
            TestDriveReturn.Arrange(engine);
            CourseEditor.Open(engine);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Every change is kept at once in a file of its own, beside (never over) the course's file.</summary>
    public void Autosave(EngineCore engine)
    {
        if (Draft == null || Id.Length == 0) return;
        Directory.CreateDirectory(PlayerCourses.FolderOf(engine));
        var outcome = SafeFile.WriteAtomic(AutosavePath(engine), Draft.File.Write(), keepBackup: false);
        if (!outcome.Succeeded) engine.Log.Error($"Editor: could not autosave to {AutosavePath(engine)}: {outcome.Reason}");
    }

    /// <summary>Writes the course to My levels when the game can load it; the file there is never replaced by one it cannot.</summary>
    public string Save(EngineCore engine)
    {
        if (Draft == null) return "";
        if (Draft.Fault.Length > 0) return "Not saved: the course does not build (" + Draft.Fault + "); the autosave keeps it.";
        Directory.CreateDirectory(PlayerCourses.FolderOf(engine));
        var outcome = SafeFile.WriteAtomic(FilePath(engine), Draft.File.Write());
        return outcome.Succeeded ? $"Saved to {PlayerCourses.Folder}/{Id}{Extension}." : "Not saved: " + outcome.Reason;
    }

    /// <summary>Where an export goes unless the player names another folder.</summary>
    public static string ExportFolder(EngineCore engine) => Path.Combine(PlayerCourses.FolderOf(engine), "Exported");

    /// <summary>
    /// Writes the validated course for sharing into <paramref name="folder"/> (default: Levels/Exported), made when missing.
    /// A file of the same name is never replaced: the course is written as "NAME (2)" and so on, unless that file is this very course.
    /// </summary>
    public (bool Ok, string Message) Export(EngineCore engine, string? folder)
    {
        if (Draft == null) return (false, "");
        if (!Draft.Validated) return (false, "Only a validated course can be exported: validate it first (F6).");
        folder ??= ExportFolder(engine);
        try
        {
            if (File.Exists(folder)) return (false, $"Not exported: {folder} is a file, not a folder.");
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (false, $"Not exported: the folder {folder} cannot be made ({e.Message}).");
        }
        byte[] bytes = Draft.File.Write();
        string name = FileNameFor(Draft.File.Name, Id);
        string path = Path.Combine(folder, name + Extension);
        for (int n = 2; SafeFile.NameTaken(path); n++)
        {
            if (SameBytes(path, bytes)) return (true, "Already exported as " + Shown(engine, path));
            if (n > 999) return (false, $"Not exported: {folder} already holds {name} and 998 copies of it.");
            path = Path.Combine(folder, $"{name} ({n}){Extension}");
        }
        var outcome = SafeFile.WriteAtomic(path, bytes, keepBackup: false);
        string ghost = Draft.File.GhostToWrite != null ? ", with the author's ghost" : Draft.File.AuthorGhost != null ? ", without the author's ghost (a run longer than about 200 s stays out)" : "";
        return outcome.Succeeded ? (true, "Exported as " + Shown(engine, path) + ghost) : (false, $"Not exported: {folder} cannot be written ({outcome.Reason}).");
    }

    // A path in the data folder is shown from there, so the status line has room for it.
    private static string Shown(EngineCore engine, string path)
    {
        string data = Path.GetFullPath(engine.Options.DataDir) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        return full.StartsWith(data, StringComparison.Ordinal) ? full[data.Length..] : full;
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        try { return SafeFile.ReadCapped(path, CourseFile.MaxBytes, out _) is { } had && had.AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A file name from the course's name: letters, digits, spaces and a few marks; <paramref name="fallback"/> when none is left.</summary>
    public static string FileNameFor(string courseName, string fallback)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in courseName)
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '(' or ')' or '\'' or ',') sb.Append(c);
        string name = sb.ToString().Trim().TrimStart('.');
        if (name.Length > 60) name = name[..60].TrimEnd();
        return name.Length > 0 ? name : fallback;
    }

    /// <summary>Starts the autopilot on the course as it is now, in the background; false when it cannot.</summary>
    public bool StartValidation()
    {
        if (Draft == null || Draft.Fault.Length > 0 || validation != null) return false;
        var engine = EngineCore.Current;
        string scratch = Path.Combine(Path.GetTempPath(), $"vortello-validate-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        validationFile = Path.Combine(scratch, "course" + Extension);
        File.WriteAllBytes(validationFile, Draft.File.Write());
        validationPrint = Draft.File.Fingerprint;
        var psi = Program();
        foreach (var a in new[] { "--validate", validationFile, "--progress", "--content", engine.Resources.Root, "--data-dir", Path.Combine(scratch, "data") }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        validationLine = "";
        progress = 0;
        try
        {
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line && (line.StartsWith("valid: ", StringComparison.Ordinal) || line.StartsWith("invalid: ", StringComparison.Ordinal) || line.StartsWith("unreadable: ", StringComparison.Ordinal)))
                    validationLine = line;
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("progress: ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(10).TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) progress = n;
            };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            validation = p;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            engine.Log.Error("Editor: could not start the validation: " + e.Message);
            return false;
        }
    }

    /// <summary>The running program again, as it was started (a dll through dotnet, or the executable).</summary>
    private static ProcessStartInfo Program()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe);
        string dll = Path.Combine(AppContext.BaseDirectory, "Vortello.dll");
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(exe).StartsWith("testhost", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        return psi;
    }

    /// <summary>Takes the validation's verdict once its process has ended.</summary>
    public void PollValidation()
    {
        if (validation is not { } p || !p.HasExited) return;
        p.WaitForExit();
        validation = null;
        p.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(validationFile)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (Draft == null) return;
        string line = validationLine;
        var check = CourseCheck.FromReport(line.Length > 0 ? line : "invalid: the validation ended without a verdict");
        Draft.SetValidation(check, validationPrint);
    }

    /// <summary>The piece the running test drive started at: 0 for the start, else a checkpoint (such a drive sets no author time).</summary>
    public int DriveFrom { get; private set; }

    /// <summary>Drives the draft at once: the gameplay scene of its mode builds it; Escape comes back here. From a checkpoint piece the car starts at its gate.</summary>
    public void TestDrive(EngineCore engine, int from = 0)
    {
        if (Draft == null) return;
        var file = CourseFile.Parse(Draft.File.Write(), Draft.File.Name);
        var play = CoursePlay.Make(engine, file);
        DriveFrom = from > 0 && from < Draft.Pieces.Count && Draft.Kind(from) == "checkpoint" ? from : 0;
        if (DriveFrom > 0)
            play = new CoursePlay { File = play.File, Data = play.Data, PieceEnds = play.PieceEnds, Template = FromCheckpoint(engine, file, Draft.CheckpointNumber(DriveFrom)) };
        play.TestDrive = true;
        Returning = true;
        TestDriveReturn.Arrange(engine);
        CoursePlay.Start(engine, play);
    }

    /// <summary>
    /// The course built with its start moved to checkpoint <paramref name="n"/> (from 1): the car (and a truck's crates) at
    /// rest at the gate, facing along the road, and no intro, which belongs to the start.
    /// </summary>
    public static Template FromCheckpoint(EngineCore engine, CourseFile file, int n)
    {
        string name = file.Name.Length > 0 ? file.Name : "Course";
        var root = (JsonObject)JsonNode.Parse(file.TemplateJson(name))!["root"]!;
        foreach (var c in (JsonArray)root["components"]!)
            if (c?["fields"] is JsonObject f) f.Remove("intro");
        // Read back, so every number is a plain one whatever the builder put in.
        var built = JsonNode.Parse(CourseBuilder.Build(root, "Courses/Played").ToJsonString())!.AsObject();
        // Built already: without its course the template is not built again when read.
        var comps = (JsonArray)built["components"]!;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i]?["type"]?.GetValue<string>() is "Course" or "Vortello.Content.Courses.Course") comps.RemoveAt(i);
        var kids = ((JsonArray)built["children"]!).OfType<JsonObject>().ToList();
        var gate = kids.FirstOrDefault(k => k["name"]?.GetValue<string>() == $"Checkpoint{n}");
        var spawn = kids.FirstOrDefault(k => k["name"]?.GetValue<string>() == "SpawnPoint");
        if (gate != null && spawn != null)
        {
            var from = Vec(spawn["position"]);
            var to = Vec(gate["position"]);
            // The gate's volume stands 2.5 m over the road; the car starts as high over it as at the start.
            to.Y -= 2.5f - 0.3f;
            float yaw = gate["rotation"] is JsonArray r && r.Count == 3 ? (float)r[1]!.GetValue<double>() : 0;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            to = OnRoad(CourseEditor.RoadSlabs(built), to, Vector3.Transform(-Vector3.UnitZ, turn));
            foreach (var k in kids)
            {
                string kn = k["name"]?.GetValue<string>() ?? "";
                if (kn != "SpawnPoint" && !kn.StartsWith("Crate", StringComparison.Ordinal)) continue;
                var p = to + Vector3.Transform(Vec(k["position"]) - from, turn);
                k["position"] = new JsonArray(p.X, p.Y, p.Z);
                float own = k["rotation"] is JsonArray kr && kr.Count == 3 ? (float)kr[1]!.GetValue<double>() : 0;
                k["rotation"] = new JsonArray(0, own + yaw, 0);
            }
        }
        return engine.Resources.TemplateFromText("Courses/Played", new JsonObject { ["kind"] = "template", ["root"] = built }.ToJsonString());
    }

    /// <summary>
    /// The nearest point on a road slab to <paramref name="at"/> along the road, ahead first: a gate placed back
    /// from the end of a jump hangs over its gap, and the car starts on the landing instead.
    /// </summary>
    private static Vector3 OnRoad(List<JsonObject> slabs, Vector3 at, Vector3 ahead)
    {
        // The road's top under p, on a deck at the gate's height rather than one passing under or over it.
        float? Top(Vector3 p)
        {
            foreach (var slab in slabs)
            {
                var size = Vec(slab["components"]?[0]?["fields"]?["size"]);
                var rot = Vec(slab["rotation"]);
                var local = Vector3.Transform(p - Vec(slab["position"]), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -rot.Y * MathF.PI / 180));
                float top = Vec(slab["position"]).Y + size.Y / 2 + MathF.Abs(local.Z) * MathF.Tan(MathF.Abs(rot.X) * MathF.PI / 180);
                if (MathF.Abs(local.X) <= size.X / 2 - 1 && MathF.Abs(local.Z) <= size.Z / 2 && MathF.Abs(top + 0.3f - at.Y) < 4) return top;
            }
            return null;
        }
        // Forty metres ahead, then as far back: on the way on, as if the car had just passed the gate; the whole car on the road.
        for (int step = 0; step <= 80; step++)
        {
            float s = step <= 40 ? step : 40 - step;
            var p = at + ahead * s;
            if (Top(p) is { } top && Top(p + ahead * 3) != null && Top(p - ahead * 3) != null) return new Vector3(p.X, top + 0.3f, p.Z);
        }
        return at;
    }

    private static Vector3 Vec(JsonNode? n) => n is JsonArray a && a.Count == 3
        ? new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>())
        : Vector3.Zero;

    /// <summary>The player's courses in My levels, newest first; a file that does not read is set aside with a message, never listed.</summary>
    public static List<(string Id, CourseFile File)> List(EngineCore engine)
    {
        var list = new List<(string, CourseFile, DateTime)>();
        string folder = PlayerCourses.FolderOf(engine);
        if (!Directory.Exists(folder)) return [];
        foreach (var path in Directory.GetFiles(folder, "*" + Extension))
        {
            string id = Path.GetFileName(path)[..^Extension.Length];
            try
            {
                list.Add((id, CourseFile.Read(path), File.GetLastWriteTimeUtc(path)));
            }
            catch (CourseFileException e)
            {
                string? kept = SafeFile.SetAside(path, engine.Clock, engine.Log);
                engine.Log.Error($"My levels: {path} is not a course the game can read ({e.Message}); it is kept as {kept ?? "it was"}.");
            }
        }
        return list.OrderByDescending(e => e.Item3).Select(e => (e.Item1, e.Item2)).ToList();
    }

    /// <summary>Adds a course file from outside to My levels after the game's own checks; the message says what happened.</summary>
    public static (bool Ok, string Message) Import(EngineCore engine, string path)
    {
        CourseFile file;
        try
        {
            file = CourseFile.Read(path);
            CoursePlay.Make(engine, file);
        }
        catch (CourseFileException e)
        {
            return (false, $"not imported: {e.Message}");
        }
        catch (ContentException e)
        {
            return (false, $"not imported: {CourseCheck.Describe(e)}");
        }
        foreach (var (id, had) in List(engine))
            // The same course again brings nothing new, unless it carries the author's ghost the one there lacks.
            if (had.Fingerprint == file.Fingerprint && had.Name == file.Name && (had.AuthorGhost != null || file.AuthorGhost == null))
                return (false, $"not imported: \"{file.Name}\" is in My levels already ({PlayerCourses.Folder}/{id}{Extension})");
        var s = new EditorSession();
        s.StartNew(engine, file.Sea);
        var outcome = SafeFile.WriteAtomic(s.FilePath(engine), file.Write(), keepBackup: false);
        if (!outcome.Succeeded) return (false, "not imported: " + outcome.Reason);
        string ghost = file.AuthorGhost != null ? ", with the author's ghost" : file.GhostNote.Length > 0 ? "; " + file.GhostNote : "";
        return (true, $"imported: \"{file.Name}\" as {PlayerCourses.Folder}/{s.Id}{Extension}{ghost}");
    }

    /// <summary>Opens a course of My levels in the editor.</summary>
    public void Edit(string id, CourseFile file)
    {
        Id = id;
        Draft = new CourseDraft(file);
        Camera = null;
        Focus = null;
    }

    public void Leave()
    {
        Returning = false;
        if (validation is { } p)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
            validation = null;
        }
    }
}
