// Still props baked into shared meshes: the same vertices the lit shader makes from an instance, and only the faces the camera can see.
using System.Numerics;
using Tillwick.Desktop.Rendering;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Desktop.Tests;

/// <summary>
/// The batches here are made with gpu: false, so no window is needed: baked corners are read back
/// through Vertex and the chosen triangles through Listed. In both, the first argument 0 is the
/// first shared mesh.
/// </summary>
public class StaticBatchTests
{
    private static readonly BakedMesh Cube = PrimitiveMeshes.Get(MeshKind.Cube);

    /// <summary>
    /// System.Numerics applies the factors from left to right: scale, yaw, a fixed tilt of 0.3
    /// radians, then the move. The tilt keeps the faces off the world axes, so a mistake in the
    /// rotation cannot hide behind symmetry.
    /// </summary>
    private static Matrix4x4 Model(Vector3 scale, float yawDegrees, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(at);

    [Fact]
    public void A_baked_prop_has_the_world_vertices_the_lit_shader_works_out_from_its_instance()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("Rail").Add<MeshRenderer>();
        var model = Model(new Vector3(3.1f, 0.12f, 0.07f), 35f, new Vector3(4, 0.5f, -2));
        var tint = new Color(0.8f, 0.6f, 0.4f, 1f);
        var batches = new StaticBatches(gpu: false);
        batches.Add(r, model, tint, Cube, [Cube], 1, 0);

        for (int i = 0; i < Cube.VertexCount; i++)
        {
            // The rail is the only prop in the mesh, so its corners start at 0 and i matches the
            // cube's own vertex number.
            var (p, n, c) = batches.Vertex(0, i);
            Assert.True(Vector3.Distance(Vector3.Transform(Cube.Vertices[i], model), p) < 1e-5f);
            // normalize(mat3(model) * normal), as the shader does (not the inverse transpose).
            var want = Vector3.Normalize(Vector3.TransformNormal(Cube.Normals[i], model));
            // With a scale as uneven as 3.1 by 0.12 by 0.07 on a tilted prop, the inverse
            // transpose would give clearly different normals, so this tells the two formulas
            // apart.
            Assert.True(Vector3.Distance(want, n) < 1e-5f, $"normal {i} is {n}, the shader makes {want}");
            Assert.Equal(new Vector4(tint.R, tint.G, tint.B, tint.A), c);
        }
    }

    public static TheoryData<float, float, float, bool> Views() => new()
    {
        // camera position; mirrored prop (negative scale on X)
        { 0f, 10f, 0f, false },
        { 20f, 3f, -15f, false },
        { -7f, 0.2f, 9f, false },
        { 20f, 3f, -15f, true },
        { 0.1f, 0.55f, 0.2f, false }, // inside the box: every face is turned away
    };

    [Theory, MemberData(nameof(Views))]
    public void Only_the_triangles_the_rasteriser_would_keep_are_listed(float x, float y, float z, bool mirrored)
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("Box").Add<MeshRenderer>();
        // A negative scale on one axis turns the winding of every triangle round, which is why the
        // mirrored view needs a case of its own.
        var model = Model(new Vector3(mirrored ? -2f : 2f, 1.1f, 0.8f), 20f, new Vector3(0, 0.5f, 0));
        var batches = new StaticBatches(gpu: false);
        int slot = batches.Add(r, model, Color.White, Cube, [Cube], 1, 0);
        var eye = new Vector3(x, y, z);

        batches.Append(slot, 0, eye);

