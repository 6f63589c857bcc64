using Vortello.Engine.Persistence;
namespace Vortello.Engine.Tests.Support;

/// <summary>
/// The one place these tests build an engine: the engine's own headless host on a temporary content
/// and data folder (removed on dispose), with the log in memory and off the console and a fixed seed.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1234)
    {
        Root = Path.Combine(Path.GetTempPath(), "vortello-test-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(Root, "content");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(ContentDir);
        Logs = new MemoryLogSink();
        Host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = ContentDir,
            DataDir = DataDir,
            QuietConsole = true,
            LogToFile = false,
            RandomSeed = seed,
            LogSinks = [Logs],
        });
    }

    public string Root { get; }
    public string ContentDir { get; }
    public string DataDir { get; }
    public MemoryLogSink Logs { get; }
    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;

    /// <summary>Writes a content file (relative path, forward slashes).</summary>
    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records hook calls into a shared journal, as "name.Hook".</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so hooks of different instances land in one list in call order; while it is null
    /// they are dropped.
    /// </summary>
    public static List<string>? Journal;
    public string label = "";

    private void Note(string hook) => Journal?.Add($"{(label.Length > 0 ? label : Name)}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
