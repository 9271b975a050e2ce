using Knotloom.Puzzle;

// Proposes level layouts from fixed seeds, solves each for its fewest moves and keeps the first
// layout per slot whose count fits the slot's place in the difficulty ramp.
//   dotnet run --project tools/Knotloom.LevelGen -c Release -- [--out DIR] [--only N[,N...]] [--tries N] [--batch N]
// Level 1 is drawn by hand below; it carries the tutorial.
//   --deep [--state-cap N] builds levels backward from the cleared board instead (Backward.cs, DeepRamp.cs).
//   --sparse [--tries N] [--min N] [--seed N] hill-climbs sparse boards (Sparse.cs): few holes besides the
// ropes' own, so moves come in a forced order.
// The shipped list (levels 4 onward; 1-3 are the hand-made lessons) comes from a candidate pool:
//   --pool DIR [--from N] [--minutes M] runs sparse climbs of many kinds (Pool.cs) on every core and writes
// each level found to DIR at once, so a stopped run loses nothing; --polish FROM[,FROM...] [--least N] climbs
// on from the pool's deepest levels. --assemble POOL[,POOL...] [--exclude FILE] [--top N] then picks the ramp
// (Assemble.cs) into --out; the levels the physics replay refused (tools/Knotloom.LevelCheck --mend) are
// listed in the exclude file and the ramp assembled again until every level passes.
// The top of the list grew deeper later: --polish FROM --pool DIR --families --polish-locks 4 --polish-ropes 12
// climbs each line of descent from its deepest level so far (locks and up to twelve ropes allowed; with
// --forbid-first K clear of shipped levels 1 to K, which the top must not share ropes with), and
// --extend DIR[,DIR...] --keep-first K --count N --top M [--top-ropes R] (Extend.cs) rebuilds the slots after K
// from them, the last ten on boards of R ropes or more (and with --top-least N of N moves or more).
// After a change of the rules, --resolve DIR --out DIR [--resolve-cap N] (Resolve.cs) proves each level of DIR
// again and records a fewest-move solution; --fill SLOT:MOVES[,...] --pool DIR (Fill.cs) then replaces the levels
// that no longer fit (a one-move sweep, a plateau) with pool levels that keep the list rules.
//   --locks [--tries N] [--seed N] writes the lock levels (LockLevels.cs) as lock-01.json onward into
// tools/Knotloom.LevelGen/lock-levels. Shipped: lock-01 (the lesson) as level 32, lock-06 and lock-07
// (--seed 11 and 13, a hole lock beside a column) as levels 38 and 47; lock-02 and lock-05 are sound
// but share three ropes with shipped levels, and the seed-0 hole locks (whose last move cleared most
// of the board) were dropped.

