using Vortello.Engine.Core;

namespace Vortello.Engine.Time;

/// <summary>Local date and time for the game (daily reward, notifications). Tests set it by hand.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock: the one place that reads the local time (the build refuses it elsewhere).</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;

    /// <summary>The machine's local time for what must stay real when a test sets the engine's clock (log stamps).</summary>
    public static DateTime MachineNow => DateTime.Now;
#pragma warning restore RS0030

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public DateTime UtcNow => Now.Kind == DateTimeKind.Utc ? Now : DateTime.SpecifyKind(Now, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Static access to the current engine's clock.</summary>
public static class Clock
{
    public static DateTime Now => EngineCore.Current.Clock.Now;
    public static DateTime UtcNow => EngineCore.Current.Clock.UtcNow;
}
