using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Services.Notifications;

/// <summary>
/// The notification plug-in on the plug-in holder. At start it has the manager register the
/// notification channel and clear a reward notification that was already delivered.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string PluginName = "Notification";

    /// <summary>Registers the channel at start; a scene setting.</summary>
    public bool registerAtStart = true;

    protected override void Start()
    {
        if (!registerAtStart) return;
        if (Toolbox.gameManager is not { IsDestroyed: false } gm)
        {
            Log("No service object: notifications stay off.");
            return;
        }
        gm.InitializeNotificationCheck();
        gm.NotificationHandling();
    }

    public static void Log(string message) => PluginManager.Log(message, PluginName);
}
