using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Vehicles;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>The vehicles' input source: the HUD's five shared driving inputs, whoever wrote them.</summary>
public sealed class HUDInputSource : IVehicleInputSource
{
    public static readonly HUDInputSource Instance = new();

    private HUDInputSource() { }

    public float Gas => HUDListner.gasInput;
    public float Brake => DrivingAssist.Brake(HUDListner.brakeInput);
    public float Handbrake => HUDListner.handbrakeInput;
    /// <summary>The stick as far as it is pushed while the driving controls are shown, else the steering buttons.</summary>
    public float Steer => DrivingAssist.Steer(SteerIsAnalog ? Stick : HUDListner.steerInput);

    public bool SteerIsAnalog => Stick != 0;

    private static float Stick =>
        Toolbox.hudListner is { IsDestroyed: false, carControlsPanel: { ActiveInHierarchy: true } } && EngineCore.HasCurrent
            ? AccessSettings.Curve(Math.Clamp(EngineCore.Current.Input.GetAxis(InputBindings.SteerStick), -1f, 1f)) : 0f;
    public float Boost => HUDListner.nosInput;
}
