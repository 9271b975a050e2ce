using Knotloom.Puzzle;

/// <summary>Runs a search's restarts side by side in batches. The lowest restart whose fewest-move
/// count falls in [min, max] wins, so the outcome does not depend on thread timing; when none does,
/// the hardest layout within max (lowest restart on a tie) stands in, and the run says so.</summary>
static class Restarts
{
    public static LevelData? Find(int seedBase, int tries, int batch, int min, int max, Func<Random, (LevelData? Level, int Score)> attempt)
    {
        (LevelData? Level, int Score) best = (null, -1);
        for (int start = 0; start < tries; start += batch)
        {
            var found = new (LevelData? Level, int Score)[batch];
            Parallel.For(0, batch, k => found[k] = attempt(new Random(seedBase + start + k)));
            foreach (var f in found)
            {
                if (f.Level != null && f.Score >= min && f.Score <= max) return f.Level;
                if (f.Score <= max && f.Score > best.Score) best = f;
            }
        }
        if (best.Level != null) Console.WriteLine($"  short of the ramp: best {best.Score} moves, wanted {min}");
        return best.Level;
    }
}
