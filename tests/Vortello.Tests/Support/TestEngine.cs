
namespace Vortello.Tests.Support;

/// <summary>A data asset the test content is made of (levels and vehicles are counted, not read).</summary>
public sealed class CountedTestAsset : DataAsset
{
    public int number;
}

/// <summary>
/// A test host (<see cref="TestHost"/>) on a small content folder written for the test (two scenes,
/// a few level and vehicle assets, the developer vehicle template), booted into its first scene.
/// </summary>
/// <remarks>
/// By default it stands for a new process and puts the game's process-wide statics back
/// (<see cref="ProcessStatics"/>) when it starts and ends, so its tests belong in the game's
/// collection. Tests of the platform services, which never reach those statics, pass
/// <c>gameStatics: false</c> and run beside the game's tests.
/// </remarks>
public sealed class TestEngine : IDisposable
{
    private readonly TestHost host;
    private readonly bool gameStatics;

    public TestEngine(int levelsMode1 = 3, int levelsMode2 = 2, int vehicles = 4, string? settingsJson = null, string? dataDir = null, bool gameStatics = true)
    {
        this.gameStatics = gameStatics;
        Root = TestHost.NewFolder("engine");
        ContentRoot = Path.Combine(Root, "content");
        WriteContent(levelsMode1, levelsMode2, vehicles, settingsJson);
        host = new TestHost(ContentRoot, dataDir ?? Path.Combine(Root, "data"), seed: 7, logToFile: false, newProcess: gameStatics);
        Host.Boot(0);
    }

    public string Root { get; }
    public string ContentRoot { get; }
    public string DataDir => host.DataDir;
    public HeadlessHost Host => host.Host;
    public EngineCore Engine => Host.Engine;
    public MemoryLogSink Log => host.Log;
    public ManualClock Clock => host.Clock;

    public string PrefsFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>Lines of the log that contain <paramref name="text"/>.</summary>
    public List<string> Lines(string text) => host.LogLines(text);

    public List<string> Errors => host.Errors;

    /// <summary>A new object in the active scene with component <typeparamref name="T"/> (its Awake runs at once).</summary>
    public T Add<T>(string name = "Object") where T : Component, new()
    {
        Engine.MakeCurrent();
        return new SceneObject(name).AddComponent<T>();
    }

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunSeconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames while real time passes until the download has ended; fails the test after <paramref name="seconds"/>.</summary>
    public HttpRequest RunToEnd(HttpRequest r, double seconds = 30)
    {
        Assert.True(Poll.Until(() => r.IsDone, seconds, () => RunFrames(1)), $"the request of {r.Url} never finished");
        return r;
    }

    /// <summary>The text stored under a key in the preference file on disk (not the store in memory).</summary>
    public string? StoredOnDisk(string key)
    {
        if (!File.Exists(PrefsFile)) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        return doc.RootElement.TryGetProperty(key, out var e) ? e.GetProperty("value").GetString() : null;
    }

    private void WriteContent(int m1, int m2, int vehicles, string? settingsJson)
    {
        Write("Scenes/build.json", """{ "scenes": [ { "index": 0, "name": "Start", "path": "Scenes/Start" }, { "index": 1, "name": "Menu", "path": "Scenes/Menu" } ] }""");
        Write("Scenes/Start.json", """{ "kind": "scene", "objects": [] }""");
        Write("Scenes/Menu.json", """{ "kind": "scene", "objects": [] }""");
        for (int i = 0; i < m1; i++) Asset($"ScriptableObj/Levels_Mode1/Level{i + 1:00}.json", i);
        for (int i = 0; i < m2; i++) Asset($"ScriptableObj/Levels_Mode2/Level{i + 1:00}.json", i);
        for (int i = 0; i < vehicles; i++) Asset($"ScriptableObj/Vehicles/{i + 1:00}- Vehicle.json", i);
        Write("Prefabs/PlayerSelectionVehicles/01- Sedan.json", """{ "kind": "template", "root": { "name": "01- Sedan", "position": [5, 5, 5] } }""");
        if (settingsJson != null) Write("settings.json", settingsJson);
    }

    private void Asset(string path, int n) =>
        Write(path, $$"""{ "kind": "asset", "type": "{{typeof(CountedTestAsset).FullName}}", "fields": { "number": {{n}} } }""");

    private void Write(string relative, string text)
    {
        string path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        host.Dispose();
        if (gameStatics) ProcessStatics.Reset();
        TestHost.DeleteFolder(Root);
    }
}
