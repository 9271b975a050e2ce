using System.Globalization;
using Knotloom.Puzzle;

/// <summary>
/// Replaces single levels of the shipped list with candidates from pool folders: each named slot
/// takes the candidate closest to its target count (then to its neighbours' rope count, then fewer states: an easy
/// slot stays easy)
/// that is no one-move sweep, keeps to the props the slot may show (plain boards up to level 10,
/// as the ramp assembly has it), and keeps every list rule with the rest of the list: no layout
/// twice, fewer than three shared ropes, no run of more than <see cref="LevelSet.MaxPlateau"/> equal
/// counts. Used when a rules change leaves a level a sweep or out of step with its neighbours.
///   --fill SLOT:MOVES[,SLOT:MOVES...] --pool DIR[,DIR...]
/// </summary>
static class Fill
{
    public static int Run(string slots, string pools, string levelsDir)
    {
        var files = LevelLoader.LevelFiles(levelsDir).Where(f => Path.GetFileName(f).StartsWith("level-", StringComparison.Ordinal)).ToList();
        var list = files.Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: LevelLoader.Load(f))).ToList();
        var candidates = pools.Split(',').SelectMany(d => Directory.GetFiles(d, "*.json")).Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileName(Path.GetDirectoryName(f)) + "/" + Path.GetFileNameWithoutExtension(f),
                          Level: LevelLoader.TryLoad(f, out var l, out _) ? l : null))
            .Where(c => c.Level != null && c.Level.Solution.Count >= 2 && LevelSet.OneMoveSweep(c.Level) == null)
            .Select(c => (c.Name, Level: c.Level!, States: PuzzleSolver.Solve(c.Level!).States))
            .ToList();
        int failures = 0;
        foreach (var part in slots.Split(','))
        {
            var bits = part.Split(':');
            int number = int.Parse(bits[0], CultureInfo.InvariantCulture), target = int.Parse(bits[1], CultureInfo.InvariantCulture);
            // About as many ropes as the neighbours have.
            int ropes = (int)MathF.Round((float)list.Where((_, i) => Math.Abs(i - (number - 1)) is 1 or 2).Average(l => l.Level.Ropes.Count));
            var others = list.Where((_, i) => i != number - 1).Select(o => (o.Name, Print: LevelSet.Footprint.Of(o.Level))).ToList();
            var pick = candidates
                .Where(c => number > 10 || IsPlain(c.Level))
                .OrderBy(c => Math.Abs(c.Level.Solution.Count - target)).ThenBy(c => Math.Abs(c.Level.Ropes.Count - ropes))
                .ThenBy(c => c.States).ThenBy(c => c.Name, StringComparer.Ordinal)
                .FirstOrDefault(c =>
                {
                    var print = LevelSet.Footprint.Of(c.Level);
                    if (others.Any(o => LevelSet.Clash(o.Print, o.Name, print) != null)) return false;
                    var trial = list.ToList();
                    trial[number - 1] = ($"level-{number:000}", c.Level);
                    return PlateauFaults(trial) == 0;
                });
            if (pick.Level == null) { Console.WriteLine($"level-{number:000}: no candidate fits"); failures++; continue; }
            candidates.Remove(pick);
            list[number - 1] = ($"level-{number:000}", pick.Level);
            string file = Path.Combine(levelsDir, $"level-{number:000}.json");
            File.WriteAllText(file, LevelWriter.Write(pick.Level));
            LevelLoader.Load(file); // what we write must read back
            Console.WriteLine($"level-{number:000} <- {pick.Name} fewest={pick.Level.Solution.Count} (target {target}) ropes={pick.Level.Ropes.Count} states={pick.States}");
        }
        var faults = LevelSet.Check(list.Select(l => new ListedLevel(l.Name, l.Level, l.Level.Solution.Count)).ToList());
        foreach (var (name, fault) in faults) Console.WriteLine($"{name} {fault}");
        return failures == 0 && faults.Count == 0 ? 0 : 1;
    }

    static bool IsPlain(LevelData level) => level.Columns.Count == 0 && level.StaticPins.Count == 0 && level.Obstacles.Count == 0 && level.Locks.Count == 0;

    static int PlateauFaults(List<(string Name, LevelData Level)> list)
    {
        int faults = 0, run = 1;
        for (int i = 1; i < list.Count; i++)
        {
            run = list[i].Level.Solution.Count == list[i - 1].Level.Solution.Count ? run + 1 : 1;
            if (run > LevelSet.MaxPlateau) faults++;
        }
        return faults;
    }
}
