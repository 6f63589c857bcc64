using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Gameplay;

namespace Vortello.Replay;

/// <summary>
/// Finds the step at which the replayed car reached the goal, from its recorded poses alone: the
/// first pose whose body boxes touch a goal volume, or, on a parking level, the pose that completes
/// the car's stand on the parking spot, counted as the parking detector counts it.
/// </summary>
public sealed class ReplayFinishProbe
{
    private readonly List<(Vector3 center, Vector3 half, Quaternion rotation)> boxes = new();
    private readonly List<Collider> hits = new();
    private readonly bool parking;
    private readonly Vector3 parkerOffset;
    private readonly Quaternion parkerRotation;
    private readonly float parkerRay;
    private readonly int parkerMask;
    private float parkedFor;
    private bool onSpot;

    /// <summary>The step of the finish once seen; -1 before.</summary>
    public int FinishStep { get; private set; } = -1;

    /// <summary>The car's shape is read from its colliders and parking detector (before they are switched off).</summary>
    public ReplayFinishProbe(SceneObject car, bool parkingLevel)
    {
        var toCar = car.Transform.WorldToLocal;
        var carRotation = Quaternion.Inverse(car.Transform.Rotation);
        foreach (var c in car.GetComponentsInChildren<BoxCollider>(true))
        {
            if (c.isTrigger) continue;
            var t = c.Transform;
            var center = Vector3.Transform(t.TransformPoint(c.center), toCar);
            var half = Vector3.Abs(c.size * t.LossyScale) / 2;
            boxes.Add((center, half, carRotation * t.Rotation));
        }
        if (boxes.Count == 0) boxes.Add((new Vector3(0, 0.7f, 0), new Vector3(0.9f, 0.6f, 2.1f), Quaternion.Identity));
        var parker = car.GetComponentInChildren<Parker>(true);
        parking = parkingLevel && parker != null;
        if (parker != null)
        {
            parkerOffset = Vector3.Transform(parker.Transform.Position, toCar);
            parkerRotation = carRotation * parker.Transform.Rotation;
            parkerRay = parker.RayLenth;
            parkerMask = parker.TargetLayer;
        }
    }

    public void Reset()
    {
        FinishStep = -1;
        parkedFor = 0;
        onSpot = false;
    }

    /// <summary>Looks at the pose of step <paramref name="step"/>; steps must come in order, one each.</summary>
    public bool Look(int step, Vector3 position, Quaternion rotation, float stepSeconds)
    {
        if (FinishStep >= 0) return true;
        if (TouchesGoal(position, rotation) || parking && CompletesParking(position, rotation, stepSeconds)) FinishStep = step;
        return FinishStep >= 0;
    }

    private bool TouchesGoal(Vector3 position, Quaternion rotation)
    {
        foreach (var (center, half, local) in boxes)
        {
            hits.Clear();
            Physics.OverlapBox(position + Vector3.Transform(center, rotation), half, rotation * local, hits, Physics.AllLayers, hitTriggers: true);
            foreach (var h in hits)
                if (h.isTrigger && h.Tag == Tags.LevelComplete && h.IsActiveAndEnabled) return true;
        }
        return false;
    }

    // As the parking detector: the fill starts at the first pose on the spot and completes once two seconds have been added.
    private bool CompletesParking(Vector3 position, Quaternion rotation, float dt)
    {
        var origin = position + Vector3.Transform(parkerOffset, rotation);
        var down = -Vector3.Transform(Vector3.UnitY, rotation * parkerRotation);
        if (!Physics.Raycast(origin, down, out _, parkerRay, parkerMask))
        {
            onSpot = false;
            return false;
        }
        if (!onSpot)
        {
            onSpot = true;
            parkedFor = 0;
        }
        if (parkedFor < Parker.FillSeconds)
        {
            parkedFor += dt;
            return false;
        }
        return true;
    }
}
