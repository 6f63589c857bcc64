
namespace Vortello.Tests.Support;

/// <summary>A test host on a content folder of its own, so a test can ship its own "Data.xml".</summary>
public sealed class ConfigRun : IDisposable
{
    private readonly TestHost host;

    public ConfigRun(string? shippedPlainXml, bool online = true)
    {
        Root = TestHost.NewFolder("config");
        Directory.CreateDirectory(Path.Combine(Root, "content", "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(Root, "content", "Prefabs", "Services"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        File.Copy(Path.Combine(GameHarness.ContentRoot, "Prefabs", "Services", "Obx_AdIcon_Loader.json"), Path.Combine(Root, "content", "Prefabs", "Services", "Obx_AdIcon_Loader.json"));
        if (shippedPlainXml != null)
            File.WriteAllText(Path.Combine(Root, "content", "StreamingAssets", "Data.xml"), EncipheredText.Encrypt(shippedPlainXml, ServicesTestKit.ConfigPassword));
        host = new TestHost(Path.Combine(Root, "content"), DataDir, seed: 7);
        GameSettings.Override = new GameSettings();
        Platform.Http = new HttpClientDownloads();
        TestPlatform.Info.InternetReachability = online ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
        Ads = new SceneObject("AdsManager").AddComponent<MainAdsManagerController>();
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public HeadlessHost Host => host.Host;
    public MemoryLogSink Log => host.Log;
    public MainAdsManagerController Ads { get; }
    public Obx_ReaderXMLController? Reader { get; private set; }

    public Obx_ReaderXMLController StartReader()
    {
        Host.Engine.MakeCurrent();
        var o = new SceneObject("AdConfigReader");
        Reader = o.AddComponent<Obx_ReaderXMLController>();
        Reader.Obx_AdIcon_Loader = Host.Engine.Resources.LoadTemplate("Prefabs/Services/Obx_AdIcon_Loader");
        return Reader;
    }

    /// <summary>Runs frames while real time passes until the condition holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 10)
    {
        Host.Engine.MakeCurrent();
        return Poll.Until(condition, seconds, Host.RunFrame);
    }

    /// <summary>Nothing of the run waits for anything any more: no routine (a download, a timer) is running.</summary>
    public bool Settled => Host.Engine.Routines.Count == 0;

    public int Lines(string text) => Log.Lines.Count(l => l.Line == text);

    public bool ReaderGone => Reader == null || Reader.IsDestroyed;

    public void Dispose()
    {
        host.Dispose();
        GameSettings.Override = null;
        TestHost.DeleteFolder(Root);
    }
}

/// <summary>
/// Tests of the ad configuration chain: a loopback server for the stages it downloads and the run a
/// test starts on it (<see cref="run"/>), both closed after the test; in the game's collection.
/// </summary>
[Collection(GameCollection.Name)]
public abstract class ConfigChainTest : IDisposable
{
    protected readonly LoopbackServer server = new();
    protected ConfigRun? run;

    /// <summary>A configuration file in the game's format: one "ADDIDs" element with these attributes.</summary>
    protected static string Config(string attributes) => $"<?xml version=\"1.0\"?><Config><Ads><ADDIDs {attributes} /></Ads></Config>";

    /// <summary>Serves a configuration file at <paramref name="path"/>, enciphered as the game's files are.</summary>
    protected void ServeConfig(string path, string plainXml) => server.Serve(path, 200, EncipheredText.Encrypt(plainXml, ServicesTestKit.ConfigPassword));

    public void Dispose()
    {
        run?.Dispose();
        server.Dispose();
        GC.SuppressFinalize(this);
    }
}
