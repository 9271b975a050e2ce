using System.Globalization;
using Knotloom.Puzzle;

/// <summary>
/// Rebuilds the top of the shipped list: levels 1 to <see cref="KeepFirst"/> stay as they are,
/// the slots after them, up to --count, are filled from the shipped levels past the
/// kept ones and the candidate folders (polish climbs), along a ramp rising to the deepest
/// candidates with a breather every few levels. The last ten slots (the strictest: --top-ropes,
/// --top-least) and then the deep ones are filled first, since deep levels
/// are scarce; each takes the candidate closest to its target in moves (then ropes) that repeats
/// no layout, shares fewer than three ropes with every level chosen and keeps runs of one
/// fewest-move count short (the list rules of <see cref="LevelSet"/>). The list is written into
/// the shipped folder, and level-extend.tsv in the first pool folder names where each rebuilt slot came from.
///   --extend POOL[,POOL...] [--keep-first K] [--count N] [--top M] [--exclude FILE] [--over-cap] [--top-ropes R] [--top-least N]
/// </summary>
static class Extend
{
    public static int KeepFirst = 125;

    /// <summary>The fewest ropes a board in the last ten slots may have (--top-ropes): the end of
    /// the list is played on the largest boards.</summary>
    public static int TopRopes;

    /// <summary>The fewest moves a level in the last ten slots may take (--top-least): the
    /// breathers at the end of the list are long levels still.</summary>
    public static int TopLeast;

    /// <summary>Whether candidates whose search passes the game's state cap may be chosen (--over-cap).</summary>
    public static bool OverCap;
    /// <summary>Added to the rising base, one per slot in turn: a breather follows each step up.</summary>
    static readonly int[] s_cycle = [0, 1, -1, 1, 0, 2, -1, 1];

    sealed record Candidate(string Name, LevelData Level, int Fewest)
    {
        public LevelSet.Footprint Footprint { get; } = LevelSet.Footprint.Of(Level);

        /// <summary>Decades of states the exhaustive search visits: about 3 for a board whose
        /// moves come in a forced order, 5 to 6 for one with wide choices at every step.</summary>
        public float Search { get; set; }
    }

