/*
 * Forwards calls to the HUD, gameplay controller, game manager and resource loader, adding no
 * fields of its own. The methods do not call one another, so whatever binds them decides their
 * order. Those that reach for the spawned vehicle or spawn point need it to exist already.
 */
using Vortello.Core;
using Vortello.Engine.Animation;
using Vortello.Engine.Audio;
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>Hooks that level templates bind to animation events, timeline signals, buttons or <see cref="OnStart"/>.</summary>
/// <remarks>The delayed <see cref="TimedStart.OnStart"/> and the level loads come from <see cref="TimedStart"/>.</remarks>
public sealed class CommonMethods : TimedStart
{
    /// <summary>Gas the start-animation hook gives, so the vehicle rolls forward on its own.</summary>
    public const float StartAnimationGas = 0.4f;

    /// <summary>
    /// True turns controls, camera and timer on and the skip button off; false reverses all four.
    /// </summary>
    public void SetControl(bool _on)
    {
        var hud = Toolbox.HUDListner;
        hud.Set_CarControls(_on);
        Toolbox.GameplayController.CameraController_Status(_on);
        hud.SetStatus_SkipAnimationButton(!_on);
        hud.StartTimer_Status(_on);
    }

    public void ExtraFunction_GasForCarStartAnimation()
    {
        // This field is static, so the value outlasts this object until other code writes it.
        HUDListner.gasInput = StartAnimationGas;
        // Keeping the world pose stops the vehicle jumping as it leaves its parent.
        Toolbox.GameplayController.spawnedVehicle!.Transform.SetParent(null, keepWorldPose: true);
    }

    public void EnableLevelStartAnimation()
    {
        var point = Toolbox.GameplayController.vehicleSpawnPoint!;
        // An Animator must be found here, or the next line throws.
        var animator = point.SceneObject.GetComponentInParent<Animator>()!;
        animator.Enabled = true;
    }

    public void ExtrFunction_AssignCameraCinematic(SceneObject _camera) => Toolbox.GameplayController.startCinematicCamera = _camera;

    public void HUDBUTTONSTATUS_SkipStartAnimation(bool _show) => Toolbox.HUDListner.SetStatus_SkipAnimationButton(_show);

    public void Blink() => Toolbox.GameManager.InstantiateUI_Blink();

    public void InstantiateFromResources(string _path)
    {
        var template = Resources.Load<Template>(_path);
        SceneObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    public void DestroyCurrentObject() => SceneObject.Destroy(SceneObject);

    public void MuteAudioSource_IfDefaultIsMute()
    {
        // Any volume above zero leaves the source untouched, so a later unmute is not applied
        // here.
        if (Toolbox.DB.prefs.soundVolume > 0) return;
        var source = GetComponent<AudioSource>();
        if (source != null) source.Volume = 0;
    }
}
