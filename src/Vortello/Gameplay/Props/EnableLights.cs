using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Rendering;

namespace Vortello.Gameplay.Props;

/// <summary>Switches the light on its object on or off each time the P key is released.</summary>
public sealed class EnableLights : Component
{
    public Light? myLight;

    protected override void Start() => myLight ??= GetComponent<Light>();

    protected override void Update()
    {
        if (myLight != null && !myLight.IsDestroyed && Engine.Input.GetKeyUp(Key.P)) myLight.Enabled = !myLight.Enabled;
    }
}
