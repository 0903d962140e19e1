// The built-in low-poly shapes, made once each. Flat-shaded where faces meet at an edge, smooth on round surfaces.
using System.Numerics;

namespace Tillwick.Engine.Rendering;

public static class PrimitiveMeshes
{
    private static readonly BakedMesh?[] _cache = new BakedMesh?[Enum.GetValues<MeshKind>().Length];
    private static BakedMesh? _disc, _billboard, _grassTuft;

    /// <summary>The shared mesh of a built-in shape. Do not change it.</summary>
    public static BakedMesh Get(MeshKind kind)
    {
        lock (_cache)
        {
            return _cache[(int)kind] ??= kind switch
            {
                MeshKind.Cube => Cube(),
                MeshKind.Cylinder => Cylinder(8),
                MeshKind.Sphere => Sphere(10, 6),
                MeshKind.Cone => Cone(8),
                MeshKind.Capsule => Capsule(8, 2),
                MeshKind.Plane => Plane(),
                MeshKind.Prism => Prism(),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
        }
    }

    /// <summary>
    /// A new copy of a round built-in shape with <paramref name="segments"/> (3 or more) around instead of the usual
    /// count, and fewer rings to match, for drawing it far away; null for the shapes that have no round side.
    /// </summary>
    public static BakedMesh? Coarse(MeshKind kind, int segments)
    {
        segments = Math.Max(3, segments);
        return kind switch
        {
            MeshKind.Cylinder => Cylinder(segments),
            MeshKind.Sphere => Sphere(segments, CoarseRings(segments)),
            MeshKind.Cone => Cone(segments),
            MeshKind.Capsule => Capsule(segments, 2),
            _ => null,
        };
    }

    /// <summary>The rings of a coarse sphere with <paramref name="segments"/> around: an even count, so the equator stays.</summary>
    public static int CoarseRings(int segments) => 2 * Math.Max(1, (Math.Max(3, segments) * 3 + 5) / 10);

    /// <summary>A flat disc of radius 0.5 facing +Y (blob shadows).</summary>
    public static BakedMesh Disc { get { lock (_cache) return _disc ??= MakeDisc(16); } }

    /// <summary>A 1 × 1 quad in the XY plane facing −Z (particles, turned to the camera per instance).</summary>
    public static BakedMesh Billboard { get { lock (_cache) return _billboard ??= MakeBillboard(); } }

    /// <summary>Three thin blades 1 m tall, coloured darker at the root (terrain grass).</summary>
    public static BakedMesh GrassTuft { get { lock (_cache) return _grassTuft ??= MakeGrassTuft(); } }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color> C = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Color? c = null) { V.Add(v); N.Add(n); C.Add(c ?? Color.White); return V.Count - 1; }

