using System.Numerics;
using Vortello.Engine;

namespace Vortello;

/// <summary>Scrolls the main texture of its renderer's material by a fixed step every physics step.</summary>
public sealed class AnimateMaterial : Component
{
    public PropMaterial? mat;
    public int materialIndex;
    public float xSpeed = 0.2f;
    public float ySpeed = 0.2f;
    public float xOffset;
    public float yOffset;

    protected override void Start() => mat = PropMaterial.Of(GetComponent<MeshRenderer>(), materialIndex);

    protected override void FixedUpdate()
    {
        xOffset += xSpeed;
        yOffset += ySpeed;
        mat?.SetTextureOffset("_MainTex", new Vector2(xOffset, yOffset));
    }
}
