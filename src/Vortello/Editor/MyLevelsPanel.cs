using System.Text;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Replay;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// My levels: the player's courses with their validation, best time, medal and ghost. Up and Down (the
/// d-pad) choose one, Enter (A) plays it like a shipped level, G (Y) races the author's ghost it carries, W (Back) watches its best run,
/// E (X) opens it in the editor, I imports a course file by its path (typed or pasted), Escape (B) closes.
/// </summary>
public sealed class MyLevelsPanel : Component
{
    public const string PanelPath = "UI/MyLevels";

    public UIText? listTxt, statusTxt;
    public UIButton? raceButton, watchButton;

    // An action's message stays until another course is chosen; then the chosen one's line shows.
    private string message = "";
    private int messageFor = -1;

    private List<(string Id, CourseFile File)> courses = new();

    public int Selected { get; private set; }

    public IReadOnlyList<(string Id, CourseFile File)> Courses => courses;

    public static MyLevelsPanel Open(EngineCore engine) =>
        SceneObject.Instantiate(engine.Resources.Load<Template>(PanelPath), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<MyLevelsPanel>()!;

    private int openedFrame = -1;

    protected override void Awake()
    {
        openedFrame = Engine.TimeState.FrameCount;
        CourseEditor.Bind(Engine.Bindings);
        courses = EditorSession.List(Engine);
    }

    private readonly List<SceneObject> hidden = new();

    // The panels under it wait hidden, so its keys reach no button of theirs.
    protected override void Start()
    {
        foreach (var c in Engine.Scenes.AllComponents().OfType<Canvas>().ToList())
            if (c.SceneObject.ActiveInHierarchy && !Mine(c.Transform))
            {
                c.SceneObject.SetActive(false);
                hidden.Add(c.SceneObject);
            }
    }

    private bool Mine(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p == Transform) return true;
        return false;
    }

    private void Unhide()
    {
        foreach (var o in hidden)
            if (!o.IsDestroyed) o.SetActive(true);
        hidden.Clear();
    }

