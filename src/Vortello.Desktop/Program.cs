using Vortello.App;
using Vortello.Content.Courses;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Hosting;
using Vortello.Engine.Physics;
using Vortello.TimeAttack;

namespace Vortello.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            return UsageError(e.Message);
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"Vortello: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }

    private static int Run(CommandLine cl)
    {
        string content = cl.ResolveContentDir();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"Vortello: the content folder {content} does not exist (use --content DIR).");
            return 1;
        }
        string data;
        try
        {
            // The tour plays every level: it keeps a player's own progress out of it.
            data = (cl.GalleryDir != null || cl.SoakPath != null || cl.ValidatePath != null) && cl.DataDir == null
                ? Path.Combine(Path.GetTempPath(), "vortello-gallery-" + Environment.ProcessId)
                : cl.ResolveDataDir();
        }
        catch (DataDirException e)
        {
            StartupMessage.Tell(cl, $"Vortello: no data folder: {e.Message} (use --data-dir DIR or set XDG_DATA_HOME).");
            return 1;
        }
        if (!DataDirUsable(data, out string why))
        {
            StartupMessage.Tell(cl, $"Vortello: cannot use the data folder {data}: {why} (use --data-dir DIR).");
            return 1;
        }
        var options = new EngineOptions { ContentRoot = content, DataDir = data, QuietConsole = cl.ValidatePath != null || cl.ImportPath != null };
        Wire();
        // Compiled now, so a level's first contacts and triggers do not stall a frame.
        PhysicsWarmUp.Run();
        try
        {
            if (cl.ValidatePath != null) return Validate(cl, options);
            if (cl.ImportPath != null) return Import(cl, options);
            return cl.Headless ? RunHeadless(cl, options) : RunWindow(cl, options);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Vortello: cannot start: {e.Message}");
            return 1;
        }
        catch (UsageException e)
        {
            return UsageError(e.Message);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"Vortello: {e.Message}");
            return 1;
        }
        catch (CourseUnreadableException e)
        {
            if (cl.ValidatePath != null) Console.WriteLine(e.Message);
            else Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (PlayRefusedException e)
        {
            Console.Error.WriteLine($"Vortello: {e.Message}");
            return 2;
        }
        catch (HostException e)
        {
            Console.Error.WriteLine($"Vortello: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"Vortello: the graphics library could not be loaded ({e.Message}); try --headless.");
            return 1;
        }
    }

    /// <summary>The process's wiring: the game's content types.</summary>
    private static void Wire() => global::Vortello.App.GameTypes.Register();

    /// <summary>
    /// The run's wiring, in one place, on the engine's own session: the desktop's platform services and
    /// the command line's switches. A second run in the same process (tests) starts from none of them.
    /// </summary>
    private static void WireRun(EngineCore engine, CommandLine cl)
    {
        engine.MakeCurrent();
        global::Vortello.PlatformServices.Platform.UseDesktopServices(engine);
        // The tour plays levels a fresh progress has not opened yet.
        global::Vortello.Core.GameSettings.DeveloperSwitch = cl.Developer || cl.GalleryDir != null || cl.SoakPath != null;
        global::Vortello.Core.GameSettings.AdPlaceholderSwitch = cl.AdPlaceholders;
        global::Vortello.Audio.ComfortSettings.Unattended = cl.AutoDrive || cl.ScreenshotPath != null || cl.GalleryDir != null || cl.SoakPath != null;
    }

    /// <summary>Creates the data folder when needed; false with the reason when the path cannot be one.</summary>
    private static bool DataDirUsable(string dir, out string why)
    {
        why = "";
        // Tested separately to give a plain reason; CreateDirectory would fail here too, with a
        // less direct message. For a folder that already exists it does nothing.
        if (File.Exists(dir))
        {
            why = "it is a file";
            return false;
        }
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    private static void CheckBoot(EngineCore engine, CommandLine cl)
    {
        WireRun(engine, cl);
        if (cl.Play is { } play)
        {
            var counts = global::Vortello.Persistence.ContentCounts.Read(engine);
            int levels = play.Mode == 0 ? counts.LevelsMode1 : counts.LevelsMode2;
            if (play.Level >= levels || play.Vehicle >= counts.Vehicles)
                throw new UsageException($"--play: the content has {levels} levels in that mode and {counts.Vehicles} vehicles, so level {play.Level + 1} vehicle {play.Vehicle + 1} does not exist");
            engine.MakeCurrent();
            if (!global::Vortello.Core.GameSettings.Current.DeveloperMode && !global::Vortello.App.QuickPlay.IsOpen(engine, play.Mode, play.Level))
                throw new PlayRefusedException($"--play: level {play.Level + 1} of {(play.Mode == 0 ? "mega" : "classic")} is still locked in this progress; finish the levels before it, or add --dev");
            global::Vortello.App.QuickPlay.Arrange(engine, play.Mode, play.Level, play.Vehicle);
        }
        if (cl.PlayCoursePath != null)
        {
            var file = ReadCourse(cl.PlayCoursePath, "--play-course");
            global::Vortello.Content.Courses.CoursePlay.Arrange(engine, BuildCourse(engine, file, "--play-course"));
        }
        if (cl.EditPath != null)
        {
            var file = ReadCourse(cl.EditPath, "--edit");
            global::Vortello.Editor.EditorSession.ArrangeAtBoot(engine, file);
        }
        if (cl.AutoDrive || cl.GalleryDir != null || cl.SoakPath != null) global::Vortello.Gameplay.AutoDriver.Arrange(engine);
        if (cl.SoakPath != null) global::Vortello.App.MemorySoak.Arrange(engine);
        if (cl.TelemetryPath != null) global::Vortello.Gameplay.DriveTelemetry.Arrange(engine, cl.TelemetryPath);
        if (cl.ReplayPath != null) ArrangeReplay(engine, cl);
        if (cl.GalleryDir != null)
        {
            string dir = Path.GetFullPath(cl.GalleryDir);
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new UsageException($"--gallery: cannot use the folder {dir}: {e.Message}");
            }
            global::Vortello.App.Gallery.Arrange(engine, dir);
        }
        if (engine.Scenes.BuildList.Count == 0) throw new ContentException("Scenes/build.json", "$", "the build list is empty");
        if (cl.SceneName != null && engine.Scenes.GetEntry(cl.SceneName) == null)
        {
            var names = string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name));
            throw new UsageException($"--scene: no scene named \"{cl.SceneName}\" (the build list has: {names})");
        }
    }

    /// <summary>Reads the --replay file and arranges its level; a file that does not read is a clear message and exit code 1, and one kept in the game's own folder is set aside.</summary>
    private static void ArrangeReplay(EngineCore engine, CommandLine cl)
    {
        string path = Path.GetFullPath(cl.ReplayPath!);
        var track = global::Vortello.TimeAttack.ReplayStore.Read(path, out string? error);
        if (track == null)
        {
            string? kept = global::Vortello.TimeAttack.ReplayStore.SetAsideIfOurs(engine, path);
            throw new ReplayFileException($"--replay: the replay {path} does not read: {error}" + (kept != null ? $"; it is kept as {kept}" : ""));
        }
        string? mismatch = global::Vortello.Replay.ReplaySession.CheckAgainstContent(global::Vortello.Persistence.ContentCounts.Read(engine), track);
        if (mismatch != null) throw new ReplayFileException($"--replay: the replay {path} is not of this game's levels: {mismatch}");
        var session = global::Vortello.Replay.ReplaySession.ArrangeAtBoot(engine, track, cl.Headless);
        session.StartView = cl.ReplayView;
        session.PhotoAt = cl.PhotoAt;
    }

    private static global::Vortello.Content.Courses.CourseFile ReadCourse(string path, string option)
    {
        try
        {
            return global::Vortello.Content.Courses.CourseFile.Read(Path.GetFullPath(path));
        }
        catch (global::Vortello.Content.Courses.CourseFileException e)
        {
            throw new CourseUnreadableException(option == "--validate" ? $"unreadable: {e.Message}" : $"Vortello: {option}: the course {path} does not read: {e.Message}");
        }
    }

    private static global::Vortello.Content.Courses.CoursePlay BuildCourse(EngineCore engine, global::Vortello.Content.Courses.CourseFile file, string option)
    {
        try
        {
            return global::Vortello.Content.Courses.CoursePlay.Make(engine, file);
        }
        catch (ContentException e)
        {
            string why = global::Vortello.Editor.CourseCheck.Describe(e);
            throw new CourseUnreadableException(option == "--validate" ? $"unreadable: {why}" : $"Vortello: {option}: the course does not build: {why}");
        }
    }

    /// <summary>--validate: the autopilot drives the course headless; prints one line and exits 0, 1 or 2.</summary>
    private static int Validate(CommandLine cl, EngineOptions options)
    {
        try
        {
            var file = ReadCourse(cl.ValidatePath!, "--validate");
            using var host = new HeadlessHost(options);
            using var signals = QuitSignals.Listen(host.Engine);
            WireRun(host.Engine, cl);
            var play = BuildCourse(host.Engine, file, "--validate");
            if (global::Vortello.Editor.CourseCheck.Static(file) is { } fault)
            {
                Console.WriteLine($"invalid: {fault.Reason} at piece {fault.Piece + 1}");
                return 1;
            }
            global::Vortello.Content.Courses.CoursePlay.Arrange(host.Engine, play);
            global::Vortello.Gameplay.AutoDriver.Arrange(host.Engine);
            var check = new global::Vortello.Editor.CourseCheck(play);
            host.Boot(0);
            // A course that never gets going (no level, no car) ends at this limit.
            float limit = play.Data.time + 300f;
            int shown = -1;
            while (!host.Engine.QuitRequested && check.State == global::Vortello.Editor.CourseCheck.Outcome.Running && host.Engine.TimeState.UnscaledTime < limit)
            {
                host.RunFrame();
                check.Poll(host.Engine);
                int percent = (int)(check.Progress * 100) / 10 * 10;
                if (cl.Progress && percent != shown)
                {
                    shown = percent;
                    Console.Error.WriteLine($"progress: {percent}%");
                }
            }
            if (check.State == global::Vortello.Editor.CourseCheck.Outcome.Running)
            {
                Console.WriteLine("invalid: the course did not start");
                return 1;
            }
            Console.WriteLine(check.Report);
            return check.State == global::Vortello.Editor.CourseCheck.Outcome.Valid ? 0 : 1;
        }
        finally
        {
            // The run's scratch folder holds nothing of the player's.
            if (cl.DataDir == null) TryDeleteFolder(options.DataDir);
        }
    }

    /// <summary>--import: the file joins My levels when it passes the game's checks; one line says what happened.</summary>
    private static int Import(CommandLine cl, EngineOptions options)
    {
        using var host = new HeadlessHost(options);
        WireRun(host.Engine, cl);
        var (ok, message) = global::Vortello.Editor.EditorSession.Import(host.Engine, Path.GetFullPath(cl.ImportPath!));
        Console.WriteLine(message);
        return ok ? 0 : 2;
    }

    private static void TryDeleteFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary folder harms nothing.
        }
    }

    private static int RunHeadless(CommandLine cl, EngineOptions options)
    {
        using var host = new HeadlessHost(options);
        using var signals = QuitSignals.Listen(host.Engine);
        CheckBoot(host.Engine, cl);
        if (cl.SceneName != null) host.Engine.Scenes.LoadSceneNow(cl.SceneName);
        else host.Boot(0);
        var replay = host.Engine.GetService<global::Vortello.Replay.ReplaySession>();
        // A play-through ends by itself; the limit only stops one that never gets to its level.
        float limit = cl.QuitAfter ?? (replay != null ? replay.Track.Duration + 120f : float.PositiveInfinity);
        var stats = cl.StatsPath != null ? new FrameStats(host.Engine) : null;
        while (!host.Engine.QuitRequested && host.Engine.TimeState.UnscaledTime < limit - 1e-6)
        {
            stats?.BeginFrame();
            host.RunFrame();
            stats?.EndFrame();
        }
        if (stats != null) WriteStats(host.Engine, cl.StatsPath!, stats.Format());
        if (replay != null)
        {
            if (replay.Report is not { } report)
            {
                Console.Error.WriteLine("Vortello: --replay: the replay's level did not open; nothing was compared.");
                return 1;
            }
            Console.WriteLine(report.Text);
            return report.Agrees ? 0 : 1;
        }
        return 0;
    }

    /// <summary>
    /// A failed write is logged and not thrown, so a finished run keeps its exit code.
    /// </summary>
    internal static void WriteStats(EngineCore engine, string path, string text)
    {
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Could not write {path}: {e.Message}");
        }
    }

    private static int RunWindow(CommandLine cl, EngineOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new HostException("no display to open a window on (DISPLAY is not set); use --headless to run without one");
        var desktop = new DesktopOptions
        {
            Width = cl.Width,
            Height = cl.Height,
            Fullscreen = cl.Fullscreen,
            SizeGiven = cl.SizeGiven,
            WindowedGiven = cl.Windowed,
            VSync = !cl.NoVSync,
            FpsCap = cl.FpsCap,
            Audio = !cl.NoAudio,
            QuitAfter = cl.QuitAfter,
            ScreenshotPath = cl.ScreenshotPath,
            StandInPad = cl.StandInPad,
            ScreenshotAt = cl.ScreenshotAt,
            SceneName = cl.SceneName,
            StatsPath = cl.StatsPath,
            BaselineSeconds = cl.BaselineSeconds,
            NoDraw = cl.NoDraw,
            Limit = cl.Limit,
            SoakPath = cl.SoakPath != null ? Path.GetFullPath(cl.SoakPath) : null,
        };
        using var host = new DesktopHost(options, desktop);
        using var signals = QuitSignals.Listen(host.Engine);
        CheckBoot(host.Engine, cl);
        return host.Run();
    }
}

