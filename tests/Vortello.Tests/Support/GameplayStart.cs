using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>Starts a game on the real content and goes straight into one level of one mode.</summary>
internal static class GameplayStart
{
    /// <summary>Boots the start scene, selects the level (and vehicle) in the record and loads the gameplay scene.</summary>
    /// <param name="prepareDataDir">Puts files into the fresh data folder before the game starts.</param>
    /// <param name="beforeBoot">Runs with the new engine current before the game starts (command line switches).</param>
    /// <param name="contentRoot">Another content folder (a scratch copy with a level added); null is the game's own.</param>
    public static GameHarness Level(int mode, int level, int vehicle = 0, Action<Prefs_Data>? prefs = null, int seed = 12345, Action<string>? prepareDataDir = null, Action? beforeBoot = null,
        string? contentRoot = null)
    {
        var game = new GameHarness(seed: seed, contentRoot: contentRoot);
        prepareDataDir?.Invoke(game.DataDir);
        beforeBoot?.Invoke();
        game.Boot();
        game.RunFrames(2);
        var p = Toolbox.DB.prefs;
        p.lastSelectedGameMode = mode;
        if (mode == 0) p.lastSelectedLevel_Mode1 = level;
        else p.lastSelectedLevel_Mode2 = level;
        p.lastSelectedVehicle = vehicle;
        p.tutorialShowed = true;
        prefs?.Invoke(p);
        game.Use();
        game.Engine.Scenes.LoadSceneNow(mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
        game.RunFrames(3);
        return game;
    }

    /// <summary>Skips the show camera, or waits out the start animation and countdown or the cut scene, until the timer runs.</summary>
    public static bool UntilDriving(GameHarness game, float maxSeconds = 30f)
    {
        var hud = Toolbox.HUDListner;
        return game.RunUntil(() =>
        {
            if (hud.IsTimerRunning) return true;
            var skip = hud.skipStartCinematicBtn;
            if (skip != null && skip.SceneObject.ActiveInHierarchy && Toolbox.GameplayController.levelShowCamera != null) skip.Click();
            return hud.IsTimerRunning;
        }, maxSeconds);
    }

    /// <summary>
    /// Drives the loaded level to its goal with the autopilot; fails the test when the run does not end
    /// at the goal within <paramref name="seconds"/>. Answers the car's physics position after each step
    /// of the run (entry n: after n steps; entry 0 as the run's recording has it).
    /// </summary>
    public static List<Vector3> AutopilotToGoal(GameHarness game, float seconds = 120)
    {
        var controller = Toolbox.GameplayController;
        Assert.True(UntilDriving(game), "the intro hands over to the player");
        var pilot = new Autopilot(game);
        var path = new List<Vector3>();
        var run = TimeAttackRun.Current!;
        var body = controller.spawnedVehicle!.GetComponent<Rigidbody>()!;
        Assert.True(game.RunUntil(() =>
        {
            if (run.Started && !run.Finished)
            {
                if (path.Count == 0) path.Add(run.Replay![0].Position);
                // One step per frame here; a frame with more would leave a gap, filled with the pose reached.
                while (path.Count <= run.Steps) path.Add(body.Position);
            }
            return controller.levelComplete || controller.levelFail;
        }, seconds), "the run ends");
        Assert.True(controller.levelComplete, "the goal is reached");
        game.RunFrames(3);
        pilot.Detach();
        return path;
    }
}
