/*
 * Follows scene loads and timed overlays from the booted menu, which is scene 1, by stepping the
 * game and looking just before and just after each deadline. A load can show a screen, mute the
 * sound and wait, then bring in the scene, remove its own screen and restore the volume. As
 * loading the menu again keeps the scene index, the tests recognise a finished load by a different
 * UIManager object. Ad calls are read from a mark taken before the load, so earlier ones do not
 * count.
 */
namespace Vortello.Tests.Core;

public sealed class SceneLoadingTests : GameTest
{
    public SceneLoadingTests() => game.BootToMenu();

    /// <summary>
    /// Single throws unless exactly one UIManager exists, so reading this also checks that old and
    /// new menu never stand side by side.
    /// </summary>
    private UIManager Stack => game.All<UIManager>().Single();

    private int Count<T>() where T : class => game.All<T>().Count;

    /// <summary>Ad calls made since <paramref name="mark"/> calls had been recorded.</summary>
    private static List<AdCall> AdsSince(int mark) => TestPlatform.Ads.Calls.Skip(mark).ToList();

    [Fact]
    public void HomeFromPauseShowsTheScreenAtOnceLoadsAfterThreeSecondsAndIsSilentThroughout()
    {
        var oldStack = Stack;
        game.Engine.TimeState.TimeScale = 0;
        // The pause panel's Home sets the scale back to 1, then asks for the menu.
        game.Engine.TimeState.TimeScale = 1;
        int mark = TestPlatform.Ads.Calls.Count;
        Toolbox.GameManager.Load_MenuScene(true);

        Assert.Equal(1, Count<LoadingListner>());
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Contains(new AdCall("ShowBanner", 0), AdsSince(mark));

        // Stops just short of the three seconds. The window of 0.2 below then places the load
        // between 2.95 and 3.15 seconds.
        game.RunSeconds(2.95f);
        Assert.Same(oldStack, Stack);
        Assert.Equal(0f, AudioListener.Volume);

        Assert.True(game.RunUntil(() => !ReferenceEquals(oldStack, Stack) && Count<UIManager>() == 1, 0.2f));
        game.RunFrames(1);
        Assert.Equal(0, Count<LoadingListner>());
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Contains(AdsSince(mark), c => c.Operation == "HideBanner");
    }

    /// <summary>
    /// The wait is three scaled seconds: at scale 0.4 that takes 3 / 0.4 = 7.5 real seconds, so
    /// nothing may happen by 7.4 and the load must come by 7.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.4f, 7.5f)]
    public void TheWaitRunsInScaledTime(float timeScale, float realSeconds)
    {
        var oldStack = Stack;
        game.Engine.TimeState.TimeScale = timeScale;
        Toolbox.GameManager.Load_MenuScene(true);

        game.RunSeconds(realSeconds - 0.1f);
        Assert.Same(oldStack, Stack);
        Assert.True(game.RunUntil(() => !ReferenceEquals(oldStack, Stack), 0.3f));
    }

    [Fact]
    public void AtTimeScaleZeroTheWaitDoesNotAdvance()
    {
        var oldStack = Stack;
        game.Engine.TimeState.TimeScale = 0;
        Toolbox.GameManager.Load_MenuScene(true);
        // Ten seconds of frames add nothing to the wait at scale 0. Once the scale is 1 again the
        // full three seconds are still due, hence the limit of 3.2.
        game.RunSeconds(10);
        Assert.Same(oldStack, Stack);
        Assert.Equal(1, Count<LoadingListner>());

        game.Engine.TimeState.TimeScale = 1;
        Assert.True(game.RunUntil(() => !ReferenceEquals(oldStack, Stack), 3.2f));
    }

