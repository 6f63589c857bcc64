/*
 * Works the replay theatre through the mouse, keys and pad, and compares what it shows with the
 * recorded run. The first class mostly enters through FinishAndWatch after an autopilot run; the
 * second enters from the records list and the pause panel. ReplayTheatre.Current is the shared
 * handle: it is null when the theatre is closed, and its Car may arrive some frames after opening,
 * so tests wait for it. Input and scene changes need frames to take effect, hence the runs between
 * an action and its check. Both classes sit in one xUnit collection, so they never run in parallel
 * over the static state.
 */
using System.Numerics;

namespace Vortello.Tests.Replay;

/// <summary>The theatre as a player meets it: finish a level, press Watch replay, scrub, slow it, go through the cameras, race it.</summary>
[Collection(GameCollection.Name)]
public sealed class TheatreTests
{
    /// <summary>
    /// Indexes count from zero, so level index 1 is the second level: Row2 in the records and
    /// level02 in a screenshot's name.
    /// </summary>
    private const int Mode = 0, LevelIndex = 1;
    private const string Buttons = "Theatre/Controls/Buttons/";

    /// <summary>Finishes the level with the autopilot and opens the theatre with the complete panel's button, by the mouse.</summary>
    private static (ReplayTheatre theatre, List<Vector3> path) FinishAndWatch(GameHarness game)
    {
        var path = GameplayStart.AutopilotToGoal(game);
        // The panel is not there the moment the goal is reached, so it is polled for up to five
        // seconds.
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/WatchReplayButton") != null, 5), "the complete panel offers the replay");
        game.RunFrames(2);
        game.Click("LevelComplete/Card/WatchReplayButton");
        var theatre = ReplayTheatre.Current;
        Assert.NotNull(theatre);
        // Once this wait has passed, callers can use theatre.Car without a null check.
        Assert.True(game.RunUntil(() => theatre!.Car != null, 2), "the theatre takes the car");
        Assert.Null(game.Find("LevelComplete"));
        return (theatre!, path);
    }

