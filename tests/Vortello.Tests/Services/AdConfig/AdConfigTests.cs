/*
 * Drives the staged reading of the ad configuration against a test server, then the rules that
 * turn the stored tables into ad switches. The chain tests hand a shipped text to ConfigRun, serve
 * the account and game texts at the links it names, start the reader and pump until a static flag
 * or a log line shows how far it came. AdTierTests skips the reading and fills the tables with
 * Replace: index 0 takes the network codes, index 1 the frame-rate thresholds. Both classes look
 * for results in the static Obx_AdIDs, so that state is shared across tests in the process.
 */
namespace Vortello.Tests.Services.AdConfig;

public sealed class AdConfigChainTests : ConfigChainTest
{
    [Fact]
    public void The_chain_reads_all_three_stages_lists_uninstalled_apps_and_stores_their_pictures()
    {
        // The configured link carries dl=0 and stays that way in the lists, while the picture
        // request checked below arrives with dl=1.
        string icon(string id) => server.Url($"/img/{id}.png?dl=0");
        run = new ConfigRun(Config($"AO_UR=\"{server.Url("/account.txt")}\" GO_UR=\"{server.Url("/game.txt")}\" ADPF_AdOrder=\"all,all,all,all,all\" FPS_AdOrder=\"1,2,3,4,5\" CheckAdIcon=\"true\""));
        // The account text tries to add a picture and to redirect GO_UR. Neither may count:
        // com.acc.one must be missing from Iconlist and /ignored.txt must never be requested.
        ServeConfig("/account.txt", Config($"CheckAdIcon=\"t\" PakgeA=\"{icon("com.acc.one")}\" GO_UR=\"{server.Url("/ignored.txt")}\""));
        // These values replace the shipped ones. Tables are read from zero, so threshold 4 is 40
        // where the shipped text had 5, and code 3 is "bf".
        ServeConfig("/game.txt", Config($"ADPF_AdOrder=\"all,fs,nf,bf,no\" FPS_AdOrder=\"8,18,24,28,40\" CheckAdIcon=\"True\" " +
            $"PakgeA=\"{icon("com.game.one")}\" PakgeB=\"{icon("com.installed.app")}\" PakgeC=\"{icon("com.game.two")}\" FULAdA=\"{icon("com.full.one")}\""));
        foreach (var id in new[] { "com.game.one", "com.game.two", "com.full.one" }) server.Serve($"/img/{id}.png", 200, ServicesTestKit.Png);
        // Has to be set before the reader starts, since an installed package is dropped while the
        // list is built; PakgeB is therefore missing from Iconlist below.
        TestPlatform.Packages.Installed.Add("com.installed.app");

        run.StartReader();
        Assert.True(run.RunUntilReal(() => Obx_AdIDs.is_ParsingDone && run.ReaderGone));
        Assert.Equal(1, run.Lines("localcomplete"));
        Assert.Equal(1, run.Lines("Accountcomplete"));
        Assert.Equal(1, run.Lines("globalcomplete"));
        Assert.Equal(1, run.Lines("adiconloader"));
        Assert.Equal(40, run.Ads.get_FPSValue(4));
        Assert.Equal("bf", run.Ads.get_NetworkName(0, 3));
        Assert.True(Obx_AdIDs.checkAdIcon);
        Assert.Equal([icon("com.game.one"), icon("com.game.two")], Obx_AdIDs.Iconlist);
        Assert.Equal([icon("com.full.one")], Obx_AdIDs.FullInst_list);
        Assert.DoesNotContain("/ignored.txt", server.Requested);

        // The file name is the identifier from the link plus a suffix by kind: "#icon.png" for
        // PakgeA to PakgeC, "%fulladd.png" for FULAdA.
        string[] expected = ["com.game.one#icon.png", "com.game.two#icon.png", "com.full.one%fulladd.png"];
        // Pictures are stored by a loader that can still be at work after parsing is done, so the
        // files are polled for instead of checked at once.
        Assert.True(run.RunUntilReal(() => Array.TrueForAll(expected, f => System.IO.File.Exists(Path.Combine(run.DataDir, f)))));
        Assert.Contains("/img/com.game.one.png?dl=1", server.Requested);
        Assert.True(run.RunUntilReal(() => run.Host.Engine.Scenes.FindFirst<Obx_AdIcon_Loader>() == null));
        Assert.Equal(ServicesTestKit.Png, System.IO.File.ReadAllBytes(Path.Combine(run.DataDir, expected[0])));
    }

