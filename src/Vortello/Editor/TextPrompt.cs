using System.Numerics;
using System.Text;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;

namespace Vortello.Editor;

/// <summary>
/// A line of text to type over whatever panel asked for it (a file's path, a folder): typed letters go in
/// at the caret, Ctrl+V pastes, Backspace (Ctrl+Backspace a whole folder or file name) deletes, Left and Right move, Enter
/// (the pad's A) answers, Escape (the pad's B) gives up. The asker checks the answer: a message keeps the
/// prompt open with the text as typed, null closes it. While it is open the menu keys are its own.
/// </summary>
public sealed class TextPrompt : Component
{
    public const string PanelPath = "UI/TextPrompt";
    public const int MaxLength = 1024;

    // Held Backspace or arrows repeat after a pause, as text fields do.
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    public UIText? captionTxt, fieldTxt, hintTxt, messageTxt;

    private readonly StringBuilder text = new();
    private Func<string, string?> accept = _ => null;
    private Action? cancel;
    private int openedFrame = -1;
    private Key held;
    private float heldFor;

    public string Text => text.ToString();

    public int Caret { get; private set; }

    public string Message { get; private set; } = "";

    /// <summary>Who watches this engine's prompts: the one open, and the frame the last one closed in.</summary>
    private sealed class State
    {
        public TextPrompt? Open;
        public int ClosedFrame = -1;
    }

    private static State Of(EngineCore engine)
    {
        var s = engine.GetService<State>();
        if (s == null)
        {
            s = new State();
            engine.SetService(s);
        }
        return s;
    }

    /// <summary>A prompt is open, or closed in this frame (so the key that closed it is not also the panel's).</summary>
    public static bool Busy(EngineCore engine)
    {
        var s = Of(engine);
        return s.Open is { IsDestroyed: false } || s.ClosedFrame == engine.TimeState.FrameCount;
    }

    /// <summary>The prompt open now, if any.</summary>
    public static TextPrompt? Current(EngineCore engine) => Of(engine).Open is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// Opens a prompt with <paramref name="initial"/> typed in. <paramref name="accept"/> gets the text (trimmed) on Enter:
    /// null closes the prompt, a message is shown and keeps it open. <paramref name="cancel"/> runs when the player gives up.
    /// </summary>
    public static TextPrompt Open(EngineCore engine, string caption, string initial, string hint, Func<string, string?> accept, Action? cancel = null)
    {
        Current(engine)?.Close();
        var o = SceneObject.Instantiate(engine.Resources.Load<Template>(PanelPath), Vector3.Zero, Quaternion.Identity);
        var p = o.GetComponent<TextPrompt>()!;
        p.accept = accept;
        p.cancel = cancel;
        p.SetText(initial);
        if (p.captionTxt != null) p.captionTxt.text = caption;
        if (p.hintTxt != null) p.hintTxt.text = hint;
        p.Show();
        return p;
    }

    protected override void Awake()
    {
        openedFrame = Engine.TimeState.FrameCount;
        Of(Engine).Open = this;
        UISystem.For(Engine).TextOwner = this;
    }

    protected override void OnDestroy()
    {
        var s = Of(Engine);
        if (s.Open == this) s.Open = null;
        var ui = UISystem.For(Engine);
        if (ui.TextOwner == this) ui.TextOwner = null;
    }

    public void SetText(string value)
    {
        text.Clear();
        foreach (char c in value)
            if (!char.IsControl(c) && text.Length < MaxLength) text.Append(c);
        Caret = text.Length;
        Show();
    }

    /// <summary>Shows a message under the field (the prompt stays open).</summary>
    public void Say(string message)
    {
        Message = message;
        Show();
    }