/// <summary>
/// SIGTERM (logout, shutdown), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) end the game as
/// closing the window does: the frame loop stops, the quit hooks run and the record is saved, and
/// the program exits with 0.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>
    /// Holding the registrations keeps them from being finalised, which would remove the handlers
    /// while the game still runs.
    /// </summary>
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> registrations = new();

    private QuitSignals() { }

    public static QuitSignals Listen(EngineCore engine)
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            // One try per signal, so an unsupported one does not prevent the rest from being
            // registered.
            try
            {
                q.registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    // The handler runs on another thread: it only asks; the loop quits on the main thread.
                    // Said first: once asked, the main thread may finish and end the process before this thread writes.
                    context.Cancel = true;
                    Console.Out.WriteLine($"Quitting on {context.Signal}.");
                    engine.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others still work.
            }
        }
        return q;
    }

    /// <summary>
    /// Once disposed, these signals get their default treatment again. Clearing the list makes a
    /// second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

/// <summary>A --replay file that does not read or is not of this game's levels (exit code 1).</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>A course file that does not read or build; the message is the whole line to print (exit code 2).</summary>
public sealed class CourseUnreadableException(string message) : Exception(message);

/// <summary>A request the options allow but the player's progress does not (exit code 2, without the usage text).</summary>
public sealed class PlayRefusedException(string message) : Exception(message);