        // The box is alone in its mesh, so the listed indices are the cube's own and can be
        // compared with them directly.
        var listed = Triangles(batches.Listed(0));
        var kept = new HashSet<(int, int, int)>();
        for (int t = 0; t < Cube.Indices.Length; t += 3)
        {
            var (a, b, c) = (Cube.Indices[t], Cube.Indices[t + 1], Cube.Indices[t + 2]);
            var pa = Vector3.Transform(Cube.Vertices[a], model);
            // Worked out from the transformed corners and not from the stored normals, so
            // mirroring flips it as it flips the winding on screen. Its length does not matter, as
            // only the sign of the dot product is used.
            var normal = Vector3.Cross(Vector3.Transform(Cube.Vertices[b], model) - pa, Vector3.Transform(Cube.Vertices[c], model) - pa);
            // The winding the camera sees decides, as the culling on screen does.
            if (Vector3.Dot(normal, eye - pa) > 0) kept.Add((a, b, c));
        }
        // Sorted, because the order of the triangles is left open; as kept is a set, a triangle
        // listed twice would still show as a difference.
        Assert.Equal(kept.OrderBy(t => t).ToList(), listed.OrderBy(t => t).ToList());
        // From outside, at most three faces of a box can be seen, with two triangles each.
        Assert.True(kept.Count <= 6);
    }

    [Fact]
    public void Each_level_lists_its_own_triangles_and_a_too_high_level_takes_the_last()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("Tree").Add<MeshRenderer>();
        var sphere = PrimitiveMeshes.Get(MeshKind.Sphere);
        var levels = MeshLods.For(sphere)!;
        var batches = new StaticBatches(gpu: false);
        int slot = batches.Add(r, Matrix4x4.CreateTranslation(0, 3, 0), Color.White, sphere, levels, 1, 0);
        var eye = new Vector3(0, 3, -50);

        // Listed grows with each Append, so this marks where the next level's indices begin.
        int first = 0;
        // Runs one step past the chain: a sphere has four levels, so level 4 is asked for too and
        // must give the same mesh as level 3.
        for (int level = 0; level <= levels.Length; level++)
        {
            int used = batches.Append(slot, level, eye);
            var listed = batches.Listed(0)[first..];
            var mesh = levels[Math.Min(level, levels.Length - 1)];
            // Append returns the number of vertices of the level it really used, after a too high
            // level was lowered.
            Assert.Equal(mesh.VertexCount, used);
            // Roughly the half turned towards the camera, and every index within that level's vertices.
            Assert.InRange(listed.Length / 3, mesh.TriangleCount / 3, mesh.TriangleCount * 2 / 3 + 2);
            // The levels' vertices lie one after another in the shared mesh, so level 2 starts
            // after those of levels 0 and 1. Each index must fall in its own level's range; one
            // outside it would draw a corner of another form.
            int lo = 0;
            for (int l = 0; l < Math.Min(level, levels.Length - 1); l++) lo += levels[l].VertexCount;
            foreach (var i in listed) Assert.InRange(i, lo, lo + mesh.VertexCount - 1);
            first += listed.Length;
        }
    }

    [Fact]
    public void A_moved_prop_is_not_found_and_a_forgotten_slot_holds_nobody()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").Add<MeshRenderer>();
        var b = new SceneObject("B").Add<MeshRenderer>();
        var batches = new StaticBatches(gpu: false);
        // The 5 is the version the slot is stored under; Find below has to be given the same
        // number to get the slot back.
        int slotA = batches.Add(a, Matrix4x4.Identity, Color.White, Cube, [Cube], 5, frame: 0);

        Assert.Equal(slotA, batches.Find(a, 5, Cube));
        Assert.True(batches.Keeps(slotA, a, 10));
        Assert.False(batches.Keeps(slotA, b, 10));
        Assert.Equal(Color.White, batches.ColorOf(slotA));
        // Looking up a newer version does more than fail: it releases the old slot, so a caller
        // that gets -1 has to add the prop again.
        Assert.Equal(-1, batches.Find(a, 6, Cube)); // it moved: its slot is given back
        Assert.False(batches.Holds(slotA, a));

        int slotB = batches.Add(b, Matrix4x4.Identity, Color.White, Cube, [Cube], 1, frame: 0);
        // B was last used in frame 0, so this is the first frame past the limit.
        batches.Forget(StaticBatches.ForgetFrames + 1);
        Assert.False(batches.Holds(slotB, b));
        // Neither prop is left: A's slot went in Find and B's in Forget.
        Assert.Equal(0, batches.LiveProps);
    }

    [Fact]
    public void Props_that_stay_keep_their_triangles_when_the_room_of_those_that_went_is_reused_without_allocating()
    {
        using var host = new HeadlessHost();
        var batches = new StaticBatches(gpu: false);
        var props = new List<(MeshRenderer R, Matrix4x4 Model, int Slot)>();
        // Enough cubes to fill one shared mesh, so that the next ones need the room of those released.
        int fill = StaticBatches.ChunkVertices / Cube.VertexCount;
        // The cubes stand 3 apart in rows of 50, far enough that a corner near one centre cannot
        // belong to a neighbour.
        for (int i = 0; i < fill; i++)
        {
            var r = new SceneObject("P" + i).Add<MeshRenderer>();
            var m = Matrix4x4.CreateTranslation(i % 50 * 3f, 0, i / 50 * 3f);
            props.Add((r, m, batches.Add(r, m, Color.White, Cube, [Cube], 1, 0)));
        }
        // Two of every three cubes go, which leaves small gaps all over the mesh instead of one
        // free stretch at its end.
        for (int i = 0; i < props.Count; i++)
            if (i % 3 != 0) batches.Release(props[i].Slot);
        var late = new SceneObject("Late").Add<MeshRenderer>();
        var lateModel = Matrix4x4.CreateTranslation(-10, 0, -10);
        // Made before the count starts, since an array written in the call itself would be charged
        // to Add.
        BakedMesh[] levels = [Cube];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int lateSlot = batches.Add(late, lateModel, Color.White, Cube, levels, 1, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated); // compacting comes in play: it makes nothing
        // Still one shared mesh: the late cube took room that was given back and did not open a
        // second mesh.
        Assert.Equal(1, batches.ChunkCount);

        var eye = new Vector3(-40, 30, -40);
        // Checks the survivors, numbers 0, 3, 6 and so on, and the late cube, each through the
        // slot number it got from Add; compacting may move a prop's vertices but must leave its
        // slot valid.
        foreach (var (r, m, slot) in props.Where((_, i) => i % 3 == 0).Append((late, lateModel, lateSlot)))
        {
            // The slots all append to the same list, so the part after this length is what this
            // prop added.
            int before = batches.Listed(0).Length;
            batches.Append(slot, 0, eye);
            var mine = batches.Listed(0)[before..];
            Assert.NotEqual(0, mine.Length);
            // Every listed corner lies on this prop's own cube.
            var center = m.Translation;
            // Positions are read through the listed indices, so a survivor whose vertices moved
            // while its indices still pointed at the old place would show another cube's corners,
            // more than 2 units away.
            foreach (var v in mine)
                Assert.True(Vector3.Distance(batches.Vertex(0, v).Position, center) < 0.9f, $"{r.SceneObject.Name} lists a corner of another prop");
        }
    }

    /// <summary>
    /// Copies the span into a list, as LINQ cannot sort a span, and widens the indices to int so
    /// that the tuples compare with those built from the cube. An incomplete group at the end would
    /// be dropped.
    /// </summary>
    private static List<(int, int, int)> Triangles(ReadOnlySpan<ushort> listed)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i + 2 < listed.Length; i += 3) list.Add((listed[i], listed[i + 1], listed[i + 2]));
        return list;
    }
}
