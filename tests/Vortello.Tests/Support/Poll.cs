using System.Diagnostics;

namespace Vortello.Tests.Support;

/// <summary>
/// The tests' one wait on the wall clock, for work another thread or process does (a download, a
/// program in a window): checks the condition, takes one step (a frame, say) and pauses a moment,
/// until the condition holds or the limit has passed. Nothing in the tests waits a fixed time.
/// </summary>
public static class Poll
{
    /// <summary>The pause between two checks: long enough to leave the other threads the processor.</summary>
    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(2);

    /// <summary>True as soon as <paramref name="condition"/> holds; false when it still does not after <paramref name="limit"/>.</summary>
    /// <param name="step">What runs between two checks (a frame of the engine); null only pauses.</param>
    /// <param name="every">The pause between two checks, for checks that read files.</param>
    public static bool Until(Func<bool> condition, TimeSpan limit, Action? step = null, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed >= limit) return false;
            step?.Invoke();
            Thread.Sleep(every ?? Pause);
        }
        return true;
    }

    /// <inheritdoc cref="Until(Func{bool}, TimeSpan, Action?, TimeSpan?)"/>
    public static bool Until(Func<bool> condition, double seconds, Action? step = null, TimeSpan? every = null) =>
        Until(condition, TimeSpan.FromSeconds(seconds), step, every);
}
