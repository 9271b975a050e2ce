using System.Globalization;
using Knotloom.Game.Levels;
using Knotloom.Game.Skins;
using Knotloom.Game.Skins.Art;
using Knotloom.Puzzle;
using Raylib_cs;
using static Knotloom.Game.Skins.Art.ColourVision;

// The program runs in one world; the hosts it makes for replays have their own.
new Knotloom.Engine.World().MakeCurrent();

// Checks that the ropes of every level can be told apart without full colour vision, and shows
// screenshots as grey scale and the three kinds of colour blindness see them.
//   levels [DIR] [--min D]   every pair of ropes in a level: closest CIEDE2000 over the simulated
//                            sights, and their patterns; fails when a pair shares its pattern's
//                            motif and is closer than D (default 12)
//   png FILE OUTDIR          FILE seen as grey / protanopia / deuteranopia / tritanopia, one PNG each
static int Usage()
{
    Console.Error.WriteLine("usage: Knotloom.ColourCheck levels [DIR] [--min D] | png FILE OUTDIR");
    return 2;
}

if (args.Length == 0) return Usage();
if (args[0] == "png")
{
    if (args.Length != 3) return Usage();
    if (!File.Exists(args[1])) { Console.Error.WriteLine($"no such file: {args[1]}"); return 2; }
    Directory.CreateDirectory(args[2]);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    foreach (var sight in Simulated)
    {
        var image = Raylib.LoadImage(args[1]);
        if (!Raylib.IsImageValid(image)) { Console.Error.WriteLine($"not an image: {args[1]}"); return 1; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        unsafe { ColourVision.Simulate(new Span<byte>(image.Data, image.Width * image.Height * 4), sight); }
        var output = Path.Combine(args[2], Path.GetFileNameWithoutExtension(args[1]) + "-" + sight.ToString().ToLowerInvariant() + ".png");
        Raylib.ExportImage(image, output);
        Raylib.UnloadImage(image);
        Console.WriteLine(output);
    }
    return 0;
}
if (args[0] != "levels") return Usage();

string dir = LevelCatalog.DefaultDirectory;
float min = 12f;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--min" && i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) min = m;
    else if (!args[i].StartsWith('-')) dir = args[i];
    else return Usage();
}
if (!Directory.Exists(dir)) { Console.Error.WriteLine($"no such folder: {dir}"); return 2; }

int failures = 0, pairs = 0, byPattern = 0;
foreach (var file in Directory.GetFiles(dir, LevelCatalog.FilePattern).Order(StringComparer.Ordinal))
{
    var level = LevelLoader.Load(file);
    var colours = level.Ropes.Select(r => Enum.Parse<RopeColorType>(r.Color)).ToArray();
    for (int a = 0; a < colours.Length; a++)
        for (int b = a + 1; b < colours.Length; b++)
        {
            if (colours[a] == colours[b]) continue;
            pairs++;
            var (distance, sight) = ClosestSimulated(SkinNames.ColorOf(colours[a]), SkinNames.ColorOf(colours[b]));
            var la = RopePatterns.LookOf(colours[a]);
            var lb = RopePatterns.LookOf(colours[b]);
            bool apart = la.Motif != lb.Motif;
            if (apart && distance < min) byPattern++;
            if (apart || distance >= min) continue;
            failures++;
            Console.WriteLine($"{Path.GetFileName(file)}: {colours[a]} ({la}) and {colours[b]} ({lb}) are {distance:0.0} apart in {sight}");
        }
}
Console.WriteLine($"{pairs} rope pairs; {byPattern} closer than {min} in some sight and told apart by pattern; {failures} alike");
return failures == 0 ? 0 : 1;
