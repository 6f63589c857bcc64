using System.Text.Json.Nodes;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Editor;

/// <summary>The editor walked by keys and by the pad, from the level selection's Create button.</summary>
[Collection(GameCollection.Name)]
public sealed class CourseEditorTests
{
    private static CourseEditor OpenEditor(GameHarness game)
    {
        game.BootToQuietMenu();
        Rec.tutorialShowed = true;
        ToLevelStrip(game);
        game.Click(Levels + "/CreateButton");
        game.RunFrames(2);
        return game.All<CourseEditor>().Single();
    }

    private static void Ctrl(GameHarness game, Key key)
    {
        game.HoldKey(Key.LeftControl);
        game.TapKey(key);
        game.ReleaseKey(Key.LeftControl);
        game.RunFrames(1);
    }

    private static string[] Kinds(CourseDraft d) => Enumerable.Range(0, d.Pieces.Count).Select(d.Kind).ToArray();

    [Fact]
    public void A_course_is_built_by_keys_and_pad_undone_redone_and_saved_only_when_it_loads()
    {
        using var game = new GameHarness();
        game.Host.Input.Pad.Connected = true;
        var editor = OpenEditor(game);
        var d = editor.Draft;
        Assert.False(game.FindAny(Levels)!.ActiveInHierarchy, "the editor covers the level selection");
        Assert.Equal(["start", "straight", "finish"], Kinds(d));
        Assert.Equal(1, d.Selected);

        // After the straight: a bend (two on in the palette), a ramp (one back), a jump (two on).
        game.TapKey(Key.E);
        game.TapKey(Key.E);
        game.TapKey(Key.Enter);
        game.TapKey(Key.Q);
        game.TapKey(Key.Enter);
        game.TapPad(PadButton.RightShoulder);
        game.TapPad(PadButton.RightShoulder);
        game.TapPad(PadButton.A);
        Assert.Equal(["start", "straight", "bend", "ramp", "jump", "finish"], Kinds(d));
        Assert.Equal(4, d.Selected);
        Assert.Equal("Start", editor.keyTxts[0].text); // the key hints follow the device used last

        Ctrl(game, Key.Z);
        Assert.Equal("F5", editor.keyTxts[0].text);
        Assert.Equal(["start", "straight", "bend", "ramp", "finish"], Kinds(d));
        Ctrl(game, Key.Y);
        Assert.Equal(["start", "straight", "bend", "ramp", "jump", "finish"], Kinds(d));

        // The bend the other way, then five degrees less of it; the gap a metre longer by the pad.
        game.TapKey(Key.Up);
        game.TapKey(Key.Up);
        Assert.Equal("bend", d.Kind(d.Selected));
        game.TapKey(Key.R);
        game.TapKey(Key.Right);
        Assert.Equal(-40, d.Pieces[2]!["angle"]!.GetValue<double>());
        game.TapPad(PadButton.DPadDown);
        game.TapPad(PadButton.DPadDown);
        game.TapPad(PadButton.DPadRight);
        Assert.Equal(11, d.Pieces[4]!["gap"]!.GetValue<double>());
        Assert.Equal("", d.Fault);

        // Every change is in the autosave; Save writes the course to My levels.
        string autosave = EditorSession.Of(game.Engine).AutosavePath(game.Engine);
        Assert.Equal(d.File.Fingerprint, CourseFile.Read(autosave).Fingerprint);
        Ctrl(game, Key.S);
        string saved = EditorSession.Of(game.Engine).FilePath(game.Engine);
        var file = CourseFile.Read(saved);
        Assert.Equal(Kinds(d), file.Pieces.Select(p => p!["piece"]!.GetValue<string>()));

        // Without its finish the course does not load: the autosave follows, the saved file stays.
        game.TapKey(Key.Down);
        Assert.Equal("finish", d.Kind(d.Selected));
        game.TapKey(Key.X);
        Assert.NotEqual("", d.Fault);
        Ctrl(game, Key.S);
        Assert.Equal(file.Fingerprint, CourseFile.Read(saved).Fingerprint);
        Assert.Equal(5, CourseFile.Read(autosave).Pieces.Count);

        game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.Empty(game.All<CourseEditor>());
        Assert.True(game.FindAny(Levels)!.ActiveInHierarchy, "the level selection is back");
    }

