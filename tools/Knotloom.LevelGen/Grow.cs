using System.Diagnostics;
using System.Globalization;
using Knotloom.Puzzle;

/// <summary>
/// Levels walked from the list's top ten, as the game's worker makes them, under the puzzle rules
/// alone (the physics replay and the drag check are the level checker's): one file a seed, one line
/// a seed with what its walk spent, and the rate in levels per core-minute of processor time.
///   --grow OUT --seed S --count N [--jobs J]
/// </summary>
static class Grow
{
    public static int Jobs = 1;

    public static int Run(string outDir, string listDir, int firstSeed, int count)
    {
        var top = LevelLoader.LevelFiles(listDir).Where(f => Path.GetFileName(f).StartsWith("level-", StringComparison.Ordinal))
            .TakeLast(10).Select(LevelLoader.Load).ToList();
        var target = FreshLevelMaker.TargetFor(top);
        Directory.CreateDirectory(outDir);
        var total = new WalkCost();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        int made = 0;
        Parallel.For(firstSeed, firstSeed + count, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, seed =>
        {
            var cost = new WalkCost();
            var clock = Stopwatch.StartNew();
            var level = FreshLevelMaker.Candidates(seed, target, cost).FirstOrDefault();
            lock (total) total.Add(cost);
            string line;
            if (level == null) line = $"seed {seed}: none";
            else
            {
                Interlocked.Increment(ref made);
                File.WriteAllText(Path.Combine(outDir, $"grown-{seed:D6}.json"), LevelWriter.Write(level));
                line = $"seed {seed}: ropes={level.Ropes.Count} locks={level.Locks.Count} fewest={level.Solution.Count}";
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{line} ({clock.Elapsed.TotalSeconds:0.0} s; {cost.Drawn} drawn, {cost.Unlaid} unlaid, {cost.Back} back, {cost.Searched} searched, {cost.OutOfWindow} out of the window, {cost.Kept} kept, {cost.OverCap} over the cap ({cost.OverCapStates} states), {cost.States} states in {cost.SearchTime.TotalSeconds:0.0} s, layout {cost.LayoutTime.TotalSeconds:0.0} s)"));
        });
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all walks: {total.Drawn} drawn, {total.Unlaid} unlaid, {total.Back} back, {total.Searched} searched ({total.OutOfWindow} out of the window, {total.Kept} kept), {total.OverCap} over the cap ({total.OverCapStates} states), {total.States} states in {total.SearchTime.TotalSeconds:0} s of search, {total.LayoutTime.TotalSeconds:0} s of layout"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{made} of {count} seeds made a level in {used.TotalMinutes:0.00} core-minutes: {made / used.TotalMinutes:0.00} levels a core-minute (rules alone)"));
        return 0;
    }
}
