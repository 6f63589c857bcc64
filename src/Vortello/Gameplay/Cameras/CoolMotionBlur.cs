using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Settings;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// The speed blur of the NOS button: while enabled (the HUD enables it while NOS is held), the host
/// runs one full-screen pass through <see cref="screenMat"/> over what the gameplay camera drew.
/// </summary>
public sealed class CoolMotionBlur : Component
{
    public PostEffectMaterial? screenMat = new();
    public Vector2 movingCenter = new(0.5f, 0.5f);

    public PostEffectMaterial? ScreenMat => screenMat;

    protected override void Start() => screenMat?.SetVector("_Center", new Vector4(movingCenter.X, movingCenter.Y, 0, 0));

    protected override void OnEnable()
    {
        if (screenMat == null || AccessSettings.ReduceMotion) return;
        screenMat.SetVector("_Center", new Vector4(movingCenter.X, movingCenter.Y, 0, 0));
        PostEffects.For(Engine).Add(screenMat);
    }

    protected override void OnDisable()
    {
        if (screenMat != null) PostEffects.For(Engine).Remove(screenMat);
    }
}
