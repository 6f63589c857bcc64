/*
 * Checks the tween system through a running headless engine: delayed calls, eased values, loops,
 * delays, links to objects, time scale, and killing by handle or by object. A test creates tweens,
 * advances the world by a number of frames and compares the value or the recorded calls with what
 * that much game time should give. Sixty frames make one second, so 30 frames bring a one-second
 * tween to 0.5. Tweens run only while frames run, which is why assertions follow world.Frames.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Tweening;

public sealed class TweenAlphaProbe : Component, IHasAlpha
{
    public float Alpha { get; set; } = 1f;
}

public class TweenSystemTests : IDisposable
{
    private const float Dt = HeadlessHost.FrameSeconds;
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private EngineCore Engine => world.Engine;

    /// <summary>Game time at which each call happened, starting the schedule inside a frame's Update.</summary>
    private List<double> ScheduleFromUpdate(float seconds, int repeat, bool callAtStart, int frames, out double startedAt)
    {
        var calls = new List<double>();
        // Stays at -1 unless the component's Start has run.
        double start = -1;
        var obj = new SceneObject("Scheduler");
        var starter = obj.AddComponent<ActionOnStart>();
        // Set after AddComponent but still in time, because Start does not run until the first
        // frame below.
        starter.action = () =>
        {
            start = Engine.TimeState.Time;
            Tween.DelayedCall(seconds, () => calls.Add(Engine.TimeState.Time - start), repeat, callAtStart);
        };
        world.Frames(frames);
        startedAt = start;
        return calls;
    }

    /// <summary>
    /// Runs a given action from inside a frame, as game code would, instead of between frames. The
    /// action must be set before the object's first frame; a null action does nothing.
    /// </summary>
    public sealed class ActionOnStart : Component
    {
        public Action? action;
        protected internal override void Start() => action?.Invoke();
    }

    /// <summary>
    /// A call at the start uses up one of the repeats: 5 calls at 1 s run at 0, 1, 2, 3 and 4 s.
    /// Without it the first call waits one interval, so 3 calls run at 1, 2 and 3 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, true, new[] { 0.0, 1, 2, 3, 4 })]      // the countdown's schedule: four images + the last step
    [InlineData(1f, 3, false, new[] { 1.0, 2, 3 })]
    [InlineData(0.5f, 1, false, new[] { 0.5 })]
    [InlineData(0.5f, 1, true, new[] { 0.0 })]
    [InlineData(2f, 2, true, new[] { 0.0, 2 })]
    public void Delayed_call_runs_its_repeat_count_at_its_interval(float seconds, int repeat, bool callAtStart, double[] expected)
    {
        // Twelve seconds go well past the longest schedule, so a surplus call would be counted.
        var calls = ScheduleFromUpdate(seconds, repeat, callAtStart, frames: 60 * 12, out _);
        Assert.Equal(expected.Length, calls.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(calls[i], expected[i] - 1e-4, expected[i] + 1e-4);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Delayed_call_repeats_forever_with_infinite_count()
    {
        // The extra half second keeps the end clear of the tenth call, so rounding cannot change
        // the count.
        var calls = ScheduleFromUpdate(1f, Tween.Infinite, false, frames: 60 * 10 + 30, out _);
        Assert.Equal(10, calls.Count);
        Assert.Equal(1, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Delayed_call_ends_on_the_frame_a_routine_waiting_as_long_resumes()
    {
        // Both waits begin in the same Start call, so they must also end in the same frame.
        int tweenFrame = -1, routineFrame = -1;
        var obj = new SceneObject("Both");
        var c = obj.AddComponent<ActionOnStart>();
        c.action = () =>
        {
            Tween.DelayedCall(1f, () => tweenFrame = Engine.TimeState.FrameCount);
            c.StartRoutine(WaitThenMark());
        };
        System.Collections.IEnumerator WaitThenMark()
        {
            yield return Wait.Seconds(1f);
            routineFrame = Engine.TimeState.FrameCount;
        }
        world.Frames(120);
        // Without this check, two callbacks that never ran would both hold -1 and pass as equal.
        Assert.True(tweenFrame > 0);
        Assert.Equal(routineFrame, tweenFrame);
    }

    [Fact]
    public void OnComplete_runs_once_after_the_last_call()
    {
        var log = new List<string>();
        Tween.DelayedCall(0.25f, () => log.Add("call"), repeat: 3).OnComplete(() => log.Add("done"));
        // The calls fall at 0.25, 0.5 and 0.75 s; the rest of the two seconds would reveal a
        // repeated completion.
        world.Frames(120);
        Assert.Equal(["call", "call", "call", "done"], log);
    }

    [Fact]
    public void Scale_tween_follows_its_ease_and_lands_on_the_target()
    {
        var obj = new SceneObject("Image");
        obj.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(obj.Transform, Vector3.One, 0.6f).SetEase(Ease.InOutExpo);
        world.Frames(18); // 0.3 s: half way in time, half way for a symmetric curve
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 2);
        world.Frames(6);  // 0.4 s
        // Past the middle the ease shows: the curve is at about 0.95 here, where a linear tween
        // would be at 0.67.
        Assert.Equal(Easing.Evaluate(Ease.InOutExpo, 0.4f / 0.6f), obj.Transform.LocalScale.Y, 2);
        world.Frames(20);
        // Compared exactly: the last step must land on the target itself, with no rounding left
        // over.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.False(Tween.IsTweening(obj.Transform));
    }

    [Fact]
    public void Tween_stops_when_its_object_is_destroyed()
    {
        var obj = new SceneObject("Doomed");
        bool completed = false;
        var h = Tween.Scale(obj.Transform, new Vector3(2), 1f).OnComplete(() => completed = true);
        world.Frames(30);
        SceneObject.Destroy(obj);
        // Runs to 1.5 s, beyond the tween's planned end, so a late completion would be noticed.
        world.Frames(60);
        Assert.False(h.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Delayed_call_linked_to_an_object_stops_with_it()
    {
        var obj = new SceneObject("Countdown");
        int calls = 0;
        Tween.DelayedCall(0.5f, () => calls++, repeat: 10).SetLink(obj);
        world.Frames(70);   // calls at 0.5 and 1.0
        SceneObject.Destroy(obj);
        world.Frames(120);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Three stretches of 0.25 s run: active, hidden, active. Killing at deactivation leaves 0.25,
    /// running on reaches 0.75, and pausing skips the hidden stretch and reaches 0.5.
    /// </summary>
    [Theory]
    [InlineData(TweenLink.KillOnDeactivate, 0.25f, false)] // dies at the deactivation
    [InlineData(TweenLink.KillOnDestroy, 0.75f, true)]     // runs on while hidden
    [InlineData(TweenLink.PauseWhileInactive, 0.5f, true)] // waits while hidden
    public void Link_mode_decides_what_deactivation_does(TweenLink mode, float valueAfter, bool stillActive)
    {
        var obj = new SceneObject("Linked");
        float v = 0;
        var h = Tween.Value(0f, 1f, 1f, x => v = x).SetLink(obj, mode);
        world.Frames(15);
        obj.SetActive(false);
        world.Frames(15);
        obj.SetActive(true);
        world.Frames(15);
        Assert.Equal(valueAfter, v, 3);
        Assert.Equal(stillActive, h.IsActive);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_scaled_tween_but_not_an_unscaled_one()
    {
        float scaled = 0, real = 0;
        Tween.Value(0f, 1f, 1f, x => scaled = x);
        Tween.Value(0f, 1f, 1f, x => real = x).SetUnscaledTime();
        world.Frames(30);
        Engine.TimeState.TimeScale = 0;
        world.Frames(15);
        // The scaled tween keeps its 0.5 s, while the unscaled one has counted 0.5 + 0.25 s.
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(0.75f, real, 3);
        Engine.TimeState.TimeScale = 1;
        world.Frames(30);
        Assert.Equal(1f, scaled, 3);
        // By now 1.25 s have passed for the unscaled tween, which holds its end value.
        Assert.Equal(1f, real, 3);
    }

    [Fact]
    public void Slow_motion_stretches_a_scaled_tween()
    {
        float v = 0;
        Engine.TimeState.TimeScale = 0.4f;
        Tween.Value(0f, 1f, 1f, x => v = x);
        // One second of frames at scale 0.4 is 0.4 s of game time.
        world.Frames(60);
        Assert.Equal(0.4f, v, 3);
    }

    [Fact]
    public void Alpha_tween_fades_a_component_and_dies_with_it()
    {
        var obj = new SceneObject("Panel");
        var probe = obj.AddComponent<TweenAlphaProbe>();
        probe.Alpha = 0;
        Tween.Alpha(probe, 1f, 1f);
        world.Frames(30);
        Assert.Equal(0.5f, probe.Alpha, 3);
        // Destroys the component alone; its object lives on, so the tween must be tied to the
        // component.
        SceneObject.Destroy(probe);
        world.Frames(1); // destruction takes effect at the end of this frame
        float atDestruction = probe.Alpha;
        world.Frames(30);
        Assert.Equal(atDestruction, probe.Alpha);
        // Leaves room for one more step in the frame of the destruction: 0.5 + 1/60 = 0.517.
        Assert.InRange(probe.Alpha, 0.5f, 0.52f);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Alpha_tween_on_an_inactive_object_keeps_running()
    {
        // A fade-out started as its panel is hidden must still reach 0 for the next showing.
        var obj = new SceneObject("Fader");
        var probe = obj.AddComponent<TweenAlphaProbe>();
        obj.SetActive(false);
        // Shorter than one frame (about 0.017 s), so the tween ends at its first full step.
        Tween.Alpha(probe, 0f, 0.01f);
        world.Frames(2);
        Assert.Equal(0f, probe.Alpha);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_then()
    {
        var obj = new SceneObject("Mover");
        var h = Tween.MoveLocal(obj.Transform, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);
        world.Frames(15);
        // Moves the object during the delay. The tween must start from 2, not from the 0 it had at
        // creation.
        obj.Transform.LocalPosition = new Vector3(2, 0, 0);
        world.Frames(15); // delay over
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        world.Frames(30);
        // Half way from 2 to 10 is 6; a start value read at creation would give 5.
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 3);
        Assert.True(h.IsActive);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back()
    {
        float v = -1;
        int steps = 0;
        // Each loop is one way, so four loops of 0.5 s take 2 s and end back at 0.
        var h = Tween.Value(0f, 1f, 0.5f, x => v = x).SetLoops(4, LoopType.Yoyo).OnStepComplete(() => steps++);
        world.Frames(45); // 0.75 s: half way back
        Assert.Equal(0.5f, v, 3);
        Assert.Equal(1, steps);
        world.Frames(90);
        Assert.Equal(0f, v, 3);
        Assert.Equal(4, steps);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes()
    {
        var obj = new SceneObject("Sized");
        bool done = false;
        Tween.Scale(obj.Transform, new Vector3(3), 5f).OnComplete(() => done = true);
        world.Frames(10);
        // Killing by object finds the tween on its transform and returns the number killed. No
        // frame follows, so the end value and the callback must come within this call.
        Assert.Equal(1, Tween.Kill(obj, complete: true));
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
        Assert.True(done);
        Assert.False(Tween.IsTweening(obj.Transform));
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_was()
    {
        float v = 0;
        bool done = false;
        var h = Tween.Value(0f, 1f, 1f, x => v = x).OnComplete(() => done = true);
        world.Frames(30);
        h.Kill();
        world.Frames(60);
        Assert.Equal(0.5f, v, 3);
        Assert.False(done);
    }

    [Fact]
    public void A_stale_handle_never_touches_the_tween_that_reuses_its_slot()
    {
        var first = Tween.DelayedCall(0.1f, () => { });
        world.Frames(10);
        Assert.False(first.IsActive);
        float v = 0;
        var second = Tween.Value(0f, 1f, 1f, x => v = x); // likely the same pooled instance
        // Either call would show if it reached the second tween: Kill would end it, and InExpo
        // would give 0.03 instead of 0.5 at half time.
        first.Kill();
        first.SetEase(Ease.InExpo);
        world.Frames(30);
        Assert.True(second.IsActive);
        Assert.Equal(0.5f, v, 3);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_only_its_tween_dies()
    {
        float v = 0;
        var bad = Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var good = Tween.Value(0f, 1f, 1f, x => v = x);
        // Both tweens are updated in the same frames, so the exception must be caught per tween
        // for the good one to go on.
        world.Frames(30);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.5f, v, 3);
        Assert.True(world.Logs.Contains("boom"));
    }

    [Fact]
    public void Tweens_made_by_a_callback_start_counting_at_once()
    {
        var times = new List<double>();
        Tween.DelayedCall(0.5f, () =>
        {
            double t0 = Engine.TimeState.Time;
            Tween.DelayedCall(0.5f, () => times.Add(Engine.TimeState.Time - t0));
        });
        world.Frames(120);
        Assert.Single(times);
        // The tolerance is far below one frame, so an inner call that started counting a frame
        // late would fail.
        Assert.InRange(times[0], 0.5 - 1e-4, 0.5 + 1e-4);
    }
}
