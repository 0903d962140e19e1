// Describing a terrain in a few lines of a scene file: rolling noise, a rise at the border, and regions that level and paint it.
namespace Tillwick.Engine.Terrain;

public sealed partial class Terrain : Content.IFieldsRead
{
    public int Seed = 1;
    /// <summary>Height of the rolling hills (height units).</summary>
    public float NoiseAmplitude;
    /// <summary>Size of one hill in metres.</summary>
    public float NoiseScale = 40f;
    /// <summary>Extra height at the border, rising over the outer <see cref="EdgeWidth"/> metres.</summary>
    public float EdgeRise;
    public float EdgeWidth = 30f;
    /// <summary>How much splat layer 1 shows through layer 0 in patches, 0..1.</summary>
    public float SplatNoise;
    /// <summary>Regions in order; later ones win where they overlap.</summary>
    public List<TerrainRegion> Regions = new();

    /// <summary>Fills heights, splat weights and grass from the generator fields. Deterministic for a seed.</summary>
    public void Generate()
    {
        var origin = SceneObjectOrNull()?.Transform.Position ?? default;
        // A scene loaded again generates the same ground: the result is kept for the same fields and copied.
        var key = GeneratorKey(origin);
        var ahead = _ahead;
        _ahead = null;
        if (Generated.Find(key) is { } kept)
        {
            _heights = (float[,])kept.Heights.Clone();
            _splat = (float[,,])kept.Splat.Clone();
            _details = CopyDetails(kept.Details);
            MarkChanged();
            return;
        }
        // The same numbers made on a worker from the fields as they were read (the fields and place unchanged since).
        Grid grid;
        if (ahead is not null && ahead.Value.Key.AsSpan().SequenceEqual(key) && TakeAhead(ahead.Value.Work) is { } made) { grid = made; MadeAhead = true; }
        else grid = Inputs.Of(this, origin).Compute();
        _heights = grid.Heights;
        _splat = grid.Splat;
        _details = grid.Details;
        MarkChanged();
        Generated.Keep(new Generated(key, (float[,])_heights.Clone(), (float[,,])_splat.Clone(), CopyDetails(_details)));
    }

    private (float[] Key, Content.PoolWork<Grid> Work)? _ahead;

    /// <summary>True when the data came from the worker's generation (tests, diagnostics).</summary>
    internal bool MadeAhead { get; private set; }

    /// <summary>
    /// Once the build has read the fields, when the load hands work to the thread pool: generates the ground on a
    /// worker from a copy of everything the generator reads, while the rest of the scene builds. The terrain takes the
    /// result when it first needs its data, if its fields and place are still those it was made from; otherwise (or when
    /// the scene loaded again finds it kept) it generates as before.
    /// </summary>
    void Content.IFieldsRead.FieldsRead()
    {
        if (!Content.PoolWork.AnyQueued || _heights is not null || _splat is not null || _details is not null) return;
        var origin = SceneObjectOrNull()?.Transform.Position ?? default;
        var key = GeneratorKey(origin);
        if (Generated.Find(key) is not null) return;
        var inputs = Inputs.Of(this, origin);
        _ahead = (key, new Content.PoolWork<Grid>(inputs.Compute));
    }

    /// <summary>Forgets the grounds kept for scenes loaded again (tests).</summary>
    internal static void ForgetGenerated() => Generated.Forget();

    private static Grid? TakeAhead(Content.PoolWork<Grid> work)
    {
        try { return work.Result; }
        catch (AggregateException) { return null; }
    }

    /// <summary>Everything the generator reads, as numbers.</summary>
    private float[] GeneratorKey(System.Numerics.Vector3 origin)
    {
        var k = new List<float>(16 + Regions.Count * 9 + DetailPrototypes.Count)
        {
            Width, Length, ClampedResolution, Seed, NoiseAmplitude, NoiseScale, EdgeRise, EdgeWidth, SplatNoise,
            Math.Max(1, SplatLayers.Count), DetailPrototypes.Count, origin.X, origin.Y, origin.Z,
        };
        foreach (var r in Regions) { k.Add(r.Min.X); k.Add(r.Min.Y); k.Add(r.Max.X); k.Add(r.Max.Y); k.Add(r.Height); k.Add(r.Flatten ? 1 : 0); k.Add(r.Blend); k.Add(r.Layer); k.Add(r.Grass); }
        foreach (var d in DetailPrototypes) k.Add(d.Density);
        return [.. k];
    }

    private static int[][,] CopyDetails(int[][,] details)
    {
        var copy = new int[details.Length][,];
        for (int i = 0; i < details.Length; i++) copy[i] = (int[,])details[i].Clone();
        return copy;
    }

    private sealed record Generated(float[] Key, float[,] Heights, float[,,] Splat, int[][,] Details)
    {
        private static readonly List<Generated> _kept = new();

        public static Generated? Find(float[] key)
        {
            lock (_kept)
                for (int i = 0; i < _kept.Count; i++)
                    if (_kept[i].Key.AsSpan().SequenceEqual(key)) return _kept[i];
            return null;
        }

        public static void Forget() { lock (_kept) _kept.Clear(); }

        public static void Keep(Generated data)
        {
            lock (_kept)
            {
                if (_kept.Count >= 4) _kept.RemoveAt(0);
                _kept.Add(data);
            }
        }
    }

