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
    static readonly (SparseTarget Target, int Weight)[] s_targets = BuildTargets();

    static (SparseTarget, int)[] BuildTargets()
    {
        var targets = new List<(SparseTarget, int)>();
        // Plain boards for the start: only ropes and holes.
        for (int n = 2; n <= 6; n++)
            targets.Add((new SparseTarget($"plain{n}", n, n, 0, 0, 0, 0, 0, 0, 1, 5, 2, n + 2, 80), n <= 4 ? 1 : 2));
        // One kind of prop alone, to introduce it.
        for (int n = 3; n <= 6; n++)
        {
            targets.Add((new SparseTarget($"column{n}", n, n, 1, 2, 0, 0, 0, 0, 1, 4, 2, n + 2, 80), 1));
            targets.Add((new SparseTarget($"static{n}", n, n, 0, 0, 1, 2, 0, 0, 1, 4, 2, n + 2, 80), 1));
            targets.Add((new SparseTarget($"obstacle{n}", n, n, 0, 0, 0, 0, 1, 2, 1, 4, 2, n + 2, 80), 1));
        }
        // Every kind together, up to the largest boards.
        for (int n = 5; n <= 10; n++)
            targets.Add((new SparseTarget($"mixed{n}", n, n, 1, 3, 1, 3, 1, 2, 1, 3, 3, 14, n <= 6 ? 120 : 300), n <= 7 ? 2 : 1));
        // The top of the ramp: one or two spare holes and long climbs with room for deep searches.
        for (int n = 8; n <= 10; n++)
            targets.Add((new SparseTarget($"deep{n}", n, n, 1, 3, 1, 3, 1, 2, 1, 2, 6, 14, 900, 400_000), 5));
        return targets.ToArray();
    }

    public static int Run(string outDir, int from, double minutes)
    {
        Directory.CreateDirectory(outDir);
        string index = Path.Combine(outDir, "index.tsv");
        var round = s_targets.SelectMany(s => Enumerable.Repeat(s.Target, s.Weight)).ToArray();
        var started = DateTime.UtcNow;
        var deadline = minutes > 0 ? started.AddMinutes(minutes) : DateTime.MaxValue;
        int found = 0;
        var gate = new object();
        Parallel.ForEach(Jobs(from), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, (job, loop) =>
        {
            if (DateTime.UtcNow > deadline) { loop.Stop(); return; }
            var target = round[job % round.Length];
            var (level, fewest) = SparseClimb.Climb(target, new Random(7_000_003 + job));
            if (level == null || fewest < target.MinMoves) return;
            string name = $"{target.Name}-{job:0000000}";
            File.WriteAllText(Path.Combine(outDir, name + ".json"), LevelWriter.Write(level));
            lock (gate)
            {
                found++;
                File.AppendAllText(index, $"{name}\t{target.Name}\t{level.Ropes.Count}\t{level.Holes.Count}\t{fewest}\n");
                Console.WriteLine($"{name} ropes={level.Ropes.Count} holes={level.Holes.Count} fewest={fewest} " +
                                  $"(job {job}, {found} found, {(DateTime.UtcNow - started).TotalMinutes:0.0} min)");
            }
        });
        return 0;
    }

    /// <summary>Locks a polish climb may lay (--polish-locks), the rope count it may grow to
    /// (--polish-ropes), its steps and its solver budget per step.</summary>
    public static int PolishLocks, PolishRopes, PolishSteps = 600, PolishStateCap = 600_000;

    /// <summary>With --breed, each polish climb starts from one of the <see cref="Elite"/> deepest
    /// levels found so far, the run's own finds included, so depth gained is built on.</summary>
    public static bool Breed;

    /// <summary>With --families as well, the climbs take each line of descent (a starting level
    /// and what grew from it) in turn, so depth is gained on many unrelated boards.</summary>
    public static bool Families;
    const int Elite = 6;

    /// <summary>Climbs on from the deepest levels of the pool folders (fewest moves at least
    /// <paramref name="least"/>), each job from the next of them in turn, and writes every level
    /// that comes out at least as deep as the one it grew from.</summary>
    public static int Polish(string sources, string outDir, int from, double minutes, int least)
    {
        Directory.CreateDirectory(outDir);
        var seeds = sources.Split(',').SelectMany(d => Directory.GetFiles(d, "*.json"))
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: LevelLoader.TryLoad(f, out var l, out _) ? l : null))
            .Where(x => x.Level != null && x.Level.Solution.Count >= least && x.Level.Ropes.Count >= 8)
            .Select(x => (x.Name, x.Level, Root: x.Name))
            .OrderByDescending(x => x.Level!.Solution.Count).ThenByDescending(x => x.Level!.Ropes.Count).ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
        if (Families)
        {
            // One starting level per line of descent: the deepest of those sharing three ropes.
            // One that shares three with a level the list keeps may start a line: its first
            // step away from that level scores above it (see SparseClimb.Forbidden).
            var lines = new List<LevelSet.Footprint>();
            seeds = seeds.Where(x =>
            {
                var print = LevelSet.Footprint.Of(x.Level!);
                if (lines.Any(f => LevelSet.Clash(f, "", print) != null)) return false;
                lines.Add(print);
                return true;
            }).ToList();
        }
        Console.WriteLine($"polishing from {seeds.Count} levels of {least}+ moves");
        if (seeds.Count == 0) return 1;
        string index = Path.Combine(outDir, "index.tsv");
        var started = DateTime.UtcNow;
        var deadline = minutes > 0 ? started.AddMinutes(minutes) : DateTime.MaxValue;
        var gate = new object();
        Parallel.ForEach(Jobs(from), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, (job, loop) =>
        {
            if (DateTime.UtcNow > deadline) { loop.Stop(); return; }
            (string Name, LevelData? Level, string Root) seed;
            lock (gate)
            {
                if (Families)
                {
                    // Each line of descent in turn, from its deepest level: the list takes one level per line.
                    var lines = seeds.GroupBy(x => x.Root).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
                    var line = lines[job % lines.Count].ToList();
                    seed = line[job / lines.Count % Math.Min(2, line.Count)];
                }
                else seed = Breed ? seeds[job % Math.Min(seeds.Count, Elite)] : seeds[job % seeds.Count];
            }
            int n = seed.Level!.Ropes.Count;
            var target = new SparseTarget("polish", n, Math.Max(n, PolishRopes), 1, 3, 1, 3, 1, 2, 1, 3, seed.Level.Solution.Count, 14,
                PolishSteps, PolishStateCap, StepDown: 0.08) { MaxLocks = PolishLocks };
            var (level, fewest) = SparseClimb.Polish(seed.Level, target, new Random(5_000_011 + job));
            if (level == null || fewest < seed.Level.Solution.Count) return;
            string name = $"polish-{job:0000000}";
            File.WriteAllText(Path.Combine(outDir, name + ".json"), LevelWriter.Write(level));
            lock (gate)
            {
                File.AppendAllText(index, $"{name}\t{seed.Name}\t{level.Ropes.Count}\t{level.Holes.Count}\t{fewest}\n");
                // Bred climbs go on from what came out deeper, or as deep with more ropes.
                if (Breed && (fewest > seed.Level.Solution.Count || level.Ropes.Count > n))
                {
                    seeds.Add((name, level, seed.Root));
                    seeds = seeds.OrderByDescending(x => x.Level!.Solution.Count).ThenByDescending(x => x.Level!.Ropes.Count)
                        .ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
                }
                Console.WriteLine($"{name} from {seed.Name} ({seed.Level.Solution.Count}) fewest={fewest} ({(DateTime.UtcNow - started).TotalMinutes:0.0} min)");
            }
        });
        return 0;
    }

    static IEnumerable<int> Jobs(int from)
    {
        for (int job = from; job < int.MaxValue; job++) yield return job;
    }
}
