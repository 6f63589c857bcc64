/*
 * Runs the game manager of a booted game through its coin broadcast, its list of active panels,
 * its small lookups, its log lines and the save on quitting. Assigning `prefs.GoldCoins` makes the
 * manager call `UpdateTxts` on the listed objects, and the probe components stand at the receiving
 * end: one records its name, the other throws. The lower-case `goldCoins` is read to see the
 * stored balance without a broadcast. xUnit builds a new instance for each test, so the
 * constructor clears the probes' shared static list and boots a fresh game before the test body
 * runs.
 */
namespace Vortello.Tests.Core;

/// <summary>Receives the coin broadcast and writes down who got it, in order.</summary>
internal sealed class CoinProbe : Component
{
    /// <summary>
    /// Static, so probes on different objects write into one list and their relative order can be
    /// compared; it also outlives a test.
    /// </summary>
    public static readonly List<string> Received = new();
    /// <summary>
    /// Has to be set before the object becomes active, because OnEnable reads it. Left false, the
    /// test registers the object itself.
    /// </summary>
    public bool registerOnEnable;

    protected override void OnEnable()
    {
        if (registerOnEnable) Toolbox.GameManager.Add_ActiveUI(SceneObject);
    }

    protected override void OnDisable()
    {
        if (registerOnEnable) Toolbox.GameManager.Remove_ActiveUI(SceneObject);
    }

    /// <summary>
    /// Found through its name: the two probes share no interface that declares it, so a rename here
    /// would cut them off from the broadcast.
    /// </summary>
    public void UpdateTxts() => Received.Add(Name);
}

/// <summary>Fails on the broadcast, like a panel whose label went missing.</summary>
internal sealed class FailingProbe : Component
{
    public void UpdateTxts() => throw new InvalidOperationException("label missing");
}

public sealed class GameManagerTests : GameTest
{
    public GameManagerTests()
    {
        // Names left by an earlier test would otherwise show up in this one's expected list.
        CoinProbe.Received.Clear();
        game.Boot();
        game.RunFrames(1);
    }

