// The farm prefab: the anchors that levels reference sit where the farm's map puts them, and the fields are flat ground.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game.Tests.World;

public sealed class FarmWorldTests
{
    [Fact]
    public void Anchors_sit_at_their_map_positions_on_flat_ground()
    {
        using var host = new HeadlessHost();
        host.LoadText("objects:\n  - name: Farm\n    prefab: prefabs/world/farm.yaml\n");
        host.Step(5);
        var farm = SceneObject.FindByName("Farm")!.Transform;

        var anchors = new List<(string Path, Vector3 At, float Tolerance)>
        {
            ("HenPen/EwerPlace", new(-48, 0, 36), 3f),
            ("CornStore/Door", new(0, 0, 42), 3f),
            ("OwnerSpot", new(-33, 0, 24), 3f),
        };
        for (int k = 1; k <= 7; k++) anchors.Add(($"FieldA/Patch{k}", new(13 + 6 * (k - 1), 0, 0), 0.1f));
        for (int k = 1; k <= 2; k++) anchors.Add(($"FieldB/Patch{k}", new(-17 + 6 * (k - 1), 0, -45), 0.1f));
        for (int k = 1; k <= 3; k++) anchors.Add(($"CowPen/Spot{k}", new(34, 0, 34.5f), 5f));
        for (int k = 1; k <= 4; k++) anchors.Add(($"SheepPen/Spot{k}", new(50, 0, 34.5f), 5f));

        var ground = LayerSet.Of("Ground");
        foreach (var (path, at, tolerance) in anchors)
        {
            var t = farm.Find(path);
            Assert.True(t is not null, $"missing {path}");
            var p = t!.Position;
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) <= tolerance, $"{path} at {p}, expected near {at}");
            Assert.True(PhysicsQuery.Cast(new(p.X, 20, p.Z), -Vector3.UnitY, 40, ground, out var hit), $"no ground under {path}");
            Assert.InRange(hit.Point.Y, -0.02f, 0.02f);
        }

        // patch surfaces: 6 × 40 m planes, odd ones worked towards +Z, even ones turned to work towards -Z
        for (int k = 1; k <= 7; k++)
        {
            var patch = farm.Find($"FieldA/Patch{k}")!;
            var renderer = patch.SceneObject.Get<MeshRenderer>()!;
            Assert.Equal(ShaderKind.FieldPatch, renderer.DrawnMaterial.Shader);
            Assert.Equal(0f, renderer.DrawnMaterial.GetFloat("_Panner", -1f));
            Assert.Equal(k % 2 == 1 ? 1f : -1f, patch.Forward.Z, 3);
            Assert.InRange(patch.LossyScale.Z, 39.9f, 40.1f);
        }
        var first = farm.Find("FieldA/Patch1")!.SceneObject.Get<MeshRenderer>()!;
        var second = farm.Find("FieldA/Patch2")!.SceneObject.Get<MeshRenderer>()!;
        first.OwnMaterial.SetFloat("_Panner", 0.5f);
        Assert.Equal(0f, second.DrawnMaterial.GetFloat("_Panner"));

        // the fields are level ground everywhere, corner to corner
        foreach (var (x, z) in new[] { (10.5f, -19.5f), (51.5f, 19.5f), (31f, 0f), (-9.5f, 19.5f), (7.5f, -19.5f), (-19.5f, -59.5f), (-8.5f, -30.5f), (-15f, 24f) })
        {
            Assert.True(PhysicsQuery.Cast(new(x, 20, z), -Vector3.UnitY, 40, ground, out var hit), $"no ground at ({x}, {z})");
            Assert.InRange(hit.Point.Y, -0.02f, 0.02f);
        }

        // solid things stop the farmer's forward ray: the farmhouse, the field fence, the barn
        var obstacle = LayerSet.Of("Obstacle");
        Assert.True(PhysicsQuery.Cast(new(-36, 1, 18), Vector3.UnitZ, 12, obstacle), "farmhouse");
        Assert.True(PhysicsQuery.Cast(new(30, 0.6f, 30), -Vector3.UnitZ, 10, obstacle), "field fence");
        Assert.True(PhysicsQuery.Cast(new(42, 1, 30), Vector3.UnitZ, 20, obstacle, out var barn), "barn");
        Assert.InRange(barn.Point.Z, 42.8f, 43.2f); // the lane between the pens leads up to the barn's doors
        Assert.False(PhysicsQuery.Cast(new(-15, 0.6f, 24), Vector3.UnitX, 27, obstacle), "the lane from the tractor to Field A is clear");
    }
}
