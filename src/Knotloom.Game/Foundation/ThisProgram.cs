using System.Reflection;

namespace Knotloom.Game.Foundation;

/// <summary>Starting the running program again as a helper process: the level checker's replay
/// processes and the game's level worker. The engine's world lives in statics on one thread, so
/// work that plays levels for real gets a process of its own.</summary>
public static class ThisProgram
{
    /// <summary>The file to start and the arguments that go before the helper's own: under
    /// "dotnet program.dll" the program's assembly is the first argument. The assembly is named
    /// from the program's folder, not its Location, which a single-file build leaves empty.</summary>
    public static (string Program, string[] Leading) Command()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is not known");
        if (Path.GetFileNameWithoutExtension(self) == "dotnet" && Assembly.GetEntryAssembly()?.GetName().Name is { Length: > 0 } name)
            return (self, [Path.Combine(AppContext.BaseDirectory, name + ".dll")]);
        return (self, []);
    }
}
