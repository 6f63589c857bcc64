using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vortello.Engine.Physics;

/// <summary>
/// A collider from a mesh: a convex hull of <see cref="vertices"/> (ramps, wedges) when
/// <see cref="convex"/> is set, otherwise the triangles themselves (terrain; static only).
/// </summary>
/// <remarks>Give ramps and ground at least 1 m of thickness: thin plates let fast cars tunnel.</remarks>
public sealed class MeshCollider : PhysicsCollider
{
    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] vertices = [];

    /// <summary>Triangle indices, three per triangle (only for non-convex meshes).</summary>
    public int[] triangles = [];

    public bool convex = true;

    /// <summary>
    /// The six corners of a wedge of <paramref name="size"/> whose slope rises towards forward (-Z):
    /// the low edge at +Z, the high face at -Z, the base centred on the origin.
    /// </summary>
    public static Vector3[] Wedge(Vector3 size)
    {
        float x = size.X / 2, y = size.Y, z = size.Z / 2;
        return
        [
            new(-x, 0, z), new(x, 0, z),
            new(-x, 0, -z), new(x, 0, -z),
            new(-x, y, -z), new(x, y, -z),
        ];
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (vertices == null || vertices.Length == 0)
        {
            Engine.Log.Error($"{this}: mesh collider has no vertices.");
            return;
        }
        var points = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            points[i] = PhysicsMath.J(offset + Vector3.Transform(vertices[i] * scale, rotation));

        bool asTriangles = !convex && triangles is { Length: >= 3 };
        if (asTriangles && body?.rigidbody != null && !body.rigidbody.IsKinematic)
        {
            Engine.Log.Warning($"{this}: a triangle mesh cannot be dynamic; using its convex hull.");
            asTriangles = false;
        }
        try
        {
            if (!asTriangles)
            {
                into.Add(new OwnedPointCloudShape(this, points));
                return;
            }
            for (int i = 0; i + 2 < triangles.Length; i += 3)
                if ((uint)triangles[i] >= points.Length || (uint)triangles[i + 1] >= points.Length || (uint)triangles[i + 2] >= points.Length)
                    throw new ArgumentException($"triangle index out of range at {i}");
            var mesh = TriangleMesh.Create<JVector>(points, triangles.AsSpan(0, triangles.Length / 3 * 3), true);
            int count = mesh.Indices.Length;
            for (int i = 0; i < count; i++) into.Add(new OwnedTriangleShape(this, mesh, i));
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{this}: broken mesh collider ({e.Message}).");
        }
    }
}