    protected override void Update()
    {
        // The press that opened the prompt is not typed into it.
        if (Engine.TimeState.FrameCount == openedFrame) return;
        bool ctrl = Engine.Input.GetKey(Key.LeftControl) || Engine.Input.GetKey(Key.RightControl);
        foreach (char c in Engine.Input.Text)
        {
            // A pasted line break ends nothing: the path is one line.
            if (char.IsControl(c) || text.Length >= MaxLength) continue;
            text.Insert(Caret++, c);
        }
        if (Repeats(Key.Backspace) && Caret > 0)
        {
            int from = ctrl ? PartStart(Caret) : Caret - 1;
            text.Remove(from, Caret - from);
            Caret = from;
        }
        if (Repeats(Key.Left)) Caret = Math.Max(0, ctrl ? PartStart(Caret) : Caret - 1);
        if (Repeats(Key.Right)) Caret = Math.Min(text.Length, Caret + 1);
        if (Engine.Input.GetKeyDown(Key.Up)) Caret = 0;
        if (Engine.Input.GetKeyDown(Key.Down)) Caret = text.Length;
        Show();
        if (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetButtonDown(UISystem.MenuSubmit)) OnPress_Accept();
        else if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetButtonDown(UISystem.MenuCancel)) OnPress_Cancel();
    }

    // Where the part before the caret starts: back over separators, then back to the one before.
    private int PartStart(int at)
    {
        string s = text.ToString();
        int i = at;
        while (i > 0 && IsSeparator(s[i - 1])) i--;
        while (i > 0 && !IsSeparator(s[i - 1])) i--;
        return i;
    }

    private static bool IsSeparator(char c) => c is '/' or '\\' or ' ';

    private bool Repeats(Key key)
    {
        if (Engine.Input.GetKeyDown(key))
        {
            held = key;
            heldFor = 0;
            return true;
        }
        if (held != key || !Engine.Input.GetKey(key)) return false;
        heldFor += Engine.TimeState.UnscaledDeltaTime;
        if (heldFor < RepeatDelay) return false;
        heldFor -= RepeatInterval;
        return true;
    }

    // The field shows the end of a long path, and always the caret.
    private const int ShownLetters = 62;

    private void Show()
    {
        if (fieldTxt != null)
        {
            string s = text.ToString();
            int start = Math.Clamp(Caret - ShownLetters + 6, 0, Math.Max(0, s.Length - ShownLetters));
            int end = Math.Min(s.Length, start + ShownLetters);
            var sb = new StringBuilder();
            if (start > 0) sb.Append('\u2026');
            sb.Append(s, start, Caret - start).Append('|').Append(s, Caret, end - Caret);
            if (end < s.Length) sb.Append('\u2026');
            fieldTxt.text = sb.ToString();
        }
        if (messageTxt != null) messageTxt.text = Message;
    }

    public void OnPress_Accept()
    {
        string answer = text.ToString().Trim();
        string? problem;
        try
        {
            problem = accept(answer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem != null) Say(problem);
        else Close();
    }

    public void OnPress_Cancel()
    {
        Close();
        cancel?.Invoke();
    }

    private void Close()
    {
        var s = Of(Engine);
        s.ClosedFrame = Engine.TimeState.FrameCount;
        if (s.Open == this) s.Open = null;
        var ui = UISystem.For(Engine);
        if (ui.TextOwner == this) ui.TextOwner = null;
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// A path as a player types or pastes it: quotes and a "file://" prefix come off, "~" is the home folder,
    /// and a relative path is taken from <paramref name="baseFolder"/>. Throws <see cref="ArgumentException"/> on an impossible path.
    /// </summary>
    public static string ResolvePath(string typed, string baseFolder)
    {
        string s = typed.Trim();
        if (s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'')) s = s[1..^1].Trim();
        if (s.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            s = Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : s[7..];
        if (s.Length == 0) throw new ArgumentException("Type a path first.");
        if (s == "~" || s.StartsWith("~/", StringComparison.Ordinal) || s.StartsWith("~\\", StringComparison.Ordinal))
            s = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), s.Length > 2 ? s[2..] : "");
        if (s.IndexOf('\0') >= 0) throw new ArgumentException("the path holds a character no path may");
        return Path.GetFullPath(Path.IsPathRooted(s) ? s : Path.Combine(baseFolder, s));
    }
}
