// An animated figure made of the mesh renderers below it, which can be frozen into one mesh in its current pose.
using System.Numerics;

namespace Tillwick.Engine.Rendering;

/// <summary>
/// Marks an animated figure: the active <see cref="MeshRenderer"/>s on its object and below it, posed by an animator.
/// <see cref="BakeMesh"/> joins them, as they stand now, into one mesh in this object's space (each part's colour
/// goes into the vertex colours). <see cref="Materials"/> are the figure's materials, handed on to a frozen copy.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    public Material?[] Materials = [];

    /// <summary>The figure's current pose as one static mesh, in this object's local space (scale included).</summary>
    public BakedMesh BakeMesh()
    {
        // An animator that skipped this frame's pose (the figure was out of view) writes it first.
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is Animation.Animator a) a.ApplyHeldPose();
        var toLocal = Transform.WorldToLocal;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var part in SceneObject.GetAllInChildren<MeshRenderer>())
        {
            if (!part.IsActiveAndEnabled) continue;
            var mesh = part.DrawnMesh;
            var m = part.Transform.LocalToWorld * toLocal;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int first = vertices.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], m));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                var c = mesh.Colors.Length > 0 ? mesh.Colors[i] : Color.White;
                colors.Add(new Color(c.R * part.Color.R, c.G * part.Color.G, c.B * part.Color.B, c.A * part.Color.A));
            }
            foreach (var index in mesh.Indices) indices.Add(first + index);
        }
        return new BakedMesh(vertices.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray());
    }
}

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws; setting <see cref="Mesh"/> hands it over.</summary>
public sealed class MeshFilter : Behaviour
{
    private BakedMesh? _mesh;

    public BakedMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (Get<MeshRenderer>() is { } renderer) renderer.Baked = value;
        }
    }
}
