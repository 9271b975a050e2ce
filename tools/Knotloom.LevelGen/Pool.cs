using Knotloom.Puzzle;

/// <summary>
/// Fills a folder with candidate levels for the ramp, one sparse climb per job, on every core.
/// Each job's seed is its number, so a run can be resumed with <c>--from</c>; every level found is
/// written at once (with its fewest-move solution) and listed in index.tsv, so a stopped run
/// loses nothing. The ramp assembly (--assemble) later picks the ramp from the folder.
/// </summary>
static class Pool
{
    /// <summary>The kinds of level the ramp needs, each with a weight (jobs per round).</summary>
    static readonly (SparseSpec Spec, int Weight)[] s_specs = BuildSpecs();

    static (SparseSpec, int)[] BuildSpecs()
    {
        var specs = new List<(SparseSpec, int)>();
        // Plain boards for the start: only ropes and holes.
        for (int n = 2; n <= 6; n++)
            specs.Add((new SparseSpec($"plain{n}", n, n, 0, 0, 0, 0, 0, 0, 1, 5, 2, n + 2, 80), n <= 4 ? 2 : 1));
        // One kind of prop alone, to introduce it.
        for (int n = 3; n <= 6; n++)
        {
            specs.Add((new SparseSpec($"column{n}", n, n, 1, 2, 0, 0, 0, 0, 1, 4, 2, n + 2, 80), 1));
            specs.Add((new SparseSpec($"static{n}", n, n, 0, 0, 1, 2, 0, 0, 1, 4, 2, n + 2, 80), 1));
            specs.Add((new SparseSpec($"obstacle{n}", n, n, 0, 0, 0, 0, 1, 2, 1, 4, 2, n + 2, 80), 1));
        }
        // Every kind together, up to the largest boards.
        for (int n = 5; n <= 10; n++)
            specs.Add((new SparseSpec($"mixed{n}", n, n, 1, 3, 1, 3, 1, 2, 1, 3, 3, 14, n <= 6 ? 120 : 300), n switch { <= 6 => 2, 7 => 3, _ => 4 }));
        return specs.ToArray();
    }

    public static int Run(string outDir, int from, double minutes)
    {
        Directory.CreateDirectory(outDir);
        string index = Path.Combine(outDir, "index.tsv");
        var round = s_specs.SelectMany(s => Enumerable.Repeat(s.Spec, s.Weight)).ToArray();
        var started = DateTime.UtcNow;
        var deadline = minutes > 0 ? started.AddMinutes(minutes) : DateTime.MaxValue;
        int found = 0;
        var gate = new object();
        Parallel.ForEach(Jobs(from), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, (job, loop) =>
        {
            if (DateTime.UtcNow > deadline) { loop.Stop(); return; }
            var spec = round[job % round.Length];
            var (level, fewest) = Sparse.Climb(spec, new Random(7_000_003 + job));
            if (level == null || fewest < spec.MinMoves) return;
            string name = $"{spec.Name}-{job:0000000}";
            File.WriteAllText(Path.Combine(outDir, name + ".json"), LevelWriter.Write(level));
            lock (gate)
            {
                found++;
                File.AppendAllText(index, $"{name}\t{spec.Name}\t{level.Ropes.Count}\t{level.Holes.Count}\t{fewest}\n");
                Console.WriteLine($"{name} ropes={level.Ropes.Count} holes={level.Holes.Count} fewest={fewest} " +
                                  $"(job {job}, {found} found, {(DateTime.UtcNow - started).TotalMinutes:0.0} min)");
            }
        });
        return 0;
    }

    static IEnumerable<int> Jobs(int from)
    {
        for (int job = from; job < int.MaxValue; job++) yield return job;
    }
}
