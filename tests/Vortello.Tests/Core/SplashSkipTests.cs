using System.Numerics;

namespace Vortello.Tests.Core;

/// <summary>A returning player skips the splash and title with any key, click or pad button; the first launch's consent still waits.</summary>
[Collection(GameCollection.Name)]
public sealed class SplashSkipTests
{
    private const string ConsentPanel = "SplashCanvas/ConsentPanel";

    public enum Press { Key, Click, PadButton }

    // On the first launch the pad's press is Y, which answers nothing: A on the consent panel's
    // focused Agree answers it, as Enter does.
    private static void DoPress(GameHarness game, Press press, PadButton padButton = PadButton.A)
    {
        switch (press)
        {
            case Press.Key:
                game.TapKey(Key.Space);
                break;
            case Press.Click:
                game.MovePointer(new Vector2(640, 360));
                game.RunFrames(1);
                game.HoldPointer(true);
                game.RunFrames(1);
                game.HoldPointer(false);
                game.RunFrames(1);
                break;
            default:
                game.Host.Input.Pad.Connected = true;
                game.TapPad(padButton);
                break;
        }
    }

    [Theory]
    [InlineData(Press.Key, 1f)]
    [InlineData(Press.Click, 4f)]
    [InlineData(Press.PadButton, 9f)]
    public void On_a_later_launch_any_press_goes_straight_to_the_menu(Press press, float after)
    {
        using var game = new GameHarness();
        game.Engine.Prefs.SetInt("GDPRConsentAd", 1);
        game.Boot();
        game.RunSeconds(after);
        Assert.Equal(0, game.ActiveSceneIndex);
        DoPress(game, press);
        // Unskipped, the splash lasts about 16 s. The latest press comes at 9 s and the limit is
        // 0.5 s, so a menu reached by 9.5 s can only be due to the press.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 0.5f));
        // The splash controller may already be gone with its scene; if one is still there it must
        // be marked as skipped.
        Assert.True(game.All<StartImagecontroller>().Count == 0 || game.All<StartImagecontroller>().Single().Skipped);
        // The skipped splash's timers do not load the menu a second time later on.
        game.RunSeconds(20);
        Assert.Equal(Constants.sceneIndex_Menu, game.ActiveSceneIndex);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(Press.Key)]
    [InlineData(Press.Click)]
    [InlineData(Press.PadButton)]
    public void On_the_first_launch_the_consent_panel_waits_whatever_is_pressed(Press press)
    {
        using var game = new GameHarness();
        game.Boot();
        game.RunSeconds(1);
        DoPress(game, press, PadButton.Y);
        game.RunSeconds(20);
        Assert.Equal(0, game.ActiveSceneIndex);
        Assert.True(game.FindAny(ConsentPanel)!.ActiveInHierarchy);
    }

    [Fact]
    public void A_key_already_held_when_the_game_starts_does_not_skip()
    {
        using var game = new GameHarness();
        game.Engine.Prefs.SetInt("GDPRConsentAd", 1);
        // Held before Boot and never released, so no new key press happens while the splash runs.
        game.HoldKey(Key.W);
        game.Boot();
        // The two runs bracket the splash's own end: still scene 0 at 15.9 s, scene 1 by 16.1 s.
        game.RunSeconds(15.9f);
        Assert.Equal(0, game.ActiveSceneIndex);
        game.RunSeconds(0.2f);
        Assert.Equal(1, game.ActiveSceneIndex);
    }
}
