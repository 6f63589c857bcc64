namespace Vortello.Tests.Support;

/// <summary>
/// The one place the tests build an engine: the engine's own headless host, the one the game's
/// <c>--headless</c> run uses, with only what a test must own set differently: a data folder of its
/// own (removed on disposal unless kept), the log in memory and off the console, a hand-set clock, a
/// fixed random seed and recording fakes in every platform slot (<see cref="TestWiring.NewRun"/>).
/// Every test run of the game (<see cref="GameHarness"/>), every engine on written content
/// (<see cref="TestEngine"/>) and every bare stage starts here.
/// </summary>
/// <remarks>
/// A new host stands for a new process: it puts the game's process-wide statics back first
/// (<see cref="ResetProcessStatics"/>), so its tests belong in the game's collection. Tests of the
/// platform services, which never reach those statics, pass <c>newProcess: false</c> and run beside them.
/// </remarks>
public sealed class TestHost : IDisposable
{
    /// <summary>The hand-set clock's time unless a test sets another.</summary>
    public static readonly DateTime DefaultNow = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private bool disposed;

    /// <param name="contentRoot">The content folder; null is the game's own (<see cref="GameContent"/>).</param>
    /// <param name="dataDir">An existing data folder (a second launch); null makes a fresh one, removed on disposal.</param>
    /// <param name="now">Local date and time of the hand-set clock; null is <see cref="DefaultNow"/>.</param>
    /// <param name="seed">Seed of the engine's random source.</param>
    /// <param name="logToFile">Whether the log is also written to the data folder, as the game does.</param>
    /// <param name="newProcess">Whether this stands for a new process (puts the game's statics back first).</param>
    public TestHost(string? contentRoot = null, string? dataDir = null, DateTime? now = null, int seed = 12345, bool logToFile = true, bool newProcess = true)
    {
        if (newProcess) ResetProcessStatics();
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? NewFolder("data");
        Clock = new ManualClock(now ?? DefaultNow);
        Host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = contentRoot ?? GameContent,
            DataDir = DataDir,
            Clock = Clock,
            RandomSeed = seed,
            LogSinks = [Log],
            QuietConsole = true,
            LogToFile = logToFile,
        });
        TestWiring.NewRun(Engine);
    }

    /// <summary>The game's content folder, copied next to the test binaries.</summary>
    public static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    public HeadlessHost Host { get; }

    public EngineCore Engine => Host.Engine;

    public MemoryLogSink Log { get; } = new();

    public ManualClock Clock { get; }

    public string DataDir { get; }

    /// <summary>Whether disposal removes the data folder: it does for one this host made.</summary>
    public bool OwnsDataDir { get; set; }

    /// <summary>Keeps the data folder after disposal (to start a second run on it); the caller deletes it.</summary>
    public bool KeepDataDir { get; set; }

    /// <summary>Lines of the log that contain <paramref name="text"/>.</summary>
    public List<string> LogLines(string text) => Log.Lines.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Select(l => l.Line).ToList();

    /// <summary>Every error line of the log (content faults and failed handlers end up here).</summary>
    public List<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();

    /// <summary>A new empty folder under the temporary folder's "vortello-tests".</summary>
    public static string NewFolder(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Deletes a folder a test made; a leftover temporary folder is harmless.</summary>
    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Clears the game's process-wide static state, as a new process would have it (only from a test in the Game collection).</summary>
    public static void ResetProcessStatics()
    {
        GameCollection.RequireCaller();
        ProcessStatics.Reset();
    }

    /// <summary>Leaves the run as a killed process leaves it: no quit hooks, no last save, and the data folder stays.</summary>
    public void Abandon() => disposed = true;

    /// <summary>Ends the run as closing the game does (the quit hooks run) and removes a data folder this host made.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.MakeCurrent();
        Host.Dispose();
        if (OwnsDataDir && !KeepDataDir) DeleteFolder(DataDir);
    }
}
