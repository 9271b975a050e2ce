namespace Knotloom.Engine;

/// <summary>A world's random source.</summary>
public sealed class RandomSource
{
    public Random Random { get; set; } = new();
}

/// <summary>Uniform random numbers for the game, from the current world's source. Seedable so tests
/// and replays can repeat a run.</summary>
public static class Rand
{
    static Random Source => World.Current.Services.Get<RandomSource>().Random;

    public static void Seed(int seed) => World.Current.Services.Get<RandomSource>().Random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive). Returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); stretch a hair so the upper bound can come out too.
        double t = Source.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    public static float Value => (float)Source.NextDouble();
}