    private static void OnScreen(GameHarness game, System.Numerics.Vector2? at, string what)
    {
        Assert.True(at is { } p && p.X > 0 && p.Y > 0 && p.X < 1280 && p.Y < 720, $"{what} is in the view ({at})");
        Assert.True(UISystem.For(game.Engine).Raycast(at!.Value).Selectable is CourseView, $"{what} is not under a panel ({at})");
    }

    [Fact]
    public void The_whole_course_is_framed_a_click_picks_a_piece_and_a_drag_moves_it_along_the_course()
    {
        using var game = new GameHarness();
        var editor = OpenEditor(game);
        var d = editor.Draft;
        // After the straight a bend, a straight and a checkpoint: E E, Enter; Q Q, Enter; E x5, Enter.
        foreach (var key in new[] { Key.E, Key.E, Key.Enter, Key.Q, Key.Q, Key.Enter, Key.E, Key.E, Key.E, Key.E, Key.E, Key.Enter }) game.TapKey(key);
        Assert.Equal(["start", "straight", "bend", "straight", "checkpoint", "finish"], Kinds(d));
        Assert.Equal(4, d.Selected);

        // F frames the whole course: every piece is in the view, clear of the panels.
        game.TapKey(Key.F);
        game.RunSeconds(1);
        for (int i = 0; i < d.Pieces.Count; i++) OnScreen(game, editor.ScreenPointAlong(i, 0.5f), $"piece {i + 1}");
        var look = editor.LookAt;

        // A click on the first straight's road picks it, and the view stays where it was; a click on the gate picks the checkpoint.
        var straight = editor.ScreenPointAlong(1, 0.5f)!.Value;
        game.ClickAt(straight);
        Assert.Equal(1, d.Selected);
        game.RunFrames(10);
        Assert.Equal(look, editor.LookAt);
        OnScreen(game, editor.ScreenPoint(4), "the checkpoint");
        game.ClickAt(editor.ScreenPoint(4)!.Value);
        Assert.Equal(4, d.Selected);

        // The bend dragged to the far end of the second straight goes in after it, as one change.
        var from = editor.ScreenPointAlong(2, 0.5f)!.Value;
        var to = editor.ScreenPointAlong(3, 0.9f)!.Value;
        game.MovePointer(from);
        game.HoldPointer(true);
        game.RunFrames(1);
        Assert.Equal(2, d.Selected);
        Assert.Equal(5, editor.HighlightedSlabs); // the bend's five slabs are drawn over
        for (int step = 1; step <= 6; step++)
        {
            game.MovePointer(System.Numerics.Vector2.Lerp(from, to, step / 6f));
            game.RunFrames(1);
        }
        Assert.Equal((true, 3), editor.Drag);
        Assert.True(editor.drop!.SceneObject.ActiveInHierarchy, "the drop mark shows where it goes");
        game.HoldPointer(false);
        game.RunFrames(1);
        Assert.Equal(["start", "straight", "straight", "bend", "checkpoint", "finish"], Kinds(d));
        Assert.Equal(3, d.Selected);
        Ctrl(game, Key.Z);
        Assert.Equal(["start", "straight", "bend", "straight", "checkpoint", "finish"], Kinds(d));

        // A drag from empty space turns the view round.
        var pose = editor.CameraPose;
        var empty = new System.Numerics.Vector2(640, 90);
        Assert.Equal(-1, editor.PieceUnder(empty));
        game.MovePointer(empty);
        game.HoldPointer(true);
        game.RunFrames(1);
        game.MovePointer(empty + new System.Numerics.Vector2(120, 0));
        game.RunFrames(1);
        game.HoldPointer(false);
        game.RunFrames(1);
        Assert.NotEqual(pose.Yaw, editor.CameraPose.Yaw);
        Assert.Equal(["start", "straight", "bend", "straight", "checkpoint", "finish"], Kinds(d));
    }

