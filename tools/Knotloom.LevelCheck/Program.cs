using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Hand;
using Knotloom.Puzzle;

// Checks every level file: valid, solvable, fewest moves, recorded solution wins under the rules
// and, dragged the way a player drags, under the real physics; then the list-wide rules (no
// layout twice, no shared ropes, no long plateau, no one-move sweep). One line per level, the
// difficulty table, a one-line summary. The replay keeps the game's state in statics, so levels
// are checked in parallel by child processes of this tool (--jobs), each taking every Nth level.
// --drag-check also holds the rules against the real drag at every position of every level's
// solution (DragCheck); those levels go one to a process, the largest first, as they differ in
// cost a hundredfold.
// Exit 1 when any level fails, 2 on a bad command line.

// The program runs in one world; the hosts it makes for replays have their own.
new Knotloom.Engine.World().MakeCurrent();

const string usage = "usage: Knotloom.LevelCheck [--levels DIR] [--state-cap N] [--jobs N] [--table FILE] [--mend] [--rules-only] [--drag-check] [--each-alone]\n" +
                     "  --mend        when a replay fails, try the level's other fewest-move solutions and keep the first that wins;\n" +
                     "                with --drag-check, where the drag and the rules part, take the holes they part on off the\n" +
                     "                board (when nothing stands on or moves to them) or try another fewest-move solution\n" +
                     "  --rules-only  prove the levels under the puzzle rules alone, without the physics replay\n" +
                     "  --drag-check  also drag every movable pin towards every free hole at each position of the recorded solution,\n" +
                     "                in the real scene, and fail the level where the drag and the rules disagree (with --rules-only:\n" +
                     "                the proof and this check, no replay)\n" +
                     "  --each-alone  judge every level on its own, without the list's rules (a folder that is no ramp, such as the reserve)";

string directory = LevelCatalog.DefaultDirectory;
int stateCap = PuzzleSolver.DefaultStateCap;
int jobs = Math.Max(1, Environment.ProcessorCount);
string? tableFile = null, only = null;
bool mend = false, worker = false, rulesOnly = false, dragCheck = false, eachAlone = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--levels" && i + 1 < args.Length) directory = args[++i];
    else if (args[i] == "--state-cap" && i + 1 < args.Length && int.TryParse(args[i + 1], out stateCap) && stateCap > 0) i++;
    else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[i + 1], out jobs) && jobs > 0) i++;
    else if (args[i] == "--table" && i + 1 < args.Length) tableFile = args[++i];
    else if (args[i] == "--mend") mend = true;
    else if (args[i] == "--rules-only") rulesOnly = true;
    else if (args[i] == "--drag-check") dragCheck = true;
    else if (args[i] == "--each-alone") eachAlone = true;
    else if (args[i] == "--worker" && i + 1 < args.Length) { worker = true; only = args[++i]; }
    else if (args[i] is "--help" or "-h") { Console.WriteLine(usage); return 0; }
    else
    {
        Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"");
        Console.Error.WriteLine(usage);
        return 2;
    }
}

if (!Directory.Exists(directory))
{
    Console.Error.WriteLine($"no such folder: {directory}");
    return 1;
}

var files = LevelLoader.LevelFiles(directory).ToList();
if (files.Count == 0)
{
    Console.Error.WriteLine($"no level files ({LevelCatalog.FilePattern} or {LevelLoader.LockFilePattern}) in {directory}");
    return 1;
}

// Each recorded solution is also played in the real gameplay scene, with real physics.
var checker = new LevelChecker(PuzzleRules.Default, rulesOnly ? null : new LevelReplay(), stateCap);

