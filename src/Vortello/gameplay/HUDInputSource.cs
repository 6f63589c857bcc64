using Vortello.Engine;

namespace Vortello;

/// <summary>The vehicles' input source: the HUD's five shared driving inputs, whoever wrote them.</summary>
public sealed class HUDInputSource : IVehicleInputSource
{
    public static readonly HUDInputSource Instance = new();

    private HUDInputSource() { }

    public float Gas => Held ? 0f : HUDListner.gasInput;
    public float Brake => Held ? 0f : HUDListner.brakeInput;
    public float Handbrake => Held ? 1f : HUDListner.handbrakeInput;
    /// <summary>The stick as far as it is pushed while the driving controls are shown, else the steering buttons.</summary>
    public float Steer => Held ? 0f : SteerIsAnalog ? Stick : HUDListner.steerInput;

    public bool SteerIsAnalog => !Held && Stick != 0;

    /// <summary>
    /// The vehicle waits, handbrake on, while the tutorial panel is up: the level neither starts nor
    /// can be finished behind it.
    /// </summary>
    public static bool Held => Toolbox.hudListner is { IsDestroyed: false, tutorialPanel: { ActiveInHierarchy: true } };

    private static float Stick =>
        Toolbox.hudListner is { IsDestroyed: false, carControlsPanel: { ActiveInHierarchy: true } } && EngineCore.HasCurrent
            ? Math.Clamp(EngineCore.Current.Input.GetAxis(InputBindings.SteerStick), -1f, 1f) : 0f;
    public float Boost => Held ? 0f : HUDListner.nosInput;
}
