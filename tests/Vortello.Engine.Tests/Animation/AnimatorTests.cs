/*
 * Checks how the Animator component plays states, clips and events, by advancing a headless
 * TestWorld a counted number of frames and then reading the results. xUnit builds a new instance
 * of the class for each test, so each has its own world, disposed afterwards. Probe components on
 * the scene objects record event calls and alpha values, and the world's log shows what the
 * animator complained about. Frame counts stand for time at 60 frames a second: 15 frames are 0.25
 * s.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Length of one frame, the slack allowed when an event or transition time is checked.
    /// </summary>
    private const float Dt = HeadlessHost.FrameSeconds;
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private EngineCore Engine => world.Engine;

    // An icon whose "LoadAd" trigger plays a one-second change that swaps the picture at 0.5 s.
    private const string IconTemplate = """
    { "kind": "template", "root": {
        "name": "Icon",
        "components": [
          { "type": "AnimEventProbe" },
          { "type": "Animator", "fields": {
              "parameters": [ { "name": "LoadAd", "type": "Trigger" } ],
              "defaultState": "Idle",
              "states": [
                { "name": "Idle",
                  "transitions": [ { "to": "Change", "conditions": [ { "parameter": "LoadAd" } ] } ] },
                { "name": "Change",
                  "clip": { "length": 1.0,
                    "tracks": [
                      { "path": "Picture", "property": "Scale", "keys": [
                          { "time": 0, "value": [1, 1, 1] },
                          { "time": 0.5, "value": [0, 0, 0], "ease": "InQuad" },
                          { "time": 1, "value": [1, 1, 1] } ] },
                      { "path": "Picture", "property": "Alpha", "keys": [
                          { "time": 0, "alpha": 1 }, { "time": 0.5, "alpha": 0 }, { "time": 1, "alpha": 1 } ] } ],
                    "events": [ { "time": 0.5, "method": "LoadIconData" } ] },
                  "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 1 } ] } ] } } ],
        "children": [ { "name": "Picture", "components": [ { "type": "AnimAlphaProbe" } ] } ] } }
    """;

    /// <summary>
    /// The template is written into the world first, since the loader finds it there by its path
    /// without ".json".
    /// </summary>
    private SceneObject LoadIcon()
    {
        world.Write("Prefabs/Icon.json", IconTemplate);
        return SceneObject.Instantiate(Engine.Resources.LoadTemplate("Prefabs/Icon"));
    }

    /// <summary>Runs frames until the animator is in <paramref name="state"/>; answers the game time of that frame.</summary>
    private double RunUntilState(Animator animator, string state, int maxFrames = 600)
    {
        // The limit of 600 frames, ten seconds of game time, turns a state that never comes into a
        // failure rather than an endless loop. A frame runs before each check, so the call costs
        // at least one frame.
        for (int i = 0; i < maxFrames; i++)
        {
            world.Frames(1);
            if (animator.IsInState(state)) return Engine.TimeState.Time;
        }
        throw new Xunit.Sdk.XunitException($"never reached {state}");
    }

    [Fact]
    public void Trigger_starts_the_change_whose_event_fires_once_at_its_key_time()
    {
        var icon = LoadIcon();
        var animator = icon.GetComponent<Animator>()!;
        var probe = icon.GetComponent<AnimEventProbe>()!;
        world.Frames(30);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Empty(probe.Calls);

        animator.SetTrigger("LoadAd");
        // The time read is that of the first frame seen in Change, the base for both measurements
        // below.
        double entered = RunUntilState(animator, "Change");
        Assert.False(animator.IsTriggerSet("LoadAd")); // used by the transition
        double left = RunUntilState(animator, "Idle");

        Assert.Equal(1, probe.Count("LoadIconData"));
        double at = probe.Calls[0].Time - entered;
        // Time moves in whole frames, so the event can come up to one frame late: between 0.5 s
        // and about 0.517 s after entry. The 1e-6 absorbs rounding.
        Assert.InRange(at, 0.5 - 1e-6, 0.5 + Dt + 1e-6);
        Assert.InRange(left - entered, 1.0 - 1e-6, 1.0 + Dt + 1e-6);
        // Two more seconds in Idle show that neither the event nor the used trigger comes back.
        world.Frames(120);
        Assert.Equal(1, probe.Count("LoadIconData"));
        Assert.Equal("Idle", animator.CurrentState);

        // A second pass raises the count to 2: the event fires afresh when the state is entered
        // again.
        animator.SetTrigger("LoadAd");
        RunUntilState(animator, "Change");
        RunUntilState(animator, "Idle");
        Assert.Equal(2, probe.Count("LoadIconData"));
    }

    [Fact]
    public void Tracks_sample_keys_with_the_ease_of_each_segment()
    {
        var icon = LoadIcon();
        var animator = icon.GetComponent<Animator>()!;
        var picture = icon.Transform.Find("Picture")!;
        var alpha = picture.SceneObject.GetComponent<AnimAlphaProbe>()!;
        animator.Play("Change");
        world.Frames(15); // 0.25 s: linear half way from 1 to 0
        // An ease belongs to the segment that starts at its key: InQuad sits on the key at 0.5 s,
        // so this first segment is still linear.
        Assert.Equal(0.5f, picture.LocalScale.X, 3);
        Assert.Equal(0.5f, alpha.Alpha, 3);
        world.Frames(30); // 0.75 s: quadratic-in a quarter of the way from 0 to 1
        // Half way through the segment, 0.25 / 0.5 = 0.5, and InQuad squares that to 0.25; the
        // alpha track names no ease and reads 0.5.
        Assert.Equal(0.25f, picture.LocalScale.Y, 3);
        Assert.Equal(0.5f, alpha.Alpha, 3);
        // 75 frames make 1.25 s, past the exit to Idle, which has no clip: the last key values
        // remain on the object.
        world.Frames(30);
        Assert.Equal(Vector3.One, picture.LocalScale);
        Assert.Equal(1f, alpha.Alpha, 3);
    }

    /// <summary>
    /// Wave leads to Dance only while anim2 is true and anim1 false; Dance leads back as soon as
    /// anim1 is true. No defaultState is given, so the first state, Wave, is where it starts. Since
    /// anim1 defaults to true, it rests there until a test changes the values.
    /// </summary>
    private static Animator TwoBoolStates(SceneObject obj)
    {
        var a = new Animator
        {
            parameters =
            [
                new AnimatorParameter { name = "anim1", type = AnimatorParameterType.Bool, defaultValue = true },
                new AnimatorParameter { name = "anim2", type = AnimatorParameterType.Bool },
            ],
            states =
            [
                new AnimatorState { name = "Wave", transitions = [new AnimatorTransition { to = "Dance", conditions = [new AnimatorCondition { parameter = "anim2" }, new AnimatorCondition { parameter = "anim1", value = false }] }] },
                new AnimatorState { name = "Dance", transitions = [new AnimatorTransition { to = "Wave", conditions = [new AnimatorCondition { parameter = "anim1" }] }] },
            ],
        };
        obj.AddComponent(a);
        return a;
    }

    [Fact]
    public void Booleans_switch_between_states_and_hold_their_values()
    {
        var a = TwoBoolStates(new SceneObject("Bystander"));
        world.Frames(2);
        Assert.Equal("Wave", a.CurrentState);
        Assert.True(a.GetBool("anim1"));

        a.SetBool("anim2", true); // anim1 still true: the transition needs both
        world.Frames(2);
        Assert.Equal("Wave", a.CurrentState);

        a.SetBool("anim1", false);
        world.Frames(1);
        Assert.Equal("Dance", a.CurrentState);
        Assert.True(a.GetBool("anim2"));   // booleans are not used up

        a.SetBool("anim2", false);
        a.SetBool("anim1", true);
        world.Frames(1);
        Assert.Equal("Wave", a.CurrentState);
    }

    [Fact]
    public void Looping_clip_fires_its_events_once_per_loop()
    {
        var obj = new SceneObject("Spinner");
        var probe = obj.AddComponent<AnimEventProbe>();
        obj.AddComponent(new Animator
        {
            states =
            [
                new AnimatorState
                {
                    // The track has no path, so it turns the animator's own object. One event sits
                    // on the loop's start and one inside it, to catch a loop that skips or doubles
                    // the key at 0.
                    name = "Spin",
                    clip = new AnimationClip
                    {
                        length = 1f,
                        loop = true,
                        tracks = [new AnimationTrack { property = AnimatedProperty.Rotation, keys = [new AnimationKey { time = 0 }, new AnimationKey { time = 1, value = new Vector3(0, 360, 0) }] }],
                        events = [new AnimationEvent { time = 0, method = "Show", argument = "true" }, new AnimationEvent { time = 0.25f, method = "LoadIconData" }],
                    },
                },
            ],
        });
        world.Frames(186); // 3.1 s
        // Due at 0.25, 1.25 and 2.25 s; the fourth would come at 3.25 s, after the last frame.
        Assert.Equal(3, probe.Count("LoadIconData"));
        Assert.Equal(4, probe.Count("Show"));         // at 0, 1, 2 and 3 s
        Assert.All(probe.Calls.Where(c => c.Method == "Show"), c => Assert.Equal(true, c.Arg));
        Assert.Equal(36f, obj.Transform.LocalEulerAngles.Y, 0); // 0.1 s into the fourth turn
    }

    [Fact]
    public void Event_arguments_are_converted_for_the_receiver()
    {
        var obj = new SceneObject("Start");
        var camera = new SceneObject("Cinematic");
        var probe = obj.AddComponent<AnimEventProbe>();
        obj.AddComponent(new Animator
        {
            states = [new AnimatorState { name = "Go", clip = new AnimationClip { events =
            [
                new AnimationEvent { time = 0.1f, method = "Gas", argument = "0.4" },
                new AnimationEvent { time = 0.2f, method = "AssignCamera", objectArgument = camera },
                new AnimationEvent { time = 0.3f, method = "Boom" },
                new AnimationEvent { time = 0.4f, method = "NobodyHasThis" },
                new AnimationEvent { time = 0.5f, method = "Show", argument = "false" },
            ] } }],
        });
        world.Frames(60);
        // Boom and NobodyHasThis leave log lines instead of recorded calls, and Show, due after
        // both, proves that playback goes on past them.
        Assert.Equal(["Gas", "AssignCamera", "Show"], probe.Calls.Select(c => c.Method));
        Assert.Equal(0.4f, probe.Calls[0].Arg);
        Assert.Same(camera, probe.Calls[1].Arg);
        Assert.Equal(false, probe.Calls[2].Arg);
        Assert.True(world.Logs.Contains("event receiver failed"));
        Assert.True(world.Logs.Contains("NobodyHasThis"));
    }

    [Fact]
    public void Time_scale_zero_freezes_a_scaled_animator_but_not_an_unscaled_one()
    {
        // Builds one mover; the two made below differ only in name and clock. Each covers 10 units
        // in one second and has an event at 0.5 s.
        Animator Mover(string name, bool unscaled, out SceneObject obj)
        {
            obj = new SceneObject(name);
            obj.AddComponent<AnimEventProbe>();
            return (Animator)obj.AddComponent(new Animator
            {
                unscaledTime = unscaled,
                states = [new AnimatorState { name = "Move", clip = new AnimationClip
                {
                    tracks = [new AnimationTrack { property = AnimatedProperty.Position, keys = [new AnimationKey { time = 0 }, new AnimationKey { time = 1, value = new Vector3(10, 0, 0) }] }],
                    events = [new AnimationEvent { time = 0.5f, method = "LoadIconData" }],
                } }],
            });
        }
        Mover("Scaled", false, out var scaled);
        Mover("Real", true, out var real);
        world.Frames(15);
        Engine.TimeState.TimeScale = 0;
        // The scaled mover stays at 0.25 s, hence 2.5; the real one reaches 45 frames or 0.75 s,
        // hence 7.5, and has passed its event.
        world.Frames(30);
        Assert.Equal(2.5f, scaled.Transform.LocalPosition.X, 2);
        Assert.Empty(scaled.GetComponent<AnimEventProbe>()!.Calls);
        Assert.Equal(7.5f, real.Transform.LocalPosition.X, 2);
        Assert.Equal(1, real.GetComponent<AnimEventProbe>()!.Count("LoadIconData"));
        Engine.TimeState.TimeScale = 1;
        // Another 0.25 s brings the scaled mover to 0.5 s, the event's own time, so an event just
        // reached on a frame counts as fired.
        world.Frames(15);
        Assert.Equal(5f, scaled.Transform.LocalPosition.X, 2);
        Assert.Equal(1, scaled.GetComponent<AnimEventProbe>()!.Count("LoadIconData"));
    }

    [Fact]
    public void A_disabled_animator_keeps_a_trigger_and_starts_when_enabled()
    {
        world.Write("Prefabs/Start.json", """
        { "kind": "template", "root": { "name": "SpawnHolder",
            "components": [ { "type": "Animator", "enabled": false, "fields": {
                "parameters": [ { "name": "go", "type": "Trigger" } ],
                "states": [
                  { "name": "Wait", "transitions": [ { "to": "Drive", "conditions": [ { "parameter": "go" } ] } ] },
                  { "name": "Drive", "clip": { "tracks": [ { "path": "Car", "property": "Position",
                      "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 0, -20] } ] } ] } } ] } } ],
            "children": [ { "name": "Car" } ] } }
        """);
        var root = SceneObject.Instantiate(Engine.Resources.LoadTemplate("Prefabs/Start"));
        var animator = root.GetComponent<Animator>()!;
        var car = root.Transform.Find("Car")!;
        // Set while disabled: the trigger has to wait through the 60 frames without moving the
        // car.
        animator.SetTrigger("go");
        world.Frames(60);
        Assert.Equal(Vector3.Zero, car.LocalPosition);

        animator.Enabled = true;
        world.Frames(1);
        Assert.Equal("Drive", animator.CurrentState);
        world.Frames(60);
        // One of the clip's two seconds has played, which is half of -20.
        Assert.Equal(-10f, car.LocalPosition.Z, 1);
    }

    [Fact]
    public void Active_track_steps_the_flag_of_a_child_added_after_the_animator()
    {
        var obj = new SceneObject("Blinker");
        obj.AddComponent(new Animator
        {
            states = [new AnimatorState { name = "Blink", clip = new AnimationClip
            {
                length = 1f,
                tracks = [new AnimationTrack { path = "Light", property = AnimatedProperty.Active, keys =
                [
                    new AnimationKey { time = 0, active = false },
                    new AnimationKey { time = 0.5f, active = true },
                ] }],
            } }],
        });
        // The child appears only after the animator was added, so its path cannot be resolved for
        // good at that moment.
        var child = new SceneObject("Light");
        child.Transform.SetParent(obj.Transform, keepWorldPose: false);
        world.Frames(10);
        Assert.False(child.ActiveSelf);
        // 35 frames are about 0.58 s, past the key at 0.5 s. The track has to reach the child
        // although it is inactive by then.
        world.Frames(25);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_reactivation_restarts_the_default_state()
    {
        var a = TwoBoolStates(new SceneObject("Dancer"));
        // With anim1 true Dance would return to Wave on the next frame, so it is cleared before
        // Play.
        a.SetBool("anim1", false);
        a.Play("Dance");
        // Checked with no frame in between: Play takes effect at once, and so does the restart
        // below.
        Assert.Equal("Dance", a.CurrentState);
        world.Frames(3);
        Assert.Equal("Dance", a.CurrentState);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal("Wave", a.CurrentState);
        world.Frames(3);
        Assert.Equal("Wave", a.CurrentState); // anim2 is false
        Assert.False(a.GetBool("anim1"));     // parameters survive the reactivation
    }

    [Fact]
    public void Unknown_names_are_reported_once_and_change_nothing()
    {
        var a = TwoBoolStates(new SceneObject("Typo"));
        // Sent twice so that the single matching log line below proves the report is not repeated.
        a.SetTrigger("fadein");
        a.SetTrigger("fadein");
        a.SetBool("anim1", false);
        a.SetTrigger("anim2"); // a boolean, not a trigger
        a.Play("NoSuchState");
        world.Frames(2);
        Assert.Single(world.Logs.Lines, l => l.Line.Contains("\"fadein\" does not exist"));
        Assert.True(world.Logs.Contains("\"anim2\" is a Bool"));
        Assert.True(world.Logs.Contains("NoSuchState"));
        Assert.False(a.GetBool("anim2"));
        // Reading an unknown name gives false and does not throw.
        Assert.False(a.GetBool("missing"));
    }

    [Fact]
    public void Broken_clip_content_is_logged_and_the_rest_plays()
    {
        var obj = new SceneObject("Broken");
        var probe = obj.AddComponent<AnimEventProbe>();
        obj.AddComponent(new Animator
        {
            parameters = [new AnimatorParameter { name = "t", type = AnimatorParameterType.Trigger }],
            states =
            [
                new AnimatorState
                {
                    // Each piece is broken in its own way: a track to a missing child, a
                    // transition to a missing state and a condition on an undeclared parameter.
                    // Only the event is sound.
                    name = "A",
                    clip = new AnimationClip
                    {
                        tracks = [new AnimationTrack { path = "Missing/Child", property = AnimatedProperty.Scale, keys = [new AnimationKey { time = 0 }] }],
                        events = [new AnimationEvent { time = 0.1f, method = "LoadIconData" }],
                    },
                    transitions = [new AnimatorTransition { to = "Nowhere", conditions = [new AnimatorCondition { parameter = "t" }] },
                                   new AnimatorTransition { to = "A", conditions = [new AnimatorCondition { parameter = "undeclared" }] }],
                },
            ],
        });
        world.Frames(30);
        // One call in half a second: the event at 0.1 s still fires, and the transition back to A
        // on the undeclared parameter isn't taken, which would restart the clip.
        Assert.Equal(1, probe.Count("LoadIconData"));
        Assert.True(world.Logs.Contains("Missing/Child"));
        // The trigger t is never set in this test, so the missing target is reported even with its
        // condition unmet.
        Assert.True(world.Logs.Contains("Nowhere"));
        Assert.True(world.Logs.Contains("undeclared"));
    }
}
