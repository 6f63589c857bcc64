/*
 * Starts a level and checks the HUD through its shared listener, the log and the time scale. The
 * button tests first wait until the vehicle is driving, then press a button by its scene path.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>The HUD's minimap per mode and its pause and camera buttons.</summary>
[Collection(GameCollection.Name)]
public sealed class HudButtonsTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void The_hud_shows_the_minimap_of_the_mode_in_play(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        var maps = Toolbox.HUDListner.MapObj;
        // The array is indexed by mode, so with exactly two maps 1 - mode is the other one.
        Assert.Equal(2, maps.Length);
        Assert.True(maps[mode].ActiveSelf);
        Assert.False(maps[1 - mode].ActiveSelf);
    }

    /// <summary>
    /// The number in the expected log line equals the level index passed in, with no one added.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "Analytics: Mode_:Mega_Ramp___LevelNo_:2:HUD_Pause_Pressed")]
    [InlineData(1, 1, "Analytics: Mode_:Classic___LevelNo_:1:HUD_Pause_Pressed")]
    public void Pause_reports_the_mode_and_level_and_opens_the_pause_panel(int mode, int level, string line)
    {
        using var game = GameplayStart.Level(mode, level);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        game.Press("HUD/Pause");
        game.RunFrames(2);
        Assert.Single(game.LogLines(line));
        // A stopped time scale and a hidden HUD are the signs of pausing checked here.
        Assert.Equal(0f, game.Engine.TimeState.TimeScale);
        Assert.False(Toolbox.HUDListner.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_camera_button_moves_the_chase_camera_to_its_next_mode()
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game, 40));
        var cam = Toolbox.GameplayController.cameraController!;
        var before = cam.Mode;
        game.Press("HUD/Controls/Camera");
        // The modes wrap round: 3 is followed by 0.
        Assert.Equal((VehicleCameraMode)(((int)before + 1) % 4), cam.Mode);
    }
}
