using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Menus;
using Vortello.Replay;

namespace Vortello.Menus;

/// <summary>Asks for a picture when the player's screenshot key goes down, in every scene (it lives on the service object).</summary>
public sealed class ScreenshotKey : Component
{
    protected override void Update()
    {
        if (!Engine.Input.GetButtonDown(InputBindings.Screenshot) || KeyBindingsPanel.TakesKeys()) return;
        Screenshots.Request(Engine);
    }
}