if (worker)
{
    // One JSON line per level of this worker's share, for the parent to gather.
    var names = only!.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
    foreach (string file in files.Where(f => names.Contains(Path.GetFileNameWithoutExtension(f))))
    {
        var report = checker.Check(file);
        if (mend && report.Level != null && report.Fault != null && report.Fault.StartsWith("the replay", StringComparison.Ordinal))
            report = Mend(file, report);
        var drag = dragCheck && report.Level != null ? Drag(report.Level, report.Name) : null;
        if (mend && drag is { Ok: false, Fault: null } && report.Ok) (report, drag) = MendDrags(file, report, drag);
        Console.WriteLine(JsonSerializer.Serialize(Line.Of(report, drag)));
    }
    return 0;
}

var clock = Stopwatch.StartNew();
var reports = new List<LevelReport>();
var drags = new Dictionary<string, DragCheckReport>(StringComparer.Ordinal);
jobs = Math.Min(jobs, files.Count);
if (rulesOnly && !dragCheck)
{
    // No scene, so no statics to keep apart: the levels are checked side by side in this process.
    var alone = new LevelChecker(PuzzleRules.Default, null, stateCap);
    reports = eachAlone ? files.AsParallel().AsOrdered().Select(alone.Check).ToList() : alone.CheckFolder(directory).ToList();
}
else if (jobs == 1)
{
    foreach (string file in files)
    {
        var report = checker.Check(file);
        if (mend && report.Level != null && report.Fault != null && report.Fault.StartsWith("the replay", StringComparison.Ordinal))
            report = Mend(file, report);
        reports.Add(report);
        if (dragCheck && report.Level != null)
        {
            var drag = Drag(report.Level, report.Name);
            if (mend && drag is { Ok: false, Fault: null } && report.Ok) (report, drag) = MendDrags(file, report, drag);
            reports[^1] = report;
            drags[report.Name] = drag;
        }
    }
}
else if (dragCheck)
{
    // One level a process, the largest first, so no process is left with a long tail of big ones.
    var ordered = files.OrderByDescending(DragCost).ToList();
    var gathered = new System.Collections.Concurrent.ConcurrentBag<(LevelReport Report, DragCheckReport? Drag)>();
    // Handed out one at a time in that order (a list would be split into ranges up front).
    var queue = System.Collections.Concurrent.Partitioner.Create(ordered, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
    Parallel.ForEach(queue, new ParallelOptions { MaxDegreeOfParallelism = jobs }, f =>
    {
        foreach (var got in RunWorker(Path.GetFileNameWithoutExtension(f))) gathered.Add(got);
    });
    foreach (var (report, drag) in gathered)
    {
        reports.Add(report);
        if (drag != null) drags[report.Name] = drag;
    }
    var missing = files.Select(Path.GetFileNameWithoutExtension).Except(reports.Select(r => r.Name)).ToList();
    foreach (var name in missing) reports.Add(new LevelReport(name!, "its checking process ended without a verdict", 0, 0, null, null));
    reports = reports.OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
}
else
{
    var shares = Enumerable.Range(0, jobs).Select(k => string.Join(",", files.Where((_, i) => i % jobs == k).Select(Path.GetFileNameWithoutExtension))).ToList();
    var gathered = new List<LevelReport>[jobs];
    Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k => gathered[k] = RunWorker(shares[k]).Select(g => g.Report).ToList());
    reports = gathered.SelectMany(g => g).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
    var missing = files.Select(Path.GetFileNameWithoutExtension).Except(reports.Select(r => r.Name)).ToList();
    foreach (var name in missing) reports.Add(new LevelReport(name!, "its checking process ended without a verdict", 0, 0, null, null));
    reports = reports.OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
}

