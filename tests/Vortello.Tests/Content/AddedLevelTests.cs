/*
 * Copies the game's content to a scratch folder, adds a course and a data asset for an eleventh
 * level there, and runs the game on that copy. The constructor makes the copy for each test and
 * Dispose deletes it, so a test may change or break files without touching the source content. The
 * medal test writes its result into the copy and starts the level a second time to read it back.
 * Level numbers passed to the helpers count from zero, so level 10 of mode 1 is Level_11.json in
 * Levels_Mode2.
 */
using Vortello.Tests.TimeAttack;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Content;

/// <summary>
/// A level is added by two files alone, a course and its data asset: in a scratch copy of the content
/// an eleventh Classic level appears in the level strip and the records view, and the medal build
/// drives it with the autopilot and gives it its medal times.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AddedLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a folder of its own.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "vortello-added-level-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The broken-course test replaces the text of the checkpoint piece in here, so its spelling
    /// and spacing must stay in step with that Replace call.
    /// </summary>
    private const string Course = """
        {"kind": "template", "root": {"name": "Level_11", "components": [{"type": "Course", "fields": {
          "look": "green park", "seed": 5, "intro": "show", "mission": "Round the bend to the finish",
          "pieces": [
            {"piece": "start", "length": 24},
            {"piece": "straight", "length": 40, "speed": 50},
            {"piece": "checkpoint", "at": -10},
            {"piece": "bend", "angle": 45, "count": 5, "length": 7, "speed": 35},
            {"piece": "straight", "length": 40, "speed": 50},
            {"piece": "finish", "at": -6}]}}]}}
        """;

    public AddedLevelTests()
    {
        // Folders come first because File.Copy does not create missing ones. The scratch root is
        // not in this list, but CreateDirectory makes missing parents too.
        foreach (var dir in Directory.GetDirectories(GameHarness.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(GameHarness.ContentRoot, scratch));
        foreach (var file in Directory.GetFiles(GameHarness.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(GameHarness.ContentRoot, scratch));
        File.WriteAllText(Path.Combine(scratch, "Prefabs", "Levels_Mode2", "Level_11.json"), Course);
        // Sets a time limit and lives but no medal times, so the gold time starts at 0, which the
        // medal test checks before it runs the autopilot.
        File.WriteAllText(Path.Combine(scratch, "ScriptableObj", "Levels_Mode2", "Level_11.json"),
            """{"kind": "asset", "type": "Level", "fields": {"time": 60, "lives": 3}}""");
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind in the temp directory.
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_new_level_is_in_the_level_strip_and_the_records_view()
    {
        using var game = new GameHarness(contentRoot: scratch);
        game.Use();
        game.BootToQuietMenu();
        // The array already has an entry for the new level, as the length check below shows, so
        // this loop unlocks it along with the others.
        for (int i = 0; i < Rec.levelsUnlocked_Mode2.Length; i++) Rec.levelsUnlocked_Mode2[i] = true;
        game.Press(Main + "/Menu/PlayButton");
        game.Press(Modes + "/Modes/Classic");
        game.RunFrames(2);
        Assert.Equal(11, Rec.levelsUnlocked_Mode2.Length);
        Assert.True(game.FindAny(Levels + "/Strip/Viewport/Content/Level11")?.ActiveSelf, "the strip shows an eleventh level");

        game.Press(Levels + "/RecordsButton");
        game.RunFrames(1);
        var view = game.All<RecordsListner>().Single();
        Assert.Equal(11, view.rows.Count(r => r.ActiveSelf));
        Assert.Equal("LEVEL 11", view.rows[10].Transform.Find("Level")!.SceneObject.GetComponent<UIText>()!.text);
        // Six rows a column; the Mega Ramp's ten shown after them stand in two columns of five again.
        static System.Numerics.Vector2 At(SceneObject row) => row.GetComponent<UIRect>()!.anchoredPosition;
        // With six rows a column, rows 0 to 5 fill the first one, so row 5 shares its X with row
        // 0.
        Assert.Equal(At(view.rows[0]).X, At(view.rows[5]).X);
        // Two steps back, from the records view to the level strip and from there to the choice of
        // modes, where Mega Ramp is pressed next.
        game.TapKey(Key.Escape);
        game.TapKey(Key.Escape);
        game.RunFrames(2);
        game.Press(Modes + "/Modes/MegaRamp");
        game.RunFrames(2);
        game.Press(Levels + "/RecordsButton");
        game.RunFrames(1);
        view = game.All<RecordsListner>().Single();
        Assert.Equal(10, view.rows.Count(r => r.ActiveSelf));
        // With five rows a column, row 5 is the first of the second column: the same height as row
        // 0, but another X.
        Assert.Equal(At(view.rows[0]).Y, At(view.rows[5]).Y);
        Assert.NotEqual(At(view.rows[0]).X, At(view.rows[5]).X);
        Assert.Empty(game.MenuErrors());
    }

    [Fact]
    public void A_broken_course_is_named_in_the_log_and_the_game_goes_back_to_the_menu()
    {
        // Overwrites the scratch course before the game starts, so the level load below meets the
        // unknown piece.
        File.WriteAllText(Path.Combine(scratch, "Prefabs", "Levels_Mode2", "Level_11.json"), Course.Replace("\"piece\": \"checkpoint\"", "\"piece\": \"loop\""));
        using var game = GameplayStart.Level(1, 10, contentRoot: scratch);
        Assert.Contains(game.Errors, e => e.Contains("Level_11.json", StringComparison.Ordinal) && e.Contains("unknown piece \"loop\"", StringComparison.Ordinal));
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 10), "back at the menu");
        Assert.Equal(11, Toolbox.DB.prefs.levelsUnlocked_Mode2.Length);
    }

    [Fact]
    public void The_medal_build_drives_the_new_level_and_gives_it_medals()
    {
        Assert.Equal(11, MedalBuild.LevelCount(scratch, 1));
        int? time;
        // The inner using closes this game before the time is written to the scratch content, and
        // a fresh game then loads the changed asset.
        using (var game = GameplayStart.Level(1, 10, contentRoot: scratch))
        {
            Assert.Equal(0, game.All<LevelsManager>()[0].levelData!.goldTime);
            time = MedalBuild.AutopilotTime(game);
        }
        // Comparing a null int? with 0 gives false, so a run that never finishes fails here and
        // time has a value from this point on.
        Assert.True(time > 0, "the autopilot finishes the new level");
        MedalBuild.WriteAutopilotTime(scratch, 1, 10, time!.Value);

        using var again = GameplayStart.Level(1, 10, contentRoot: scratch);
        var data = again.All<LevelsManager>()[0].levelData!;
        Assert.Equal(time, data.autopilotTime);
        Assert.True(data.goldTime > 0 && data.goldTime < time, "gold is faster than the autopilot");
        // The autopilot's own time is slower than gold, so it must earn silver.
        Assert.Equal(Medal.Silver, Medals.For(time.Value, Medals.Of(data)));
    }
}
