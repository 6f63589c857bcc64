using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Time;

namespace Vortello.Gameplay.Props;

/// <summary>Axis and sign of a <see cref="MoveInDir"/> move.</summary>
public enum MoveDirection
{
    pos_X, neg_X, pos_Y, neg_Y, pos_Z, neg_Z,
}

/// <summary>Moves its object at a steady speed along one world or local axis.</summary>
public sealed class MoveInDir : Component
{
    public MoveDirection state;
    public float speed = 1f;
    public bool global;

    protected override void Update() => Transform.Translate(Axis(state) * (speed * Engine.TimeState.DeltaTime), worldSpace: global);

    public static Vector3 Axis(MoveDirection d) => d switch
    {
        MoveDirection.pos_X => Vector3.UnitX,
        MoveDirection.neg_X => -Vector3.UnitX,
        MoveDirection.pos_Y => Vector3.UnitY,
        MoveDirection.neg_Y => -Vector3.UnitY,
        MoveDirection.pos_Z => Vector3.UnitZ,
        MoveDirection.neg_Z => -Vector3.UnitZ,
        _ => Vector3.Zero,
    };
}