    [Fact]
    public void Scrubbing_to_the_middle_puts_the_car_where_it_was_then_and_half_speed_plays_half_as_fast()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, path) = FinishAndWatch(game);
        var player = theatre.Player!;
        var car = theatre.Car!;
        Assert.True(theatre.View!.depth > Toolbox.GameplayController.cameraController!.GetComponent<Camera>()!.depth, "the theatre's view is the one drawn");

        // Pause with the panel's button, then drag the scrub bar's handle to its middle with the mouse.
        game.Click(Buttons + "PlayButton");
        Assert.False(player.Playing);
        var bar = game.Find("Theatre/Controls/Scrub")!.GetComponent<UIRect>()!.ScreenRect;
        game.ClickAt(new Vector2(bar.X + bar.Width * 0.5f, bar.Y + bar.Height * 0.5f));
        game.RunFrames(1);
        // The click lands on a pixel, not an exact time, so anything within five per cent of the
        // middle will do.
        Assert.InRange(player.Fraction, 0.45f, 0.55f);
        // The play head may stand between two steps. At step 412.25, i is 412 and the expected
        // place is a quarter of the way from path[412] to path[413].
        float step = player.Time * ReplayTrack.StepsPerSecond;
        int i = (int)step;
        var expected = Vector3.Lerp(path[i], path[Math.Min(i + 1, path.Count - 1)], step - i);
        // The tolerance is the distance the car covered in that very step plus a centimetre, so it
        // grows with the car's speed.
        float oneStep = Vector3.Distance(path[i], path[i + 1]) + 0.01f;
        Assert.True(Vector3.Distance(expected, car.Transform.Position) <= oneStep, $"the car stands {Vector3.Distance(expected, car.Transform.Position):F2} m from where it was at {player.Time:F2} s");

        // A frame on with the step button: the next physics step of the run.
        int before = player.Step;
        game.Click(Buttons + "StepForwardButton");
        Assert.Equal(before + 1, player.Step);
        // Stepping also puts the time exactly on a step, even if scrubbing had left it between
        // two. The cast keeps the division from dropping the fraction.
        Assert.Equal(player.Step / (float)ReplayTrack.StepsPerSecond, player.Time, 4);

        // The speed button goes round from 1x: 2x, 0.25x, 0.5x.
        for (int k = 0; k < 3; k++) game.Click(Buttons + "SpeedButton");
        Assert.Equal(0.5f, player.Speed);
        Assert.Equal("0.5x", game.Get<UIText>(Buttons + "SpeedButton/Label").text);
        game.Click(Buttons + "PlayButton");
        float from = player.Time;
        game.RunSeconds(4);
        // Four seconds of game time at 0.5x must move the play head two seconds, compared to one
        // decimal place.
        Assert.Equal(2f, player.Time - from, 1);

        // Next event jumps to the first mark past the play head.
        var next = theatre.Track!.NextEvent(player.Step)!.Value;
        game.Click(Buttons + "NextEventButton");
        Assert.InRange(player.Step, next.Step, next.Step + 2);

        // Back leaves the theatre and brings the complete panel back.
        game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.Null(ReplayTheatre.Current);
        Assert.NotNull(game.Find("LevelComplete/Card/WatchReplayButton"));
    }

    [Fact]
    public void The_hide_button_clears_the_screen_and_a_click_or_the_pads_B_brings_the_controls_back()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, _) = FinishAndWatch(game);
        Assert.True(game.IsDrawn("Theatre/Overlay/Time"));
        game.Click(Buttons + "HudButton");
        Assert.False(game.IsDrawn("Theatre/Controls") || game.IsDrawn("Theatre/Overlay"), "the run's time, speed and controls hide");
        // The controls must stay hidden without input, not just vanish for the frame of the click.
        game.RunFrames(30);
        Assert.False(game.IsDrawn("Theatre/Controls"));
        game.ClickAt(new Vector2(640, 300));
        Assert.True(game.IsDrawn("Theatre/Controls") && game.IsDrawn("Theatre/Overlay"));
        game.Click(Buttons + "HudButton");
        // The pad has to be connected before its buttons are tapped.
        game.Host.Input.Pad.Connected = true;
        game.TapPad(PadButton.B);
        Assert.True(game.IsDrawn("Theatre/Controls"), "the pad alone brings them back");
        // With the controls hidden, B only brings them back; it must not also close the theatre.
        Assert.NotNull(ReplayTheatre.Current);
    }

    [Fact]
    public void The_free_camera_flies_on_the_left_stick_while_the_d_pad_moves_the_focus_and_other_cameras_give_the_stick_back()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, _) = FinishAndWatch(game);
        // Playback is paused so that the car stands still while the camera's own movement is
        // measured.
        game.Click(Buttons + "PlayButton");
        while (theatre.CameraKind != TheatreCamera.Free) game.Click(Buttons + "CameraButton");
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        var ui = UISystem.For(game.Engine);
        // This leaves a control focused, which the stick must then not disturb.
        game.TapPad(PadButton.DPadLeft);
        var focused = ui.Focused;
        Assert.NotNull(focused);

        // Stick pushed right and up for a second: the camera flies, the focus stays.
        var car = theatre.Car!.Transform.Position;
        // The camera's place is taken relative to the car, so being carried along with it would
        // not count as flying.
        var before = theatre.View!.Transform.Position - car;
        pad.Axes[(int)PadAxis.LeftX] = 1f;
        pad.Axes[(int)PadAxis.LeftY] = 1f;
        game.RunSeconds(1);
        pad.Axes[(int)PadAxis.LeftX] = pad.Axes[(int)PadAxis.LeftY] = 0f;
        game.RunFrames(2);
        float moved = Vector3.Distance(theatre.View.Transform.Position - theatre.Car.Transform.Position, before);
        Assert.True(moved > 1f, $"the free camera moved {moved:F2} m");
        Assert.Same(focused, ui.Focused);
        // The D-pad must still move the focus while the free camera has the stick.
        game.TapPad(PadButton.DPadRight);
        Assert.NotSame(focused, ui.Focused);

        // Off the free camera, the stick moves the focus again.
        while (theatre.CameraKind != TheatreCamera.Chase) game.Click(Buttons + "CameraButton");
        // Read again because the camera button was clicked since; the stick has to move the focus
        // away from wherever it is now.
        focused = ui.Focused;
        pad.Axes[(int)PadAxis.LeftX] = -1f;
        game.RunFrames(2);
        // The stick is let go after two frames, which is long enough for the focus to move.
        pad.Axes[(int)PadAxis.LeftX] = 0f;
        game.RunFrames(2);
        Assert.NotSame(focused, ui.Focused);
    }

    [Fact]
    public void A_failed_run_is_watched_from_the_fail_panel_with_its_crash_marked_and_kept_as_the_last_run()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        Assert.True(GameplayStart.UntilDriving(game));
        var pilot = new Autopilot(game);
        // These six seconds of driving set the recording's length, which the duration check below
        // expects to be between 5.5 and 7.5 seconds.
        game.RunSeconds(6);
        pilot.Detach();
        var controller = Toolbox.GameplayController;
        // The last life lost, as a hazard's trigger reports it; no thanks to the revive.
        controller.Lives = 1;
        controller.LevelFailHandling();
        // FindAny can return an object that is not active, so finding the button does not show
        // that the panel is open; its active state is checked too.
        Assert.True(game.RunUntil(() => game.FindAny("Revive/Card/NoThanksButton") is { ActiveInHierarchy: true }, 5), "the revive panel opens");
        game.RunFrames(2);
        game.Click("Revive/Card/NoThanksButton");
        Assert.True(game.RunUntil(() => game.FindAny("LevelFail/Card/WatchReplayButton") is { } b && GameHarness.IsDrawn(b), 5), "the fail panel offers the replay");
        game.RunFrames(2);
        game.Click("LevelFail/Card/WatchReplayButton");
        var theatre = ReplayTheatre.Current!;
        Assert.True(game.RunUntil(() => theatre.Car != null, 2));
        var track = theatre.Track!;
        Assert.False(track.Finished);
        // The recording ends on the crash: no later event may follow it.
        Assert.Equal(ReplayEventKind.Crash, track.Event(track.EventCount - 1).Kind);
        Assert.Contains(theatre.Panel!.Marks, m => m.GetComponentInChildren<UIText>()!.text == TheatrePanel.MarkGlyph(ReplayEventKind.Crash));
        Assert.InRange(track.Duration, 5.5f, 7.5f);
        var last = ReplayStore.Load(game.Engine, Mode, LevelIndex, ReplaySlot.Last);
        Assert.NotNull(last);
        // The replay shown and the one stored are the same run, compared here by their frame
        // counts.
        Assert.Equal(track.Count, last!.Count);
        // A failed run fills only the last slot. This level has no finished run in the test, so
        // its best slot must be empty.
        Assert.Null(ReplayStore.Load(game.Engine, Mode, LevelIndex, ReplaySlot.Best));
        game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.True(game.IsDrawn("LevelFail/Card/Buttons/RestartButton"), "back to the fail panel");
    }

    [Fact]
    public void A_boost_in_the_recording_shows_its_flames_in_the_theatre()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, _) = FinishAndWatch(game);
        var run = theatre.Track!;
        game.TapKey(Key.Escape);
        game.RunFrames(2);
        // The same run with the boost held from its second second on.
        var boosted = new ReplayTrack(60) { Mode = run.Mode, Level = run.Level, Vehicle = run.Vehicle };
        for (int i = 0; i < run.Count; i++)
        {
            var f = run[i];
            // The first second stays without boost, which gives the test a stretch where the
            // flames must be off.
            if (i >= ReplayTrack.StepsPerSecond) f.Flags |= ReplayFrameFlags.Boosting;
            boosted.Add(f);
        }
        var again = ReplayTheatre.Open(boosted, TheatreOrigin.EndPanel, game.Find("LevelComplete"));
        // The car may be there at once or arrive within two seconds. If it does not, the test
        // stops here with a clear message.
        var car = again.Car ?? (game.RunUntil(() => again.Car != null, 2) ? again.Car! : throw new Xunit.Sdk.XunitException("no car"));
        var vc = car.GetComponentInChildren<VehicleController>(true)!;
        // Half a second in, playback is still among the frames without the flag.
        game.RunSeconds(0.5f);
        Assert.False(vc.IsBoosting);
        var pool = EffectPool.For(game.Engine);
        // Emitted is a running total, so only its growth counts. The next 1.5 seconds take
        // playback to about two seconds, of which the last one is boosted.
        int before = pool.Emitted;
        game.RunSeconds(1.5f);
        Assert.True(vc.IsBoosting);
        Assert.True(pool.Emitted - before > 60, $"{pool.Emitted - before} particles in a second of boost");
    }

    [Fact]
    public void The_scrub_bar_has_a_mark_for_each_checkpoint_and_the_finish_told_apart_by_a_letter()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, _) = FinishAndWatch(game);
        var track = theatre.Track!;
        var marks = theatre.Panel!.Marks;
        // Marks and events share an index: the loop below compares mark e with event e.
        Assert.Equal(track.EventCount, marks.Count);
        // Without a checkpoint in the run, the finish mark alone could satisfy the loop.
        Assert.Contains(Enumerable.Range(0, track.EventCount), e => track.Event(e).Kind == ReplayEventKind.Checkpoint);
        game.RunFrames(1);
        var bar = game.Find("Theatre/Controls/Scrub")!.GetComponent<UIRect>()!.ScreenRect;
        for (int e = 0; e < marks.Count; e++)
        {
            var r = marks[e].GetComponent<UIRect>()!.ScreenRect;
            // The last frame has index Count - 1, so a finish there falls on the bar's right end.
            // With 601 frames, an event at step 150 is a quarter along: on a bar 800 wide starting
            // at x = 200, that is x = 400.
            float expected = bar.X + bar.Width * track.Event(e).Step / (float)(track.Count - 1);
            Assert.InRange(r.Center.X, expected - 2, expected + 2);
            Assert.Equal(TheatrePanel.MarkGlyph(track.Event(e).Kind), marks[e].GetComponentInChildren<UIText>()!.text);
        }
    }

    [Fact]
    public void Every_camera_keeps_the_car_in_the_frame_on_every_frame_of_twenty_seconds()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex);
        var (theatre, _) = FinishAndWatch(game);
        Assert.NotEmpty(theatre.TracksidePoints);
        var size = RenderWorld.For(game.Engine).ScreenSize;
        var seen = new HashSet<int>();
        // Each round ends by clicking on to the next camera, and five clicks must come back to
        // Chase, as the last assertion checks. Another camera kind would need a higher count here.
        for (int c = 0; c < 5; c++)
        {
            var kind = theatre.CameraKind;
            Assert.Equal(ReplayTheatre.CameraName(kind), game.Get<UIText>(Buttons + "CameraButton/Label").text);
            // Each camera starts from the same place in the run, so all five are judged over the
            // same stretch.
            theatre.Player!.Seek(1);
            theatre.Player.Play();
            int frames = 0, outside = 0;
            string worst = "";
            // The condition doubles as a per-frame probe. It measures, counts, and ends the run
            // after 20 * 60 = 1200 frames; the 30 is only a backstop.
            game.RunUntil(() =>
            {
                var view = theatre.View!;
                var car = theatre.Car!.Transform;
                // The hood view sits on the car: what it must show is the road ahead over the bonnet.
                var point = kind == TheatreCamera.Hood ? car.Position + car.Forward * 8f : car.Position + Vector3.UnitY * 0.8f;
                var p = view.WorldToScreenPoint(point);
                // A point behind the camera has Z at or below zero and can still project inside
                // the screen, so depth is tested as well. A point exactly on the edge counts as
                // inside.
                if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > size.X || p.Y > size.Y) { outside++; worst = $"{p} at {theatre.Player.Time:F2} s"; }
                if (kind == TheatreCamera.Trackside && theatre.TracksideIndex >= 0) seen.Add(theatre.TracksideIndex);
                return ++frames >= 20 * 60;
            }, 30);
            Assert.True(outside == 0, $"{kind}: the car left the frame on {outside} of {frames} frames ({worst})");
            game.Click(Buttons + "CameraButton");
        }
        // At least two different trackside cameras must have been used; a single one that kept the
        // car in frame would not do.
        Assert.True(seen.Count >= 2, $"the trackside view cut between {seen.Count} cameras");
        Assert.Equal(TheatreCamera.Chase, theatre.CameraKind);
    }

    [Fact]
    public void Race_this_starts_the_level_with_the_replay_as_the_ghost()
    {
        using var game = GameplayStart.Level(Mode, LevelIndex, prefs: p => p.levelsUnlocked_Mode1[LevelIndex] = true);
        var (theatre, path) = FinishAndWatch(game);
        // Held before the click, because racing closes the theatre and the ghost's track is
        // compared with this one later.
        var recorded = theatre.Track!;
        game.Click(Buttons + "RaceButton");
        // The scene index alone could match before the level has reloaded. A run that has not
        // started, with no theatre open, shows that this is the new one.
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_GameMode1 && TimeAttackRun.Current is { Started: false } && ReplayTheatre.Current == null, 15), "the level starts again");
        Assert.True(GameplayStart.UntilDriving(game));
        var ghostCar = game.All<GhostCar>().Single();
        Assert.True(game.RunUntil(() => ghostCar.Ghost is { ActiveInHierarchy: true }, 3), "the ghost drives");
        Assert.Equal(recorded.Count, ghostCar.Track!.Count);
        var run = TimeAttackRun.Current!;
        float worst = 0;
        game.RunUntil(() =>
        {
            // The ghost is checked against the run's own clock, not a count of frames.
            float steps = run.ShownSeconds * ReplayTrack.StepsPerSecond;
            // Capping i at Count - 2 keeps path[i + 1] valid. With 500 points and steps at 510, i
            // is 498 and the blend of 12 is clamped to 1, so the expected place is the final
            // point.
            int i = Math.Clamp((int)steps, 0, path.Count - 2);
            worst = Math.Max(worst, Vector3.Distance(Vector3.Lerp(path[i], path[i + 1], Math.Clamp(steps - i, 0, 1)), ghostCar.Ghost!.Transform.Position));
            // Only about the first eight seconds of the run are compared.
            return run.ShownSeconds > 8;
        }, 12);
        Assert.True(worst < 0.05f, $"the ghost strays {worst:F3} m from the recorded line");
    }
}

