using Raylib_cs;
using Vortello.App;
using Vortello.Settings;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>What the window host was asked to do.</summary>
internal sealed class DesktopOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen;

    /// <summary>The command line named the window's size or mode: it wins over the stored settings for this run.</summary>
    public bool SizeGiven, WindowedGiven;
    public bool VSync = true;
    public int? FpsCap;
    public bool Audio = true;
    public float? QuitAfter;
    public string? ScreenshotPath;
    public string? StandInPad;
    public float ScreenshotAt = 3f;
    public string? SceneName;

    /// <summary>Writes frame statistics here at exit (benchmarks read it).</summary>
    public string? StatsPath;

    /// <summary>Seconds of empty frames (clear and swap) drawn before the scene and again after it, as a speed baseline.</summary>
    public float BaselineSeconds;

    /// <summary>Runs every frame but draws only a cleared window: the frame's cost apart from drawing.</summary>
    public bool NoDraw;

    /// <summary>
    /// Once the driving figures are in, keeps one frame's triangles as the limit meshes and then draws
    /// spells of the level and of its limit in turn, reporting both frame rates in the stats.
    /// </summary>
    public bool Limit;

    /// <summary>The memory soak's readings go here, a line each.</summary>
    public string? SoakPath;
}

/// <summary>
/// The window: the engine's frame step with real time, a renderer, an audio back end and real
/// devices. Every Raylib call of the game lives in this project.
/// </summary>
/// <remarks>
/// Per frame: the window's own keys (fullscreen, frame counter, screenshot), one engine step with the
/// devices' input frame and the real frame time (clamped to 0.1 s), render targets, the main view,
/// the UI, overlays, the screenshot if due. Closing the window runs the engine's quit path, so every
/// quit hook runs.
/// </remarks>
internal sealed class DesktopHost : IDisposable
{
    public const float MaxFrameSeconds = 0.1f;

    private readonly E.Core.EngineCore engine;
    private readonly DesktopOptions options;
    private readonly E.UI.UISystem ui;
    private readonly E.Rendering.RenderWorld world;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly PostEffectPass post = new();
    private readonly FontCache fonts;
    private readonly UIRenderer uiRenderer;
    private readonly DesktopInput input;
    private readonly RaylibAudio? audio;
    private readonly System.Diagnostics.Stopwatch phase = new();
    private double msEngine, msScene, msUI, msPresent;
    private readonly FrameStats? stats;
    private readonly ScaledViewPass scaledView = new();
    private WindowSettings? windowSettings;
    private long verticesSteady, drawsSteady;
    private double uiSteadyMs, lastUiMs;
    private int fps;
    private LimitRun? limit;
    private bool trimHeap, compactHeap;
    private string? drivingMemory;

    public DesktopHost(E.Core.EngineOptions engineOptions, DesktopOptions options)
    {
        this.options = options;
        NativeHeap.Configure();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // Raylib's own failures (no audio device, missing files) are reported by us, once and clearly.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Vortello");
        if (!Raylib.IsWindowReady()) throw new HostException("could not open a window (is a display available? try --headless)");
        Raylib.SetWindowMinSize(320, 240);
        // Escape is the game's pause and back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FpsCap ?? 0);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        engine = new E.Core.EngineCore(engineOptions);
        LoadPadMappings(engine);
        ui = E.UI.UISystem.For(engine);
        world = E.Rendering.RenderWorld.For(engine);
        textures = new TextureCache(engine.Log);
        scene = new SceneRenderer(textures);
        scene.WarmUp(Path.Combine(engine.Resources.Root, "Pictures", "Textures"));
        fonts = new FontCache(engine.Resources.Root, engine.Log);
        uiRenderer = new UIRenderer(fonts, textures, scene);
        input = new DesktopInput { StandInPad = options.StandInPad };
        if (options.StatsPath != null) stats = new FrameStats(engine);
        engine.Scenes.SceneLoaded += s =>
        {
            trimHeap = true;
            compactHeap = s.BuildIndex is not (global::Vortello.Core.Constants.sceneIndex_GameMode1 or global::Vortello.Core.Constants.sceneIndex_GameMode2);
        };
        if (options.Audio)
        {
            audio = RaylibAudio.Open(engine.Log);
            E.Audio.AudioSystem.For(engine).Backend = audio;
        }
    }

    public E.Core.EngineCore Engine => engine;

