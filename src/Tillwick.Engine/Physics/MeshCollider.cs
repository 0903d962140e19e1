// A collider made of the triangles of a mesh (static ground, buildings, props).
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tillwick.Engine.Physics;

/// <summary>Anything that can hand out triangles in its object's local space: a baked mesh, a primitive's mesh.</summary>
public interface ITriangleSource
{
    /// <summary>Appends vertices and triangle indices (three per triangle, indices into the appended vertices).</summary>
    void GetTriangles(List<Vector3> vertices, List<int> indices);
}

/// <summary>
/// A triangle-mesh collider. Its triangles come from <see cref="Source"/> (set in content as a reference to a
/// component that implements <see cref="ITriangleSource"/>), else from the first such component on its object,
/// else from <see cref="SetTriangles"/>. Best kept static: a mesh on a simulated body has no volume for mass.
/// </summary>
public sealed class MeshCollider : ColliderShape
{
    public ITriangleSource? Source;

    private Vector3[]? _vertices;
    private int[]? _indices;

    /// <summary>Gives the triangles directly (object-local vertices, three indices per triangle) and rebuilds.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(indices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Rebuild();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        var source = Source ?? SceneObject.Get<ITriangleSource>();
        if (source is not null) source.GetTriangles(verts, idx);
        else if (_vertices is not null && _indices is not null) { verts.AddRange(_vertices); idx.AddRange(_indices); }
        AddMesh(into, verts, idx, offset + Vector3.Transform(Center * scale, rotation), rotation, scale);
    }

    /// <summary>Adds one triangle shape per triangle, vertices placed in the body frame.</summary>
    internal static void AddMesh(List<RigidBodyShape> into, List<Vector3> verts, List<int> idx, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (MakeMesh(verts, idx, offset, rotation, scale) is { } mesh) AddShapes(into, mesh);
    }

    /// <summary>The triangles with their vertices placed in the body frame, or null when there is none. Touches nothing else: any thread may make one.</summary>
    internal static TriangleMesh? MakeMesh(List<Vector3> verts, List<int> idx, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (idx.Count < 3) return null;
        var placed = new JVector[verts.Count];
        for (int i = 0; i < placed.Length; i++) placed[i] = (offset + Vector3.Transform(verts[i] * scale, rotation)).ToJ();
        return new TriangleMesh(placed, idx.ToArray(), ignoreDegenerated: true);
    }

    /// <summary>Adds one triangle shape per triangle of <paramref name="mesh"/>, in its order.</summary>
    internal static void AddShapes(List<RigidBodyShape> into, TriangleMesh mesh)
    {
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
    }
}
