using Vortello.Engine.Routines;

namespace Vortello.PlatformServices;

/// <summary>The answer of the crash and analytics service's dependency check.</summary>
public sealed class CrashDependencyCheck : AsyncOperation
{
    /// <summary>True when the service can run.</summary>
    public bool Available { get; internal set; }

    /// <summary>The service's own status text ("Available" when it can run).</summary>
    public string Status { get; internal set; } = "";

    /// <summary>Finishes the check with the given answer.</summary>
    public void Finish(bool available, string status)
    {
        Available = available;
        Status = status;
        Complete();
    }
}

/// <summary>The crash and analytics service: start-up check, data collection and named events.</summary>
public interface ICrashAnalytics
{
    CrashDependencyCheck CheckAndFixDependencies();

    void EnableDataCollection();

    void LogEvent(string name);
}

/// <summary>Local service: always available; events go to analytics.jsonl once collection is enabled.</summary>
public sealed class LocalCrashAnalytics : ICrashAnalytics
{
    public bool CollectionEnabled { get; private set; }

    public CrashDependencyCheck CheckAndFixDependencies()
    {
        var check = new CrashDependencyCheck();
        check.Finish(true, "Available");
        return check;
    }

    public void EnableDataCollection() => CollectionEnabled = true;

    public void LogEvent(string name)
    {
        if (CollectionEnabled) EventLine.Append(LocalProgressionAnalytics.FileName, "crash-event", null, name);
    }
}
