// Triangle meshes made in code or read from content: positions, normals, vertex colours and indices.
using System.Numerics;

namespace Tillwick.Engine.Rendering;

/// <summary>The built-in shapes. Each fits a 1 m box centred on the origin, except the plane (1 × 1 m at y = 0, facing +Y)
/// and the capsule (1 m wide, 2 m tall).</summary>
public enum MeshKind { Cube, Cylinder, Sphere, Cone, Capsule, Plane, Prism }

/// <summary>
/// A mesh held on the engine side. Colours are optional (white when empty). After changing the arrays call
/// <see cref="MarkChanged"/> so the renderer uploads it again.
/// </summary>
public sealed class BakedMesh : Content.Asset
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Color[] Colors = [];
    /// <summary>Three per triangle, counter-clockwise seen from the side the normal points to.</summary>
    public int[] Indices = [];

    public int Version { get; private set; }
    /// <summary>Radius of a sphere around the origin that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    public BakedMesh() { }

    public BakedMesh(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Indices = indices; Colors = colors ?? [];
        Validate();
        MarkChanged();
    }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        float r = 0;
        foreach (var v in Vertices) r = MathF.Max(r, v.LengthSquared());
        BoundsRadius = MathF.Sqrt(r);
        Version++;
    }

    protected internal override void OnLoaded()
    {
        Validate();
        MarkChanged();
    }

    private void Validate()
    {
        if (Normals.Length != Vertices.Length) throw new InvalidDataException($"a mesh needs one normal per vertex ({Vertices.Length} vertices, {Normals.Length} normals)");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new InvalidDataException("a mesh needs no colours or one per vertex");
        if (Indices.Length % 3 != 0) throw new InvalidDataException("a mesh needs three indices per triangle");
        foreach (var i in Indices)
            if ((uint)i >= (uint)Vertices.Length) throw new InvalidDataException($"index {i} is outside the {Vertices.Length} vertices");
    }
}
