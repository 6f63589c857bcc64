using System.Numerics;
using Vortello.Engine.Util;

namespace Vortello.Engine.Content;

/// <summary>
/// A mesh written once as its own data asset (under "Meshes/") and named by path from every renderer
/// that draws it (<see cref="MeshRenderer.meshAsset"/>): a model's triangles are not pasted into each
/// template that shows it. Read once and shared: renderers of the same mesh hold the same lists, which
/// nothing changes.
/// </summary>
public sealed class MeshAsset : DataAsset
{
    /// <summary>Triangle corners in local units, three per triangle (or indexed by <see cref="triangles"/>).</summary>
    public List<Vector3> vertices = new();

    /// <summary>Optional indices into <see cref="vertices"/>, three per triangle.</summary>
    public List<int> triangles = new();

    /// <summary>Optional colour per vertex (a triangle takes its first corner's).</summary>
    public List<Color> colors = new();
}
