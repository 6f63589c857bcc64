/*
 * Presses the developer keys in a running level and checks what they leave untouched. With the
 * switch on, F2 must not restart time behind a pausing panel; with it off, F2 and F3 must change
 * neither the time scale nor the spawned objects.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>F2 and F3 belong to developers, and F2 never lets a level run behind a panel that paused it.</summary>
[Collection(GameCollection.Name)]
public class DeveloperKeysTests
{
    [Theory]
    [InlineData("Pause")]
    [InlineData("OutOfTime")]
    public void F2_behind_a_pausing_panel_leaves_the_level_paused(string panel)
    {
        // The switch is static and outlives the game, so finally resets it even when an assertion
        // fails; otherwise later tests would run with developer keys on.
        try
        {
            using var game = GameplayStart.Level(0, 1, beforeBoot: () => GameSettings.DeveloperSwitch = true);
            Assert.True(GameplayStart.UntilDriving(game));
            var gm = Toolbox.GameManager;
            if (panel == "Pause") gm.InstantiateUI_Pause();
            else gm.InstantiateUI_OutOfTime();
            game.RunFrames(2);
            Assert.Equal(0f, game.Engine.TimeState.TimeScale);
            float clock = Toolbox.HUDListner.Get_Time();

            game.TapKey(Key.F2);
            game.RunSeconds(2);

            Assert.Equal(0f, game.Engine.TimeState.TimeScale);
            Assert.Equal(clock, Toolbox.HUDListner.Get_Time());
            Assert.Single(game.LogLines("F2: a panel holds the level paused"));
        }
        finally
        {
            GameSettings.DeveloperSwitch = false;
        }
    }

    [Fact]
    public void Without_the_developer_switch_F2_and_F3_do_nothing_in_a_level()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        // Setting a known scale first makes any change by the keys visible in the comparison
        // below.
        game.Engine.TimeState.TimeScale = Constants.slowmoEffectTimeVal;
        game.TapKey(Key.F2);
        game.TapKey(Key.F3);
        game.RunFrames(2);
        Assert.Equal(Constants.slowmoEffectTimeVal, game.Engine.TimeState.TimeScale);
        Assert.Null(game.Find("01- Sedan"));
    }
}
