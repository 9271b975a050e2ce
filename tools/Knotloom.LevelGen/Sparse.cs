using Knotloom.Puzzle;

/// <summary>The --sparse run: deep climbs (<see cref="SparseClimb"/>) from fixed seeds, side by side;
/// layouts that need <see cref="MinMoves"/> or more are kept and written in play order.</summary>
static class Sparse
{
    public static int Batch = 15;
    public static int Steps = int.TryParse(Environment.GetEnvironmentVariable("LEVELGEN_STEPS"), out int v) ? v : 120;
    public static int MinMoves = 6;
    /// <summary>Restarts use seeds from here on.</summary>
    public static int FirstSeed = 0;

    public static int Run(string outDir, int tries, int first)
    {
        var found = new List<(LevelData Level, int Fewest, int Seed)>();
        var started = DateTime.UtcNow;
        for (int start = FirstSeed; start < FirstSeed + tries; start += Batch)
        {
            var round = new (LevelData? Level, int Fewest)[Batch];
            var target = SparseTarget.Deep(MinMoves, Steps);
            Parallel.For(0, Batch, k => round[k] = SparseClimb.Climb(target, new Random(9_000_011 + start + k)));
            for (int k = 0; k < Batch; k++)
            {
                if (round[k].Level is not { } level || round[k].Fewest < MinMoves) continue;
                found.Add((level, round[k].Fewest, start + k));
                Console.WriteLine($"seed {start + k} ropes={level.Ropes.Count} holes={level.Holes.Count} columns={level.Columns.Count} " +
                                  $"static={level.StaticPins.Count} obstacles={level.Obstacles.Count} fewest={round[k].Fewest} " +
                                  $"({(DateTime.UtcNow - started).TotalSeconds:0}s)");
            }
        }
        int next = first;
        foreach (var f in found.OrderBy(f => f.Fewest).ThenBy(f => f.Level.Ropes.Count).ThenBy(f => f.Seed))
        {
            string file = Path.Combine(outDir, $"level-{next:000}.json");
            File.WriteAllText(file, LevelWriter.Write(f.Level));
            LevelLoader.Load(file); // what we write must read back
            Console.WriteLine($"level-{next:000} from seed {f.Seed} fewest={f.Fewest}");
            next++;
        }
        return found.Count > 0 ? 0 : 1;
    }
}
