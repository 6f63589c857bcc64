/*
 * Opens the manager's panels from the booted menu and checks which template appears, where it
 * stands, what it shows and how it closes. Some open methods return the new object; the others are
 * checked through the scene's root objects or by name. Closing is driven either by calling the
 * panel's handler or by pressing the template's own button, followed by a frame so that the
 * destroyed panel is really gone. Listed panels must also leave the manager's active list when
 * they close.
 */
using System.Numerics;

namespace Vortello.Tests.Core;

public sealed class PanelTests : GameTest
{
    public PanelTests() => game.BootToMenu();

    /// <summary>
    /// Looked up from this test's engine at each use, so plays of another engine are not counted.
    /// </summary>
    private AudioLog Audio => AudioSystem.For(game.Engine).Log;

    /// <summary>
    /// Each case pairs an open method with the exact template name and a component that the root of
    /// the returned object must carry.
    /// </summary>
    public static TheoryData<Func<GameManager, SceneObject>, string, Type> ReturningPanels => new()
    {
        { gm => gm.InstantiateUI_Loading(), "Loading", typeof(LoadingListner) },
        { gm => gm.InstantiateUI_Game_playLoading(), "GamePlayloading", typeof(GamePlay_loading) },
        { gm => gm.InstantiateDummy_Loading(), "DummyLoading", typeof(Canvas) },
    };

    [Theory]
    [MemberData(nameof(ReturningPanels))]
    public void LoadingTemplatesOpenAtTheOriginWithoutAParentAndAreReturned(Func<GameManager, SceneObject> open, string name, Type component)
    {
        var panel = open(Toolbox.GameManager);
        Assert.Equal(name, panel.Name);
        Assert.Null(panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.Position);
        Assert.Equal(Quaternion.Identity, panel.Transform.Rotation);
        Assert.NotNull(panel.GetComponent(component));
    }

    /// <summary>
    /// These are opened for their effect and then looked up in the scene. The names are compared as
    /// the templates spell them, "SufficeintMessage" included, so a corrected spelling must change
    /// in both places.
    /// </summary>
    public static TheoryData<Action<GameManager>, string> OwnPanels => new()
    {
        { gm => gm.InstantiateUI_Settings(), "Settings" },
        { gm => gm.Instantiate_Sure(), "Sure" },
        { gm => gm.InstantiateUI_Blink(), "Blink" },
        { gm => gm.Instantiate_CoinEffect(), "CoinsEffect" },
        { gm => gm.Instantiate_Message("m", "h"), "Message" },
        { gm => gm.Instantiate_SufficientMessage("m", "h"), "SufficeintMessage" },
        { gm => gm.Instantiate_ModeLockedMessage("m", "h"), "ModeLockedMessage" },
    };

    [Theory]
    [MemberData(nameof(OwnPanels))]
    public void PanelOperationsOpenTheirTemplateInTheActiveScene(Action<GameManager> open, string name)
    {
        game.Log.Clear();
        open(Toolbox.GameManager);
        // A new object goes to the end of the scene's roots, so the last one is the panel,
        // provided the open method creates no further root after it.
        var panel = game.Engine.Scenes.ActiveScene.RootObjects.Last();
        Assert.Equal(name, panel.Name);
        Assert.Equal(Vector3.Zero, panel.Transform.Position);
        // Gives the new panel's components one frame to run, so that a fault in their start-up
        // also fails the test.
        game.RunFrames(1);
        Assert.Empty(game.Errors);
    }

