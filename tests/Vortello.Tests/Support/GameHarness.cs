namespace Vortello.Tests.Support;

/// <summary>
/// One run of the game on the real content, headless: a fresh data folder (or a given one, to
/// play a "second launch"), a memory log, a hand-set clock, and helpers to run frames, find objects,
/// press buttons by object path and hold keys. Disposing it runs the quit hooks, like closing the game.
/// </summary>
/// <remarks>
/// The game keeps process-wide static state (the service locator, the splash's run counter: see
/// <see cref="ProcessStatics"/>). A new harness stands for a new process, so it clears that state first
/// (<see cref="TestHost.ResetProcessStatics"/>); its run's own state hangs on its engine. Tests that run the
/// game share that static state, so they run one at a time (<see cref="GameCollection"/>).
/// </remarks>
public sealed class GameHarness : IDisposable
{
    private readonly TestHost host;

    /// <summary>Builds an engine on the game's content. Nothing is loaded until <see cref="Boot"/>.</summary>
    /// <param name="dataDir">An existing data folder to reuse (a second launch); null makes a fresh one.</param>
    /// <param name="now">Local date and time of the hand-set clock.</param>
    /// <param name="seed">Seed of the engine's random source.</param>
    /// <param name="contentRoot">Another content folder (a broken copy, say); null is the game's own.</param>
    public GameHarness(string? dataDir = null, DateTime? now = null, int seed = 12345, string? contentRoot = null) =>
        host = new TestHost(contentRoot, dataDir, now, seed);

    /// <summary>The content folder copied next to the test binaries.</summary>
    public static string ContentRoot => TestHost.GameContent;

    public HeadlessHost Host => host.Host;

    public EngineCore Engine => Host.Engine;

    public MemoryLogSink Log => host.Log;

    public ManualClock Clock => host.Clock;

    public string DataDir => host.DataDir;

    /// <summary>Keeps the data folder after disposal (to start a second run on it); the caller deletes it.</summary>
    public bool KeepDataDir { get => host.KeepDataDir; set => host.KeepDataDir = value; }

    /// <summary>Loads scene 0 (or another build index) as the first scene, as the game starts.</summary>
    public Scene Boot(int sceneIndex = 0)
    {
        Engine.MakeCurrent();
        return Host.Boot(sceneIndex);
    }

    public void RunFrames(int frames)
    {
        Engine.MakeCurrent();
        Host.RunFrames(frames);
    }

    /// <summary>
    /// Starts the game as a player who agreed to the consent screen on an earlier launch and waits,
    /// past the splash, until the menu scene runs. Takes about 16 s of game time.
    /// </summary>
    public void BootToMenu()
    {
        Engine.Prefs.SetInt("GDPRConsentAd", 1);
        Boot();
        if (!RunUntil(() => ActiveSceneIndex == Constants.sceneIndex_Menu, 30))
            throw new InvalidOperationException("The menu scene did not appear after the splash.");
        RunFrames(1);
    }

