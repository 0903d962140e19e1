// Baking: ground heights from the terrain or downward rays, then every obstacle collider's footprint, grown by the agent radius.
using System.Numerics;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Navigation;

public sealed partial class NavigationGrid
{
    /// <summary>Rays for the ground start this high and reach this far down (no terrain).</summary>
    private const float RayTop = 500f, RayLength = 1000f;
    /// <summary>Obstacles lower than this above the ground (boards, plates) are stepped over.</summary>
    private const float StepHeight = 0.2f;

    /// <summary>
    /// Bakes a grid from the loaded scenes: the ground is the first terrain when there is one, else the colliders of
    /// <see cref="NavigationBakeSettings.GroundMask"/>; solid colliders of <see cref="NavigationBakeSettings.ObstacleMask"/>
    /// on objects that do not move with a simulated body block, as do <see cref="NavigationObstacle"/> areas.
    /// </summary>
    public static NavigationGrid Bake(NavigationBakeSettings settings)
    {
        var terrain = Terrain.Terrain.Active;
        var grid = new NavigationGrid(AreaOf(settings, terrain, out var max), max, settings.CellSize, settings.AgentRadius);
        grid.BakeGround(settings, terrain);
        grid.BakeObstacles(settings);
        return grid;
    }

    /// <summary>The area a bake covers: the settings' one, else the terrain's extent, else 200 m square about the origin. Returns the minimum corner.</summary>
    internal static Vector2 AreaOf(NavigationBakeSettings settings, Terrain.Terrain? terrain, out Vector2 max)
    {
        var min = settings.Min;
        max = settings.Max;
        if (min == Vector2.Zero && max == Vector2.Zero)
        {
            if (terrain is not null)
            {
                var o = terrain.Transform.Position;
                min = new Vector2(o.X, o.Z);
                max = new Vector2(o.X + terrain.Width, o.Z + terrain.Length);
            }
            else { min = new Vector2(-100, -100); max = new Vector2(100, 100); }
        }
        return min;
    }

    /// <summary>
    /// The second half of a bake whose ground came from <see cref="BakeGround(NavigationBakeSettings, in Terrain.HeightSampler)"/>
    /// (on a worker, from a copy of the terrain): blocks the obstacles of the loaded scenes as they are now.
    /// </summary>
    internal void BakeObstaclesNow(NavigationBakeSettings settings) => BakeObstacles(settings);