    [Fact]
    public void A_course_is_test_driven_validated_exported_to_a_chosen_folder_and_raced_by_its_authors_ghost_after_import()
    {
        using var game = new GameHarness();
        var editor = OpenEditor(game);
        var session = EditorSession.Of(game.Engine);
        // Straight, bend, ramp, jump over a gap, finish: laid out as the command line's course.
        session.Draft = new CourseDraft(CourseFile.Parse(System.Text.Encoding.UTF8.GetBytes(CourseCommandLineTests.Course)));
        session.Draft.Select(4);
        game.RunFrames(2);
        game.TapKey(Key.K); // the view a little round
        var camera = editor.CameraPose;

        game.TapKey(Key.F5);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null && Loaded(game), 10), "the test drive starts");
        Assert.Same(CoursePlay.Current!.Data, game.All<LevelsManager>()[0].levelData);
        Assert.True(GameplayStart.UntilDriving(game));
        var driver = new KeyboardDriver(game);
        Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 60), "the keyboard driver reaches the finish");
        game.RunFrames(3);
        driver.Detach();
        Assert.True(session.Draft.File.AuthorTime > 0, "the author's finish is the author time");

        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && game.All<CourseEditor>().Count == 1, 15), "back in the editor");
        editor = game.All<CourseEditor>().Single();
        Assert.Equal(4, editor.Draft.Selected);
        Assert.Equal(camera, editor.CameraPose);
        Assert.Null(CoursePlay.Current);

        game.TapKey(Key.F6);
        Assert.True(session.Validating);
        game.TapKey(Key.Up); // the editor stays usable while the autopilot drives
        Assert.True(game.RunUntilReal(() => !session.Validating, 120), "the validation ends");
        Assert.True(editor.Draft.Validated, editor.Draft.Validation);
        Assert.StartsWith("valid: ", editor.Draft.Validation);

        // Export asks for the folder, prefilled with Levels/Exported: another one, not there yet, is made.
        string shareDir = Path.Combine(Path.GetTempPath(), "vortello-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            Ctrl(game, Key.E);
            Assert.True(TextPrompt.Current(game.Engine) != null, editor.statusTxt!.text + string.Join("\n", game.Errors));
            var prompt = TextPrompt.Current(game.Engine)!;
            Assert.Equal(EditorSession.ExportFolder(game.Engine) + Path.DirectorySeparatorChar, prompt.Text);
            ClearField(game, prompt);
            // A folder under a file cannot be made: the message says so, the prompt and the course stay.
            string blocked = Path.Combine(session.AutosavePath(game.Engine), "sub");
            TypeKeys(game, blocked);
            game.TapKey(Key.Enter);
            Assert.Same(prompt, TextPrompt.Current(game.Engine));
            Assert.StartsWith("Not exported: the folder " + blocked + " cannot be made", prompt.Message);
            Assert.True(editor.Draft.Validated);
            ClearField(game, prompt);
            TypeKeys(game, Path.Combine(shareDir, "new folder"));
            game.TapKey(Key.Enter);
            Assert.Null(TextPrompt.Current(game.Engine));
            string exported = Assert.Single(Directory.GetFiles(Path.Combine(shareDir, "new folder")));
            Assert.Equal("Test run" + EditorSession.Extension, Path.GetFileName(exported));
            var file = CourseFile.Read(exported);
            Assert.Equal(editor.Draft.File.AutopilotTime, file.AutopilotTime);
            Assert.Equal(file.Fingerprint, file.StatedFingerprint);
            Assert.Equal("", file.GhostNote);
            Assert.Equal(editor.Draft.File.AuthorTime, GhostTrack.FromBytes(file.AuthorGhost, out _)!.RunCentiseconds);
            // A file of that name is never replaced: another course there keeps its place and this one is "(2)".
            File.WriteAllText(exported, CourseCommandLineTests.Edited(r => r["name"] = "Someone else's"));
            Ctrl(game, Key.E);
            ClearField(game, TextPrompt.Current(game.Engine)!);
            TypeKeys(game, Path.Combine(shareDir, "new folder"));
            game.TapKey(Key.Enter);
            Assert.Equal("Someone else's", CourseFile.Read(exported).Name);
            Assert.Equal(file.Fingerprint, CourseFile.Read(Path.Combine(shareDir, "new folder", "Test run (2)" + EditorSession.Extension)).Fingerprint);
            // Escape gives up, and the editor's keys are its own again.
            Ctrl(game, Key.E);
            game.TapKey(Key.Escape);
            Assert.Null(TextPrompt.Current(game.Engine));
            Assert.Single(game.All<CourseEditor>());
            // On the pad the left trigger with Back asks the same, and B gives up.
            game.Host.Input.Pad.Connected = true;
            game.Host.Input.Pad.Axes[(int)PadAxis.LeftTrigger] = 1f;
            game.TapPad(PadButton.Back);
            game.Host.Input.Pad.Axes[(int)PadAxis.LeftTrigger] = 0f;
            Assert.NotNull(TextPrompt.Current(game.Engine));
            Assert.False(session.Validating, "the trigger turns Back from validate into export");
            game.TapPad(PadButton.B);
            Assert.Null(TextPrompt.Current(game.Engine));

            ImportAndRaceTheAuthor(Path.Combine(shareDir, "new folder", "Test run (2)" + EditorSession.Extension), file);
        }
        finally
        {
            try { Directory.Delete(shareDir, recursive: true); } catch (IOException) { }
        }

        // A gap too long to jump: validation marks the jump.
        game.TapKey(Key.Down);
        Assert.Equal("jump", editor.Draft.Kind(editor.Draft.Selected));
        game.HoldKey(Key.LeftShift);
        for (int i = 0; i < 28; i++) game.TapKey(Key.Right);
        game.ReleaseKey(Key.LeftShift);
        Assert.False(editor.Draft.Validated);
        game.TapKey(Key.F6);
        Assert.True(game.RunUntilReal(() => !session.Validating, 120), "the validation ends");
        Assert.StartsWith("invalid: the autopilot crashed or fell", editor.Draft.Validation);
        Assert.Equal(4, editor.Draft.FaultPiece);
        Ctrl(game, Key.E);
        Assert.Null(TextPrompt.Current(game.Engine));
        Assert.Contains("Only a validated course can be exported", editor.statusTxt!.text);
    }

    /// <summary>Types <paramref name="text"/> a letter a frame, as the window hands typed letters on.</summary>
    internal static void TypeKeys(GameHarness game, string text)
    {
        foreach (char c in text)
        {
            game.Host.Input.Type(c.ToString());
            game.RunFrames(1);
        }
    }

    /// <summary>Ctrl+Backspace, a part of the path at a time, until the field is empty.</summary>
    internal static void ClearField(GameHarness game, TextPrompt prompt)
    {
        for (int i = 0; i < 100 && prompt.Text.Length > 0; i++) Ctrl(game, Key.Backspace);
        Assert.Equal("", prompt.Text);
    }

    /// <summary>
    /// In a fresh data folder, My levels' IMPORT field takes the path by keys: a truncated file and one whose ghost was
    /// tampered with, then the exported file; the course then plays with its author's ghost to race.
    /// </summary>
    private static void ImportAndRaceTheAuthor(string path, CourseFile exported)
    {
        string dir = Path.GetDirectoryName(path)!;
        byte[] bytes = File.ReadAllBytes(path);
        string truncated = Path.Combine(dir, "truncated.course.json");
        File.WriteAllBytes(truncated, bytes[..(bytes.Length / 2)]);
        // The ghost's text cut short in the middle: the course reads, the ghost does not.
        string text = File.ReadAllText(path);
        int g = text.IndexOf("\"ghost\": \"", StringComparison.Ordinal) + 10;
        string hostile = Path.Combine(dir, "hostile ghost.course.json");
        File.WriteAllText(hostile, text[..(g + 400)] + text[(g + 4000)..]);

        using var game = new GameHarness();
        game.BootToQuietMenu();
        Rec.tutorialShowed = true;
        game.Host.Input.Pad.Connected = true;
        ToLevelStrip(game);
        game.Click(Levels + "/MyLevelsButton");
        game.RunFrames(2);
        var panel = game.All<MyLevelsPanel>().Single();
        Assert.Empty(panel.Courses);

        // The pad's B gives up the field, leaving My levels open.
        game.TapKey(Key.I);
        Assert.NotNull(TextPrompt.Current(game.Engine));
        game.TapPad(PadButton.B);
        Assert.Null(TextPrompt.Current(game.Engine));
        Assert.Single(game.All<MyLevelsPanel>());

        game.TapKey(Key.I);
        var prompt = TextPrompt.Current(game.Engine)!;
        TypeKeys(game, truncated + "x");
        game.TapKey(Key.Backspace);
        game.TapKey(Key.Enter);
        Assert.StartsWith("Not imported: not valid JSON", prompt.Message);
        Assert.Same(prompt, TextPrompt.Current(game.Engine));
        Assert.Empty(EditorSession.List(game.Engine));

        ClearField(game, prompt);
        TypeKeys(game, "\"" + hostile + "\"");
        game.TapKey(Key.Enter);
        Assert.Null(TextPrompt.Current(game.Engine));
        Assert.Matches("^Imported: \"Test run\" as Levels/course-1.course.json; the author's ghost was left out: ", panel.statusTxt!.text);
        Assert.Null(Assert.Single(panel.Courses).File.AuthorGhost);

        game.TapKey(Key.I);
        TypeKeys(game, path);
        game.TapKey(Key.Enter);
        Assert.Equal("Imported: \"Test run\" as Levels/course-2.course.json, with the author's ghost", panel.statusTxt.text);
        Assert.Equal(2, panel.Courses.Count);
        Assert.Equal(0, panel.Selected);
        Assert.Contains("\u25B6 Test run   validated", panel.listTxt!.text);
        Assert.Contains("author's ghost", panel.listTxt.text);

        // Race the author (the pad's Y): the course starts with the author's run as the ghost.
        game.TapPad(PadButton.Y);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null && Loaded(game), 10), "the course starts");
        Assert.Equal(exported.Fingerprint, CoursePlay.Current!.File.Fingerprint);
        Assert.True(GameplayStart.UntilDriving(game));
        var ghost = game.All<GhostCar>().Single();
        Assert.Equal(exported.AuthorTime, ghost.Track!.RunCentiseconds);
        Assert.True(game.RunUntil(() => ghost.Ghost is { ActiveSelf: true } o && System.Numerics.Vector3.Distance(o.Transform.Position, Toolbox.gameplayController!.spawnedVehicle!.Transform.Position) > 5, 15),
            "the author's ghost drives off ahead");
        // A restart races the author again.
        game.TapKey(Key.T);
        Assert.True(game.RunUntil(() => game.All<GhostCar>().Count == 1 && game.All<GhostCar>()[0] != ghost && game.All<GhostCar>()[0].Track != null, 15), "the restart has a ghost");
        Assert.Equal(exported.AuthorTime, game.All<GhostCar>()[0].Track!.RunCentiseconds);
    }

    /// <summary>A gate on the road, and a gate six metres back from a jump's end, over its gap, where the car starts on the landing just past it.</summary>
    [Theory]
    [InlineData(6, -10, 4f)]
    [InlineData(5, -6, 12f)]
    public void A_drive_from_the_selected_checkpoint_starts_at_rest_at_its_gate_reaches_the_finish_and_sets_no_author_time(int piece, int at, float within)
    {
        using var game = new GameHarness();
        var editor = OpenEditor(game);
        var session = EditorSession.Of(game.Engine);
        // A checkpoint after the jump: the drive from it leaves the start, the ramp and the gap behind.
        var file = CourseFile.Parse(System.Text.Encoding.UTF8.GetBytes(CourseCommandLineTests.Edited(r =>
            ((JsonArray)r["pieces"]!).Insert(piece, new JsonObject { ["piece"] = "checkpoint", ["at"] = at }))));
        session.Draft = new CourseDraft(file);
        session.Draft.Select(piece + 1);
        game.RunFrames(2);
        game.TapKey(Key.Up);
        Assert.Equal("checkpoint", editor.Draft.Kind(editor.Draft.Selected));

        game.TapKey(Key.F5);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null && Loaded(game)
            && SceneObject.IsAlive(Toolbox.GameplayController.spawnedVehicle) && Toolbox.GameplayController.spawnedVehicle!.ActiveInHierarchy, 10), "the test drive starts");
        var gate = game.All<BoxCollider>().Single(c => c.SceneObject.Name == "Checkpoint1").Transform;
        var car = Toolbox.GameplayController.spawnedVehicle!.Transform;
        var road = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, gate.Rotation);
        Assert.True(System.Numerics.Vector3.Distance(car.Position, gate.Position) < within, $"the car starts by the gate ({car.Position} against {gate.Position})");
        Assert.True(Toolbox.GameplayController.CanDriveOn(), "on the road, not over the gap");
        Assert.True(System.Numerics.Vector3.Dot(car.Forward, road) > 0.95f, "facing along the course");
        Assert.True(new System.Numerics.Vector2(car.Position.X, car.Position.Z + 4).Length() > 100, $"well past the start ({car.Position})");
        Assert.True(GameplayStart.UntilDriving(game));
        Assert.True(car.SceneObject.GetComponent<Rigidbody>()!.Velocity.Length() < 1, "at rest when the clock starts");
        var driver = new KeyboardDriver(game);
        var startAt = car.Position;
        Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 40), $"the keyboard driver reaches the finish (from {startAt} gate {gate.Position}; now {car.Position}, lives {Toolbox.GameplayController.lives}, retries {driver.Retries})");
        game.RunFrames(3);
        driver.Detach();
        Assert.Equal(0, session.Draft.File.AuthorTime);
        Assert.Null(CourseRecords.For(game.Engine).Get(session.Draft.File.Fingerprint));

        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && game.All<CourseEditor>().Count == 1, 15), "back in the editor");
        Assert.Equal(piece, game.All<CourseEditor>().Single().Draft.Selected);
    }

    [Fact]
    public void An_imported_course_plays_from_my_levels_with_a_best_time_and_then_a_ghost()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shared = CourseFile.Parse(System.Text.Encoding.UTF8.GetBytes(CourseCommandLineTests.Course));
        shared.AutopilotTime = 1127;
        string path = Path.Combine(dir, "shared.course.json");
        File.WriteAllBytes(path, shared.Write());
        string bad = Path.Combine(dir, "bad.course.json");
        File.WriteAllText(bad, CourseCommandLineTests.Edited(r => r["pieces"]![1]!["piece"] = "loop"));
        using var game = new GameHarness();
        try
        {
            var (code, output) = CourseCommandLineTests.Run("--import", bad, "--data-dir", game.DataDir);
            Assert.Equal(2, code);
            Assert.StartsWith("not imported: unknown piece \"loop\"", output.Trim());
            (code, output) = CourseCommandLineTests.Run("--import", path, "--data-dir", game.DataDir);
            Assert.True(code == 0, output);
            Assert.Equal("imported: \"Test run\" as Levels/course-1.course.json", output.Trim());

            game.BootToQuietMenu();
            Rec.tutorialShowed = true;
            for (int run = 0; run < 2; run++)
            {
                game.Click(Main + "/Menu/PlayButton");
                Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Modes) != null, 10));
                game.Click(Modes + "/Modes/MegaRamp");
                Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Levels) != null, 10));
                game.RunFrames(2);
                // By the keyboard: the Enter that opens the list plays nothing yet.
                UISystem.For(game.Engine).SetFocus(game.Get<UISelectable>(Levels + "/MyLevelsButton"));
                game.TapKey(Key.Enter);
                game.RunFrames(2);
                Assert.Equal(Constants.sceneIndex_Menu, game.ActiveSceneIndex);
                var panel = game.All<MyLevelsPanel>().Single();
                var (_, listed) = Assert.Single(panel.Courses);
                Assert.Equal(shared.Fingerprint, listed.Fingerprint);
                Assert.Contains("validated 0:11.27", panel.listTxt!.text);
                Assert.Contains(run == 0 ? "no time yet" : "ghost", panel.listTxt.text);
                game.TapKey(Key.Enter);
                Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && Toolbox.hudListner != null && Loaded(game), 10), "the course starts");
                Assert.True(GameplayStart.UntilDriving(game));
                if (run == 1) Assert.NotNull(game.All<GhostCar>().Single().Track);
                // A picture taken on the course is named after it, not after the shipped level selected.
                var shots = Screenshots.For(game.Engine);
                game.TapKey(Key.F12);
                Assert.Matches(@"Vortello-\d{8}-\d{6}-course-test-run(-\d)?\.png$", shots.PendingPath);
                shots.Taken(game.Engine, shots.PendingPath!, ok: false, "headless");
                var driver = new KeyboardDriver(game);
                Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 60), "the keyboard driver reaches the finish");
                game.RunFrames(3);
                driver.Detach();
                var best = CourseRecords.For(game.Engine).Get(shared.Fingerprint);
                Assert.NotNull(best);
                Assert.True(File.Exists(CourseRecords.GhostPath(game.DataDir, shared.Fingerprint)));
                Assert.Empty(Directory.Exists(Path.Combine(game.DataDir, TimeAttackRun.GhostFolder)) ? Directory.GetFiles(Path.Combine(game.DataDir, TimeAttackRun.GhostFolder)) : []);
                // The run is kept as a replay like a shipped level's, by the course's fingerprint and in no level's place.
                Assert.Equal(["course-" + shared.Fingerprint + "-best.vreplay", "course-" + shared.Fingerprint + "-last.vreplay"],
                    Directory.GetFiles(ReplayStore.FolderOf(game.DataDir)).Select(Path.GetFileName).Order());
                game.Click("LevelComplete/Card/Buttons3/HomeButton");
                Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Loaded(game) && game.Find(Main) != null, 15), "back in the menu");
                Assert.Null(CoursePlay.Current);
                game.RunFrames(2);
                foreach (var reward in game.All<DailyRewardListner>()) game.Press(game.PathOf(reward.closeBtn!));
            }

            // W on My levels watches the course's best run in the theatre; closing it comes back to the menu.
            game.Click(Main + "/Menu/PlayButton");
            Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Modes) != null, 10));
            game.Click(Modes + "/Modes/MegaRamp");
            Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Levels) != null, 10));
            game.Click(Levels + "/MyLevelsButton");
            game.RunFrames(2);
            var list = game.All<MyLevelsPanel>().Single();
            Assert.True(list.watchButton!.interactable);
            Assert.EndsWith("W watches your best run.", list.statusTxt!.text);
            game.TapKey(Key.W);
            Assert.True(game.RunUntil(() => game.All<ReplayTheatre>().Count == 1, 15), "the theatre opens on the course");
            Assert.Equal(shared.Fingerprint, CoursePlay.Current!.File.Fingerprint);
            game.TapKey(Key.Escape);
            Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Loaded(game), 15), "back in the menu");
            Assert.Null(CoursePlay.Current);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
