// A float range, copied by value; the motor's run speed range.
namespace Tillwick.Game;

public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float Min { readonly get => min; set => min = value; }
    public float Max { readonly get => max; set => max = value; }

    /// <summary>A uniformly drawn value between <see cref="min"/> and <see cref="max"/>, both included.</summary>
    public readonly float RandomValue
    {
        get
        {
            // 2^24 + 1 equally likely steps from 0 to 1 inclusive (a float draw alone never reaches 1).
            const int Steps = 1 << 24;
            float t = GameRandom.Shared.Next(Steps + 1) / (float)Steps;
            return min + (max - min) * t;
        }
    }

    /// <summary><paramref name="value"/> limited to min..max (below min gives min first, so a reversed range does not throw).</summary>
    public readonly float Clamp(float value) => value < min ? min : value > max ? max : value;

    public override readonly string ToString() => $"({min}, {max})";
}