    private static SceneObject Panel<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        return o;
    }

    [Fact]
    public void CoinChangeReachesEveryRegisteredPanelOnceInRegistrationOrder()
    {
        var gm = Toolbox.GameManager;
        var a = Panel<CoinProbe>("A");
        // Carries no component with UpdateTxts. It is listed between A and B, so B's entry proves
        // that the broadcast passes over it and goes on.
        var silent = new SceneObject("NoReceiver");
        var b = Panel<CoinProbe>("B");
        var c = Panel<CoinProbe>("C");
        // The panels were created as A, B, C but are registered as C, A, B, so the expected list
        // can only come from registration order.
        gm.Add_ActiveUI(c);
        gm.Add_ActiveUI(a);
        gm.Add_ActiveUI(silent);
        gm.Add_ActiveUI(b);

        Toolbox.DB.prefs.GoldCoins = 250;

        Assert.Equal(["C", "A", "B"], CoinProbe.Received);
        Assert.Equal(250, Toolbox.DB.prefs.goldCoins);
    }

    [Fact]
    public void SettingTheSameBalanceStillRefreshesAndNoPanelMeansNothingHappens()
    {
        var gm = Toolbox.GameManager;
        // The setter does not compare old and new values. Here the list is empty, so nothing is
        // recorded; the same assignment below reaches the one panel.
        Toolbox.DB.prefs.GoldCoins = Toolbox.DB.prefs.goldCoins;
        Assert.Empty(CoinProbe.Received);

        gm.Add_ActiveUI(Panel<CoinProbe>("Only"));
        Toolbox.DB.prefs.GoldCoins = Toolbox.DB.prefs.goldCoins;
        Assert.Equal(["Only"], CoinProbe.Received);
    }

    [Fact]
    public void AFailureDuringTheBroadcastEndsItThereAndIsSwallowed()
    {
        var gm = Toolbox.GameManager;
        var first = Panel<CoinProbe>("First");
        var gone = Panel<CoinProbe>("Gone");
        var last = Panel<CoinProbe>("Last");
        gm.Add_ActiveUI(first);
        gm.Add_ActiveUI(gone);
        gm.Add_ActiveUI(last);
        // The panel is destroyed but stays listed, since nothing calls Remove_ActiveUI for it. The
        // broadcast therefore meets a dead entry after First and never gets to Last.
        SceneObject.Destroy(gone);
        game.RunFrames(1);

        Toolbox.DB.prefs.GoldCoins = 10;
        Assert.Equal(["First"], CoinProbe.Received);

        CoinProbe.Received.Clear();
        // Without this the next broadcast would stop at the dead entry again. The list is now
        // First, Last, Broken, AfterBroken, so the exception comes after two recorded names.
        gm.Remove_ActiveUI(gone);
        gm.Add_ActiveUI(Panel<FailingProbe>("Broken"));
        gm.Add_ActiveUI(Panel<CoinProbe>("AfterBroken"));
        Toolbox.DB.prefs.GoldCoins = 20;
        Assert.Equal(["First", "Last"], CoinProbe.Received);
        // The new balance is kept even though a receiver threw.
        Assert.Equal(20, Toolbox.DB.prefs.goldCoins);
    }

    [Fact]
    public void APanelShownAgainMovesToTheEndOfTheList()
    {
        var gm = Toolbox.GameManager;
        var objs = new List<SceneObject>();
        foreach (var n in new[] { "P1", "P2", "P3" })
        {
            var o = new SceneObject(n);
            // Inactive while it is being put together: on an active object OnEnable would run
            // inside AddComponent, before registerOnEnable is true, and the panel would not
            // register.
            o.SetActive(false);
            o.AddComponent<CoinProbe>().registerOnEnable = true;
            o.SetActive(true);
            objs.Add(o);
        }
        // Hiding P1 leaves P2, P3; showing it again appends it, which gives P2, P3, P1.
        objs[0].SetActive(false);
        objs[0].SetActive(true);

        Assert.Equal(["P2", "P3", "P1"], gm.activeUiObjects.Select(o => o.Name));
        // Removing an object that was never listed is no error and leaves the three entries alone.
        gm.Remove_ActiveUI(new SceneObject("NeverListed"));
        Assert.Equal(3, gm.activeUiObjects.Count);
    }

    [Theory]
    [InlineData(0, "Mega Ramp")]
    [InlineData(1, "Classic")]
    [InlineData(2, "Classic")]
    public void ModeNameFollowsTheSelectedMode(int mode, string name)
    {
        Toolbox.DB.prefs.lastSelectedGameMode = mode;
        Assert.Equal(name, Toolbox.GameManager.Get_CurGameModeName());
    }

    [Fact]
    public void RateUsLinkIsTheStorePrefixAndOurIdentifier()
    {
        TestPlatform.Info.ApplicationId = "com.example.rated";
        // The shipped build names no store: there is nothing to rate on.
        Assert.Equal("", Toolbox.GameManager.Get_RateUsLink());
        // From here a store prefix is configured, and the link is that prefix followed directly by
        // the application identifier set above.
        LinkSettings.Use(EngineCore.Current);
        Assert.Equal("https://store.test/app?id=com.example.rated", Toolbox.GameManager.Get_RateUsLink());
    }

    /// <summary>
    /// Prefixes are compared character by character, spaces and colour case included. The last case
    /// ignores the manager it is handed and goes through PluginManager, which puts its tag in
    /// capitals.
    /// </summary>
    public static TheoryData<Action<GameManager>, string> LogCases => new()
    {
        { gm => gm.Log("hello"), "<color=green> LOG -> </color>hello" },
        { gm => gm.Log("hello", "yellow"), "<color=yellow>-> </color>hello" },
        { gm => gm.Permanent_Log("hello"), "<color=Blue>P-LOG -> </color>hello" },
        { gm => gm.Log_ImplementationError("hello"), "<color=red> Error -> </color>hello" },
        { _ => PluginManager.Log("hello", "Notification"), "<color=Blue> --> </color>NOTIFICATION - hello" },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void LogLinesCarryTheirExactPrefixAtInformationLevel(Action<GameManager> write, string expected)
    {
        // Drops what the boot logged, so that Single counts only the line written by this case.
        game.Log.Clear();
        write(Toolbox.GameManager);
        var line = Assert.Single(game.Log.Lines);
        // Holds for the error helper too: its red prefix marks the line, not the level.
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(expected, line.Line);
    }

    [Fact]
    public void QuittingSavesTheRecord()
    {
        // Keeps the data folder after Dispose, so that a second game can read the record from it.
        game.KeepDataDir = true;
        Toolbox.DB.prefs.GoldCoins = 777;
        game.Dispose();
        try
        {
            // Disposed at the end of the try block, so the second game is closed before the folder
            // is deleted.
            using var again = new GameHarness(game.DataDir);
            again.Boot();
            Assert.Equal(777, Toolbox.DB.prefs.goldCoins);
        }
        finally
        {
            Directory.Delete(game.DataDir, recursive: true);
        }
    }

    [Fact]
    public void AnEmptySceneSlotFailsAtTheAccessAndNamesTheSlot()
    {
        // The game is booted but no gameplay scene has filled the slot; reading the property
        // throws instead of handing out null.
        var e = Assert.Throws<InvalidOperationException>(() => Toolbox.GameplayController);
        Assert.Contains("gameplayController", e.Message);
    }

    [Theory]
    [InlineData(InternetReachability.NotReachable, false)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true)]
    public void NetworkCountsAsAvailableForAnyReachability(InternetReachability reach, bool available)
    {
        TestPlatform.Info.InternetReachability = reach;
        Assert.Equal(available, PluginManager.IsNetworkAvailable());
    }
}