    [Fact]
    public void LoadLevelWithoutTheScreenLoadsAtOnce()
    {
        var oldStack = Stack;
        Toolbox.GameManager.LoadLevel(1, false);
        Assert.Equal(0, Count<LoadingListner>());
        // There is no wait without the screen, only the frames the scene change itself needs.
        game.RunFrames(2);
        Assert.NotSame(oldStack, Stack);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void TwoOverlappingLoadsEachRemoveOnlyTheirOwnScreen()
    {
        var gm = Toolbox.GameManager;
        gm.Load_GameScene(true, 1, 3);
        game.RunSeconds(1);
        // Starts one second after the first load, so the two are due at 3 and 4 seconds. The first
        // screen goes about 2 seconds from here, the second about 1 second later.
        gm.Load_GameScene(true, 1, 3);
        Assert.Equal(2, Count<LoadingListner>());

        Assert.True(game.RunUntil(() => Count<LoadingListner>() == 1, 2.5f));
        // Sound stays off while any loading screen is left; the first load to finish must not turn
        // it on under the second.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(game.RunUntil(() => Count<LoadingListner>() == 0, 1.2f));
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void ALoadOfAMissingSceneIsLoggedAndTheScreenStillGoes()
    {
        // No scene has index 42. After its one-second wait the load fails with a log line, yet the
        // screen goes, the volume returns and the menu stays active.
        Toolbox.GameManager.Load_GameScene(true, 42, 1);
        Assert.True(game.RunUntil(() => Count<LoadingListner>() == 0, 1.5f));
        Assert.Contains(game.LogLines("<color=red> Error -> </color>"), l => l.Contains("Scene 42", StringComparison.Ordinal));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1, game.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    public void TheGameplayScreenWaitsForATapThatLoadsTheModesScene(int mode, int scene)
    {
        Toolbox.DB.prefs.lastSelectedGameMode = mode;
        int mark = TestPlatform.Ads.Calls.Count;
        // The 99 is no valid scene and is not used: the selected mode decides, 0 giving scene 2
        // and 1 or 2 giving scene 3. The ten seconds below run well past the 3 passed here, and
        // still only the tap loads.
        Toolbox.GameManager.Load_GamePlayScene(true, 99, 3);
        Assert.Contains(new AdCall("ShowBanner", 0), AdsSince(mark));
        game.RunSeconds(10);
        Assert.Equal(1, game.ActiveSceneIndex);
        Assert.Equal(1, Count<GamePlay_loading>());
        Assert.Equal(0f, AudioListener.Volume);

        game.Press("GamePlayloading/TapToPlay");
        game.RunFrames(3);
        // Both modes' gameplay scenes are in the shipped build list.
        Assert.NotNull(game.Engine.Scenes.GetEntry(scene));
        Assert.Equal(scene, game.ActiveSceneIndex);
        Assert.Equal(0, Count<GamePlay_loading>());
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void TheTapToPlayControlIsCoveredUntilTheBarHides()
    {
        Toolbox.GameManager.Load_GamePlayScene(true, 2, 3);
        var bar = game.FindAny("GamePlayloading/LoadingBar")!;
        // Looks at 4.4 and 4.6 seconds, on either side of the bar's 4.5.
        game.RunSeconds(4.4f);
        Assert.True(bar.ActiveInHierarchy);
        game.RunSeconds(0.2f);
        Assert.False(bar.ActiveInHierarchy);
        Assert.True(game.Find("GamePlayloading/TapToPlay")!.ActiveInHierarchy);
    }

    [Fact]
    public void TheGameplayScreenWithoutShowingDoesNothing()
    {
        // With false neither the screen nor a load is started, even after the three seconds are
        // over.
        Toolbox.GameManager.Load_GamePlayScene(false, 2, 3);
        game.RunSeconds(4);
        Assert.Equal(0, Count<GamePlay_loading>());
        Assert.Equal(1, game.ActiveSceneIndex);
    }

    [Fact]
    public void ShortOverlaysTwiceInARowEachLastThreeSecondsFromTheirOwnStart()
    {
        var gm = Toolbox.GameManager;
        gm.loading_Delay(3);
        Assert.Equal(1, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));
        game.RunSeconds(1);
        // The first overlay runs from 0 to 3 seconds and this one from 1 to 4. The checks fall at
        // 2.9 (two left), 3.1 (one), 3.9 (one) and 4.1 (none), so a shared timer would fail one of
        // them.
        gm.loading_Delay(3);
        Assert.Equal(2, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));

        game.RunSeconds(1.9f);
        Assert.Equal(2, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));
        game.RunSeconds(0.2f);
        Assert.Equal(1, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));
        game.RunSeconds(0.8f);
        Assert.Equal(1, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));
        game.RunSeconds(0.2f);
        Assert.Equal(0, game.All<Canvas>().Count(c => c.Name == "DummyLoading"));
    }

    [Fact]
    public void LoadingBarHidesAfterFourAndAHalfSecondsAtAboutOneEighth()
    {
        var o = new SceneObject("Bar");
        // Kept inactive until loadingBar is assigned, so that the component does not start without
        // its image.
        o.SetActive(false);
        var image = o.AddComponent<UIImage>();
        image.fillAmount = 0;
        o.AddComponent<loadingscreen>().loadingBar = image;
        o.SetActive(true);

        game.RunSeconds(4.4f);
        Assert.True(o.ActiveSelf);
        game.RunSeconds(0.15f);
        Assert.False(o.ActiveSelf);
        // The fill grows by 2/70 a second and stops when the bar hides: 4.5 * 2 / 70 is about
        // 0.129, with 0.01 allowed for frame steps.
        Assert.Equal(4.5f * 2f / 70f, image.fillAmount, 0.01f);
        Assert.Equal(4f, o.GetComponent<loadingscreen>()!.currCountdownValue);
    }

    [Fact]
    public void TimedMethodsFiresItsEventAfterItsDelayAndCopesWithoutOne()
    {
        game.Log.Clear();
        var o = new SceneObject("Timed");
        var timed = o.AddComponent<TimedMethods>();
        timed.runAfterTime = 2;
        int fired = 0;
        timed.OnStart = new GameEvent();
        timed.OnStart.AddListener(() => fired++);
        // This one has no event at all. It comes due at 1 second, inside the first run below, and
        // must pass without an error.
        new SceneObject("Bare").AddComponent<TimedMethods>().runAfterTime = 1;

        game.RunSeconds(1.9f);
        Assert.Equal(0, fired);
        game.RunSeconds(0.2f);
        Assert.Equal(1, fired);
        // Three more seconds show that the event fires once and does not repeat.
        game.RunSeconds(3);
        Assert.Equal(1, fired);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TimedMethodsLoadsLevelsForConfiguredEvents()
    {
        var oldStack = Stack;
        new SceneObject("Timed").AddComponent<TimedMethods>().LoadLevelWithLoading(1);
        Assert.Equal(1, Count<LoadingListner>());
        Assert.True(game.RunUntil(() => !ReferenceEquals(oldStack, Stack) && Count<LoadingListner>() == 0, 1));

        // The first load replaced the menu, so the reference is taken again; the old one would
        // make the last check pass without a second load.
        oldStack = Stack;
        new SceneObject("Timed").AddComponent<TimedMethods>().LoadLevelWithoutLoading(1);
        Assert.Equal(0, Count<LoadingListner>());
        game.RunFrames(2);
        Assert.NotSame(oldStack, Stack);
    }
}
