// Describing a terrain in a few lines of a scene file: rolling noise, a rise at the border, and regions that level and paint it.
namespace Tillwick.Engine.Terrain;

public sealed partial class Terrain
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
        if (Generated.Find(key) is { } kept)
        {
            _heights = (float[,])kept.Heights.Clone();
            _splat = (float[,,])kept.Splat.Clone();
            _details = CopyDetails(kept.Details);
            MarkChanged();
            return;
        }
        GenerateNow(origin);
        Generated.Keep(new Generated(key, (float[,])_heights!.Clone(), (float[,,])_splat!.Clone(), CopyDetails(_details!)));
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

        public static void Keep(Generated data)
        {
            lock (_kept)
            {
                if (_kept.Count >= 4) _kept.RemoveAt(0);
                _kept.Add(data);
            }
        }
    }

    private void GenerateNow(System.Numerics.Vector3 origin)
    {
        int n = ClampedResolution;
        int layers = Math.Max(1, SplatLayers.Count);
        var heights = new float[n, n];
        var splat = new float[n, n, layers];
        float cw = Width / (n - 1), cl = Length / (n - 1);
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                float x = origin.X + c * cw, z = origin.Z + r * cl;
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
        var details = new int[DetailPrototypes.Count][,];
        for (int d = 0; d < details.Length; d++)
        {
            var proto = DetailPrototypes[d];
            var counts = new int[cells, cells];
            for (int r = 0; r < cells; r++)
                for (int c = 0; c < cells; c++)
                {
                    float x = origin.X + (c + 0.5f) * cw, z = origin.Z + (r + 0.5f) * cl;
                    float amount = proto.Density * (0.4f + 1.2f * Noise(x / 15f + 31 * d, z / 15f - 13));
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
        _heights = heights;
        _splat = splat;
        _details = details;
        MarkChanged();
    }

    private SceneObject? SceneObjectOrNull() => IsAlive ? SceneObject : null;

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