/// <summary>The theatre from the menus and from the pause panel.</summary>
[Collection(GameCollection.Name)]
public sealed class TheatreFromMenuTests
{
    /// <summary>A data folder holding a finished run of the second Mega Ramp level (its best time and replay).</summary>
    private static string FinishedRun()
    {
        using var game = GameplayStart.Level(0, 1);
        // The using disposes the game on return, so the folder must be marked as kept first;
        // callers then start a second game on it.
        game.KeepDataDir = true;
        GameplayStart.AutopilotToGoal(game);
        return game.DataDir;
    }

    private static void OpenRecords(GameHarness game)
    {
        MenuKit.BootToQuietMenu(game);
        // The level is unlocked after the boot but before the level list is opened.
        MenuKit.Rec.levelsUnlocked_Mode1[1] = true;
        game.Press(MenuKit.Main + "/Menu/PlayButton");
        game.Press(MenuKit.Modes + "/Modes/MegaRamp");
        game.RunFrames(2);
        game.Press(MenuKit.Levels + "/RecordsButton");
        // Until the level selection's short loading shade has gone.
        Assert.True(game.RunUntil(() => game.Find("DummyLoading") == null, 10));
        game.RunFrames(2);
    }

    [Fact]
    public void Watch_beside_a_best_time_plays_it_in_its_level_and_back_returns_to_the_menu_with_the_selection_kept()
    {
        string data = FinishedRun();
        using var game = new GameHarness(dataDir: data);
        OpenRecords(game);
        Assert.False(game.IsDrawn("Records/Card/Row1/Watch"), "a level without a best run offers nothing to watch");
        // Noted before watching, because the replay opens a level of its own and must not leave
        // that as the player's selection.
        int selected = MenuKit.Rec.lastSelectedLevel_Mode1;
        game.Click("Records/Card/Row2/Watch");
        Assert.True(game.RunUntil(() => ReplayTheatre.Current is { Car: not null }, 15), "the level opens in the theatre");
        var theatre = ReplayTheatre.Current!;
        Assert.Equal(TheatreOrigin.Records, theatre.Origin);
        Assert.False(Toolbox.HUDListner.SceneObject.ActiveInHierarchy, "no HUD under the theatre");
        game.RunSeconds(3);
        // This holds both when there is no current run and when there is one that has not started.
        Assert.False(TimeAttackRun.Current is { Started: true }, "watching keeps no time");
        Assert.InRange(theatre.Player!.Time, 2.5f, 3.5f);
        // The path of the autopilot went with the earlier game, so the expected place comes from
        // the track itself, sampled at the player's time.
        theatre.Track!.Sample(theatre.Player.Time, out var expected, out _);
        Assert.True(Vector3.Distance(expected, theatre.Car!.Transform.Position) < 0.01f);

        game.TapKey(Key.Escape);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 15), "back goes to the menu");
        Assert.Equal(selected, MenuKit.Rec.lastSelectedLevel_Mode1);
    }

    [Fact]
    public void A_best_replay_damaged_since_the_view_opened_is_set_aside_with_a_message()
    {
        string data = FinishedRun();
        using var game = new GameHarness(dataDir: data);
        OpenRecords(game);
        string file = ReplayStore.PathOf(data, 0, 1, ReplaySlot.Best);
        // The file is cut to its first 100 bytes only after the records are open. The Watch button
        // was therefore offered for a good file, and the damage has to be noticed on the click.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        game.Click("Records/Card/Row2/Watch");
        game.RunFrames(3);
        Assert.Null(ReplayTheatre.Current);
        Assert.Equal(Constants.sceneIndex_Menu, game.ActiveSceneIndex);
        Assert.NotEmpty(game.All<MessageListner>());
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(ReplayStore.FolderOf(data), "*.broken-*"));
        // With its file set aside, the row must stop offering the replay.
        Assert.False(game.IsDrawn("Records/Card/Row2/Watch"));
    }

    [Fact]
    public void Photo_mode_from_pause_freezes_the_level_hides_the_panels_for_the_picture_and_returns_to_pause()
    {
        using var game = GameplayStart.Level(0, 1);
        Assert.True(GameplayStart.UntilDriving(game));
        var pilot = new Autopilot(game);
        // The car has been driving for four seconds when the pause comes, so a level that was not
        // really frozen would show in its position.
        game.RunSeconds(4);
        pilot.Detach();
        Toolbox.GameManager.InstantiateUI_Pause();
        game.RunFrames(2);
        var car = Toolbox.GameplayController.spawnedVehicle!.Transform;
        game.Click("Pause/Card/PhotoButton");
        game.RunFrames(2);
        var theatre = ReplayTheatre.Current!;
        Assert.True(theatre.PhotoMode && theatre.Live);
        Assert.Null(game.Find("Pause"));
        Assert.True(game.IsDrawn("Theatre/PhotoBar/TakePhotoButton"));
        Assert.False(game.IsDrawn("Theatre/Controls"));
        var at = car.Position;
        game.HoldKey(Key.W);
        game.RunSeconds(2);
        game.ReleaseKey(Key.W);
        // W is a key that might reach the car as well as the camera. The position must be exactly
        // equal, with no tolerance, as a frozen car does not move at all.
        Assert.Equal(at, car.Position);
        // The camera may move only within PhotoRadius of the car; the extra centimetre allows for
        // rounding.
        Assert.True(Vector3.Distance(theatre.View!.Transform.Position, at) <= ReplayTheatre.PhotoRadius + 0.01f);

        // The pad's A on the focused button takes the picture; on that frame only the world is drawn.
        var focused = UISystem.For(game.Engine).Focused;
        // A presses whatever has the focus, so the focus is confirmed before the tap.
        Assert.True(focused != null && MenuKit.PathOf(game, focused.SceneObject) == "Theatre/PhotoBar/TakePhotoButton", $"focus on {(focused == null ? "nothing" : MenuKit.PathOf(game, focused.SceneObject))}");
        game.Host.Input.Pad.Connected = true;
        game.TapPad(PadButton.A);
        var shots = Screenshots.For(game.Engine);
        // At this point the picture has been asked for but not reported as taken, so its path is
        // pending.
        Assert.NotNull(shots.PendingPath);
        Assert.StartsWith(Path.Combine(game.DataDir, Screenshots.Folder), shots.PendingPath);
        Assert.Contains("-mega-level02", shots.PendingPath);
        Assert.False(game.IsDrawn("Theatre/PhotoBar"));
        // The test reports the picture as taken by hand, which is what brings up the toast checked
        // next.
        shots.Taken(game.Engine, shots.PendingPath!, ok: true);
        game.RunFrames(1);
        Assert.True(game.IsDrawn(ScreenshotToast.ObjectName + "/Pill/Label"));
        Assert.StartsWith("Saved Screenshots", game.Get<UIText>(ScreenshotToast.ObjectName + "/Pill/Label").text);
        // Half a second beyond the toast's own time leaves room for it to go.
        game.RunSeconds(Screenshots.ToastSeconds + 0.5f);
        Assert.False(game.IsDrawn(ScreenshotToast.ObjectName + "/Pill/Label"));

        game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.Null(ReplayTheatre.Current);
        Assert.NotNull(game.Find("Pause/Card/ResumeButton"));
        // Leaving photo mode returns to a paused game, so time must still stand at zero.
        Assert.Equal(0f, game.Engine.TimeState.TimeScale);
    }
}
