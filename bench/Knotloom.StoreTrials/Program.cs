using System.Globalization;
using CsCheck;
using Knotloom.StoreHarness;

// The program runs in one world; the hosts it makes for replays have their own.
new Knotloom.Engine.World().MakeCurrent();

// Crash trials and fuzzing of the preference store. `crash` kills a writing child at random
// moments, `twins` starts two unlocked writers on a new folder together, `fuzz` feeds the store
// arbitrary files, `hostile` plants links, pipes and huge files where the game keeps its own.
// The children the trials start and kill are tests/Knotloom.StoreHarness's program. Exit code 1
// when anything was lost.
const string usage = """
    usage: Knotloom.StoreTrials crash [--trials N] [--seed S]     kill-during-write trials (default 1000)
           Knotloom.StoreTrials twins [--trials N] [--seed S]     two unlocked copies on a new folder (default 50)
           Knotloom.StoreTrials fuzz [--inputs N] [--seed S]      store bytes fuzzing (default 100000)
           Knotloom.StoreTrials hostile [--trials N] [--seed S]   links, hard links, pipes, devices, huge files planted in the data folder (default 200)
    """;

string command = args.Length > 0 ? args[0] : "";
switch (command)
{
    case "crash":
    {
        var report = CrashTrials.Run(Option("--trials", 1000), Option("--seed", 1), Console.WriteLine);
        Console.WriteLine($"crash trials: {report}");
        return report.Lost == 0 ? 0 : 1;
    }
    case "twins":
    {
        var report = CrashTrials.RunTwins(Option("--trials", 50), Option("--seed", 1), Console.WriteLine);
        Console.WriteLine($"twin starts: {report}");
        return report.Lost == 0 ? 0 : 1;
    }
    case "hostile":
    {
        var report = HostileTrials.Run(Option("--trials", 200), Option("--seed", 1), Console.WriteLine);
        Console.WriteLine($"hostile folders: {report.Trials} tried, {report.Trials - report.Lost} survived, {report.Lost} lost"
                          + string.Concat(report.Failures.Take(10).Select(f => "\n  " + f)));
        return report.Lost == 0 ? 0 : 1;
    }
    case "fuzz":
    {
        var report = StoreFuzz.Run(Option("--inputs", 100_000), (ulong)Option("--seed", 1), Console.WriteLine);
        Console.WriteLine($"fuzzing: {report}");
        if (report.Failures.Count == 0) return 0;
        // Let CsCheck shrink the first failure to a small input.
        string seed = report.Failures[0]["seed ".Length..report.Failures[0].IndexOf(':')];
        try
        {
            StoreFuzz.Inputs.Sample(input =>
            {
                string folder = Path.Combine(Path.GetTempPath(), "knotloom-shrink-" + Guid.NewGuid().ToString("N"));
                if (StoreFuzz.Check(input, folder).Failure is { } failure) throw new InvalidOperationException(failure);
            }, seed: seed, iter: 20_000, threads: 1);
        }
        catch (Exception e)
        {
            Console.WriteLine("smallest failing input found:\n" + e.Message);
        }
        return 1;
    }
    default:
        Console.Error.WriteLine(usage);
        return 2;
}

int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
}
