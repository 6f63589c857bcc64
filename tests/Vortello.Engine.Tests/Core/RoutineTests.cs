/*
 * Checks routines: how long scaled and real waits last, what ends a routine, what it can wait for,
 * and calling a method by name after a delay. The tests start routines on small components and
 * move the world forward by frames or seconds. They then read what the routines left in fields or
 * lists.
 */
using System.Collections;

namespace Vortello.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays null until the wait is over, then holds the real time, which does not depend on
        /// the time scale.
        /// </summary>
        public double? resumedAt;
        public int steps;

        public IEnumerator WaitScaled(float s)
        {
            yield return Wait.Seconds(s);
            resumedAt = EngineCore.Current.TimeState.RealtimeSinceStartup;
        }

        public IEnumerator WaitReal(float s)
        {
            yield return Wait.RealSeconds(s);
            resumedAt = EngineCore.Current.TimeState.RealtimeSinceStartup;
        }

        public IEnumerator Ticker()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The expected real time is 3 divided by the scale, for example 3 / 0.4 = 7.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.0)]
    [InlineData(0.4f, 7.5)]
    [InlineData(2f, 1.5)]
    public void A_three_second_scaled_wait_lasts_three_seconds_divided_by_the_time_scale(float scale, double realSeconds)
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        world.Engine.TimeState.TimeScale = scale;
        double start = world.Engine.TimeState.RealtimeSinceStartup;
        w.StartRoutine(w.WaitScaled(3f));
        // The limit of 20 seconds lies well above the longest row, so a wait that never ends fails
        // here and does not hang.
        Assert.True(world.Host.RunUntil(() => w.resumedAt != null, 20f));
        Assert.Equal(realSeconds, w.resumedAt!.Value - start, 2);
    }

    [Fact]
    public void A_scaled_wait_does_not_advance_at_time_scale_zero_but_a_real_wait_does()
    {
        var scaled = new SceneObject("s").AddComponent<Waiter>();
        var real = new SceneObject("r").AddComponent<Waiter>();
        world.Engine.TimeState.TimeScale = 0;
        scaled.StartRoutine(scaled.WaitScaled(1f));
        real.StartRoutine(real.WaitReal(1f));
        world.Host.RunSeconds(5);
        Assert.Null(scaled.resumedAt);
        Assert.NotNull(real.resumedAt);

        world.Engine.TimeState.TimeScale = 1;
        // None of the five seconds at scale zero counted, so the full second is still to be
        // waited; 0.05 is the margin.
        world.Host.RunSeconds(1.05f);
        Assert.NotNull(scaled.resumedAt);
    }

    [Fact]
    public void Routines_end_with_their_object_deactivation_destruction_or_a_stop()
    {
        var a = new SceneObject("a").AddComponent<Waiter>();
        var b = new SceneObject("b").AddComponent<Waiter>();
        var c = new SceneObject("c").AddComponent<Waiter>();
        a.StartRoutine(a.Ticker());
        b.StartRoutine(b.Ticker());
        var rc = c.StartRoutine(c.Ticker());
        world.Frames(2);
        // StartRoutine runs up to the first yield at once, which is step 1, and the two frames add
        // one each.
        Assert.Equal(3, a.steps);

        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        c.StopRoutine(rc);
        world.Frames(1); // b is destroyed at the end of this frame; its routine already stepped
        int bSteps = b.steps;
        world.Frames(3);
        Assert.Equal(3, a.steps);
        Assert.Equal(bSteps, b.steps);
        Assert.Equal(3, c.steps);
        Assert.True(rc.IsDone);
        a.SceneObject.SetActive(true);
        world.Frames(2);
        Assert.Equal(3, a.steps); // not restarted by reactivation
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_operation_and_for_a_nested_routine()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        var op = new AsyncOperation();
        var order = new List<string>();
        // Yielded as a plain enumerator: Outer goes on only after the half second and the "inner"
        // entry.
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.5f);
            order.Add("inner");
        }
        IEnumerator Outer()
        {
            yield return op;
            order.Add("op");
            yield return Inner();
            order.Add("outer");
        }
        w.StartRoutine(Outer());
        world.Frames(10);
        // Ten frames alone do not release the routine; only Complete does.
        Assert.Empty(order);
        op.Complete();
        world.Host.RunSeconds(1);
        Assert.Equal(["op", "inner", "outer"], order);
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_after_scaled_seconds_and_can_be_cancelled()
    {
        var t = new SceneObject("t").AddComponent<Invoked>();
        t.Invoke("Fire", 1f);
        t.Invoke("Other", 1f);
        // Cancels by name, so the pending call of Fire stays in place.
        t.CancelInvoke("Other");
        world.Host.RunSeconds(0.9f);
        Assert.Equal(0, t.fired);
        // Brings the total to 1.1 seconds, past the delay of 1, while the 0.9 before was still
        // short of it.
        world.Host.RunSeconds(0.2f);
        Assert.Equal(1, t.fired);
        Assert.Equal(0, t.other);
    }

    private sealed class Invoked : Component
    {
        public int fired, other;
        /// <summary>
        /// Private, and reached only through the text "Fire", so renaming it means changing the
        /// call in the test as well.
        /// </summary>
        private void Fire() => fired++;
        private void Other() => other++;
    }
}
