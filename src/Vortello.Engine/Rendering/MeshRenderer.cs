using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw.</summary>
public enum PrimitiveMesh
{
    /// <summary>A box of <see cref="MeshRenderer.size"/>, centred.</summary>
    Box,
    /// <summary>A ramp in a box of <see cref="MeshRenderer.size"/>: low edge at +Z, rising to full height at -Z (forward).</summary>
    Wedge,
    /// <summary>A cylinder along Y: diameter size.x (and size.z), height size.y.</summary>
    Cylinder,
    /// <summary>An ellipsoid filling the box of <see cref="MeshRenderer.size"/>.</summary>
    Sphere,
    /// <summary>A flat quad facing +Y, size.x by size.z.</summary>
    Plane,
    /// <summary>The triangles in <see cref="MeshRenderer.vertices"/>.</summary>
    Custom,
}

/// <summary>
/// Draws a mesh at its object's world pose with one colour and an optional texture, lit by the scene's
/// directional light and fogged.
/// </summary>
/// <remarks>
/// Objects marked <see cref="isStatic"/> are merged with others of the same material (texture and
/// transparency) into a few batches when they appear (scene or template load), so they cost almost
/// no draw calls; a static renderer that is moved, recoloured, hidden or removed has its batch rebuilt,
/// which is slow: things that move are not static. Moving renderers are drawn one by one.
/// </remarks>
public sealed class MeshRenderer : Component, IHasAlpha
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Vector3 size = Vector3.One;

    /// <summary>Shift of the mesh from the object's origin, in local units (a ramp whose origin is its low edge).</summary>
    public Vector3 offset;
    public Color color = Color.White;
    public Texture2D? texture;

    /// <summary>Texture repeats per world unit on box and plane faces (0: the texture covers each face once).</summary>
    public float textureTiling;

    /// <summary>Shift of the texture in texture units, for scrolling surfaces (water, belts); moving renderers only.</summary>
    public Vector2 textureOffset;
    public bool visible = true;
    public bool isStatic;

    /// <summary>Ignores light and fog (signs, glowing props).</summary>
    public bool unlit;

    /// <summary>Segments around cylinders and spheres.</summary>
    public int segments = 16;

    /// <summary>For <see cref="PrimitiveMesh.Custom"/>: a shared mesh file whose lists this renderer draws (its own lists stay empty in the content).</summary>
    public MeshAsset? meshAsset;

    /// <summary>For <see cref="PrimitiveMesh.Custom"/>: triangle corners in local units, three per triangle (or indexed by <see cref="triangles"/>).</summary>
    public List<Vector3> vertices = new();

    /// <summary>For <see cref="PrimitiveMesh.Custom"/>: optional indices into <see cref="vertices"/>, three per triangle.</summary>
    public List<int> triangles = new();

    /// <summary>For <see cref="PrimitiveMesh.Custom"/>: optional colour per vertex (a triangle takes its first corner's), times <see cref="color"/>.</summary>
    public List<Color> colors = new();

    /// <summary>Back end's handle for its own uploaded mesh (custom meshes), owned by the host.</summary>
    public object? Native { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>: a host re-uploads a custom mesh or rebuilds a static batch.</summary>
    public int ChangeVersion { get; private set; }

    public float Alpha
    {
        get => color.A;
        set => color = color with { A = MathUtil.Clamp01(value) };
    }

    /// <summary>True when it should be drawn now.</summary>
    public bool IsDrawn => visible && IsActiveAndEnabled && color.A > 0.001f;

    /// <summary>Tells the renderer that <see cref="vertices"/>, <see cref="triangles"/>, the mesh or size changed.</summary>
    public void MarkChanged() => ChangeVersion++;

    protected internal override void Awake() => TakeMeshAsset();

    protected internal override void OnEnable()
    {
        TakeMeshAsset();
        RenderWorld.For(Engine).Add(this);
    }

    /// <summary>Draws the shared mesh file's lists, unless this renderer was given its own.</summary>
    private void TakeMeshAsset()
    {
        if (meshAsset == null || vertices.Count > 0) return;
        vertices = meshAsset.vertices;
        triangles = meshAsset.triangles;
        colors = meshAsset.colors;
    }

    protected internal override void OnDisable() => RenderWorld.For(Engine).Remove(this);
}
