using System.Globalization;
using Knotloom.Puzzle;

/// <summary>
/// Picks the level list from a candidate pool (<see cref="Pool"/>) along the difficulty ramp:
/// after the teaching levels, fewest moves and rope count rise in steps toward
/// <see cref="Top"/> moves and ten ropes, with a breather in every cycle; columns, static pins
/// and obstacles each first come alone (levels 11, 16 and 21), then together. Each slot takes the
/// closest candidate that repeats no chosen layout and shares fewer than three ropes with every
/// chosen level (the list rules of <see cref="LevelSet"/>). Candidates named in the exclude file
/// (one pool name a line: those the physics replay refused) are passed over. The list goes to
/// DIR as level-NNN.json, with assembly.tsv naming the pool level behind each.
/// </summary>
static class Assemble
{
    /// <summary>The fewest-move count the ramp climbs to by its last level.</summary>
    public static int Top = 12;
    public static int Count = 150;
    /// <summary>Keep the levels of the list assembled before, refilling only the slots of excluded ones.</summary>
    public static bool Keep;
    /// <summary>Added to the rising base, one per slot in turn: a breather follows each step up.</summary>
    static readonly int[] s_cycle = [0, 1, 0, -1, 1, 2, 0, -1];

    enum Kind { Plain, Column, Static, Obstacle, Mixed }

    sealed record Candidate(string Name, LevelData Level, int Fewest, Kind Kind)
    {
        public LevelSet.Footprint Footprint { get; } = LevelSet.Footprint.Of(Level);
    }

    /// <summary><paramref name="poolDir"/> may name several pool folders, comma-separated.</summary>
    public static int Run(string poolDir, string outDir, string teachingDir, string? excludeFile)
    {
        var exclude = excludeFile != null && File.Exists(excludeFile)
            ? File.ReadAllLines(excludeFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal)
            : [];
        var candidates = new List<Candidate>();
        var refused = new List<LevelSet.Footprint>();
        var files = poolDir.Split(',').SelectMany(d => Directory.GetFiles(d, "*.json")).Order(StringComparer.Ordinal).ToList();
        foreach (string file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!LevelLoader.TryLoad(file, out var level, out _) || level == null || level.Solution.Count < 2) continue;
            if (exclude.Contains(name)) { refused.Add(LevelSet.Footprint.Of(level)); continue; }
            if (LevelSet.OneMoveSweep(level) != null) continue;
            candidates.Add(new Candidate(name, level, level.Solution.Count, KindOf(level)));
        }
        Console.WriteLine($"{candidates.Count} candidates ({exclude.Count} excluded); by fewest: " +
                          string.Join(" ", candidates.GroupBy(c => c.Fewest).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}")));

        // The teaching levels come as they are.
        var chosen = new List<(string Name, LevelData Level, int Fewest)>();
        for (int n = 1; n <= LevelSet.TeachingLevels; n++)
        {
            var level = LevelLoader.Load(Path.Combine(teachingDir, $"level-{n:000}.json"));
            chosen.Add(($"teach-{n:000}", level, level.Solution.Count));
        }
        var shapes = chosen.Select(c => (c.Name, Footprint: LevelSet.Footprint.Of(c.Level))).ToList();
        var used = new HashSet<string>(StringComparer.Ordinal);

        // The slots hungry for scarce deep levels are filled first (highest target first), so the
        // plentiful easy levels give way to them, not the other way round.
        var slots = new Candidate?[Count + 1];
        var targets = Enumerable.Range(LevelSet.TeachingLevels + 1, Count - LevelSet.TeachingLevels).Select(number =>
        {
            float progress = (number - 4) / (float)(Count - 4);
            int baseMoves = 2 + (int)MathF.Round(progress * (Top - 2.5f));
            int target = Math.Clamp(baseMoves + s_cycle[number % s_cycle.Length], 2, Top + 2);
            int ropes = Math.Clamp((int)MathF.Round(3 + progress * 7.4f), 3, 10);
            return (Number: number, Moves: target, Ropes: ropes);
        }).OrderByDescending(t => t.Moves).ThenByDescending(t => t.Number).ToList();

        // A list assembled before keeps every level the replay did not refuse; only the gaps are filled again.
        string previous = Path.Combine(outDir, "..", Path.GetFileName(outDir) + "-assembly.tsv");
        if (Keep && File.Exists(previous))
        {
            // A level that shares three ropes with one the replay refused mostly grew from it and
            // fails the same way, so the gaps are filled from other lines only.
            candidates = candidates.Where(c => !refused.Any(r => LevelSet.Clash(r, "", c.Footprint) != null)).ToList();
            var byName = candidates.ToDictionary(c => c.Name, StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(previous))
            {
                var parts = line.Split('\t');
                if (parts.Length != 2 || !int.TryParse(parts[0].AsSpan(6), out int number) || number <= LevelSet.TeachingLevels || number > Count) continue;
                if (!byName.TryGetValue(parts[1], out var kept)) continue;
                slots[number] = kept;
                used.Add(kept.Name);
                shapes.Add((kept.Name, kept.Footprint));
            }
        }

        foreach (var (number, target, ropes) in targets)
        {
            if (slots[number] != null) continue;
            var best = candidates
                .Where(c => !used.Contains(c.Name) && Fits(number, c.Kind))
                .Select(c =>
                {
                    float score = 3 * MathF.Abs(c.Fewest - target) + MathF.Abs(c.Level.Ropes.Count - ropes);
                    if (number > 25 && c.Kind != Kind.Mixed && number % 6 != 0) score += 1.5f;
                    if (Run(slots, chosen, number, c.Fewest) > LevelSet.MaxPlateau) score += 100;
                    return (c, score);
                })
                .OrderBy(x => x.score).ThenBy(x => x.c.Name, StringComparer.Ordinal)
                .Select(x => x.c)
                .FirstOrDefault(c => !shapes.Any(s => LevelSet.Clash(s.Footprint, s.Name, c.Footprint) != null));
            if (best == null) { Console.WriteLine($"level-{number:000}: no candidate left"); continue; }
            used.Add(best.Name);
            slots[number] = best;
            shapes.Add((best.Name, best.Footprint));
            Console.WriteLine($"level-{number:000} {best.Name} fewest={best.Fewest} (target {target}) ropes={best.Level.Ropes.Count} (target {ropes}) {best.Kind}");
        }
        // Slots left empty close up.
        for (int number = LevelSet.TeachingLevels + 1; number <= Count; number++)
            if (slots[number] is { } c) chosen.Add((c.Name, c.Level, c.Fewest));

        Directory.CreateDirectory(outDir);
        foreach (var old in Directory.GetFiles(outDir, LevelLoader.FilePattern)) File.Delete(old);
        var map = new List<string>();
        for (int i = 0; i < chosen.Count; i++)
        {
            string file = Path.Combine(outDir, $"level-{i + 1:000}.json");
            File.WriteAllText(file, LevelWriter.Write(chosen[i].Level));
            LevelLoader.Load(file); // what we write must read back
            map.Add(string.Create(CultureInfo.InvariantCulture, $"level-{i + 1:000}\t{chosen[i].Name}"));
        }
        File.WriteAllLines(Path.Combine(outDir, "..", Path.GetFileName(outDir) + "-assembly.tsv"), map);
        var faults = LevelSet.Check(chosen.Select((c, i) => new ListedLevel($"level-{i + 1:000}", c.Level, c.Fewest)).ToList());
        foreach (var (name, fault) in faults) Console.WriteLine($"{name} {fault}");
        return faults.Count == 0 ? 0 : 1;
    }

