using Knotloom.Game.Core;
using Knotloom.Puzzle;

// Checks every level file: valid, solvable, fewest moves, recorded solution wins.
// One line per level; exit 1 when any level fails, 2 on a bad command line.

const string usage = "usage: Knotloom.LevelCheck [--levels DIR] [--state-cap N]";

string directory = LevelCatalog.DefaultDirectory;
int stateCap = PuzzleSolver.DefaultStateCap;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--levels" && i + 1 < args.Length) directory = args[++i];
    else if (args[i] == "--state-cap" && i + 1 < args.Length && int.TryParse(args[i + 1], out stateCap) && stateCap > 0) i++;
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

// Each recorded solution is also played in the real gameplay scene, with real physics.
ILevelReplay replay = new LevelReplay();
var checker = new LevelChecker(PuzzleRules.Default, replay, stateCap);
var files = LevelLoader.LevelFiles(directory).ToList();
if (files.Count == 0)
{
    Console.Error.WriteLine($"no level files ({LevelCatalog.FilePattern} or {LevelLoader.LockFilePattern}) in {directory}");
    return 1;
}

int failed = 0;
foreach (string file in files)
{
    var report = checker.Check(file);
    Console.WriteLine(report.Line);
    if (!report.Ok) failed++;
}
Console.WriteLine(failed == 0 ? $"{files.Count} levels ok" : $"{failed} of {files.Count} levels failed");
return failed == 0 ? 0 : 1;
