namespace Knotloom.Engine;

/// <summary>Uniform random numbers for the game. Seedable so tests and replays can repeat a run.</summary>
public static class Rand
{
    static Random s_random = new();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive). Returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); stretch a hair so the upper bound can come out too.
        double t = s_random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    public static float Value => (float)s_random.NextDouble();
}