    /// <summary>
    /// Without AO_UR there is no second stage to ask for. The reader logs the missing path and then
    /// idles in the scene, neither done nor gone, but the codes it has already read stay usable.
    /// </summary>
    [Fact]
    public void A_shipped_file_without_an_account_link_stops_after_the_first_stage_and_the_reader_stays()
    {
        run = new ConfigRun(Config("ADPF_AdOrder=\"no,bn\""));
        run.StartReader();
        Assert.True(run.RunUntilReal(() => run.Lines("xml path is null") == 1, 3));
        Assert.True(run.RunUntilReal(() => run.Settled, 5), "the reader keeps waiting for something");
        Assert.False(run.ReaderGone);
        Assert.False(Obx_AdIDs.is_ParsingDone);
        Assert.Equal("bn", run.Ads.get_NetworkName(0, 1));
        Assert.Empty(server.Requested);
    }

    /// <summary>
    /// Being offline ends the chain even though AO_UR is present: the reader leaves without logging
    /// "localcomplete" and requests nothing.
    /// </summary>
    [Fact]
    public void Without_internet_only_the_shipped_file_is_read_and_the_reader_goes()
    {
        run = new ConfigRun(Config($"AO_UR=\"{server.Url("/account.txt")}\""), online: false);
        run.StartReader();
        Assert.True(run.RunUntilReal(() => run.ReaderGone, 3));
        Assert.False(Obx_AdIDs.is_ParsingDone);
        Assert.Equal(0, run.Lines("localcomplete"));
        // An empty threshold table would read 18, so 16 shows that the shipped text was stored.
        Assert.Equal(16, run.Ads.get_FPSValue(1));
        Assert.Empty(server.Requested);
    }

    /// <summary>
    /// The two failures end differently. A 404 logs "filenotfound" and removes the reader; a 200
    /// whose body cannot be deciphered logs an "ex-" line and leaves the reader in place. In both
    /// cases the shipped thresholds survive, so index 3 of 7,17,27,37,47 still reads 37.
    /// </summary>
    [Theory]
    [InlineData(404, "missing")]
    [InlineData(200, "not enciphered")]
    public void A_failed_account_stage_keeps_what_the_shipped_file_stored(int status, string body)
    {
        run = new ConfigRun(Config($"AO_UR=\"{server.Url("/account.txt")}\" FPS_AdOrder=\"7,17,27,37,47\""));
        server.Serve("/account.txt", status, body);
        run.StartReader();
        Assert.True(run.RunUntilReal(() => run.Lines("localcomplete") == 1 && (run.ReaderGone || run.Log.Contains("ex-")), 5));
        Assert.Equal(status == 404, run.ReaderGone);
        if (status == 404) Assert.Equal(1, run.Lines("filenotfound"));
        Assert.False(Obx_AdIDs.is_ParsingDone);
        Assert.Equal(37, run.Ads.get_FPSValue(3));
        Assert.Equal(0, run.Lines("Accountcomplete"));
    }

    [Fact]
    public void A_missing_shipped_file_is_logged_and_leaves_the_tables_empty()
    {
        run = new ConfigRun(null);
        run.StartReader();
        Assert.True(run.RunUntilReal(() => run.Log.Contains("ex-") && run.Settled, 5));
        Assert.Empty(Obx_AdIDs.adorderhandler.AdOrderList);
    }

