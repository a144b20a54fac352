namespace Rollaway.Game;

/// <summary>The game's random source; harnesses seed it so runs repeat.</summary>
public static class GameRandom
{
    static Random _random = new();
    static readonly object Gate = new();

    public static void Seed(int seed) { lock (Gate) _random = new Random(seed); }

    /// <summary>Integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate) return _random.Next(minInclusive, maxExclusive);
    }

    public static float Range(float min, float max)
    {
        lock (Gate) return min + (float)_random.NextDouble() * (max - min);
    }

    public static float Value { get { lock (Gate) return (float)_random.NextDouble(); } }
}
