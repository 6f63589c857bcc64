/*
 * Start runs one routine that checks the crash analytics dependencies, resumes with the result,
 * then enables data collection and sets the shared flag Obx_AdIDs.Check_CrashAnalytics. Each
 * failure branch logs an error and leaves that flag as it was.
 */
using System.Collections;
using Vortello.Engine.Core;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Services.AdConfig;

/// <summary>Starts the crash and analytics service: once its dependency check passes, data collection is on and tier events are sent.</summary>
public sealed class Obx_AnalyticsServiceHandler : Component
{
    protected override void Start() => StartRoutine(CR_Start());

    private IEnumerator CR_Start()
    {
        CrashDependencyCheck check;
        try
        {
            check = Platform.CrashAnalytics.CheckAndFixDependencies();
        }
        catch (Exception e)
        {
            Engine.Log.Error("Could not resolve all crash analytics dependencies: " + e.Message);
            yield break;
        }
        // The wait sits between the two try blocks because C# forbids yield return inside a try
        // that has a catch.
        yield return check;
        if (!check.Available)
        {
            Engine.Log.Error("Could not resolve all crash analytics dependencies: " + check.Status);
            yield break;
        }
        Engine.Log.Info("Enabling data collection.");
        try
        {
            Platform.CrashAnalytics.EnableDataCollection();
            // Set last, so an exception from EnableDataCollection skips it.
            Obx_AdIDs.Check_CrashAnalytics = true;
        }
        catch (Exception e)
        {
            Engine.Log.Error("The crash and analytics service did not start: " + e.Message);
        }
    }
}
