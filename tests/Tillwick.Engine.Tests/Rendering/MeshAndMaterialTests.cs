/*
 * Checks what the renderer draws from: built-in meshes, materials, line points, and the registry
 * that lists live renderers. The mesh and plain material tests work on bare data, while tests with
 * scene objects open a HeadlessHost first and then add components to objects or load them from
 * scene text. No test here steps a frame, so a change to a renderer, its material or its object
 * has to show in the very next read. RenderRegistry.Current is shared state, and the tests compare
 * its lists as a whole, so they count on holding just the renderers they made themselves.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Rendering;

public class MeshAndMaterialTests
{
    public static TheoryData<string> Shapes() => new() { "Cube", "Cylinder", "Sphere", "Cone", "Capsule", "Plane", "Prism", "Disc", "Billboard" };

    /// <summary>
    /// Disc and Billboard come from properties of their own; other names must parse as a MeshKind,
    /// and Enum.Parse throws on an unknown one, so a misspelt entry in Shapes fails the test
    /// instead of being skipped.
    /// </summary>
    private static BakedMesh Shape(string name) => name switch
    {
        "Disc" => PrimitiveMeshes.Disc,
        "Billboard" => PrimitiveMeshes.Billboard,
        _ => PrimitiveMeshes.Get(Enum.Parse<MeshKind>(name)),
    };

    // The renderer culls by winding: a triangle wound against its normals would vanish on screen.
    [Theory, MemberData(nameof(Shapes))]
    public void Every_triangle_is_wound_counter_clockwise_around_its_normals(string name)
    {
        var m = Shape(name);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of the two edges leaving a points to the side from which a, b, c
            // run counter-clockwise. Its length is twice the triangle's area, so a collapsed
            // triangle gives almost zero and has no usable direction.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles of round shapes
            // The sum is left unnormalised because just the sign of the dot product below counts.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {t / 3} faces away from its normals");
        }
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(MeshKind.Cube, 0.5f, 0.5f)]
    [InlineData(MeshKind.Sphere, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cylinder, 0.5f, 0.5f)]
    [InlineData(MeshKind.Capsule, 0.5f, 1.0f)]
    [InlineData(MeshKind.Plane, 0.5f, 0f)]
    public void Shapes_fill_their_documented_box(MeshKind kind, float halfWidth, float halfHeight)
    {
        var m = PrimitiveMeshes.Get(kind);
        // Vertices are centred on the origin, so the largest coordinate is the half size: a
        // capsule of 0.5 and 1.0 is 1 wide and 2 high, and a plane has no height. The comparison
        // is to three decimals.
        Assert.Equal(halfWidth, m.Vertices.Max(v => v.X), 3);
        Assert.Equal(halfHeight, m.Vertices.Max(v => v.Y), 3);
    }

    [Fact]
    public void A_baked_mesh_with_bad_indices_or_normals_is_refused()
    {
        // Each case breaks one rule: index 1 with a single vertex, two vertices with one normal,
        // and two indices, which make no whole triangle.
        Assert.Throws<InvalidDataException>(() => new BakedMesh([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
        Assert.Throws<InvalidDataException>(() => new BakedMesh([Vector3.Zero, Vector3.One], [Vector3.UnitY], []));
        Assert.Throws<InvalidDataException>(() => new BakedMesh([Vector3.Zero], [Vector3.UnitY], [0, 0]));
    }

    [Fact]
    public void Material_floats_read_back_and_instances_are_independent()
    {
        var shared = new Material(ShaderKind.FieldPatch, Color.Green);
        // A float that was not set reads as the fallback passed in.
        Assert.Equal(0.25f, shared.GetFloat("_Panner", 0.25f));
        shared.SetFloat("_Panner", 0.4f);
        var copy = shared.Instance();
        // Writes to the instance must stay there: the shared material keeps 0.4 and green while
        // the copy holds 1, yet the copy still carries the shader it was made from.
        copy.SetFloat("_Panner", 1f);
        copy.SetColor(Color.Red);
        Assert.Equal(0.4f, shared.GetFloat("_Panner"));
        Assert.Equal(Color.Green, shared.Color);
        Assert.Equal(1f, copy.GetFloat("_Panner"));
        Assert.Equal(ShaderKind.FieldPatch, copy.Shader);
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_and_other_renderers_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(ShaderKind.FieldPatch, Color.Green);
        var a = new SceneObject("A").Add<MeshRenderer>();
        var b = new SceneObject("B").Add<MeshRenderer>();
        a.Material = shared; b.Material = shared;

        // Reading OwnMaterial gives this renderer a copy to draw with, so the write lands there
        // and the shared material does not even gain the key.
        a.OwnMaterial.SetFloat("_Panner", 0.7f);

        Assert.Same(shared, b.DrawnMaterial);
        Assert.NotSame(shared, a.DrawnMaterial);
        Assert.Equal(0.7f, a.DrawnMaterial.GetFloat("_Panner"));
        Assert.False(shared.HasFloat("_Panner"));
        a.SharedMaterial = shared; // dropping the own copy
        Assert.Same(shared, a.DrawnMaterial);
    }

    [Fact]
    public void The_registry_follows_enabling_and_activation()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Prop");
        var r = obj.Add<MeshRenderer>();
        var line = obj.Add<LineRenderer>();
        var reg = RenderRegistry.Current;
        Assert.Contains(r, reg.Meshes);
        Assert.Contains(line, reg.Lines);
        r.Enabled = false;
        Assert.DoesNotContain(r, reg.Meshes);
        r.Enabled = true;
        // Switching the object off takes both of its renderers out of the registry, though their
        // own Enabled stays true; that is why switching it on again is enough to bring them back.
        obj.SetActive(false);
        Assert.Empty(reg.Meshes);
        Assert.Empty(reg.Lines);
        obj.SetActive(true);
        Assert.Single(reg.Meshes);
        SceneObject.DestroyNow(obj);
        Assert.Empty(reg.Meshes);
    }

    [Fact]
    public void The_registry_lists_each_enabled_renderer_once_whatever_order_they_come_and_go_in()
    {
        using var host = new HeadlessHost();
        // ToList matters: without it, each pass over the lazy Select would create 40 new objects
        // instead of returning the same renderers.
        var renderers = Enumerable.Range(0, 40).Select(i => new SceneObject($"Prop{i}").Add<MeshRenderer>()).ToList();
        var reg = RenderRegistry.Current;
        // The fixed seed repeats the same sequence on each run, so the step number in a failure
        // message can be reproduced.
        var random = new Random(5);
        for (int step = 0; step < 400; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            switch (random.Next(3))
            {
                case 0: r.Enabled = !r.Enabled; break;
                case 1: r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                default: r.Enabled = true; break; // enabling an enabled one adds nothing
            }
            var expected = renderers.Where(x => x.IsActiveAndEnabled).ToHashSet();
            // The count is checked as well because SetEquals ignores duplicates: a renderer listed
            // twice would pass the set comparison alone.
            Assert.Equal(expected.Count, reg.Meshes.Count);
            Assert.True(expected.SetEquals(reg.Meshes), $"step {step}");
        }
        // Half of the objects go, some of them switched off at that moment, and the registry must
        // be left with exactly the active ones of the other half.
        foreach (var r in renderers.Take(20)) SceneObject.DestroyNow(r.SceneObject);
        Assert.True(renderers.Skip(20).Where(x => x.IsActiveAndEnabled).ToHashSet().SetEquals(reg.Meshes));
    }

    [Fact]
    public void Scene_files_set_renderers_materials_and_lines()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Patch
                components:
                  - { type: MeshRenderer, Mesh: Plane, Material: materials/field_patch.yaml, CastShadow: true }
              - name: Guide
                components:
                  - { type: LineRenderer, Alignment: Flat, StartWidth: 0.5, Points: [[0, 0, 0], [0, 0, 5], [3, 0, 5]] }
            """);
        var patch = SceneObject.FindByName("Patch")!.Get<MeshRenderer>()!;
        Assert.Equal(ShaderKind.FieldPatch, patch.DrawnMaterial.Shader);
        // Nothing in the test sets this float, so it must have come from the material file named
        // in the scene.
        Assert.True(patch.DrawnMaterial.HasFloat("_Panner"));
        Assert.Equal(MeshKind.Plane, patch.Mesh);
        var line = SceneObject.FindByName("Guide")!.Get<LineRenderer>()!;
        Assert.Equal(3, line.PointCount);
        Assert.Equal(LineAlignment.Flat, line.Alignment);
    }

    [Fact]
    public void Line_points_grow_shrink_and_reuse_their_array()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("L").Add<LineRenderer>();
        line.SetPoints([Vector3.Zero, Vector3.One, Vector3.UnitX]);
        // The three-point array is kept to show that a shorter list is written into it, so Points
        // can be longer than PointCount.
        var array = line.Points;
        line.SetPoints([Vector3.UnitZ, Vector3.UnitY]);
        Assert.Same(array, line.Points);
        Assert.Equal(2, line.PointCount);
        Assert.Equal(Vector3.UnitY, line.GetPoint(1));
        // The array still has a third slot, but the limit is PointCount, so index 2 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPoint(2));
        // Growing past the old array must carry the existing points over: the first one is still
        // UnitZ.
        line.PointCount = 5;
        Assert.Equal(Vector3.UnitZ, line.GetPoint(0));
        Assert.Equal(5, line.PointCount);
    }
}
