using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.Services.Consent;

/// <summary>The lobby after the ad consent: hands over to the menu scene on its first frame.</summary>
public sealed class LobbyHandOver : Component
{
    public int nextSceneIndex = Constants.sceneIndex_Menu;

    protected override void Start() => Engine.Scenes.LoadScene(nextSceneIndex);
}
