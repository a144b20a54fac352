using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>The game's random source, one per runtime; harnesses seed it so runs repeat.</summary>
public static class GameRandom
{
    sealed class Source
    {
        public Random Random = new();
        public readonly object Gate = new();
    }

    static Source Current => ServiceContainer.Current.GetOrAdd(static () => new Source());

    public static void Seed(int seed)
    {
        var s = ServiceContainer.ForWriting.GetOrAdd(static () => new Source());
        lock (s.Gate) s.Random = new Random(seed);
    }

    /// <summary>Integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var s = Current;
        lock (s.Gate) return s.Random.Next(minInclusive, maxExclusive);
    }

    public static float Range(float min, float max)
    {
        var s = Current;
        lock (s.Gate) return min + (float)s.Random.NextDouble() * (max - min);
    }

    public static float Value { get { var s = Current; lock (s.Gate) return (float)s.Random.NextDouble(); } }
}
