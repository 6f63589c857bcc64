using Vortello.Engine;

namespace Vortello;

/// <summary>The vehicles' input source: the HUD's five shared driving inputs, whoever wrote them.</summary>
public sealed class HUDInputSource : IVehicleInputSource
{
    public static readonly HUDInputSource Instance = new();

    private HUDInputSource() { }

    public float Gas => HUDListner.gasInput;
    public float Brake => HUDListner.brakeInput;
    public float Handbrake => HUDListner.handbrakeInput;
    public float Steer => HUDListner.steerInput;
    public float Boost => HUDListner.nosInput;
}
