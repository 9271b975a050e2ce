using Knotloom.Desktop;
using Knotloom.Engine;

// Knotloom's desktop program: parse the command line, then hand over to the window.
var error = Options.TryParse(args, out var options);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (options.DataDir != null)
{
    Application.DataPath = Path.GetFullPath(options.DataDir);
    ProtectedPrefs.Configure(Application.DataPath);
}
Device.ForceOffline = options.Offline;
if (options.Screenshot != null)
{
    var dir = Path.GetDirectoryName(Path.GetFullPath(options.Screenshot));
    if (dir != null && !Directory.Exists(dir))
    {
        Console.Error.WriteLine($"--screenshot: the folder \"{dir}\" does not exist.");
        return 2;
    }
}
return new DesktopHost(options, args).Run();