    public static TheoryData<Action<GameManager, string, string>, string> Messages => new()
    {
        { (gm, m, h) => gm.Instantiate_Message(m, h), "Message" },
        { (gm, m, h) => gm.Instantiate_SufficientMessage(m, h), "SufficeintMessage" },
        { (gm, m, h) => gm.Instantiate_ModeLockedMessage(m, h), "ModeLockedMessage" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagePanelsShowTheirTextsAndEachOkayClosesOnlyItsOwnPanel(Action<GameManager, string, string> open, string name)
    {
        var gm = Toolbox.GameManager;
        open(gm, "Insufficient coins.", "Message");
        // Both panels come from one template and bear the same name, so a path could not tell them
        // apart; the test holds them by index in opening order.
        open(gm, "Multiplayer is not available now. It will be available soon.", "LOCKED");
        var panels = game.All<MessageListner>();
        Assert.Equal(2, panels.Count);
        Assert.All(panels, p => Assert.Equal(name, p.Name));
        Assert.Equal("Insufficient coins.", panels[0].messageTxt!.text);
        Assert.Equal("Message", panels[0].HeaderTxt!.text);
        Assert.Equal("LOCKED", panels[1].HeaderTxt!.text);
        Assert.Contains(panels[0].SceneObject, gm.activeUiObjects);

        // Compared as a difference, because the button sound may have been played before.
        int presses = Audio.CountPlays("buttonPress");
        // Closes the second panel while the first stays open, which shows that the handler acts on
        // its own object and not on the first one found by name.
        panels[1].OnPress_Okay();
        game.RunFrames(1);
        Assert.Equal(presses + 1, Audio.CountPlays("buttonPress"));
        var left = Assert.Single(game.All<MessageListner>());
        Assert.Same(panels[0], left);
        Assert.DoesNotContain(panels[1].SceneObject, gm.activeUiObjects);
    }

    [Fact]
    public void TheTemplatesOkayButtonClosesTheMessage()
    {
        Toolbox.GameManager.Instantiate_Message("a", "b");
        // Goes through the button in the template, so it fails if the button is no longer
        // connected to the handler, which a direct call would not notice.
        game.Press("Message/Card/OkayButton");
        game.RunFrames(1);
        Assert.Empty(game.All<MessageListner>());
    }

    [Fact]
    public void CoinEffectPlaysItsClipAndGoesAway()
    {
        Toolbox.GameManager.Instantiate_CoinEffect();
        Assert.True(Audio.WasPlayed("coinEffect"));
        Assert.NotNull(game.Find("CoinsEffect"));
        // The effect removes itself without a press; RunUntil gives it at most 2.5 seconds.
        Assert.True(game.RunUntil(() => game.FindAny("CoinsEffect") == null, 2.5f));
    }

    [Fact]
    public void BlinkFlashesAndGoesAway()
    {
        Toolbox.GameManager.InstantiateUI_Blink();
        var flash = game.Get<UIImage>("Blink/Flash");
        // The flash covers the screen only for the eye: with this off, presses pass through to the
        // controls beneath it.
        Assert.False(flash.raycastTarget);
        Assert.True(game.RunUntil(() => game.FindAny("Blink") == null, 1f));
    }

    [Fact]
    public void SureNoReportsAndCloses()
    {
        Toolbox.GameManager.Instantiate_Sure();
        Assert.Contains(game.FindAny("Sure")!, Toolbox.GameManager.activeUiObjects);
        game.Press("Sure/Card/NoButton");
        game.RunFrames(1);
        Assert.Null(game.FindAny("Sure"));
        Assert.Contains("Sure_Press_No", TestPlatform.Analytics.DesignEvents);
        // Matched by name, since the panel is destroyed by now and can no longer be looked up for
        // a comparison.
        Assert.DoesNotContain(Toolbox.GameManager.activeUiObjects, o => o.Name == "Sure");
    }

    [Fact]
    public void SureYesReportsOpensThePrivacyPanelAndCloses()
    {
        Toolbox.GameManager.Instantiate_Sure();
        // Yes reports its event, opens the privacy panel and closes this one, all within the press
        // and the single frame after it.
        game.Press("Sure/Card/YesButton");
        game.RunFrames(1);
        Assert.Contains("Sure_Press_Yes", TestPlatform.Analytics.DesignEvents);
        // The shipped content has the privacy template, so the panel gives way to it.
        Assert.True(game.Engine.Resources.Exists("UI/PrivacyPolicy"));
        Assert.Null(game.FindAny("Sure"));
        Assert.NotNull(game.FindAny("PrivacyPolicy"));
    }
}