    public static int Run(string pools, string levelsDir, int count, int top, string? excludeFile)
    {
        // Candidates the physics replay refused, one name a line as level-extend.tsv gives it.
        var exclude = excludeFile != null && File.Exists(excludeFile)
            ? File.ReadAllLines(excludeFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal)
            : [];
        var shipped = LevelLoader.LevelFiles(levelsDir).Where(f => Path.GetFileName(f).StartsWith("level-", StringComparison.Ordinal))
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: LevelLoader.Load(f))).ToList();
        var kept = shipped.Take(KeepFirst).Select(s => (s.Name, s.Level, Print: LevelSet.Footprint.Of(s.Level))).ToList();
        var candidates = shipped.Skip(KeepFirst).Select(s => new Candidate(s.Name, s.Level, s.Level.Solution.Count)).ToList();
        foreach (string file in pools.Split(',').SelectMany(d => Directory.GetFiles(d, "*.json")).Order(StringComparer.Ordinal))
        {
            if (!LevelLoader.TryLoad(file, out var level, out _) || level == null) continue;
            candidates.Add(new Candidate(Path.GetFileName(Path.GetDirectoryName(file)) + "/" + Path.GetFileNameWithoutExtension(file), level, level.Solution.Count));
        }
        candidates = candidates.Where(c => !exclude.Contains(c.Name) && LevelSet.OneMoveSweep(c.Level) == null &&
                                           !kept.Any(k => LevelSet.Clash(k.Print, k.Name, c.Footprint) != null)).ToList();
        // The ramp follows the size of the search as well as the moves: a forced order with few
        // states to weigh is easier than its count says, so it makes a breather, and a step up
        // takes the widest search among the candidates of its count.
        // A level the game's search cannot prove within its cap gets no hints off the recorded
        // path, so such candidates are left out unless --over-cap lets them in.
        var overCap = new System.Collections.Concurrent.ConcurrentBag<Candidate>();
        Parallel.ForEach(candidates, c =>
        {
            var solved = PuzzleSolver.Solve(c.Level);
            c.Search = MathF.Log10(Math.Max(1, solved.States));
            if (solved.Status != SolveStatus.Solved) overCap.Add(c);
        });
        if (!OverCap) candidates = candidates.Except(overCap).ToList();
        Console.WriteLine($"{candidates.Count} candidates; by fewest: " +
                          string.Join(" ", candidates.GroupBy(c => c.Fewest).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}")));

        int first = KeepFirst + 1;
        int start = kept.Skip(KeepFirst - 10).Max(k => k.Level.Solution.Count);
        var slots = new Candidate?[count + 1];
        var targets = Enumerable.Range(first, count - KeepFirst).Select(number =>
        {
            float progress = (number - first) / (float)Math.Max(1, count - first);
            int baseMoves = start + (int)MathF.Round(progress * (top - 1 - start));
            int target = Math.Min(top, baseMoves + s_cycle[(number - first) % s_cycle.Length]);
            // The last slot holds the deepest level.
            int role = s_cycle[(number - first) % s_cycle.Length];
            if (number == count) (target, role) = (top, 1);
            if (number > count - 10) target = Math.Max(target, TopLeast);
            return (Number: number, Moves: target, Role: Math.Sign(role));
        }).OrderByDescending(t => t.Number > count - 10).ThenByDescending(t => t.Moves).ThenByDescending(t => t.Number).ToList();

        var chosen = kept.Select(k => (k.Name, k.Print)).ToList();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (number, target, role) in targets)
        {
            var best = candidates
                .Where(c => !used.Contains(c.Name) && (number <= count - 10 || (c.Level.Ropes.Count >= TopRopes && c.Fewest >= TopLeast)))
                .Select(c =>
                {
                    float score = 3 * MathF.Abs(c.Fewest - target) + (LevelData.MaxRopes - c.Level.Ropes.Count) + 0.5f * role * -c.Search;
                    if (RunThrough(slots, kept, number, c.Fewest) > LevelSet.MaxPlateau) score += 100;
                    return (c, score);
                })
                .OrderBy(x => x.score).ThenBy(x => x.c.Name, StringComparer.Ordinal)
                .Select(x => x.c)
                .FirstOrDefault(c => !chosen.Any(s => LevelSet.Clash(s.Print, s.Name, c.Footprint) != null));
            if (best == null) { Console.WriteLine($"level-{number:000}: no candidate left"); continue; }
            used.Add(best.Name);
            slots[number] = best;
            chosen.Add((best.Name, best.Footprint));
            Console.WriteLine($"level-{number:000} {best.Name} fewest={best.Fewest} (target {target}) ropes={best.Level.Ropes.Count} states=10^{best.Search:0.0}");
        }

        BreakPlateaus(slots, kept, first, count);

        var list = kept.Select(k => (k.Name, k.Level)).ToList();
        for (int number = first; number <= count; number++)
            if (slots[number] is { } c) list.Add((c.Name, TrimLocks(c.Level)));
        foreach (var old in Directory.GetFiles(levelsDir, LevelLoader.FilePattern)) File.Delete(old);
        var map = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            string file = Path.Combine(levelsDir, $"level-{i + 1:000}.json");
            File.WriteAllText(file, LevelWriter.Write(list[i].Level));
            LevelLoader.Load(file); // what we write must read back
            if (i >= KeepFirst) map.Add(string.Create(CultureInfo.InvariantCulture, $"level-{i + 1:000}\t{list[i].Name}"));
        }
        File.WriteAllLines(Path.Combine(pools.Split(',')[0], "level-extend.tsv"), map);
        var faults = LevelSet.Check(list.Select((c, i) => new ListedLevel($"level-{i + 1:000}", c.Level, c.Level.Solution.Count)).ToList());
        foreach (var (name, fault) in faults) Console.WriteLine($"{name} {fault}");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>The level without the locks a climb laid that do not matter: each lock whose
    /// removal leaves the fewest moves as they are goes, so every lock left is in the way.</summary>
    static LevelData TrimLocks(LevelData level)
    {
        int fewest = level.Solution.Count;
        foreach (var l in level.Locks.ToList())
        {
            var without = level with { Locks = level.Locks.Where(k => k != l).ToList() };
            var solved = PuzzleSolver.Solve(without);
            if (solved.Status == SolveStatus.Solved && solved.Fewest == fewest) level = without;
        }
        return level;
    }

    /// <summary>
    /// Breaks runs of more than <see cref="LevelSet.MaxPlateau"/> equal counts that the slot
    /// targets could not avoid (the candidates of the wanted count ran out): a level of the run
    /// trades places with the nearest rebuilt level of another count, on the same side of the
    /// last ten, when the trade leaves fewer long runs.
    /// </summary>
    static void BreakPlateaus(Candidate?[] slots, List<(string Name, LevelData Level, LevelSet.Footprint Print)> kept, int first, int count)
    {
        for (int pass = 0; pass < 100; pass++)
        {
            int faults = Plateaus(slots, kept, count);
            if (faults == 0) return;
            int at = Enumerable.Range(first, count - first + 1).First(n => slots[n] != null && RunBefore(slots, kept, n) > LevelSet.MaxPlateau);
            bool traded = false;
            for (int d = 1; d <= 10 && !traded; d++)
                foreach (int j in new[] { at + d, at - d })
                {
                    if (j < first || j > count || slots[j] == null || slots[j]!.Fewest == slots[at]!.Fewest) continue;
                    if ((j > count - 10) != (at > count - 10)) continue;
                    (slots[at], slots[j]) = (slots[j], slots[at]);
                    if (Plateaus(slots, kept, count) < faults) { traded = true; break; }
                    (slots[at], slots[j]) = (slots[j], slots[at]);
                }
            if (!traded) return;
        }
    }

    static int Plateaus(Candidate?[] slots, List<(string Name, LevelData Level, LevelSet.Footprint Print)> kept, int count) =>
        Enumerable.Range(1, count).Count(n => (n <= kept.Count || slots[n] != null) && RunBefore(slots, kept, n) == LevelSet.MaxPlateau + 1);

    /// <summary>How many levels up to and including <paramref name="number"/> take its count in a row.</summary>
    static int RunBefore(Candidate?[] slots, List<(string Name, LevelData Level, LevelSet.Footprint Print)> kept, int number)
    {
        int? At(int n) => n >= 1 && n <= kept.Count ? kept[n - 1].Level.Solution.Count : n < slots.Length ? slots[n]?.Fewest : null;
        int run = 1;
        for (int n = number - 1; At(n) == At(number); n--) run++;
        return run;
    }

    /// <summary>How long the run of equal fewest-move counts through slot <paramref name="number"/> would be.</summary>
    static int RunThrough(Candidate?[] slots, List<(string Name, LevelData Level, LevelSet.Footprint Print)> kept, int number, int fewest)
    {
        int? At(int n) => n >= 1 && n <= kept.Count ? kept[n - 1].Level.Solution.Count : n < slots.Length ? slots[n]?.Fewest : null;
        int run = 1;
        for (int n = number - 1; At(n) == fewest; n--) run++;
        for (int n = number + 1; At(n) == fewest; n++) run++;
        return run;
    }
}
