using Vortello.Engine.Core;
using Vortello.PlatformServices;
using Vortello.Services;
using Vortello.Services.Notifications;
using Vortello.Services.PromoIcons;

namespace Vortello.Services;

/// <summary>
/// The plug-in holder in the start scene: finds the plug-in components on its own object, keeps
/// them reachable through static slots and keeps its object alive for the whole process.
/// </summary>
/// <remarks>A slot stays empty (null) while the holder does not carry that plug-in.</remarks>
public sealed class PluginManager : Component
{
    private static PluginManager? holder;
    private static AnalyticsManager? analyticsManager;
    private static AdIconManager? adIconManager;
    private static NotificationManager? notificationManager;

    public static AnalyticsManager? AnalyticsManager => analyticsManager;

    public static AdIconManager? AdIconManager => adIconManager;

    public static NotificationManager? NotificationManager => notificationManager;

    protected override void Awake()
    {
        // Only the first holder of the process counts; a copy from a second visit to the start scene goes.
        if (holder != null && !holder.IsDestroyed && holder != this)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        holder = this;
        analyticsManager = GetComponent<AnalyticsManager>();
        adIconManager = GetComponent<AdIconManager>();
        notificationManager = GetComponent<NotificationManager>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Writes one plug-in line: the plug-in's name in capitals, then the message.</summary>
    public static void Log(string _msg, string _pluginName) =>
        EngineCore.Current.Log.Info("<color=Blue> --> </color>" + _pluginName.ToUpperInvariant() + " - " + _msg);

    /// <summary>True when the platform reports any way to reach the internet.</summary>
    public static bool IsNetworkAvailable() => Platform.Info.InternetReachability != InternetReachability.NotReachable;

    internal static void ResetForNewProcess()
    {
        holder = null;
        analyticsManager = null;
        adIconManager = null;
        notificationManager = null;
    }
}