    private void BakeGround(NavigationBakeSettings settings, Terrain.Terrain? terrain)
    {
        if (terrain is not null) { BakeGround(settings, terrain.Sampler(copyHeights: true)); return; }
        float minUp = MinUp(settings);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                float wx = Min.X + (x + 0.5f) * CellSize, wz = Min.Y + (z + 0.5f) * CellSize;
                int i = Index(x, z);
                if (PhysicsQuery.Cast(new Vector3(wx, RayTop, wz), -Vector3.UnitY, RayLength, settings.GroundMask, out var hit))
                {
                    _height[i] = hit.Point.Y;
                    _walkable[i] = hit.Normal.Y >= minUp;
                }
                else _walkable[i] = false;
            }
        Version++;
    }

    /// <summary>
    /// The ground from a terrain's heights, in bands of rows side by side on the thread pool: touches no scene object,
    /// so it may run on any thread for a grid no one else uses yet.
    /// </summary>
    internal void BakeGround(NavigationBakeSettings settings, Terrain.HeightSampler terrain)
    {
        float minUp = MinUp(settings);
        const int RowsPerBand = 32;
        int bands = (Depth + RowsPerBand - 1) / RowsPerBand;
        if (bands <= 1) BakeGroundRows(terrain, minUp, 0, Depth);
        else Parallel.For(0, bands, b => BakeGroundRows(terrain, minUp, b * RowsPerBand, Math.Min(Depth, (b + 1) * RowsPerBand)));
        Version++;
    }

    private void BakeGroundRows(in Terrain.HeightSampler terrain, float minUp, int z0, int z1)
    {
        for (int z = z0; z < z1; z++)
            for (int x = 0; x < Width; x++)
            {
                float wx = Min.X + (x + 0.5f) * CellSize, wz = Min.Y + (z + 0.5f) * CellSize;
                int i = Index(x, z);
                _height[i] = terrain.Height(wx, wz);
                _walkable[i] = terrain.Normal(wx, wz).Y >= minUp;
            }
    }

    private static float MinUp(NavigationBakeSettings settings) => MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathUtil.Deg2Rad) - 1e-4f;

    private void BakeObstacles(NavigationBakeSettings settings)
    {
        float grow = settings.AgentRadius;
        foreach (var c in SceneObject.FindAll<ColliderShape>())
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger || !settings.ObstacleMask.Contains(c.Layer)) continue;
            if (c.SceneObject.GetInParent<PhysicsBody>() is { IsKinematic: false, IsActiveAndEnabled: true }) continue; // it moves
            if (FootprintOf(c, grow, out var f, out float bottom, out float top) && Blocks(f, bottom, top, settings)) Block(f);
        }
        foreach (var o in SceneObject.FindAll<NavigationObstacle>())
            if (o.IsActiveAndEnabled) Block(o.Footprint(grow));
    }

    private bool Blocks(in Footprint f, float bottom, float top, NavigationBakeSettings settings)
    {
        float ground = HeightAt(new Vector3((f.MinX + f.MaxX) * 0.5f, 0, (f.MinZ + f.MaxZ) * 0.5f));
        return top > ground + StepHeight && bottom < ground + settings.AgentHeight;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool FootprintOf(ColliderShape c, float grow, out Footprint f, out float bottom, out float top)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var centre = t.TransformPoint(c.Center);
        f = default; bottom = top = centre.Y;
        switch (c)
        {
            case BoxCollider box:
            {
                var ax = Vector3.Transform(Vector3.UnitX, rot) * MathF.Abs(box.Size.X * scale.X) * 0.5f;
                var ay = Vector3.Transform(Vector3.UnitY, rot) * MathF.Abs(box.Size.Y * scale.Y) * 0.5f;
                var az = Vector3.Transform(Vector3.UnitZ, rot) * MathF.Abs(box.Size.Z * scale.Z) * 0.5f;
                float ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
                bottom = centre.Y - ey; top = centre.Y + ey;
                // The box seen from above: its two most horizontal axes.
                Vector3 u = ax, w = az;
                if (Flat(ay).LengthSquared() > Flat(ax).LengthSquared() && Flat(ay).LengthSquared() > Flat(az).LengthSquared())
                {
                    if (Flat(ax).LengthSquared() >= Flat(az).LengthSquared()) w = ay; else u = ay;
                }
                var fu = Flat(u);
                if (fu.LengthSquared() < 1e-10f) { fu = new Vector2(-Flat(w).Y, Flat(w).X); }
                if (fu.LengthSquared() < 1e-10f) return false;
                var dirU = Vector2.Normalize(fu);
                var dirW = new Vector2(-dirU.Y, dirU.X);
                float halfU = MathF.Abs(Vector2.Dot(Flat(u), dirU)) + MathF.Abs(Vector2.Dot(Flat(w), dirU));
                float halfW = MathF.Abs(Vector2.Dot(Flat(u), dirW)) + MathF.Abs(Vector2.Dot(Flat(w), dirW));
                f = Footprint.Box(Flat(centre), dirU, halfU, halfW, grow);
                return true;
            }
            case CapsuleCollider cap:
            {
                var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
                var (axis, along, across) = cap.Direction switch
                {
                    CapsuleAxis.X => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
                    CapsuleAxis.Z => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
                    _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
                };
                float r = cap.Radius * across;
                float half = MathF.Max(0f, cap.Height * along * 0.5f - r);
                var d = Vector3.Transform(axis, rot) * half;
                var a = centre - d; var b = centre + d;
                bottom = MathF.Min(a.Y, b.Y) - r; top = MathF.Max(a.Y, b.Y) + r;
                f = Footprint.Capsule(Flat(a), Flat(b), r, grow);
                return true;
            }
            case SphereCollider sphere:
            {
                float r = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                bottom = centre.Y - r; top = centre.Y + r;
                f = Footprint.Capsule(Flat(centre), Flat(centre), r, grow);
                return true;
            }
            case MeshCollider mesh:
            {
                var verts = new List<Vector3>();
                var idx = new List<int>();
                (mesh.Source ?? mesh.SceneObject.Get<ITriangleSource>())?.GetTriangles(verts, idx);
                if (verts.Count == 0) return false;
                var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
                foreach (var v in verts)
                {
                    var w = t.TransformPoint(v);
                    lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
                }
                bottom = lo.Y; top = hi.Y;
                f = Footprint.Box(new Vector2((lo.X + hi.X) * 0.5f, (lo.Z + hi.Z) * 0.5f), Vector2.UnitX, (hi.X - lo.X) * 0.5f, (hi.Z - lo.Z) * 0.5f, grow);
                return true;
            }
            default:
                return false;
        }
    }
}