    /// <summary>A generated ground: heights [row, column], splat weights [row, column, layer], grass counts per prototype.</summary>
    private sealed record Grid(float[,] Heights, float[,,] Splat, int[][,] Details);

    /// <summary>Everything the generator reads, copied: it runs on a worker as well as here.</summary>
    private sealed record Inputs(System.Numerics.Vector3 Origin, int N, int Layers, float Width, float Length, float NoiseAmplitude,
        float NoiseScale, float EdgeRise, float EdgeWidth, float SplatNoise, int Seed, TerrainRegion[] Regions, float[] Densities)
    {
        public static Inputs Of(Terrain t, System.Numerics.Vector3 origin)
        {
            var regions = new TerrainRegion[t.Regions.Count];
            for (int i = 0; i < regions.Length; i++)
            {
                var r = t.Regions[i];
                regions[i] = new TerrainRegion { Min = r.Min, Max = r.Max, Height = r.Height, Flatten = r.Flatten, Blend = r.Blend, Layer = r.Layer, Grass = r.Grass };
            }
            var densities = new float[t.DetailPrototypes.Count];
            for (int i = 0; i < densities.Length; i++) densities[i] = t.DetailPrototypes[i].Density;
            return new Inputs(origin, t.ClampedResolution, Math.Max(1, t.SplatLayers.Count), t.Width, t.Length, t.NoiseAmplitude,
                t.NoiseScale, t.EdgeRise, t.EdgeWidth, t.SplatNoise, t.Seed, regions, densities);
        }

        public Grid Compute()
        {
            int n = N;
            int layers = Layers;
            var heights = new float[n, n];
            var splat = new float[n, n, layers];
            float cw = Width / (n - 1), cl = Length / (n - 1);
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                {
                    float x = Origin.X + c * cw, z = Origin.Z + r * cl;
                    float h = NoiseAmplitude * (Noise(x / NoiseScale, z / NoiseScale) * 0.7f + Noise(x / NoiseScale * 2.3f + 17, z / NoiseScale * 2.3f - 5) * 0.3f);
                    float edge = MathF.Min(MathF.Min(c * cw, (n - 1 - c) * cw), MathF.Min(r * cl, (n - 1 - r) * cl));
                    if (EdgeRise != 0 && EdgeWidth > 0 && edge < EdgeWidth) { float t = 1 - edge / EdgeWidth; h += EdgeRise * t * t; }
                    splat[r, c, 0] = 1f;
                    if (layers > 1 && SplatNoise > 0)
                    {
                        float k = Math.Clamp((Noise(x / 23f + 101, z / 23f + 57) - 0.45f) * 3f, 0f, 1f) * SplatNoise;
                        splat[r, c, 0] = 1 - k; splat[r, c, 1] = k;
                    }
                    foreach (var region in Regions)
                    {
                        if (region.Outside(x, z)) continue;
                        float w = region.Weight(x, z);
                        if (w <= 0) continue;
                        if (region.Flatten) h += (region.Height - h) * w;
                        if (region.Layer >= 0 && region.Layer < layers)
                        {
                            for (int l = 0; l < layers; l++) splat[r, c, l] *= 1 - w;
                            splat[r, c, region.Layer] += w;
                        }
                    }
                    heights[r, c] = h;
                }

            int cells = n - 1;
            var details = new int[Densities.Length][,];
            for (int d = 0; d < details.Length; d++)
            {
                float density = Densities[d];
                var counts = new int[cells, cells];
                for (int r = 0; r < cells; r++)
                    for (int c = 0; c < cells; c++)
                    {
                        float x = Origin.X + (c + 0.5f) * cw, z = Origin.Z + (r + 0.5f) * cl;
                        float amount = density * (0.4f + 1.2f * Noise(x / 15f + 31 * d, z / 15f - 13));
                        foreach (var region in Regions)
                        {
                            if (region.Outside(x, z)) continue;
                            float w = region.Weight(x, z);
                            if (w > 0) amount *= 1 - w * (1 - Math.Clamp(region.Grass, 0f, 1f));
                        }
                        counts[r, c] = (int)MathF.Round(amount + Hash(r * 131 + c, d + Seed * 7) * 0.5f - 0.25f);
                        if (counts[r, c] < 0) counts[r, c] = 0;
                    }
                details[d] = counts;
            }
            return new Grid(heights, splat, details);
        }

        /// <summary>Smooth value noise in 0..1.</summary>
        private float Noise(float x, float z)
        {
            float fx = MathF.Floor(x), fz = MathF.Floor(z);
            int ix = (int)fx, iz = (int)fz;
            float tx = x - fx, tz = z - fz;
            tx = tx * tx * (3 - 2 * tx); tz = tz * tz * (3 - 2 * tz);
            float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
            return (a + (b - a) * tx) + ((c + (d - c) * tx) - (a + (b - a) * tx)) * tz;
        }

        private float Hash(int x, int z)
        {
            unchecked
            {
                uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)Seed * 2246822519u;
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                return (h & 0xffffff) / 16777215f;
            }
        }
    }

    private SceneObject? SceneObjectOrNull() => IsAlive ? SceneObject : null;
}
