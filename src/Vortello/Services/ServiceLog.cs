using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Services;

/// <summary>The manager's log lines for services that may run before (or, in tests, without) the service object.</summary>
internal static class ServiceLog
{
    public static void Permanent(string line)
    {
        if (Toolbox.gameManager is { IsDestroyed: false } gm) gm.Permanent_Log(line);
        else EngineCore.Current.Log.Info("<color=Blue>P-LOG -> </color>" + line);
    }

    public static void Log(string line)
    {
        if (Toolbox.gameManager is { IsDestroyed: false } gm) gm.Log(line);
        else EngineCore.Current.Log.Info("<color=green> LOG -> </color>" + line);
    }

    public static void ImplementationError(string line)
    {
        if (Toolbox.gameManager is { IsDestroyed: false } gm) gm.Log_ImplementationError(line);
        else EngineCore.Current.Log.Info("<color=red> Error -> </color>" + line);
    }
}
