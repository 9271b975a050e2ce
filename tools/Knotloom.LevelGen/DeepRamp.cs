/*
 * Asks Backward.Find for one level per entry of Slots, then sorts the hits and writes them as JSON
 * files into the output folder. A slot with no result is logged and skipped, so the levels found
 * are still written, but Run then returns 1 instead of 0. Backward keeps its tallies in static
 * arrays shared by the whole run, which is why Run prints and clears them between slots.
 */
using Knotloom.Puzzle;

/// <summary>The top of the ramp, built backward (see <see cref="Backward"/>): levels 26 to 40.
/// The levels found are written in play order, by fewest moves, then rope count.</summary>
static class DeepRamp
{
    public const int First = 26;
    public static bool Verbose = Environment.GetEnvironmentVariable("LEVELGEN_VERBOSE") == "1";

    public static readonly DeepSlot[] Slots =
    [
        new(7, 1, 1, 1, 5, 5),
        new(7, 2, 1, 1, 5, 6),
        new(8, 1, 2, 1, 6, 6),
        new(8, 2, 2, 1, 6, 7),
        new(8, 2, 2, 2, 6, 7),
        new(8, 2, 2, 1, 7, 7),
        new(9, 2, 2, 1, 7, 8),
        new(9, 2, 3, 2, 7, 8),
        new(9, 2, 2, 2, 8, 9),
        new(9, 3, 2, 2, 8, 9),
        new(10, 2, 3, 2, 8, 10),
        new(10, 3, 3, 2, 9, 10),
        new(10, 2, 3, 2, 9, 11),
        new(10, 3, 3, 2, 9, 12),
        new(10, 3, 4, 2, 10, 12),
    ];

    public static int Run(string outDir, HashSet<int>? only, int tries)
    {
        var found = new List<(int Slot, LevelData Level, int Fewest)>();
        int failures = 0;
        for (int i = 0; i < Slots.Length; i++)
        {
            // The place in Slots fixes the number, so 15 entries give 26 to 40. The filter and the
            // search both use it, and inserting an entry renumbers those after it.
            int number = First + i;
            if (only != null && !only.Contains(number)) continue;
            var started = DateTime.UtcNow;
            var level = Backward.Find(number, Slots[i], tries);
            // Fewest is printed as index:count with the zero counts left out: "7:0" is dropped,
            // while "7:10" stays because it ends in "10", not ":0".
            if (level == null && Verbose) Console.WriteLine($"  gave up by stage: {string.Join(" ", Backward.Failures)}; fewest seen: {string.Join(" ", Backward.Fewest.Select((c, k) => $"{k}:{c}").Where(x => !x.EndsWith(":0")))}; stuck at rope: {string.Join(" ", Backward.StuckAt)}");
            if (level == null) { Array.Clear(Backward.StuckAt); Array.Clear(Backward.Failures); Array.Clear(Backward.Fewest); Console.WriteLine($"slot {number} none found for {Slots[i]}"); failures++; continue; }
            if (Verbose) Console.WriteLine($"  gave up by stage: {string.Join(" ", Backward.Failures)}; fewest seen: {string.Join(" ", Backward.Fewest.Select((c, k) => $"{k}:{c}").Where(x => !x.EndsWith(":0")))}");
            Array.Clear(Backward.Failures); Array.Clear(Backward.Fewest);
            int fewest = level.Solution.Count;
            found.Add((number, level, fewest));
            Console.WriteLine($"slot {number} ropes={level.Ropes.Count} holes={level.Holes.Count} columns={level.Columns.Count} static={level.StaticPins.Count} " +
                              $"obstacles={level.Obstacles.Count} fewest={fewest} ({(DateTime.UtcNow - started).TotalSeconds:0.0}s)");
        }
        // Files are numbered afresh without gaps, so a file number need not match its slot: if
        // only slots 27 and 30 gave levels, they become level-026 and level-027.
        int next = First;
        foreach (var f in found.OrderBy(f => f.Fewest).ThenBy(f => f.Level.Ropes.Count).ThenBy(f => f.Slot))
        {
            string file = Path.Combine(outDir, $"level-{next:000}.json");
            File.WriteAllText(file, LevelWriter.Write(f.Level));
            // The result is dropped; the call only checks that the file just written can be read
            // back.
            LevelLoader.Load(file);
            Console.WriteLine($"level-{next:000} from slot {f.Slot} fewest={f.Fewest}");
            next++;
        }
        return failures == 0 ? 0 : 1;
    }
}
