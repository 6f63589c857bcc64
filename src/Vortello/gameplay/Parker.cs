using System.Collections;
using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Parking detector on the vehicle: while a short ray down hits the parking surface, a fill runs for
/// two seconds of game time; leaving the spot for a single frame resets it to zero.
/// </summary>
public sealed class Parker : Component
{
    public const float FillSeconds = 2f;

    public int TargetLayer;
    public UIImage? FillBar;
    public bool ParkingCheck;
    public bool ParkedCheck;
    public float RayLenth = 0.3f;

    protected override void Start()
    {
        if (FillBar != null) FillBar.FillAmount = 0;
    }

    protected override void Update()
    {
        if (ParkedCheck) return;
        var down = -Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        if (!Physics.Raycast(Transform.Position, down, out _, RayLenth, TargetLayer))
        {
            ParkingCheck = false;
            FillBar!.FillAmount = 0;
            StopAllRoutines();
            return;
        }
        if (ParkingCheck) return;
        ParkingCheck = true;
        StartRoutine(Parking());
    }

    private IEnumerator Parking()
    {
        float elapsed = 0;
        while (elapsed < FillSeconds)
        {
            FillBar!.FillAmount = elapsed / FillSeconds;
            elapsed += Engine.TimeState.DeltaTime;
            yield return null;
        }
        FillBar!.FillAmount = 1;
        Parked();
    }

    public void Parked()
    {
        ParkedCheck = true;
        Toolbox.GameplayController.LevelCompleteHandling();
    }

    public void NextCarSelection() => Toolbox.GameplayController.LevelCompleteHandling();
}