    /// <summary>Runs whole frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        Engine.MakeCurrent();
        Host.RunSeconds(seconds);
    }

    /// <summary>Runs frames of 1/<paramref name="fps"/> s, as a machine at that frame rate would, until <paramref name="seconds"/> have passed.</summary>
    public void RunSecondsAt(int fps, float seconds)
    {
        Engine.MakeCurrent();
        int frames = (int)MathF.Ceiling(seconds * fps - 1e-3f);
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.Step(Host.Input, 1f / fps);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        Engine.MakeCurrent();
        return Host.RunUntil(condition, maxSeconds);
    }

    /// <summary>Runs frames while real time passes, for work on other threads (downloads), until the condition holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 10) => Poll.Until(condition, seconds, () => RunFrames(1));

    /// <summary>Makes this run's engine the one the static facades use (when a test calls game code directly).</summary>
    public void Use() => Engine.MakeCurrent();

    /// <summary>The build index of the active scene.</summary>
    public int ActiveSceneIndex => Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>An active object by name or path ("Root/Child"), or null.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.Find(nameOrPath);
    }

    /// <summary>An object by path even when inactive: "Root/Child/..." where Root is a root object of any loaded scene.</summary>
    public SceneObject? FindAny(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != rootName) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null) return t.SceneObject;
            }
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> on the object at <paramref name="path"/> (active or not); fails the test when absent.</summary>
    public T Get<T>(string path) where T : class
    {
        var o = FindAny(path) ?? throw new InvalidOperationException($"No object at \"{path}\".");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes (inactive ones included).</summary>
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Engine.Scenes.AllComponents())
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Opens a panel, lets it run one frame and returns its one live <typeparamref name="T"/>.</summary>
    public T Open<T>(Action open) where T : class
    {
        open();
        RunFrames(1);
        return All<T>().Single();
    }

    /// <summary>Root objects of the loaded scenes and of the kept-alive scene.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Engine.Scenes.LoadedScenes) yield return s;
        yield return Engine.Scenes.KeptAlive;
    }

    /// <summary>
    /// Clicks the control at <paramref name="path"/>: it must be shown and interactable; a button gets
    /// press, release and click in that order, other controls a click. This reaches the control even
    /// under an overlay; <see cref="Click"/> goes through the mouse as a player's click does.
    /// </summary>
    public void Press(string path)
    {
        var control = Control(path);
        if (!control.IsInteractable) throw new InvalidOperationException($"\"{path}\" is not interactable.");
        if (control is UIButton button)
        {
            button.Press();
            button.Release();
        }
        control.Click();
    }

    /// <summary>
    /// Clicks the control at <paramref name="path"/> with the mouse, through the engine's frame step:
    /// the pointer moves to the control's centre, goes down for one frame and comes up on the next.
    /// Fails when the control is hidden, not interactable or covered there.
    /// </summary>
    public void Click(string path)
    {
        var control = Control(path);
        if (!control.IsInteractable) throw new InvalidOperationException($"\"{path}\" is not interactable.");
        ClickAt(PointOn(control, path));
    }

    /// <summary>A mouse click at <paramref name="at"/> (window pixels, Y down): move, one frame down, one frame up.</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Host.Input.Pointer = at;
        Host.Input.PointerHeld = true;
        RunFrames(1);
        Host.Input.PointerHeld = false;
        RunFrames(1);
    }

    /// <summary>Moves the mouse (window pixels, Y down); it takes effect on the next frame.</summary>
    public void MovePointer(System.Numerics.Vector2 at) => Host.Input.Pointer = at;

    /// <summary>Holds or lets go the mouse button from the next frame on.</summary>
    public void HoldPointer(bool held) => Host.Input.PointerHeld = held;

    /// <summary>The centre of <paramref name="control"/> in window pixels, after a layout; fails when something else is on top there.</summary>
    public System.Numerics.Vector2 PointOn(UISelectable control, string path)
    {
        var ui = UISystem.For(Engine);
        Engine.MakeCurrent();
        ui.Layout();
        var at = control.ScreenRect.Center;
        var hit = ui.Raycast(at);
        if (hit.Selectable != control)
        {
            string what = hit.Rect == null ? "nothing that takes the pointer" : $"\"{hit.Rect.SceneObject.Name}\"";
            throw new InvalidOperationException($"\"{path}\" cannot be clicked: at its centre {at} the pointer reaches {what}.");
        }
        return at;
    }

    /// <summary>Holds a button down (a HUD pedal); <see cref="Release"/> lets it go.</summary>
    public void PressDown(string path)
    {
        if (Control(path) is not UIButton button || !button.Press())
            throw new InvalidOperationException($"\"{path}\" is not a button that can be held.");
    }

    public void Release(string path)
    {
        if (Control(path) is not UIButton button || !button.Release())
            throw new InvalidOperationException($"\"{path}\" is not a held button.");
    }

    /// <summary>Sets a slider as a drag would (its value-changed event fires when the value changes).</summary>
    public void Slide(string path, float value)
    {
        if (Control(path) is not UISlider slider) throw new InvalidOperationException($"\"{path}\" is not a slider.");
        slider.Value = value;
    }

    private UISelectable Control(string path)
    {
        Engine.MakeCurrent();
        var o = FindAny(path) ?? throw new InvalidOperationException($"No object at \"{path}\".");
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"\"{path}\" is not shown.");
        return o.GetComponent<UISelectable>() ?? throw new InvalidOperationException($"\"{path}\" has no control.");
    }

    /// <summary>Holds a key down from the next frame on, until <see cref="ReleaseKey"/>; it goes through the engine's frame step as a player's key does.</summary>
    public void HoldKey(Key key) => Host.Input.SetKey(key, true);

    public void ReleaseKey(Key key) => Host.Input.SetKey(key, false);

    /// <summary>Presses a key for one frame, runs that frame and the next (which sees the release).</summary>
    public void TapKey(Key key)
    {
        HoldKey(key);
        RunFrames(1);
        ReleaseKey(key);
        RunFrames(1);
    }

    /// <summary>Presses a pad button for one frame, runs that frame and the next (which sees the release).</summary>
    public void TapPad(PadButton button)
    {
        Host.Input.Pad.Buttons[(int)button] = true;
        RunFrames(1);
        Host.Input.Pad.Buttons[(int)button] = false;
        RunFrames(1);
    }

    /// <summary>Whether the object at <paramref name="path"/> (even when inactive, as <see cref="FindAny"/> finds it) reaches the screen.</summary>
    public bool IsDrawn(string path) => IsDrawn(FindAny(path)!);

    /// <summary>Drawn as the renderer decides it: active, and not faded out by an enabled canvas group on it or above it.</summary>
    public static bool IsDrawn(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UICanvasGroup>() is { } g && g.Enabled && g.alpha <= 0.002f) return false;
        return true;
    }

    /// <summary>Lines of the log that contain <paramref name="text"/>.</summary>
    public List<string> LogLines(string text) => host.LogLines(text);

    /// <summary>Every error line of the log (content faults and failed handlers end up here).</summary>
    public List<string> Errors => host.Errors;

    /// <summary>Ends this run as the player closing the game would and starts a new process on the same data folder.</summary>
    /// <remarks>The new run takes over this one's data folder (and deletes it on disposal if this one would have).</remarks>
    public GameHarness Relaunch(DateTime? now = null)
    {
        var next = now ?? Clock.Now;
        bool owned = host.OwnsDataDir && !KeepDataDir;
        host.OwnsDataDir = false;
        Dispose();
        var relaunched = new GameHarness(DataDir, next);
        relaunched.host.OwnsDataDir = owned;
        return relaunched;
    }

    /// <summary>
    /// Ends this run as a killed process ends: no quit hooks, no last save. The data folder stays
    /// (start the next run on <see cref="DataDir"/>; the caller deletes it).
    /// </summary>
    public void Kill() => host.Abandon();

    public void Dispose() => host.Dispose();
}
