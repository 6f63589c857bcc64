using System.Numerics;
using Vortello.Engine.Core;

namespace Vortello.Gameplay.Props;

/// <summary>Turns its object by <see cref="speed"/> degrees every physics step about each chosen local axis (x, then y, then z).</summary>
public sealed class RotateAlways : Component
{
    public float speed = 1f;
    public bool xRotation;
    public bool yRotation;
    public bool zRotation;

    protected override void FixedUpdate()
    {
        if (xRotation) Transform.Rotate(new Vector3(speed, 0, 0));
        if (yRotation) Transform.Rotate(new Vector3(0, speed, 0));
        if (zRotation) Transform.Rotate(new Vector3(0, 0, speed));
    }
}