    /// <summary>
    /// SDL-style pad mappings: the shipped community database (content "Input/gamecontrollerdb.txt"),
    /// then the player's own copy in the data folder, then the SDL_GAMECONTROLLERCONFIG variable; a
    /// later line for the same pad wins. Broken lines are logged and left out.
    /// </summary>
    private static void LoadPadMappings(E.Core.EngineCore engine)
    {
        var db = E.Input.GamepadMappings.Load(
            Path.Combine(engine.Resources.Root, "Input", E.Input.GamepadMappings.FileName),
            Path.Combine(engine.Options.DataDir, E.Input.GamepadMappings.FileName), engine.Log);
        var env = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(env)) db.Add(env, "SDL_GAMECONTROLLERCONFIG");
        if (db.Mappings.Count > 0 && Raylib.SetGamepadMappings(db.ToText()) == 0)
            engine.Log.Warning("The window library took none of the pad mappings.");
    }

    /// <summary>Boots the first scene and runs until the window closes or the game quits. Returns the exit code.</summary>
    public int Run()
    {
        engine.MakeCurrent();
        if (engine.Scenes.BuildList.Count == 0) throw new E.Content.ContentException("Scenes/build.json", "$", "the build list is empty");
        if (options.SceneName != null) engine.Scenes.LoadSceneNow(options.SceneName);
        else engine.Scenes.LoadSceneNow(0);

        var before = options.BaselineSeconds > 0 ? RunBaseline(options.BaselineSeconds) : default;
        phase.Start();
        int frames = 0;
        double start = Raylib.GetTime();
        bool first = true;
        while (!engine.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            float dt = first ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            first = false;
            stats?.BeginFrame();
            HandleWindowKeys();
            engine.MakeCurrent();
            (windowSettings ??= new WindowSettings(options)).Apply();
            long t0 = phase.ElapsedTicks;
            // Input, UI, bindings and the whole engine frame: the same step the headless host runs.
            engine.Step(input, dt);
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            msEngine += Ms(phase.ElapsedTicks - t0);
            frames++;

            bool shoot = options.ScreenshotPath != null && engine.TimeState.UnscaledTime >= options.ScreenshotAt - 1e-6;
            var gallery = engine.GetService<global::Vortello.App.Gallery>();
            // The player's pictures (the screenshot key, photo mode) are asked for through the game.
            var shots = engine.GetService<global::Vortello.Replay.Screenshots>();
            string? playerShot = shots?.PendingPath;
            string? shot = shoot ? options.ScreenshotPath : gallery?.PendingShot ?? playerShot;
            bool bare = !shoot && gallery is { PendingShot: not null, PendingShotWithoutUi: true };
            if (gallery != null) gallery.PendingShot = null;
            if (limit is { Capturing: true } && scene.CaptureLimit(world)) limit.Start(Raylib.GetTime());
            Render(w, h, shot, drawUi: !bare);
            if (playerShot != null && shot == playerShot)
            {
                engine.MakeCurrent();
                shots!.Taken(engine, playerShot, lastShotSaved, lastShotSaved ? null : "see the log");
            }
            stats?.EndFrame();
            // Where the resident memory is while the level is driven, taken once as the driving figures end.
            if (stats is { DrivingComplete: true } && drivingMemory == null) drivingMemory = MemoryReading.StatsLines(scene, textures, fonts, audio);
            // The level's own figures; the limit spells that follow draw something else.
            if (stats is { Steady: true } && limit == null)
            {
                verticesSteady += scene.Vertices;
                drawsSteady += scene.DrawCalls;
                uiSteadyMs += lastUiMs;
            }
            if (options.Limit && stats is { DrivingComplete: true } && limit == null)
            {
                limit = new LimitRun();
                scene.CaptureLimit(world);
            }
            if (limit != null && limit.Frame(Raylib.GetTime(), scene)) break;
            if (shoot || gallery is { Finished: true }) break;
            if (engine.GetService<global::Vortello.App.MemorySoak>() is { } soak && SoakReading(soak)) break;
            if (options.QuitAfter is { } q && engine.TimeState.UnscaledTime >= q - 1e-6) break;
        }
        double end = Raylib.GetTime();
        // Empty frames again after the scene: on a shared machine the load drifts, and the baseline is the
        // speed over both spells, so a ratio against it does not hang on the moment it was taken.
        var after = options.BaselineSeconds > 0 && !Raylib.WindowShouldClose() ? RunBaseline(options.BaselineSeconds) : default;
        double baselineFps = before.Seconds + after.Seconds > 0 ? (before.Frames + after.Frames) / (before.Seconds + after.Seconds) : 0;
        WriteStats(frames, end - start, baselineFps, before.Fps, after.Fps);
        return 0;
    }

    private readonly record struct Baseline(int Frames, double Seconds)
    {
        public double Fps => Seconds > 0 ? Frames / Seconds : 0;
    }

    /// <summary>Draws nothing but a cleared window for a while; returns the frames counted and their time.</summary>
    private static Baseline RunBaseline(float seconds)
    {
        double start = Raylib.GetTime(), from = 0;
        int counted = 0;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (Raylib.GetTime() - start < Math.Min(0.5, seconds / 4)) continue;
            if (counted == 0) from = Raylib.GetTime();
            counted++;
        }
        return counted > 1 ? new Baseline(counted - 1, Raylib.GetTime() - from) : default;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void Render(int w, int h, string? screenshot, bool drawUi = true)
    {
        long t0 = phase.ElapsedTicks;
        Raylib.BeginDrawing();
        if (options.NoDraw)
        {
            Raylib.ClearBackground(Color.Black);
            long tc = phase.ElapsedTicks;
            Raylib.EndDrawing();
            msPresent += Ms(phase.ElapsedTicks - tc);
            return;
        }
        scene.RenderTargets(world);
        // A full-screen pass (the NOS blur) draws the view through its shader.
        bool postPass = post.Begin(engine, w, h);
        if (postPass) scene.RenderMain(world, w, h);
        else RenderMainScaled(w, h);
        if (postPass) post.End(engine, w, h);
        Rlgl.DrawRenderBatchActive();
        long t1 = phase.ElapsedTicks;
        // The frame may have changed the UI: lay it out again before drawing.
        ui.Layout();
        if (drawUi) uiRenderer.Draw(ui);
        Rlgl.DrawRenderBatchActive();
        long t2 = phase.ElapsedTicks;
        textures.LetGoIdle(Raylib.GetTime());
        // The first frame of a new scene has let the old scene's meshes go: their pages go back to the
        // system now, inside the load's own long frame.
        if (trimHeap)
        {
            trimHeap = false;
            // Back at the menu, the level's managed memory goes back to the system too: with next to nothing
            // allocated a frame, the collector would keep the regions it freed for the rest of the session
            // (30 MB over live by the tenth level). A level's own load is not made longer by it.
            if (compactHeap) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        msScene += Ms(t1 - t0);
        lastUiMs = Ms(t2 - t1);
        msUI += lastUiMs;
        world.LastDrawCalls = scene.DrawCalls;
        fps = Raylib.GetFPS();
        if (global::Vortello.Settings.DesktopSettings.ShowFps) DrawFpsOverlay();
        if (screenshot != null) SaveScreenshot(screenshot);
        long t3 = phase.ElapsedTicks;
        Raylib.EndDrawing();
        msPresent += Ms(phase.ElapsedTicks - t3);
        if (drawUi) ui.NoteShown();
    }

    /// <summary>The main view at the player's 3D render scale (the full-screen effect passes draw at full size).</summary>
    private void RenderMainScaled(int w, int h)
    {
        bool scaled = scaledView.Begin(w, h, global::Vortello.Settings.DesktopSettings.RenderScale, out int vw, out int vh);
        scene.RenderMain(world, vw, vh);
        if (scaled) scaledView.End(w, h);
    }

    private string fpsText = "";
    private double fpsTextAt = -1;

    private void DrawFpsOverlay()
    {
        // Rebuilt twice a second, not every frame.
        double now = Raylib.GetTime();
        if (now - fpsTextAt >= 0.5)
        {
            fpsText = $"{fps} FPS  {scene.DrawCalls} draws  {scene.StaticBatchCount} batches";
            fpsTextAt = now;
        }
        Raylib.DrawRectangle(6, 6, 360, 26, new Color(0, 0, 0, 150));
        Raylib.DrawText(fpsText, 12, 10, 20, Color.RayWhite);
    }

    private bool lastShotSaved;

    private void SaveScreenshot(string path)
    {
        lastShotSaved = false;
        // The batch must reach the screen before it is read back, or only the clear colour is saved.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) engine.Log.Error($"Could not write the screenshot {path}");
            else
            {
                engine.Log.Info($"Screenshot saved: {path}");
                lastShotSaved = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Could not write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F10))
        {
            engine.MakeCurrent();
            global::Vortello.Settings.DesktopSettings.ShowFps = !global::Vortello.Settings.DesktopSettings.ShowFps;
        }
    }

    /// <summary>Takes the soak's pending reading and writes it; true when the soak is over.</summary>
    private bool SoakReading(global::Vortello.App.MemorySoak soak)
    {
        if (soak.PendingReading is { } name)
        {
            soak.PendingReading = null;
            string line = MemoryReading.Take(name, !soak.PendingInLevel, scene, textures, fonts, audio);
            Console.WriteLine("soak: " + line);
            if (options.SoakPath != null)
            {
                try
                {
                    File.AppendAllText(options.SoakPath, line + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    engine.Log.Error($"Could not write {options.SoakPath}: {e.Message}");
                }
            }
        }
        return soak.Finished;
    }


    private void WriteStats(int frames, double seconds, double baselineFps, double beforeFps, double afterFps)
    {
        if (options.StatsPath == null || stats == null) return;
        Program.WriteStats(engine, options.StatsPath, FormattableString.Invariant(
            $"frames={frames}\nseconds={seconds:0.###}\nscene_fps={stats.SteadyFps:0.#}\nbaseline_fps={baselineFps:0.#}\nbaseline_before_fps={beforeFps:0.#}\nbaseline_after_fps={afterFps:0.#}\ndraw_calls={scene.DrawCalls}\nstatic_batches={scene.StaticBatchCount}\nvertices_per_frame={verticesSteady / (double)Math.Max(1, stats.SteadyFrames):0}\ndraws_per_frame={drawsSteady / (double)Math.Max(1, stats.SteadyFrames):0.#}\nms_ui_steady={uiSteadyMs / Math.Max(1, stats.SteadyFrames):0.###}\n") +
            (limit?.Format(scene.LimitFigures(world)) ?? "") +
            FormattableString.Invariant($"ms_engine={msEngine / Math.Max(1, frames):0.###}\nms_scene={msScene / Math.Max(1, frames):0.###}\nms_ui={msUI / Math.Max(1, frames):0.###}\nms_present={msPresent / Math.Max(1, frames):0.###}\n") +
            stats.Format() + drivingMemory);
    }

    public void Dispose()
    {
        engine.MakeCurrent();
        // Closing the window quits through the engine: every quit hook runs and the record is saved.
        engine.ApplicationQuit();
        uiRenderer.Dispose();
        fonts.Dispose();
        post.Dispose();
        scaledView.Dispose();
        scene.Dispose();
        textures.Dispose();
        engine.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Spells of half a second, the level's own frames and its limit's in turn, six of each; the first
/// frame of a spell is not counted, as it pays for the switch.
/// </summary>
internal sealed class LimitRun
{
    private const double Spell = 0.5;
    private const int Spells = 12;

    public bool Capturing { get; private set; } = true;
    private double spellStart, last = -1;
    private int spell;
    private bool first;
    private readonly double[] seconds = new double[2];
    private readonly int[] frames = new int[2];

    public void Start(double now)
    {
        Capturing = false;
        spellStart = now;
        first = true;
    }

    /// <summary>Counts the frame that just ended; true when every spell is over.</summary>
    public bool Frame(double now, SceneRenderer scene)
    {
        if (Capturing) return false;
        int kind = spell % 2;
        if (!first && last >= 0)
        {
            seconds[kind] += now - last;
            frames[kind]++;
        }
        first = false;
        last = now;
        if (now - spellStart < Spell) return false;
        spell++;
        spellStart = now;
        first = true;
        scene.DrawLimit = spell % 2 == 1;
        if (spell < Spells) return false;
        scene.DrawLimit = false;
        return true;
    }

    public string Format((int Triangles, int Draws) kept) => FormattableString.Invariant(
        $"level_frame_ms={(frames[0] > 0 ? seconds[0] * 1000 / frames[0] : 0):0.###}\nlimit_frame_ms={(frames[1] > 0 ? seconds[1] * 1000 / frames[1] : 0):0.###}\nlimit_triangles={kept.Triangles}\nlimit_draws_kept={kept.Draws}\n");
}

internal sealed class HostException(string message) : Exception(message);