string outDir = Path.Combine(FindRepoRoot(), "src", "Knotloom.Game", "content", "levels");
HashSet<int>? only = null;
int tries = 4000;
bool deep = false, sparse = false, locks = false;
string? grow = null, pool = null, resolve = null, fill = null, assemble = null, exclude = null, polish = null, extend = null;
int least = 8;
int poolFrom = 0;
double minutes = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--only" when i + 1 < args.Length: only = args[++i].Split(',').Select(int.Parse).ToHashSet(); break;
        case "--batch" when i + 1 < args.Length: Generator.Batch = int.Parse(args[++i]); break;
        case "--tries" when i + 1 < args.Length: tries = int.Parse(args[++i]); break;
        case "--deep": deep = true; break;
        case "--sparse": sparse = true; break;
        case "--locks": locks = true; break;
        case "--pool" when i + 1 < args.Length: pool = args[++i]; break;
        case "--extend" when i + 1 < args.Length: extend = args[++i]; break;
        case "--keep-first" when i + 1 < args.Length: Extend.KeepFirst = int.Parse(args[++i]); break;
        case "--over-cap": Extend.OverCap = true; break;
        case "--top-least" when i + 1 < args.Length: Extend.TopLeast = int.Parse(args[++i]); break;
        case "--top-ropes" when i + 1 < args.Length: Extend.TopRopes = int.Parse(args[++i]); break;
        case "--polish" when i + 1 < args.Length: polish = args[++i]; break;
        case "--least" when i + 1 < args.Length: least = int.Parse(args[++i]); break;
        case "--breed": Pool.Breed = true; break;
        case "--families": Pool.Breed = Pool.Families = true; break;
        case "--forbid-first" when i + 1 < args.Length:
            SparseClimb.Forbidden = LevelLoader.LevelFiles(outDir).Where(f => Path.GetFileName(f).StartsWith("level-", StringComparison.Ordinal))
                .Take(int.Parse(args[++i])).Select(f => LevelSet.Footprint.Of(LevelLoader.Load(f))).ToList();
            break;
        case "--polish-locks" when i + 1 < args.Length: Pool.PolishLocks = int.Parse(args[++i]); break;
        case "--polish-ropes" when i + 1 < args.Length: Pool.PolishRopes = int.Parse(args[++i]); break;
        case "--polish-steps" when i + 1 < args.Length: Pool.PolishSteps = int.Parse(args[++i]); break;
        case "--polish-cap" when i + 1 < args.Length: Pool.PolishStateCap = int.Parse(args[++i]); break;
        case "--assemble" when i + 1 < args.Length: assemble = args[++i]; break;
        case "--fill" when i + 1 < args.Length: fill = args[++i]; break;
        case "--resolve" when i + 1 < args.Length: resolve = args[++i]; break;
        case "--grow" when i + 1 < args.Length: grow = args[++i]; break;
        case "--jobs" when i + 1 < args.Length: Grow.Jobs = int.Parse(args[++i]); break;
        case "--resolve-cap" when i + 1 < args.Length: Resolve.StateCap = int.Parse(args[++i]); break;
        case "--exclude" when i + 1 < args.Length: exclude = args[++i]; break;
        case "--top" when i + 1 < args.Length: Assemble.Top = int.Parse(args[++i]); break;
        case "--keep": Assemble.Keep = true; break;
        case "--count" when i + 1 < args.Length: Assemble.Count = int.Parse(args[++i]); break;
        case "--from" when i + 1 < args.Length: poolFrom = int.Parse(args[++i]); break;
        case "--minutes" when i + 1 < args.Length: minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--min" when i + 1 < args.Length: Sparse.MinMoves = int.Parse(args[++i]); break;
        case "--seed" when i + 1 < args.Length: Sparse.FirstSeed = int.Parse(args[++i]); break;
        case "--state-cap" when i + 1 < args.Length: Backward.StateCap = int.Parse(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: Knotloom.LevelGen [--out DIR] [--only N[,N...]] [--tries N] [--batch N] [--deep] [--sparse] [--locks] [--min N] [--seed N] [--state-cap N] [--pool DIR [--from N] [--minutes M] [--polish FROM[,FROM...] [--least N] [--breed] [--families] [--forbid-first K] [--polish-locks N] [--polish-ropes N] [--polish-steps N] [--polish-cap N]]] [--extend POOL[,POOL...] [--out DIR] [--keep-first K] [--top-ropes N] [--top-least N] [--count N] [--top M] [--exclude FILE] [--over-cap]] [--assemble POOL [--out DIR] [--exclude FILE] [--keep] [--top N] [--count N]] [--resolve DIR --out DIR [--resolve-cap N]] [--fill SLOT:MOVES[,SLOT:MOVES...] --pool DIR[,DIR...]]");
            return 2;
    }
}
if (resolve != null) return Resolve.Run(resolve, outDir);
if (grow != null) return Grow.Run(grow, outDir, Sparse.FirstSeed, Assemble.Count);
if (fill != null && pool != null) return Fill.Run(fill, pool, outDir);
if (extend != null)
    return Extend.Run(extend, outDir, Assemble.Count, Assemble.Top, exclude);
if (pool != null && polish != null) return Pool.Polish(polish, pool, poolFrom, minutes, least);
if (pool != null) return Pool.Run(pool, poolFrom, minutes);
if (assemble != null)
    return Assemble.Run(assemble, outDir, Path.Combine(FindRepoRoot(), "src", "Knotloom.Game", "content", "levels"), exclude);
Directory.CreateDirectory(outDir);
if (deep) return DeepRamp.Run(outDir, only, tries);
if (sparse) return Sparse.Run(outDir, tries, first: 1);
if (locks) return LockLevels.Run(outDir, tries, Sparse.FirstSeed);

