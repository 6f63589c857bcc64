/*
 * Checks that the engine's frame timings charge work to the right phase. A Burner component spends
 * several milliseconds per frame in one chosen hook, and the test then compares the average time
 * of that phase with all the others. It also checks that the measured frames allocate nothing on
 * the test's thread.
 */
using System.Collections;

namespace Vortello.Engine.Tests.Core;

public class FrameTimingsTests
{
    public enum Hook { FixedUpdate, Update, Routine, LateUpdate }

    /// <summary>Does the same sum in one hook every frame, a measurable while in a frame of nothing else.</summary>
    public sealed class Burner : Component
    {
        public Hook hook;
        /// <summary>
        /// Keeps the result of the loop, so the work has a visible effect and cannot be dropped as
        /// unused.
        /// </summary>
        public double sum;

        private void Burn()
        {
            double s = sum;
            // Several milliseconds a frame, so a stall of the shared machine in another phase stays small beside it.
            for (int i = 1; i < 2_000_000; i++) s += Math.Sqrt(i);
            sum = s;
        }

        protected internal override void Start()
        {
            if (hook == Hook.Routine) StartRoutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                Burn();
                // Gives control back until the next frame, so the routine burns once per frame.
                yield return null;
            }
        }

        protected internal override void FixedUpdate()
        {
            if (hook == Hook.FixedUpdate) Burn();
        }

        protected internal override void Update()
        {
            if (hook == Hook.Update) Burn();
        }

        protected internal override void LateUpdate()
        {
            if (hook == Hook.LateUpdate) Burn();
        }
    }

    [Theory]
    [InlineData(Hook.FixedUpdate, FramePhase.FixedSteps)]
    [InlineData(Hook.Update, FramePhase.Update)]
    [InlineData(Hook.Routine, FramePhase.Routines)]
    [InlineData(Hook.LateUpdate, FramePhase.LateUpdate)]
    public void Work_in_a_hook_is_timed_in_that_phase_of_the_frame_and_in_no_other(Hook hook, FramePhase phase)
    {
        using var world = new TestWorld();
        // The hook is set after AddComponent but before any frame runs, early enough for Start to
        // read it.
        new SceneObject("burner").AddComponent<Burner>().hook = hook;
        // Warm-up: Start, the creation of the routine and first-time compilation fall outside the
        // measured frames.
        world.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(FrameTimings.Window);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var timings = world.Engine.Timings;
        double all = 0;
        // Relies on the phases being numbered without gaps from 0 to Destruction.
        for (var p = (FramePhase)0; p <= FramePhase.Destruction; p++) all += timings.AverageMs(p);
        double burnt = timings.AverageMs(phase);
        // With 8 ms burnt, all phases together must stay under 10 ms, and each other phase under
        // 0.8 ms.
        Assert.True(burnt > 0.8 * all, $"{phase} took {burnt:0.###} ms of a {all:0.###} ms frame");
        for (var p = (FramePhase)0; p <= FramePhase.Destruction; p++)
        {
            if (p == phase) continue;
            Assert.True(timings.AverageMs(p) < burnt / 10, $"{p} took {timings.AverageMs(p):0.###} ms beside {phase}'s {burnt:0.###} ms");
        }
        Assert.InRange(timings.PeakMs(phase), burnt, double.MaxValue);
        Assert.Equal(0, allocated);
    }
}
