using System.Diagnostics;
using System.Globalization;
using Knotloom.Puzzle;

// Time of the exhaustive fewest-move search from a level's start: what a hint costs off the
// recorded path, and what each step of the generator's climb costs. Every shipped level is
// searched once to find the largest searches, then those are timed, best of three runs.
//   dotnet run -c Release --project bench/Knotloom.SearchBench [-- --levels DIR] [--top N]
string? dir = null;
int top = 6;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--levels" && i + 1 < args.Length) dir = args[++i];
    else if (args[i] == "--top" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) { top = n; i++; }
    else { Console.Error.WriteLine("usage: Knotloom.SearchBench [--levels DIR] [--top N]"); return 2; }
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
