// The designer-set parts of a terrain: ground colour layers, grass kinds and the regions that shape the ground.
using System.Numerics;

namespace Tillwick.Engine.Terrain;

/// <summary>A ground colour that the splat weights mix.</summary>
public sealed class SplatLayer
{
    public Color Color = new(0.36f, 0.55f, 0.24f);
}

/// <summary>A kind of grass drawn from a detail layer: each cell holds a count of tufts.</summary>
public sealed class DetailPrototype
{
    public Color Color = new(0.42f, 0.66f, 0.26f);
    /// <summary>Tufts vary between <see cref="Color"/> and this.</summary>
    public Color DryColor = new(0.62f, 0.68f, 0.3f);
    /// <summary>Tuft height in metres.</summary>
    public float Height = 0.45f;
    public float Width = 1f;
    /// <summary>Tufts per cell when the terrain is generated (before regions remove grass).</summary>
    public float Density = 2f;
}

/// <summary>
/// A rectangle of the ground (world X/Z from <see cref="Min"/> to <see cref="Max"/>) that the generator levels to
/// <see cref="Height"/>, paints with splat layer <see cref="Layer"/> and clears of grass (times <see cref="Grass"/>),
/// fading out over <see cref="Blend"/> metres around it.
/// </summary>
public sealed class TerrainRegion
{
    public Vector2 Min;
    public Vector2 Max;
    public float Height;
    /// <summary>False leaves the height alone (paint only).</summary>
    public bool Flatten = true;
    public float Blend = 8f;
    /// <summary>Splat layer painted inside; −1 paints nothing.</summary>
    public int Layer = -1;
    /// <summary>Multiplies the grass inside: 0 clears it, 1 leaves it.</summary>
    public float Grass = 1f;

    /// <summary>
    /// True for a point clearly beyond the fade (by a millimetre along one axis), where <see cref="Weight"/> is 0: the
    /// generator skips such regions without working out the distance. A point near the edge is left to <see cref="Weight"/>.
    /// </summary>
    internal bool Outside(float x, float z)
    {
        float reach = MathF.Max(Blend, 0f) + 1e-3f;
        return Min.X - x > reach || x - Max.X > reach || Min.Y - z > reach || z - Max.Y > reach;
    }

    /// <summary>1 inside, falling smoothly to 0 at <see cref="Blend"/> metres outside.</summary>
    public float Weight(float x, float z)
    {
        float dx = MathF.Max(0, MathF.Max(Min.X - x, x - Max.X));
        float dz = MathF.Max(0, MathF.Max(Min.Y - z, z - Max.Y));
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d <= 0) return 1f;
        if (Blend <= 0 || d >= Blend) return 0f;
        float t = 1f - d / Blend;
        return t * t * (3 - 2 * t);
    }
}