    static Kind KindOf(LevelData level)
    {
        int kinds = (level.Columns.Count > 0 ? 1 : 0) + (level.StaticPins.Count > 0 ? 1 : 0) + (level.Obstacles.Count > 0 ? 1 : 0);
        if (kinds == 0) return Kind.Plain;
        if (kinds > 1) return Kind.Mixed;
        return level.Columns.Count > 0 ? Kind.Column : level.StaticPins.Count > 0 ? Kind.Static : Kind.Obstacle;
    }

    /// <summary>What each slot may hold: each prop shows up alone before it is combined with another.</summary>
    static bool Fits(int number, Kind kind) => number switch
    {
        <= 10 => kind == Kind.Plain,
        11 => kind == Kind.Column,
        <= 15 => kind is Kind.Plain or Kind.Column,
        16 => kind == Kind.Static,
        <= 20 => kind is Kind.Plain or Kind.Column or Kind.Static,
        21 => kind == Kind.Obstacle,
        <= 25 => kind != Kind.Mixed,
        _ => true,
    };

    /// <summary>How long the run of equal fewest-move counts through slot <paramref name="number"/> would be.</summary>
    static int Run(Candidate?[] slots, List<(string Name, LevelData Level, int Fewest)> teaching, int number, int fewest)
    {
        int? At(int n) => n >= 1 && n <= LevelSet.TeachingLevels ? teaching[n - 1].Fewest : n < slots.Length ? slots[n]?.Fewest : null;
        int run = 1;
        for (int n = number - 1; At(n) == fewest; n--) run++;
        for (int n = number + 1; At(n) == fewest; n++) run++;
        return run;
    }
}