    protected override void Update()
    {
        // The press that opened the panel is not also one of its own.
        if (Engine.TimeState.FrameCount == openedFrame) return;
        // While the import field is open the keys are its own.
        if (TextPrompt.Busy(Engine))
        {
            Show();
            return;
        }
        if (Engine.Input.GetButtonDown(CourseEditor.SelectPrev)) Selected = Math.Max(0, Selected - 1);
        if (Engine.Input.GetButtonDown(CourseEditor.SelectNext)) Selected = Math.Min(Math.Max(0, courses.Count - 1), Selected + 1);
        if (Engine.Input.GetButtonDown(CourseEditor.Place)) OnPress_Play();
        else if (Engine.Input.GetKeyDown(Key.E) || Engine.Input.GetButtonDown(CourseEditor.Rotate)) OnPress_Edit();
        else if (Engine.Input.GetKeyDown(Key.I)) OnPress_Import();
        else if (Engine.Input.GetKeyDown(Key.W) || Engine.Input.GetPadButtonDown(PadButton.Back)) OnPress_Watch();
        else if (Engine.Input.GetKeyDown(Key.G) || Engine.Input.GetPadButtonDown(PadButton.Y)) OnPress_RaceAuthor();
        else if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetButtonDown(UISystem.MenuCancel)) OnPress_Close();
        Show();
    }

    private void Show()
    {
        if (listTxt == null) return;
        if (courses.Count == 0)
        {
            listTxt.text = "No courses yet: CREATE one on the level selection, or IMPORT a course file (I).";
            if (statusTxt != null) statusTxt.text = message;
            Offer(raceButton, false);
            Offer(watchButton, false);
            return;
        }
        var records = CourseRecords.For(Engine);
        var sb = new StringBuilder();
        int first = Math.Clamp(Selected - 6, 0, Math.Max(0, courses.Count - 12));
        for (int i = first; i < Math.Min(courses.Count, first + 12); i++)
        {
            var f = courses[i].File;
            var best = records.Get(f.Fingerprint);
            var medal = best is { } b && f.AutopilotTime > 0 ? Medals.For(b.Centiseconds, f.Medals) : Medal.None;
            bool ghost = File.Exists(CourseRecords.GhostPath(Engine.Options.DataDir, f.Fingerprint));
            string name = f.Name.Length > 0 ? f.Name : courses[i].Id;
            // A long name is cut so each course stays on its line.
            if (name.Length > 34) name = name[..33].TrimEnd() + "\u2026";
            sb.Append(i == Selected ? "\u25B6 " : "\u25B7 ").Append(name)
                .Append(f.AutopilotTime > 0 ? "   validated " + TimeRecords.Format(f.AutopilotTime) : "   not validated")
                .Append(best is { } bt ? "   best " + TimeRecords.Format(bt.Centiseconds) + (bt.Assisted ? "*" : "") : "   no time yet")
                .Append(medal != Medal.None ? "   " + Medals.Name(medal) : "")
                .Append(ghost ? "   ghost" : "")
                .Append(f.AuthorGhost != null ? "   author's ghost" : "")
                .Append('\n');
        }
        listTxt.text = sb.ToString();
        var chosen = courses[Selected].File;
        bool canRace = chosen.AuthorGhost != null;
        bool canWatch = File.Exists(ReplayStore.CoursePathOf(Engine.Options.DataDir, chosen.Fingerprint, ReplaySlot.Best));
        Offer(raceButton, canRace);
        Offer(watchButton, canWatch);
        if (statusTxt == null) return;
        if (messageFor != Selected) message = "";
        statusTxt.text = message.Length > 0 ? message
            : (chosen.Author.Length > 0 ? "By " + chosen.Author : "Author unknown")
              + (chosen.AuthorTime > 0 ? ", author time " + TimeRecords.Format(chosen.AuthorTime) : "")
              + (Engine.Input.LastDevice == InputDevice.Pad
                  ? ".   d-pad chooses" + (canRace ? ", Y races the author's ghost" : "") + (canWatch ? ", Back watches your best run" : "") + "."
                  : ".   \u2191/\u2193 choose" + (canRace ? ", G races the author's ghost" : "") + (canWatch ? ", W watches your best run" : "") + ".");
    }

    // A button the chosen course has nothing for is greyed, its caption too.
    private static void Offer(UIButton? button, bool can)
    {
        if (button == null) return;
        button.interactable = can;
        if (button.GetComponentInChildren<UIText>() is { } label) label.color = label.color with { A = can ? 1f : 0.35f };
    }

    private void Say(string text)
    {
        message = text;
        messageFor = Selected;
        if (statusTxt != null) statusTxt.text = text;
    }

    public void OnPress_Play()
    {
        if (courses.Count == 0) return;
        var (_, file) = courses[Selected];
        try
        {
            CoursePlay.Start(Engine, CoursePlay.Make(Engine, file));
        }
        catch (ContentException e)
        {
            Say("This course does not build: " + CourseCheck.Describe(e));
        }
    }

    /// <summary>Plays the course with the author's ghost it carries, in place of the player's own best.</summary>
    public void OnPress_RaceAuthor()
    {
        if (courses.Count == 0) return;
        var (_, file) = courses[Selected];
        if (file.AuthorGhost == null || GhostTrack.FromBytes(file.AuthorGhost, out _) is not { } ghost)
        {
            Say("This course carries no author's ghost to race.");
            return;
        }
        try
        {
            var play = CoursePlay.Make(Engine, file);
            play.Rival = ghost;
            CoursePlay.Start(Engine, play);
        }
        catch (ContentException e)
        {
            Say("This course does not build: " + CourseCheck.Describe(e));
        }
    }

    /// <summary>The course's best run in the theatre, kept as a shipped level's is; a file that no longer reads is set aside.</summary>
    public void OnPress_Watch()
    {
        if (courses.Count == 0) return;
        var (_, file) = courses[Selected];
        string path = ReplayStore.CoursePathOf(Engine.Options.DataDir, file.Fingerprint, ReplaySlot.Best);
        if (!File.Exists(path))
        {
            Say("No replay of this course yet: finish it once.");
            return;
        }
        var track = ReplayStore.Read(path, out string? error);
        if (track == null || track.Level != TimeAttackRun.CourseLevel)
        {
            string? kept = ReplayStore.SetAsideIfOurs(Engine, path);
            Say($"The replay does not read ({error ?? "it is not a course's"}); it is kept as {Path.GetFileName(kept ?? path)}.");
            return;
        }
        try
        {
            if (ReplaySession.WatchCourse(Engine, track, CoursePlay.Make(Engine, file)) is { } why) Say("This replay cannot be watched: " + why);
        }
        catch (ContentException e)
        {
            Say("This course does not build: " + CourseCheck.Describe(e));
        }
    }

    public void OnPress_Edit()
    {
        if (courses.Count == 0) return;
        var (id, file) = courses[Selected];
        var session = EditorSession.Of(Engine);
        session.Edit(id, file);
        session.Returning = true;
        TestDriveReturn.Arrange(Engine);
        Unhide();
        SceneObject.Destroy(SceneObject);
        CourseEditor.Open(Engine);
    }

    /// <summary>Opens the field for a course file's path; Enter imports it with the game's checks, and it shows in the list at once.</summary>
    public void OnPress_Import()
    {
        if (TextPrompt.Busy(Engine)) return;
        TextPrompt.Open(Engine, "IMPORT A COURSE FILE", "",
            "Type or paste (Ctrl+V) the path of a .course.json file; a relative path starts in the data folder, ~ is your home folder.\n"
            + "ENTER imports, ESC (the pad's B) cancels. Typing needs a keyboard.",
            Import);
    }

    private string? Import(string typed)
    {
        string path = TextPrompt.ResolvePath(typed, Engine.Options.DataDir);
        var (ok, message) = EditorSession.Import(Engine, path);
        if (!ok) return char.ToUpperInvariant(message[0]) + message[1..];
        courses = EditorSession.List(Engine);
        // The list is newest first: the imported course is the first.
        Selected = 0;
        Say(char.ToUpperInvariant(message[0]) + message[1..]);
        return null;
    }

    public void OnPress_Close()
    {
        Unhide();
        SceneObject.Destroy(SceneObject);
    }
}
