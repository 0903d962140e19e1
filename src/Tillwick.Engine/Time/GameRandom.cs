// The one source of random numbers for game code, seeded so that a recorded session replays exactly.
namespace Tillwick.Engine;

public static class GameRandom
{
    private static Random _random;

    static GameRandom()
    {
        Seed = Environment.TickCount & int.MaxValue;
        _random = new Random(Seed);
    }

    /// <summary>The seed of the current sequence (written into recordings).</summary>
    public static int Seed { get; private set; }

    /// <summary>The generator every draw takes from.</summary>
    public static Random Shared => _random;

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void Reset(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Next(int min, int max) => _random.Next(min, max);
}