        /// <summary>A flat quad a-b-c-d (counter-clockwise seen from outside).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = Add(a, n); Add(b, n); Add(c, n); Add(d, n);
            I.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = Add(a, n); Add(b, n); Add(c, n);
            I.AddRange([i, i + 1, i + 2]);
        }

        /// <summary>A fan around <paramref name="center"/> over a closed ring (counter-clockwise seen from the normal).</summary>
        public void Fan(Vector3 center, Vector3 normal, IReadOnlyList<Vector3> ring)
        {
            int c = Add(center, normal);
            int first = V.Count;
            foreach (var p in ring) Add(p, normal);
            for (int k = 0; k < ring.Count; k++) I.AddRange([c, first + k, first + (k + 1) % ring.Count]);
        }

        public BakedMesh Build(bool withColors = false) =>
            new([.. V], [.. N], [.. I], withColors ? [.. C] : null);
    }

    private static Vector3 Ring(int k, int segments, float radius, float y)
    {
        float a = k * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static BakedMesh Cube()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));      // +Z
        b.Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h));  // -Z
        b.Quad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h));      // +X
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h));  // -X
        b.Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h));      // +Y
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));  // -Y
        return b.Build();
    }

    private static BakedMesh Plane()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f));
        return b.Build();
    }

    /// <summary>A triangular prism: the ridge along Z at the top, the base 1 × 1 at the bottom (roofs).</summary>
    private static BakedMesh Prism()
    {
        var b = new Builder();
        const float h = 0.5f;
        Vector3 lf = new(-h, -h, h), rf = new(h, -h, h), tf = new(0, h, h);
        Vector3 lb = new(-h, -h, -h), rb = new(h, -h, -h), tb = new(0, h, -h);
        b.Tri(lf, rf, tf);
        b.Tri(rb, lb, tb);
        b.Quad(rf, rb, tb, tf);
        b.Quad(lb, lf, tf, tb);
        b.Quad(lb, rb, rf, lf);
        return b.Build();
    }

    private static BakedMesh Cylinder(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        var top = new Vector3[segments];
        var bottom = new Vector3[segments];
        for (int k = 0; k < segments; k++) { top[k] = Ring(segments - k, segments, r, h); bottom[k] = Ring(k, segments, r, -h); }
        for (int k = 0; k < segments; k++)
        {
            var a0 = Ring(k, segments, r, -h); var a1 = Ring(k + 1, segments, r, -h);
            var n0 = Vector3.Normalize(a0 with { Y = 0 }); var n1 = Vector3.Normalize(a1 with { Y = 0 });
            int i = b.Add(a0, n0); b.Add(a1, n1); b.Add(a1 with { Y = h }, n1); b.Add(a0 with { Y = h }, n0);
            b.I.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        b.Fan(new(0, h, 0), Vector3.UnitY, top);
        b.Fan(new(0, -h, 0), -Vector3.UnitY, bottom);
        return b.Build();
    }

    private static BakedMesh Cone(int segments)
    {
        var b = new Builder();
        var apex = new Vector3(0, 0.5f, 0);
        for (int k = 0; k < segments; k++) b.Tri(Ring(k + 1, segments, 0.5f, -0.5f), Ring(k, segments, 0.5f, -0.5f), apex);
        var bottom = new Vector3[segments];
        for (int k = 0; k < segments; k++) bottom[k] = Ring(k, segments, 0.5f, -0.5f);
        b.Fan(new(0, -0.5f, 0), -Vector3.UnitY, bottom);
        return b.Build();
    }

    private static BakedMesh Sphere(int segments, int rings) => RoundBody(segments, rings, 0.5f, 0f);

    private static BakedMesh Capsule(int segments, int capRings) => RoundBody(segments, capRings * 2, 0.5f, 0.5f);

    /// <summary>A UV sphere of <paramref name="radius"/>, its two halves pulled apart by ±<paramref name="halfGap"/> (a capsule when above 0).</summary>
    private static BakedMesh RoundBody(int segments, int rings, float radius, float halfGap)
    {
        var b = new Builder();
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = MathF.PI * ring / rings;            // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float offset = halfGap > 0 ? (ring <= rings / 2 ? halfGap : -halfGap) : 0;
            for (int k = 0; k <= segments; k++)
            {
                float a = MathF.Tau * k / segments;
                var n = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                b.Add(n * radius + new Vector3(0, offset, 0), n);
            }
            // A capsule repeats the equator ring once more for its straight part.
            if (halfGap > 0 && ring == rings / 2)
                for (int k = 0; k <= segments; k++)
                {
                    float a = MathF.Tau * k / segments;
                    var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    b.Add(n * radius - new Vector3(0, halfGap, 0), n);
                }
        }
        int rows = rings + (halfGap > 0 ? 1 : 0);
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * stride + k, c = a + stride;
                b.I.AddRange([a, a + 1, c + 1, a, c + 1, c]);
            }
        return b.Build();
    }

    private static BakedMesh MakeDisc(int segments)
    {
        var b = new Builder();
        var ring = new Vector3[segments];
        for (int k = 0; k < segments; k++) ring[k] = Ring(segments - k, segments, 0.5f, 0);
        b.Fan(Vector3.Zero, Vector3.UnitY, ring);
        return b.Build();
    }

    private static BakedMesh MakeBillboard()
    {
        var b = new Builder();
        b.Quad(new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0));
        return b.Build();
    }

    private static BakedMesh MakeGrassTuft()
    {
        var b = new Builder();
        var root = new Color(0.55f, 0.6f, 0.45f);
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3 + 0.4f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.09f;
            var lean = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * 0.18f;
            var n = Vector3.UnitY;
            int i = b.Add(-side, n, root); b.Add(side, n, root); b.Add(lean + new Vector3(0, 1, 0), n, Color.White);
            b.I.AddRange([i, i + 1, i + 2]);
        }
        return b.Build(withColors: true);
    }
}
