/*
 * Checks how a TimelinePlayer drives other objects from one play head: activation windows, camera
 * cuts, signals and animator states. The tests load a shared JSON cut scene or build a player in
 * code, advance it with world.Frames at 60 frames per second, and compare object states, recorded
 * signals and the player's State with the times on the timeline. A player starts when it is added
 * or instantiated unless playOnAwake is false, so its fields must be set first. Play continues
 * from a pause but begins at zero after a stop.
 */
namespace Vortello.Engine.Tests.Animation;

public class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame, used as the tolerance for a signal, which can only fire on a
    /// frame boundary.
    /// </summary>
    private const float Dt = HeadlessHost.FrameSeconds;
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private EngineCore Engine => world.Engine;

    // A two-second cut scene: an actor on screen from 0.5 s to 1.5 s, two camera cuts, a signal at 1 s.
    private const string CutScene = """
    { "kind": "template", "root": { "name": "CutScene",
        "children": [
          { "name": "Director",
            "components": [
              { "type": "AnimEventProbe" },
              { "type": "TimelinePlayer", "fields": {
                  "duration": 2,
                  "activations": [ { "target": "Actor", "start": 0.5, "end": 1.5 } ],
                  "cameraCuts": [ { "camera": "CamA", "start": 0 }, { "camera": "CamB", "start": 1 } ],
                  "signals": [ { "time": 1, "method": "Gas", "argument": "0.4" },
                               { "time": 1.2, "calls": [ { "target": "Director", "component": "AnimEventProbe", "method": "Show", "arg": true } ] } ] } } ] },
          { "name": "Actor", "active": false },
          { "name": "CamA", "active": false },
          { "name": "CamB", "active": false } ] } }
    """;

    /// <summary>
    /// Returns a player that is already playing at time zero, since no frame has run yet. The
    /// template is written to the content folder first because LoadTemplate reads it from there, by
    /// a path without the extension.
    /// </summary>
    private (TimelinePlayer player, SceneObject root) LoadCutScene()
    {
        world.Write("Prefabs/CutScene.json", CutScene);
        var root = SceneObject.Instantiate(Engine.Resources.LoadTemplate("Prefabs/CutScene"));
        return (root.Transform.Find("Director")!.SceneObject.GetComponent<TimelinePlayer>()!, root);
    }

    /// <summary>
    /// Finds inactive children too, which matters because Actor, CamA and CamB all start inactive.
    /// A wrong name fails with a null reference.
    /// </summary>
    private static SceneObject Child(SceneObject root, string name) => root.Transform.Find(name)!.SceneObject;

    [Fact]
    public void Plays_on_awake_and_stops_at_its_end()
    {
        var (player, root) = LoadCutScene();
        int stopped = 0;
        player.Stopped += _ => stopped++;
        Assert.True(player.IsPlaying); // already playing before its first frame
        Assert.Equal(TimelineState.Playing, player.State);

        world.Frames(115); // 1.92 s
        Assert.True(player.IsPlaying);
        // 121 frames in total, just past the 2 s duration.
        world.Frames(6);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(1, stopped);
        // A further second shows that Stopped isn't raised again once the player has ended.
        world.Frames(60);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Activation_windows_and_camera_cuts_follow_the_play_head_and_revert_at_the_end()
    {
        var (player, root) = LoadCutScene();
        var actor = Child(root, "Actor");
        var camA = Child(root, "CamA");
        var camB = Child(root, "CamB");
        // The actor's window opens only at 0.5 s, while CamA's cut at time 0 is already in force.
        world.Frames(15);  // 0.25 s
        Assert.False(actor.ActiveSelf);
        Assert.True(camA.ActiveSelf);
        Assert.False(camB.ActiveSelf);
        world.Frames(30);  // 0.75 s
        Assert.True(actor.ActiveSelf);
        // The cut at 1 s turns CamB on and CamA off as well, so one camera is live at a time.
        world.Frames(30);  // 1.25 s
        Assert.True(actor.ActiveSelf);
        Assert.False(camA.ActiveSelf);
        Assert.True(camB.ActiveSelf);
        world.Frames(30);  // 1.75 s
        Assert.False(actor.ActiveSelf);
        // At 2.25 s the timeline has ended. CamB would still be the current cut, so finding it
        // inactive shows that the state from before playback was restored.
        world.Frames(30);  // stopped: everything back as it was
        Assert.False(player.IsPlaying);
        Assert.False(actor.ActiveSelf);
        Assert.False(camA.ActiveSelf);
        Assert.False(camB.ActiveSelf);
    }

    [Fact]
    public void Signals_fire_once_at_their_time()
    {
        var (player, root) = LoadCutScene();
        var probe = player.SceneObject.GetComponent<AnimEventProbe>()!;
        double start = Engine.TimeState.Time;
        // Three seconds run past the end of the timeline, so a signal that fired more than once
        // would show up as an extra call.
        world.Frames(180);
        Assert.Equal(["Gas", "Show"], probe.Calls.Select(c => c.Method));
        // The signal fires on the first frame that reaches 1 s, so it may be late by up to one
        // frame. The small margin absorbs rounding in the summed times.
        Assert.InRange(probe.Calls[0].Time - start, 1.0 - 1e-6, 1.0 + Dt + 1e-6);
        // The template gives the argument as the text "0.4", but it arrives as a float. The second
        // signal uses the calls form, whose JSON true arrives as a bool.
        Assert.Equal(0.4f, probe.Calls[0].Arg);
        Assert.Equal(true, probe.Calls[1].Arg);
    }

    [Fact]
    public void Pause_holds_the_play_head_and_play_resumes_it()
    {
        var (player, _) = LoadCutScene();
        world.Frames(30);
        player.Pause();
        Assert.Equal(TimelineState.Paused, player.State);
        Assert.False(player.IsPlaying);
        // Five seconds is longer than the whole timeline, so a play head that kept moving would
        // have reached the end.
        world.Frames(300);
        Assert.Equal(0.5, player.Time, 3);
        player.Play();
        world.Frames(30);
        Assert.Equal(1.0, player.Time, 3);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Stop_ends_at_once_and_play_starts_again_from_zero()
    {
        var (player, root) = LoadCutScene();
        var probe = player.SceneObject.GetComponent<AnimEventProbe>()!;
        // At 1.5 s Gas has fired once.
        world.Frames(90);
        player.Stop();
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.False(Child(root, "Actor").ActiveSelf);
        player.Play();
        // 70 frames are about 1.17 s, enough to pass the signal at 1 s again. Had Play continued
        // from 1.5 s, the timeline would have ended without a second Gas.
        world.Frames(70);
        Assert.Equal(2, probe.Count("Gas"));
    }

    [Theory]
    [InlineData(TimelineWrap.Loop, TimelineState.Playing, 3)]
    [InlineData(TimelineWrap.Hold, TimelineState.Playing, 1)]
    [InlineData(TimelineWrap.None, TimelineState.Stopped, 1)]
    public void Wrap_mode_decides_what_happens_at_the_end(TimelineWrap wrap, TimelineState after, int signals)
    {
        var obj = new SceneObject("Looper");
        var probe = obj.AddComponent<AnimEventProbe>();
        var player = (TimelinePlayer)obj.AddComponent(new TimelinePlayer
        {
            duration = 1f,
            wrapMode = wrap,
            signals = [new AnimationEvent { time = 0.5f, method = "LoadIconData" }],
        });
        world.Frames(60 * 3 - 6); // 2.9 s
        Assert.Equal(after, player.State);
        Assert.Equal(signals, probe.Count("LoadIconData"));
    }

    [Fact]
    public void An_empty_timeline_counts_as_ended_on_the_first_frame()
    {
        var player = (TimelinePlayer)new SceneObject("Empty").AddComponent(new TimelinePlayer());
        Assert.True(player.IsPlaying);
        // No duration is set, so the end is reached on the first frame, but not before it: the
        // player does count as playing right after AddComponent.
        world.Frames(1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_it_waits_stopped()
    {
        // playOnAwake has to be false in the initializer, because AddComponent would otherwise
        // start the player at once.
        var player = (TimelinePlayer)new SceneObject("Idle").AddComponent(new TimelinePlayer { playOnAwake = false, duration = 1 });
        world.Frames(10);
        Assert.Equal(TimelineState.Stopped, player.State);
        player.Play();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Animation_entries_enable_an_animator_and_play_their_state()
    {
        var obj = new SceneObject("Stage");
        var animator = (Animator)obj.AddComponent(new Animator
        {
            states = [new AnimatorState { name = "Rest" }, new AnimatorState { name = "Jump" }],
        });
        animator.Enabled = false;
        obj.AddComponent(new TimelinePlayer
        {
            duration = 2,
            animations = [new TimelineAnimation { animator = animator, state = "Jump", start = 0.5f }],
        });
        // 20 frames are 0.33 s, before the entry's start at 0.5 s; the next 20 bring the play head
        // to 0.67 s, past it.
        world.Frames(20);
        Assert.False(animator.Enabled);
        world.Frames(20);
        Assert.True(animator.Enabled);
        Assert.Equal("Jump", animator.CurrentState);
    }

    [Fact]
    public void Deactivating_its_object_stops_it()
    {
        var (player, root) = LoadCutScene();
        int stopped = 0;
        player.Stopped += _ => stopped++;
        world.Frames(10);
        // Both the state and the single Stopped call are checked without running a frame, so the
        // stop has to happen inside SetActive.
        player.SceneObject.SetActive(false);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(1, stopped);
    }
}
