using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.UI;

namespace Vortello.Gameplay;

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

    // Game time on the spot so far; counted here rather than in a routine, so arriving and leaving allocate nothing.
    private float parkedFor;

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
            return;
        }
        if (!ParkingCheck)
        {
            ParkingCheck = true;
            parkedFor = 0;
        }
        if (parkedFor < FillSeconds)
        {
            FillBar!.FillAmount = parkedFor / FillSeconds;
            parkedFor += Engine.TimeState.DeltaTime;
            return;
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
