using System.Diagnostics;
using System.Globalization;
using Knotloom.Puzzle;

// Time of the exhaustive fewest-move search from a level's start: what a hint costs off the
// recorded path, and what each step of the generator's climb costs. Every shipped level is
// searched once to find the largest searches, then those are timed, best of three runs.
//   dotnet run -c Release --project bench/Knotloom.SearchBench [-- --levels DIR] [--top N]
// With --hints [--positions N] it times what a hint off the recorded path costs instead: N random
// positions a player can reach (random accepted moves from the start, the won ones left out) on
// each of the list's last twenty levels, each searched from scratch as the hint searches, and
// prints the 50th and 99th percentile and the worst.
string? dir = null;
int top = 6, positions = 10;
bool hints = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--levels" && i + 1 < args.Length) dir = args[++i];
    else if (args[i] == "--top" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) { top = n; i++; }
    else if (args[i] == "--hints") hints = true;
    else if (args[i] == "--positions" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p > 0) { positions = p; i++; }
    else { Console.Error.WriteLine("usage: Knotloom.SearchBench [--levels DIR] [--top N] [--hints [--positions N]]"); return 2; }
}
if (dir == null)
{
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root != null && !File.Exists(Path.Combine(root.FullName, "Knotloom.slnx"))) root = root.Parent;
    if (root == null) { Console.Error.WriteLine("run from the repository, or give --levels DIR"); return 2; }
    dir = Path.Combine(root.FullName, "src", "Knotloom.Game", "content", "levels");
}
if (!Directory.Exists(dir)) { Console.Error.WriteLine($"no folder {dir}"); return 2; }

var levels = LevelLoader.LevelFiles(dir)
    .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Level: LevelLoader.TryLoad(f, out var l, out _) ? l : null))
    .Where(x => x.Level != null).ToList();
if (hints) return HintTimes(levels.TakeLast(20).ToList(), positions);

var sizes = levels.AsParallel().Select(x => (x.Name, Level: x.Level!, PuzzleSolver.Solve(x.Level!).States)).ToList();
long totalStates = 0;
double totalMs = 0;
Console.WriteLine($"{"level",-12} {"ropes",5} {"holes",5} {"fewest",6} {"states",8} {"best ms",8} {"states/s",10}");
foreach (var (name, level, states) in sizes.OrderByDescending(s => s.States).Take(top))
{
    double best = double.MaxValue;
    int fewest = 0;
    for (int run = 0; run < 3; run++)
    {
        var watch = Stopwatch.StartNew();
        fewest = PuzzleSolver.Solve(level).Fewest;
        best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
    }
    totalStates += states;
    totalMs += best;
    Console.WriteLine($"{name,-12} {level.Ropes.Count,5} {level.Holes.Count,5} {fewest,6} {states,8} {best,8:0} {states / best * 1000,10:0}");
}
Console.WriteLine($"largest {top} searches: {totalMs:0} ms, {totalStates / totalMs * 1000:0} states/s");
return 0;

static int HintTimes(List<(string Name, LevelData? Level)> levels, int positions)
{
    var rng = new Random(20_270_102);
    var times = new List<(double Ms, string Name, int States, SolveStatus Status)>();
    var moves = new List<MoveData>();
    foreach (var (name, level) in levels)
    {
        var board = new PuzzleBoard(level!);
        for (int n = 0; n < positions; n++)
        {
            // A position a player can reach: some random accepted moves from the start.
            byte[] pins = board.Start();
            int steps = rng.Next(level!.Solution.Count + 1);
            for (int s = 0; s < steps; s++)
            {
                board.Moves(pins, moves);
                if (moves.Count == 0) break;
                var next = (byte[])pins.Clone();
                board.Play(next, moves[rng.Next(moves.Count)]);
                if (PuzzleBoard.IsWon(next)) break;
                pins = next;
            }
            var watch = Stopwatch.StartNew();
            var result = PuzzleSolver.Solve(board, pins);
            times.Add((watch.Elapsed.TotalMilliseconds, name, result.States, result.Status));
        }
    }
    var sorted = times.OrderBy(t => t.Ms).ToList();
    double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)].Ms;
    var worst = sorted[^1];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"hints from {sorted.Count} random reachable positions on the last {levels.Count} levels: p50 {At(0.5):0} ms, p99 {At(0.99):0} ms, max {worst.Ms:0} ms " +
        $"({worst.Name}, {worst.States} states, {worst.Status}); {times.Count(t => t.Status == SolveStatus.TooHard)} over the state cap, {times.Count(t => t.Status == SolveStatus.Unsolvable)} dead ends"));
    return 0;
}
