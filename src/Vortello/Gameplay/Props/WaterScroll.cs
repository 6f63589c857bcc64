using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Time;

namespace Vortello.Gameplay.Props;

/// <summary>Scrolls two textures of a water surface with the game time.</summary>
public sealed class WaterScroll : Component
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    public MeshRenderer? WaterRenderer;
    public string name1 = "_MainTex";
    public string name2 = "_SpecTex";

    private PropMaterial? material;

    protected override void Start()
    {
        WaterRenderer ??= GetComponent<MeshRenderer>();
        material = PropMaterial.Of(WaterRenderer);
    }

    protected override void Update()
    {
        if (material == null) return;
        float t = (float)Engine.TimeState.Time;
        var main = new Vector2(t * scrollSpeed1, 0);
        material.SetTextureOffset(name1, main);
        material.SetTextureOffset(name2, new Vector2(t * scrollSpeed2, 0));
        // The renderer draws one texture: the main one scrolls on screen.
        if (WaterRenderer != null) WaterRenderer.textureOffset = main;
    }
}
