/*
 * Drives the menu's stack of panels in a booted game and checks the shown panel, the current index
 * and the number of loading overlays. The constructor boots to the menu, takes the one UIManager
 * and puts an ActivationProbe on each panel; a test then calls the stack and compares what
 * changed. The probes share one static list, so it shows the order of events across panels, and
 * the constructor empties it before the test begins.
 */
namespace Vortello.Tests.Core;

/// <summary>Writes down the activations and deactivations of the panel it sits on.</summary>
internal sealed class ActivationProbe : Component
{
    public static readonly List<string> Events = new();

    protected override void OnEnable() => Events.Add("+" + Name);

    protected override void OnDisable() => Events.Add("-" + Name);
}

public sealed class UIManagerTests : GameTest
{
    private static readonly string[] PanelNames = ["MainMenu", "ModeSelection", "LevelSelection", "VehicleSelection"];
    private readonly UIManager stack;

    public UIManagerTests()
    {
        game.BootToMenu();
        stack = game.All<UIManager>().Single();
        foreach (var panel in stack.uiList) panel.AddComponent<ActivationProbe>();
        // Drops what adding the probes recorded, and what an earlier test left in the static list.
        ActivationProbe.Events.Clear();
    }

    private int Overlays => game.All<Canvas>().Count(c => c.Name == "DummyLoading");

    /// <summary>
    /// One flag per panel in uiList order: [false, true, false, false] means that ModeSelection
    /// alone is active.
    /// </summary>
    private bool[] Shown => stack.uiList.Select(p => p.ActiveSelf).ToArray();

    [Fact]
    public void OnCreationTheStackListsItsChildrenShowsTheFirstAndStartsTheMenuMusic()
    {
        Assert.Equal(PanelNames, stack.uiList.Select(p => p.Name));
        Assert.Equal([true, false, false, false], Shown);
        Assert.Equal(0, stack.curUiIndex);
        Assert.Same(stack.uiList[0], stack.curUIObj);
        Assert.Equal(3, stack.shopIndex);
        var music = Toolbox.Soundmanager.musicSource!;
        Assert.True(music.IsPlaying);
        Assert.Same(Toolbox.Soundmanager.menuBG, music.clip);
    }

    [Fact]
    public void NextShowsTheModeSelectionUnderTheOverlayActivatingBeforeDeactivating()
    {
        stack.ShowNextUI();
        Assert.Equal(1, Overlays);
        // The order matters: the new panel goes on before the old one goes off, so there is no
        // moment without an active panel.
        Assert.Equal(["+ModeSelection", "-MainMenu"], ActivationProbe.Events);
        Assert.Equal([false, true, false, false], Shown);
        Assert.Equal(1, stack.curUiIndex);
        game.RunSeconds(3.1f);
        Assert.Equal(0, Overlays);
    }

    [Fact]
    public void NextFromTheVehicleSelectionHandsOverToTheGameplayScreenAndDestroysTheStack()
    {
        stack.ShowUI(3);
        ActivationProbe.Events.Clear();
        stack.ShowNextUI();
        Assert.Equal(0, Overlays);
        Assert.Single(game.All<GamePlay_loading>());
        // The stack and its probes are checked only after a frame has run, which gives their
        // destruction time to take effect.
        game.RunFrames(1);
        Assert.Empty(game.All<UIManager>());
        Assert.Empty(game.All<ActivationProbe>());
        Assert.Single(game.All<GamePlay_loading>());
    }

    [Fact]
    public void BackFromTheMainMenuChangesNothing()
    {
        stack.ShowPrevUI();
        Assert.Equal(0, stack.curUiIndex);
        Assert.Equal(0, Overlays);
        // An empty list also rules out a panel switched off and on again, which the flags alone
        // would not show.
        Assert.Empty(ActivationProbe.Events);
        Assert.Equal([true, false, false, false], Shown);
    }

    [Fact]
    public void BackFromTheLevelSelectionShowsTheModeSelectionUnderTheOverlay()
    {
        stack.ShowUI(2);
        stack.ShowPrevUI();
        Assert.Equal(1, Overlays);
        Assert.Equal(1, stack.curUiIndex);
        Assert.Equal([false, true, false, false], Shown);
    }

    [Fact]
    public void ShowingTheShownPanelAgainLeavesNothingShown()
    {
        // The new and the old panel are the same here. Activating it changes nothing and records
        // nothing, then deactivating the old one hides it.
        stack.ShowUI(0);
        Assert.Equal(["-MainMenu"], ActivationProbe.Events);
        Assert.Equal([false, false, false, false], Shown);
    }

    [Fact]
    public void GarageModeGoesStraightToTheShopAndBackWithoutOverlay()
    {
        // Starting from panel 1 tells "back to the main menu" apart from "back to the previous
        // panel".
        stack.ShowUI(1);
        stack.DirectShowShop();
        Assert.True(stack.DirectShowingShop);
        Assert.Equal([false, false, false, true], Shown);
        stack.DirectShowMain();
        Assert.False(stack.DirectShowingShop);
        Assert.Equal([true, false, false, false], Shown);
        Assert.Equal(0, Overlays);
    }

    /// <summary>
    /// With four panels the valid indexes are 0 to 3, so these are the nearest values on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void AnIndexOutsideTheStackFailsBeforeAnythingChanges(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => stack.ShowUI(index));
        Assert.Equal(0, stack.curUiIndex);
        Assert.Equal([true, false, false, false], Shown);
        Assert.Empty(ActivationProbe.Events);
    }

    [Fact]
    public void OnclickPlaysTheGivenClip()
    {
        var log = AudioSystem.For(game.Engine).Log;
        stack.Onclick(Toolbox.Soundmanager.Menu_Option);
        Assert.True(log.WasPlayed("Menu_Option"));
    }
}
