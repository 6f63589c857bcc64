using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;

namespace Vortello.Gameplay.Props;

/// <summary>Scrolls the main texture of its renderer's material by a fixed step every physics step.</summary>
public sealed class AnimateMaterial : Component
{
    public PropMaterial? mat;
    public int materialIndex;
    public float xSpeed = 0.2f;
    public float ySpeed = 0.2f;
    public float xOffset;
    public float yOffset;

    private MeshRenderer? meshRenderer;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        mat = PropMaterial.Of(meshRenderer, materialIndex);
    }

    protected override void FixedUpdate()
    {
        xOffset += xSpeed;
        yOffset += ySpeed;
        if (mat == null) return;
        var offset = new Vector2(xOffset, yOffset);
        mat.SetTextureOffset("_MainTex", offset);
        // The renderer draws the main texture with this offset.
        if (meshRenderer != null) meshRenderer.textureOffset = offset;
    }
}