    /// <summary>
    /// The identifier taken from a link becomes a file name, so encoded slashes, double dots,
    /// backslashes and a leading dot must each cause the entry to be left out. good_one is the
    /// control that shows ordinary names still pass.
    /// </summary>
    [Fact]
    public void Identifiers_that_could_leave_the_data_folder_are_never_listed_nor_written()
    {
        run = new ConfigRun(Config($"AO_UR=\"{server.Url("/account.txt")}\" GO_UR=\"{server.Url("/game.txt")}\""));
        // The account stage has nothing to add here, but it must succeed for the chain to reach
        // the game text.
        ServeConfig("/account.txt", Config("CheckAdIcon=\"no\""));
        ServeConfig("/game.txt", Config($"CheckAdIcon=\"true\" PakgeA=\"{server.Url("/img/..%2F..%2Fevil.png")}\" PakgeB=\"{server.Url("/img/a..b.png")}\" " +
            $"PakgeC=\"http://h/x\\..\\..\\y.png\" PakgeD=\"{server.Url("/img/good_one.png")}\" FULAdA=\"{server.Url("/img/.hidden.png")}\""));
        server.Serve("/img/good_one.png", 200, ServicesTestKit.Png);
        run.StartReader();
        Assert.True(run.RunUntilReal(() => Obx_AdIDs.is_ParsingDone));
        Assert.Equal([server.Url("/img/good_one.png")], Obx_AdIDs.Iconlist);
        Assert.Empty(Obx_AdIDs.FullInst_list);
        Assert.True(run.RunUntilReal(() => System.IO.File.Exists(Path.Combine(run.DataDir, "good_one#icon.png"))));
        // The separator appended to DataDir keeps a sibling folder whose name merely begins the
        // same from counting as inside it. Files below a "content" folder are left out of the
        // search.
        var outside = ServicesTestKit.FilesUnder(run.Root).FindAll(f => !f.StartsWith(run.DataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !f.Contains(Path.DirectorySeparatorChar + "content" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(outside);
    }
}

/// <summary>
/// Membership in the collection keeps these tests from running in parallel with others in it, which
/// matters because they write to static tables and switches.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AdTierTests : IDisposable
{
    private readonly ConfigRun run = new(null);

    public void Dispose() => run.Dispose();

    /// <summary>
    /// With thresholds 6,16,22,26,30 the first two are reached by equality, so 6 gives tier 0 and
    /// 16 gives tier 1. The last three must be exceeded: 22 is still tier 1 and 23 is tier 2. Below
    /// 6 the result is -1, meaning no tier.
    /// </summary>
    [Theory]
    [InlineData(5, -1)]
    [InlineData(6, 0)]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(22, 1)]
    [InlineData(23, 2)]
    [InlineData(26, 2)]
    [InlineData(27, 3)]
    [InlineData(30, 3)]
    [InlineData(31, 4)]
    public void Tiers_at_each_threshold_boundary(int fps, int tier)
    {
        Obx_AdIDs.adorderhandler.Replace(1, "6,16,22,26,30");
        Assert.Equal(tier, GM_FPS_Decider.TierFor(fps, run.Ads.get_FPSValue));
    }

    /// <summary>
    /// "all" clears the three switches without suppressing ads, while "ads" leaves them on and sets
    /// adsSuppressed. An unknown code ends with the same values as "no".
    /// </summary>
    [Theory]
    [InlineData("all", false, false, false, false)]
    [InlineData("fs", false, true, false, false)]
    [InlineData("nf", false, true, true, false)]
    [InlineData("ba", true, false, false, false)]
    [InlineData("bn", true, false, true, false)]
    [InlineData("na", false, false, true, false)]
    [InlineData("bf", true, true, false, false)]
    [InlineData("no", true, true, true, false)]
    [InlineData("ads", true, true, true, true)]
    [InlineData("whatever", true, true, true, false)]
    public void Each_code_sets_the_switches(string code, bool banner, bool fullScreen, bool native, bool suppressed)
    {
        Obx_AdIDs.adorderhandler.Replace(0, code);
        run.Ads.Check_AD_performance(0);
        Assert.Equal((banner, fullScreen, native, suppressed), (Obx_AdIDs.Check_Banner, Obx_AdIDs.Check_FullScreen, Obx_AdIDs.Check_Native, Obx_AdIDs.adsSuppressed));
    }

    /// <summary>
    /// A lookup in an empty table does not throw to the caller: it logs an "ex-" line and falls
    /// back to 18 for a rate or the text "null" for a code, and that text in turn suppresses ads.
    /// </summary>
    [Fact]
    public void Empty_tables_read_18_and_the_null_code_suppresses_ads()
    {
        Assert.Equal(18, run.Ads.get_FPSValue(2));
        Assert.Equal("null", run.Ads.get_NetworkName(0, 2));
        run.Ads.Check_AD_performance(2);
        Assert.True(Obx_AdIDs.adsSuppressed);
        Assert.True(run.Log.Contains("ex-"));
    }

    [Fact]
    public void A_single_no_code_switches_tier_0_on_and_leaves_the_others_without_a_code()
    {
        Obx_AdIDs.adorderhandler.Replace(0, "no");
        // Check_Banner is already true before any decision, so it is cleared first; otherwise the
        // check would pass without "no" having set it.
        Obx_AdIDs.Check_Banner = false;
        run.Ads.Check_AD_performance(0);
        Assert.True(Obx_AdIDs.Check_Banner);
        Assert.Equal("null", run.Ads.get_NetworkName(0, 1));
        // Entry 1 is "x16", which is not a number, so the lookup gives the same 18 as an empty
        // table.
        Obx_AdIDs.adorderhandler.Replace(1, "6,x16,22,26,30");
        Assert.Equal(18, run.Ads.get_FPSValue(1));
    }

    [Fact]
    public void The_probe_keeps_the_first_runs_rate_and_quits_a_later_run_below_the_lowest_threshold()
    {
        Obx_AdIDs.adorderhandler.Replace(0, "all,all,all,fs,no");
        Obx_AdIDs.adorderhandler.Replace(1, "6,16,22,26,30");
        Obx_AdIDs.Check_CrashAnalytics = true;
        var probe = new SceneObject("Probe").AddComponent<GM_FPS_Decider>();
        // Disabled so that the decisions come from the direct calls below.
        probe.Enabled = false;

        // 28 lies above 26 and not above 30, so it is tier 3, whose code "fs" turns the banner off
        // and leaves full screen on.
        probe.Decide(28);
        Assert.Equal(28, run.Host.Engine.Prefs.GetInt("GM_FPS_D"));
        Assert.Equal(["APPQUIT_HH"], TestPlatform.CrashAnalytics.Events);
        Assert.False(Obx_AdIDs.Check_Banner);
        Assert.True(Obx_AdIDs.Check_FullScreen);

        // On its own 12 would be tier 0 with code "all"; average_val shows that the stored 28 was
        // used instead.
        probe.Decide(12); // a later run decides with the stored rate
        Assert.Equal(28, probe.average_val);
        Assert.Equal(2, TestPlatform.CrashAnalytics.Events.Count);
        Assert.False(run.Host.Engine.QuitRequested);

        // The quit check looks at the fresh measurement: 5 is under the lowest threshold of 6,
        // although the stored rate is still 28.
        probe.Decide(5);
        Assert.True(run.Host.Engine.QuitRequested);
        Assert.Contains(run.Log.Lines, l => l.Line.Contains("5 frames per second") && l.Line.Contains("rate of 6"));
    }

    /// <summary>
    /// The rate is stored, but tier -1 has no code to apply, so the switches keep their values.
    /// Unlike a later run with the same rate, a first run does not quit.
    /// </summary>
    [Fact]
    public void A_first_run_below_the_lowest_threshold_decides_nothing()
    {
        Obx_AdIDs.adorderhandler.Replace(1, "6,16,22,26,30");
        var probe = new SceneObject("Probe").AddComponent<GM_FPS_Decider>();
        probe.Enabled = false;
        probe.Decide(5);
        Assert.Equal(5, run.Host.Engine.Prefs.GetInt("GM_FPS_D"));
        Assert.False(Obx_AdIDs.adsSuppressed);
        Assert.True(Obx_AdIDs.Check_Banner);
        Assert.False(run.Host.Engine.QuitRequested);
    }
}
