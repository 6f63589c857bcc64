using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Settings;

namespace Vortello.Gameplay.Cameras;

/// <summary>
/// Shakes the camera it sits on by the effect pool's shake level (crashes, hard landings): a small
/// offset and roll added after the camera has been placed, taken off again before it moves next frame,
/// so the camera's own following is never disturbed.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Offset in metres at full strength.</summary>
    public float amplitude = 0.35f;
    /// <summary>Roll in degrees at full strength.</summary>
    public float roll = 2.5f;
    public float frequency = 22f;

    private Vector3 applied;
    private Quaternion appliedRot = Quaternion.Identity;
    private bool shaken;

    protected override void Update() => Restore();

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        if (!shaken) return;
        var t = Transform;
        t.SetPositionAndRotation(t.Position - applied, Quaternion.Inverse(appliedRot) * t.Rotation);
        shaken = false;
    }

    protected override void LateUpdate()
    {
        var pool = EffectPool.Find(Engine);
        if (pool == null || pool.Shake <= 0.001f || AccessSettings.ReduceMotion) return;
        float s = pool.Shake * pool.Shake;
        float time = (float)Engine.TimeState.UnscaledTime * frequency;
        var t = Transform;
        applied = (t.Right * MathF.Sin(time * 1.3f) + t.Up * MathF.Sin(time * 1.7f + 1.1f) * 0.8f) * (amplitude * s);
        appliedRot = Quaternion.CreateFromAxisAngle(t.Forward, MathF.Sin(time * 1.1f + 0.5f) * roll * s * MathF.PI / 180f);
        t.SetPositionAndRotation(t.Position + applied, appliedRot * t.Rotation);
        shaken = true;
    }
}
