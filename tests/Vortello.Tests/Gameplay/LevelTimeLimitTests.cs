/*
 * Checks the content of both modes by playing it and by counting its assets. One test leaves the
 * vehicle alone in every level and looks at the clock just before and just after the limit.
 * Another compares the number of templates, data assets and saved records with LevelsPerMode. The
 * last lets the autopilot drive the carrier truck to the depot and measures where its crates ended
 * up.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>
/// Level content: every level is lost for lack of time when the vehicle stands still, and only once
/// its limit has run out; both modes have ten levels; the carrier truck arrives with its crates.
/// </summary>
[Collection(GameCollection.Name)]
public class LevelTimeLimitTests
{
    public const int LevelsPerMode = 10;

    /// <summary>
    /// Gives 2 × 10 = 20 rows, from (0, 0) to (1, 9), so a change to LevelsPerMode also changes
    /// which levels are played.
    /// </summary>
    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < LevelsPerMode; level++) data.Add(mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_vehicle_held_still_runs_out_of_time_at_the_limit(int mode, int level)
    {
        using var game = GameplayStart.Level(mode, level);
        var controller = Toolbox.GameplayController;
        var hud = Toolbox.HUDListner;
        var data = game.All<LevelsManager>()[0].levelData!;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        var start = controller.spawnedVehicle!.Transform.Position;

        // For a limit of 40 seconds this stops at 38.5, when the clock should show 2 or 1
        // depending on where its one-second ticks fall. The second wait ends at 41, one second
        // past the limit.
        game.RunSeconds(data.time - 1.5f);
        Assert.False(controller.levelFail, "still running before the limit");
        Assert.InRange(hud.time, 1, 2);

        game.RunSeconds(2.5f);
        Assert.True(controller.levelFail, "out of time");
        Assert.False(controller.levelComplete);
        Assert.Equal(0, hud.time);
        Assert.Equal(GameplayController.StartLives, controller.lives);
        Assert.NotNull(game.Find("OutOfTime"));
        // Confirms that the vehicle really stood still: without input it may settle or roll by at
        // most 1.5 units.
        Assert.InRange(System.Numerics.Vector3.Distance(start, controller.spawnedVehicle!.Transform.Position), 0f, 1.5f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Both_modes_have_ten_levels_and_a_fresh_record_counts_them()
    {
        using var game = GameplayStart.Level(0, 0);
        var res = game.Engine.Resources;
        var p = Toolbox.DB.prefs;
        // Each row ties a mode's two folders to its saved arrays, so a level added to only one of
        // them fails here.
        foreach (var (templates, assets, unlocks, stars) in new[]
                 {
                     ("Prefabs/Levels_Mode1/", "ScriptableObj/Levels_Mode1/", p.levelsUnlocked_Mode1, p.levelsStars_Mode1),
                     ("Prefabs/Levels_Mode2/", "ScriptableObj/Levels_Mode2/", p.levelsUnlocked_Mode2, p.levelsStars_Mode2),
                 })
        {
            Assert.Equal(LevelsPerMode, res.LoadAll<Template>(templates).Count);
            var levels = res.LoadAll<Level>(assets);
            Assert.Equal(LevelsPerMode, levels.Count);
            Assert.All(levels, l => Assert.InRange(l.time, 20, 180));
            Assert.Equal(LevelsPerMode, unlocks.Length);
            Assert.Equal(LevelsPerMode, stars.Length);
            Assert.True(unlocks[0]);
            // In a fresh record only the first level is open.
            Assert.DoesNotContain(true, unlocks[1..]);
        }
    }

    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(4, 3, false)]
    [InlineData(7, 5, false)]
    [InlineData(7, 1, false)]
    [InlineData(4, 0, true)]
    [InlineData(7, 0, true)]
    public void The_carrier_truck_brings_its_crates_to_the_depot(int level, int truck, bool docked)
    {
        using var game = GameplayStart.Level(1, level, truck);
        var controller = Toolbox.GameplayController;
        Assert.True(GameplayStart.UntilDriving(game), "the intro hands over to the player");
        // Collected before the drive, so the same two crates are measured at the end even if one
        // has fallen off.
        var crates = game.All<ForkLiftable>();
        Assert.Equal(2, crates.Count);
        if (docked)
        {
            // Docked crates once pushed the truck into the road until its pose went NaN.
            game.PressDown("HUD/LifterControls/Dock");
            game.RunFrames(2);
            game.Release("HUD/LifterControls/Dock");
            Assert.True(game.All<LifterControler>().Single().IsDocked);
        }
        // Constructing the autopilot is enough to make it drive while frames run. It comes after
        // docking, so the crates are docked before the truck sets off.
        _ = new Autopilot(game);
        Assert.True(game.RunUntil(() => controller.levelComplete || controller.levelFail, 120), "the depot is reached");
        Assert.True(controller.levelComplete);
        var truckPose = controller.spawnedVehicle!.Transform;
        foreach (var c in crates)
        {
            // Undoing the truck's position and rotation gives the crate's place in the truck's own
            // axes, whatever its heading at the depot. With the truck at (10, 0, 0) turned 180
            // degrees about Y, a crate at (10, 2, -3) becomes (0, 2, 3), which is within all three
            // ranges.
            var local = System.Numerics.Vector3.Transform(c.Transform.Position - truckPose.Position,
                System.Numerics.Quaternion.Inverse(truckPose.Rotation));
            // Still on the bed behind the cab: across within the rails, along over the rear half, above the deck.
            Assert.InRange(local.X, -1.2f, 1.2f);
            Assert.InRange(local.Z, 0f, 4.2f);
            Assert.InRange(local.Y, 1.5f, 4f);
        }
        Assert.Empty(game.Errors);
    }
}
