using Vortello.Engine.Core;

namespace Vortello.Core;

/// <summary>Publishes the build's game identifier under the preference key "GameId" for the consent screens.</summary>
public sealed class GameId : Component
{
    public string gameid = "";

    protected override void Awake()
    {
        Engine.Log.Info(gameid);
        Engine.Prefs.SetString("GameId", gameid);
    }
}