var checkedList = eachAlone ? reports : checker.CheckList(reports);
if (dragCheck)
{
    // After the list rules, which judge the levels as they stand under the rules alone.
    checkedList = checkedList.Select(r => DragVerdict(r, drags.GetValueOrDefault(r.Name))).ToList();
    foreach (var d in drags.Values.OrderBy(d => d.Level, StringComparer.Ordinal))
        foreach (var line in d.Disagreements) Console.WriteLine(line);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"drag check: {drags.Values.Sum(d => d.Disagreements.Count)} disagreement(s) on {drags.Values.Count(d => !d.Ok)} of {drags.Count} levels; " +
        $"{drags.Values.Sum(d => d.Positions)} positions, {drags.Values.Sum(d => d.Driven)} drags, {drags.Values.Sum(d => d.Asserted)} holes out of any drag's reach, " +
        $"{drags.Values.Sum(d => d.Frames)} frames, {drags.Values.Sum(d => d.Seconds):0} s in the processes"));
    Console.WriteLine();
}
int failed = 0;
foreach (var report in checkedList)
{
    Console.WriteLine(report.Line);
    if (!report.Ok) failed++;
}
string table = DifficultyTable.Markdown(checkedList);
Console.WriteLine();
Console.Write(table);
Console.WriteLine();
Console.WriteLine(DifficultyTable.Summary(checkedList));
if (tableFile != null)
{
    File.WriteAllText(tableFile, "# Levels\n\nMade by `dotnet run --project tools/Knotloom.LevelCheck -- --table docs/levels.md`. " +
        "Fewest moves are proven by the solver's exhaustive search; states is how many board states it visited, first choices how many " +
        "opening moves keep a fewest-move solution, won after the seconds the recorded solution takes in the physics replay.\n\n" +
        table + "\n" + DifficultyTable.Summary(checkedList) + "\n");
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{(failed == 0 ? $"{files.Count} levels ok" : $"{failed} of {files.Count} levels failed")} in {clock.Elapsed.TotalSeconds:0.0} s ({jobs} processes)"));
return failed == 0 ? 0 : 1;

// The differential check of one level, with a line of its cost for whoever watches the run.
DragCheckReport Drag(LevelData level, string name)
{
    var result = new DragCheck().Check(level, name);
    Console.Error.WriteLine(result.Summary);
    return result;
}

// A level the drag check could not make, or on which the drag and the rules part, fails.
static LevelReport DragVerdict(LevelReport report, DragCheckReport? drag)
{
    string? fault = drag == null ? (report.Level != null ? "the drag check made no verdict" : null)
        : drag.Fault != null ? "the drag check failed: " + drag.Fault
        : drag.Disagreements.Count > 0 ? $"the drag and the rules disagree on {drag.Disagreements.Count} drop(s)"
        : null;
    if (fault == null) return report;
    return report with { Fault = report.Fault == null ? fault : report.Fault + "; " + fault };
}

// A rough measure of a level's drag check: positions times pins times holes.
static long DragCost(string file)
{
    try
    {
        var level = LevelLoader.Load(file);
        return (long)(level.Solution.Count + 1) * level.Ropes.Count * level.Holes.Count;
    }
    catch (Exception e) when (e is LevelLoadException or IOException) { return 0; }
}

// Another fewest-move solution that the replay wins, written back to the file; or the report as it was.
LevelReport Mend(string file, LevelReport report)
{
    var level = report.Level!;
    var replay = new LevelReplay();
    int tried = 0;
    foreach (var solution in PuzzleSolver.ShortestSolutions(level, report.Fewest))
    {
        // The count rises before the two skips below, so a skipped solution also uses up one of
        // the eight tries.
        if (++tried > 8) break;
        if (solution.SequenceEqual(level.Solution)) continue;
        // The tutorial points at one pin and hole, so the solution must open with exactly that
        // move.
        if (level.Tutorial is { } t && solution[0] != new MoveData(t.Pin, t.Hole)) continue;
        var candidate = level with { Solution = solution };
        if (!replay.Replay(candidate, file).Won) continue;
        File.WriteAllText(file, LevelWriter.Write(candidate));
        // Goes to standard error because a worker's standard output carries the reports.
        Console.Error.WriteLine($"{report.Name}: mended with another fewest-move solution ({tried} tried)");
        // Checked again from the file, so the report describes what was written and may still hold
        // a fault.
        return checker.Check(file);
    }
    Console.Error.WriteLine($"{report.Name}: no other fewest-move solution wins the replay ({tried} tried)");
    return report;
}

// Where the drag and the rules part on a level, mend it without changing what it asks of the
// player: a hole they part on that nothing starts in or moves to is taken off the board (fewer
// drops never make a shorter solution, and the recorded one still plays), and otherwise another
// fewest-move solution is recorded, whose positions the check then walks instead. Each mend is
// proven and replayed again and checked again; the file is written only when the check is clean.
(LevelReport, DragCheckReport) MendDrags(string file, LevelReport report, DragCheckReport drag)
{
    var level = report.Level!;
    var original = level;
    var (firstReport, firstDrag) = (report, drag);
    var triedSolutions = new HashSet<string>(StringComparer.Ordinal) { SolutionKey(level.Solution) };
    for (int round = 0; round < 6 && !drag.Ok; round++)
    {
        // A drag that ended in another hole than it was carried to is gone with the hole it was
        // carried to as well as with the one it ended in.
        var holes = drag.Disagreements.Select(d => d.CarriedTo is { } to && !level.UsesHole(to) ? to : d.Hole)
            .Distinct().Where(h => !level.UsesHole(h)).OrderByDescending(h => h).ToList();
        LevelData? next = null;
        if (holes.Count > 0)
        {
            next = level;
            foreach (int h in holes) next = next.WithoutHole(h);
            Console.Error.WriteLine($"{report.Name}: taking hole(s) {string.Join(", ", holes)} off the board");
        }
        else
        {
            // The rules guess which way a rope goes round a pin set down on its very line; the
            // drag decides it by the way the board came there. A path that never stands a pin on
            // another rope's line, and offers few drops that do, leaves least to that guess.
            var lvl = level;
            var candidates = PuzzleSolver.ShortestSolutions(level, report.Fewest).Take(400)
                .Where(sol => lvl.Tutorial is not { } t || sol[0] == new MoveData(t.Pin, t.Hole))
                .Where(sol => !triedSolutions.Contains(SolutionKey(sol)))
                .Select(sol => (Solution: sol, Score: OnTheLine(lvl, sol)))
                .OrderBy(c => c.Score.OnPath).ThenBy(c => c.Score.OneOff).ToList();
            if (candidates.Count > 0)
            {
                var best = candidates[0];
                triedSolutions.Add(SolutionKey(best.Solution));
                next = level with { Solution = best.Solution };
                Console.Error.WriteLine($"{report.Name}: trying another fewest-move solution ({best.Score.OnPath} positions with a pin on a rope's line, {best.Score.OneOff} drops to one)");
            }
        }
        if (next == null) break;
        // Under the level's own name: the replay reads the level number from it.
        string folder = Path.Combine(Path.GetTempPath(), $"knotloom-mend-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        string trial = Path.Combine(folder, Path.GetFileName(file));
        File.WriteAllText(trial, LevelWriter.Write(next));
        var nextReport = checker.Check(trial);
        Directory.Delete(folder, true);
        if (!nextReport.Ok || nextReport.Fewest != report.Fewest)
        {
            Console.Error.WriteLine($"{report.Name}: that mend does not hold ({nextReport.Fault ?? $"fewest {nextReport.Fewest}"})");
            if (holes.Count > 0) break;
            continue;
        }
        level = next;
        report = nextReport;
        drag = Drag(level, report.Name);
    }
    if (!drag.Ok || ReferenceEquals(level, original))
    {
        Console.Error.WriteLine($"{report.Name}: not mended");
        return (firstReport, firstDrag);
    }
    File.WriteAllText(file, LevelWriter.Write(level));
    Console.Error.WriteLine($"{report.Name}: mended; the drag and the rules agree");
    // The mended level's report is the one its trial made: the file now holds that level.
    return (report, drag);
}

static string SolutionKey(IReadOnlyList<MoveData> solution) => string.Join(";", solution);

// Along a solution: the positions that stand a pin on another rope's line, and the drops from
// those positions that would.
static (int OnPath, int OneOff) OnTheLine(LevelData level, IReadOnlyList<MoveData> solution)
{
    var board = new PuzzleBoard(level);
    var pins = board.Start();
    int onPath = 0, oneOff = 0;
    for (int k = 0; k <= solution.Count; k++)
    {
        if (PinOnALine(level, pins)) onPath++;
        for (int slot = 0; slot < pins.Length; slot++)
        {
            if (pins[slot] == PuzzleBoard.Cleared) continue;
            for (int h = 0; h < level.Holes.Count; h++)
            {
                if (board.Judge(pins, new MoveData(PinRef.FromSlot(slot), h)) != MoveOutcome.Accepted) continue;
                byte was = pins[slot];
                pins[slot] = (byte)h;
                if (PinOnALine(level, pins)) oneOff++;
                pins[slot] = was;
            }
        }
        if (k < solution.Count) board.Play(pins, solution[k]);
    }
    return (onPath, oneOff);
}

static bool PinOnALine(LevelData level, byte[] pins)
{
    for (int r = 0; r < pins.Length / 2; r++)
    {
        if (pins[2 * r] == PuzzleBoard.Cleared) continue;
        var c = level.Holes[pins[2 * r]].Board;
        var d = level.Holes[pins[2 * r + 1]].Board;
        for (int s = 0; s < pins.Length; s++)
            if (s / 2 != r && pins[s] != PuzzleBoard.Cleared && PuzzleRules.PointSegmentDistance(level.Holes[pins[s]].Board, c, d) < 1e-3f) return true;
    }
    return false;
}

List<(LevelReport Report, DragCheckReport? Drag)> RunWorker(string share)
{
    var (program, leading) = ThisProgram.Command();
    var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in leading) info.ArgumentList.Add(a);
    foreach (var a in new[] { "--levels", directory, "--state-cap", stateCap.ToString(CultureInfo.InvariantCulture), "--worker", share })
        info.ArgumentList.Add(a);
    if (mend) info.ArgumentList.Add("--mend");
    if (rulesOnly) info.ArgumentList.Add("--rules-only");
    if (dragCheck) info.ArgumentList.Add("--drag-check");
    using var process = Process.Start(info)!;
    var list = new List<(LevelReport, DragCheckReport?)>();
    string? text;
    while ((text = process.StandardOutput.ReadLine()) != null)
    {
        if (!text.StartsWith('{')) continue;
        var line = JsonSerializer.Deserialize<Line>(text);
        if (line != null) list.Add((line.ToReport(directory), line.Drag));
    }
    process.WaitForExit();
    return list;
}

/// <summary>One level's verdict as a worker hands it to the parent.</summary>
sealed record Line(string Name, string? Fault, int Moves, int Fewest, int States, int FirstChoices, bool Replayed, bool Won, float WonAfter, string? ReplayFault,
    DragCheckReport? Drag)
{
    public static Line Of(LevelReport r, DragCheckReport? drag) => new(r.Name, r.Fault, r.Moves, r.Fewest, r.States, r.FirstChoices,
        r.Replay != null, r.Replay?.Won ?? false, r.Replay?.WonAfterSeconds ?? 0, r.Replay?.Fault, drag);

    public LevelReport ToReport(string directory)
    {
        LevelData? level = null;
        try { level = LevelLoader.Load(Path.Combine(directory, Name + ".json")); }
        catch (LevelLoadException) { }
        catch (IOException) { }
        return new LevelReport(Name, Fault, Moves, Fewest, Replayed ? new ReplayResult(Won, WonAfter, ReplayFault) : null, level)
        { States = States, FirstChoices = FirstChoices };
    }
}
