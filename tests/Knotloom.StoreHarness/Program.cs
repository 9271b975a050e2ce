using System.Globalization;
using Knotloom.StoreHarness;

// The child side of the store trials: the trials start this program, let it write or hold the
// lock, and kill it. The program runs in one world.
new Knotloom.Engine.World().MakeCurrent();

string command = args.Length > 0 ? args[0] : "";
switch (command)
{
    case "writer" when args.Length >= 3 && long.TryParse(args[2], CultureInfo.InvariantCulture, out long first):
        return TrialChild.Writer(args[1], first, takeLock: !args.Contains("--no-lock"));
    case "hold" when args.Length >= 2:
        return TrialChild.Hold(args[1]);
    default:
        Console.Error.WriteLine("""
            usage: Knotloom.StoreHarness writer FOLDER FIRST-STEP [--no-lock]
                   Knotloom.StoreHarness hold FOLDER
            """);
        return 2;
}