int failures = 0;
for (int number = 1; number <= Ramp.Slots.Length; number++)
{
    if (only != null && !only.Contains(number)) continue;
    var slot = Ramp.Slots[number - 1];
    var started = DateTime.UtcNow;
    LevelData? level = number == 1 ? Layouts.Tutorial() : Generator.Find(number, slot, tries);
    if (level == null)
    {
        Console.WriteLine($"level-{number:000} none found for {slot}");
        failures++;
        continue;
    }
    var solved = PuzzleSolver.Solve(level);
    IReadOnlyList<MoveData> solution = solved.Moves;
    // A tutorial level records the move its hint shows, when that is a fewest-move win.
    if (level.Tutorial is { } hint && solved.Fewest == 1 && PuzzleSolver.Verify(level, [new MoveData(hint.Pin, hint.Hole)]).Won)
        solution = [new MoveData(hint.Pin, hint.Hole)];
    level = level with { Solution = solution };
    string file = Path.Combine(outDir, $"level-{number:000}.json");
    File.WriteAllText(file, LevelWriter.Write(level));
    LevelLoader.Load(file); // what we write must read back
    Console.WriteLine($"level-{number:000} ropes={level.Ropes.Count} columns={level.Columns.Count} static={level.StaticPins.Count} " +
                      $"obstacles={level.Obstacles.Count} fewest={solved.Fewest} states={solved.States} " +
                      $"({(DateTime.UtcNow - started).TotalSeconds:0.0}s)");
}
return failures == 0 ? 0 : 1;

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Knotloom.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

/// <summary>What one level of the ramp asks for.</summary>
record Slot(int Ropes, int Columns, int Statics, int Obstacles, int MinMoves, int MaxMoves, int Free)
{
    /// <summary>The smallest portrait lattice (at most 6 by 9) holding every pin, column and free hole.</summary>
    public (int X, int Z) Grid
    {
        get
        {
            int n = 2 * Ropes + Columns + Free;
            int x = Math.Clamp((int)Math.Ceiling(Math.Sqrt(n / 1.5)), 3, 6);
            return (x, Math.Min(9, (n + x - 1) / x));
        }
    }
}

static class Ramp
{
    public static readonly Slot[] Slots =
    [
        new(2, 0, 0, 0, 1, 1, 8),   // 1, drawn by hand
        new(2, 0, 0, 0, 1, 1, 8),
        new(3, 0, 0, 0, 1, 1, 6),
        new(3, 0, 0, 0, 1, 2, 5),
        new(3, 0, 0, 0, 2, 2, 4),
        new(3, 0, 0, 0, 2, 2, 5),
        new(4, 0, 0, 0, 2, 3, 5),
        new(4, 0, 0, 0, 3, 3, 4),
        new(4, 1, 0, 0, 3, 3, 4),
        new(4, 0, 1, 0, 3, 4, 4),
        new(5, 1, 0, 0, 3, 4, 4),
        new(5, 1, 1, 0, 4, 4, 4),
        new(5, 2, 0, 0, 4, 4, 4),
        new(5, 1, 1, 0, 4, 5, 4),
        new(6, 1, 1, 0, 4, 5, 5),
        new(6, 2, 1, 0, 4, 5, 5),
        new(6, 1, 2, 0, 5, 5, 5),
        new(6, 2, 1, 1, 5, 6, 5),
        new(6, 2, 2, 1, 5, 6, 5),
        new(7, 2, 1, 1, 5, 6, 5),
        new(7, 2, 2, 1, 5, 6, 5),
        new(7, 2, 2, 1, 6, 7, 5),
        new(7, 3, 2, 1, 6, 7, 5),
        new(8, 2, 2, 1, 6, 7, 6),
        new(8, 2, 2, 2, 6, 8, 6),
        new(8, 3, 2, 1, 7, 8, 6),
        new(8, 2, 3, 2, 7, 8, 6),
        new(8, 3, 2, 2, 7, 9, 6),
        new(9, 2, 2, 2, 7, 9, 6),
        new(9, 3, 2, 1, 8, 9, 6),
        new(9, 2, 3, 2, 8, 10, 6),
        new(9, 3, 3, 2, 8, 10, 6),
        new(9, 3, 2, 2, 9, 10, 6),
        new(10, 2, 3, 2, 9, 10, 6),
        new(10, 3, 3, 2, 9, 11, 6),
        new(10, 3, 3, 2, 9, 11, 6),
        new(10, 3, 4, 2, 10, 11, 6),
        new(10, 3, 3, 3, 10, 12, 6),
        new(10, 4, 4, 2, 10, 12, 6),
        new(10, 4, 4, 3, 11, 12, 6),
    ];
}
