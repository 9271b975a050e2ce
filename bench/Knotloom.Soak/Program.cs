using System.Diagnostics;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Levels;
using Knotloom.Game.Scenes;
using Knotloom.Game.Screens;
using Knotloom.Game.Skins;
using Knotloom.Hand;
using Knotloom.LoaderFuzz;

// The program runs in one world; the hosts it makes for replays have their own.
new Knotloom.Engine.World().MakeCurrent();

// Long runs the tests only sample.
//   (no option)    a soak: the headless game autoplays 500 levels (the list, then random ones past it),
//                  with a restart and a trip home every few levels, closing the adverts that come up; it
//                  prints managed and process memory at the start, once warm, along the way and at the
//                  end, and the adverts it closed; fails when either memory grew past its bound since
//                  warm, or the script could not win more than a tenth of the levels.
//   --levels N     play N levels instead of 500.
//   --uneven S     frames as a real window gives them, drawn from seed S: uneven (a fast display's
//                  to the 0.1 s a window passes on, some at that cap) with the view stepping
//                  between two sizes now and then, the ad network off; fails when any level is not
//                  won by the script (--levels 153 plays the shipped list once).
//   --fuzz N       feed N random and mutated documents to each loader (level files, the three skin
//                  catalogues); fails on any exception other than the loader's own error.
//   --seed S       the fuzz seed (default: a fresh one, printed).
var inv = CultureInfo.InvariantCulture;
int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, inv, out int v) ? v : fallback;
}

if (args.Contains("--fuzz")) return Fuzz(Option("--fuzz", 100_000), args.Contains("--seed") ? (ulong)Option("--seed", 0) : (ulong)Environment.TickCount64);
return Soak(Option("--levels", 500), args.Contains("--uneven") ? Option("--uneven", 1) : null);

static int Fuzz(int count, ulong seed)
{
    Console.WriteLine($"fuzz: {count} documents per loader, seed {seed}");
    Log.Enabled = false;
    var skins = Path.Combine(AppContext.BaseDirectory, "content", "skins");
    int faults = 0;
    foreach (var parser in DocumentFuzz.Parsers(LevelCatalog.DefaultDirectory, skins))
    {
        var sw = Stopwatch.StartNew();
        var (accepted, document, error) = DocumentFuzz.Run(parser, seed, count);
        Console.WriteLine($"  {parser.Name,-17} {count} inputs, {accepted} accepted, {(error == null ? 0 : 1)} unexpected exceptions, {sw.Elapsed.TotalSeconds:0.0} s");
        if (error == null) continue;
        faults++;
        Console.WriteLine($"    {error.GetType().Name}: {error.Message}\n    {DocumentFuzz.Show(document!)}");
    }
    return faults == 0 ? 0 : 1;
}

static int Soak(int levels, int? uneven)
{
    // What the run may grow by, from the memory once it is warm to the end, after a full collection.
    // Warm is after the shipped list has been played once: by then the JIT, the shared meshes and
    // pooled buffers are made and every level of the list is loaded (the asset store keeps them).
    // A run too short for that measures from its middle. The skins' pictures and board materials,
    // each made the first time an advert or a level shows it (a few megabytes in all), are made
    // at the start, so no run counts them as growth.
    const long managedBound = 8L << 20, processBound = 48L << 20;
    const int segmentLevels = 5;
    const float fixedStep = 1f / 60f;
    var random = new Random(uneven ?? 0);
    long frames = 0;
    float NextFrame()
    {
        frames++;
        if (uneven == null) return fixedStep;
        // The picture quality steps the view down and up under load; the pointer must not care.
        if (frames % 37 == 0) (Screen.Width, Screen.Height) = frames / 37 % 2 == 0 ? (1080, 1920) : (810, 1440);
        return random.NextDouble() < 0.05 ? 0.1f : (float)(1.0 / 120 + random.NextDouble() * (0.1 - 1.0 / 120));
    }

    var data = Directory.CreateTempSubdirectory("knotloom-soak");
    var sw = Stopwatch.StartNew();
    try
    {
        Application.DataPath = data.FullName;
        ProtectedPrefs.Configure(data.FullName);
        using var host = new HeadlessHost(frameTime: fixedStep);
        if (uneven != null) Rand.Seed(uneven.Value);
        var errors = new List<string>();
        Log.Sink = (isError, line) => { if (isError && errors.Count < 20 && !line.StartsWith("LOADING", StringComparison.Ordinal)) errors.Add(line); };
        // The uneven run plays as the real-time autoplay runs do, with the ad network off.
        GameBoot.Start(uneven != null ? ["--ads", "off"] : []);
        SceneManager.LoadScene(LoadingScene.BuildIndex);

        MakeSkinPictures();
        int listLevels = LevelBuilder.References().Count;
        int warmLevels = levels >= 2 * listLevels ? listLevels : Math.Max(segmentLevels, levels / 2 / segmentLevels * segmentLevels);
        var start = Memory.Now();
        Console.WriteLine($"soak: {levels} levels from a list of {listLevels}, warm after {warmLevels}; start   {start}");
        Memory? warm = null;
        int won = 0, segment = 0;
        var givenUp = new List<string>();
        var quiet = new StringWriter();
        // The adverts the hand watched and closed, by format, from its own lines.
        var adverts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        while (won < levels)
        {
            // The player's own script wins a few levels; in between the soak restarts a level or goes home and back.
            var player = new Autoplay(Math.Min(segmentLevels, levels - won), screenshotDir: null);
            var console = Console.Out;
            Console.SetOut(quiet);
            try
            {
                for (int frame = 0; player.ExitCode == null; frame++)
                {
                    float dt = NextFrame();
                    player.Feed(dt);
                    Runtime.Frame(dt);
                    var thrown = Runtime.TakeErrors();
                    if (thrown.Count > 0) throw new AggregateException("a component failed during the soak", thrown);
                }
            }
            finally
            {
                Console.SetOut(console);
                const string watching = " advert on screen, watching it";
                foreach (var line in quiet.ToString().Split('\n', StringSplitOptions.TrimEntries))
                {
                    if (!line.StartsWith("autoplay: ", StringComparison.Ordinal) || !line.EndsWith(watching, StringComparison.Ordinal)) continue;
                    var format = line["autoplay: ".Length..^watching.Length];
                    adverts[format] = adverts.GetValueOrDefault(format) + 1;
                }
                quiet.GetStringBuilder().Clear();
            }
            if (player.ExitCode != 0)
            {
                // A level the script cannot win (a drag the rope refuses) is not what this run measures:
                // note it and go on to the next level as a win would.
                var manager = LevelManager.Instance;
                if (manager == null || !LevelManager.InstanceExists || givenUp.Count > Math.Max(levels / 10, 1))
                {
                    Console.Error.WriteLine($"soak: after {won} levels: {player.Failure}");
                    foreach (var e in errors) Console.Error.WriteLine("  logged: " + e);
                    return 1;
                }
                givenUp.Add($"level {manager.CurrentLevel} ({manager.Op?.Key}): {player.Failure}");
                Console.WriteLine("soak: " + givenUp[^1]);
                manager.CurrentLevel += 1;
                manager.SaveCurrentLevel();
                if (manager.CurrentLevel > manager.LevelRefs.Count) manager.LoadNextRandomLevel();
                else manager.LoadNextLevelNew();
                host.Advance(0.5f);
                continue;
            }
            won += Math.Min(segmentLevels, levels - won);
            segment++;
            if (segment % 3 == 0) Restart(host);
            if (segment % 4 == 0) host.LoadScene(HomeScene.BuildIndex);

            if (warm == null && won >= warmLevels)
            {
                warm = Memory.Now();
                Console.WriteLine($"soak: after {won,3} levels (warm)    {warm}");
            }
            else if (won % 50 == 0) Console.WriteLine($"soak: after {won,3} levels           {Memory.Now()}");
        }

        var end = Memory.Now();
        var from = warm ?? start;
        long managed = end.Managed - from.Managed, process = end.Process - from.Process;
        Console.WriteLine($"soak: end ({won} levels, {sw.Elapsed.TotalMinutes:0.0} min)   {end}");
        Console.WriteLine($"soak: growth since warm: managed {Memory.Mb(managed)} (bound {Memory.Mb(managedBound)}), process {Memory.Mb(process)} (bound {Memory.Mb(processBound)})");
        Console.WriteLine("soak: adverts watched and closed: " + (adverts.Count == 0 ? "none" : string.Join(", ", adverts.Select(a => $"{a.Key} {a.Value}"))));
        foreach (var g in givenUp) Console.WriteLine("  not won by the script, skipped: " + g);
        foreach (var e in errors) Console.WriteLine("  logged: " + e);
        bool withinBounds = managed <= managedBound && process <= processBound;
        if (!withinBounds) Console.WriteLine("soak: FAILED: memory grew past its bound");
        // Every mode holds the memory bounds; the uneven one must also win every level by the script.
        if (uneven != null && givenUp.Count > 0) Console.WriteLine("soak: FAILED: levels not won by the script");
        return withinBounds && (uneven == null || givenUp.Count == 0) ? 0 : 1;
    }
    finally
    {
        Log.Reset();
        data.Delete(recursive: true);
    }

    // Every picture and material the skins make on first use: the adverts show them in turn.
    static void MakeSkinPictures()
    {
        var shop = SkinCatalogues.Shipped;
        foreach (var rope in shop.RopeItems) _ = rope.SpriteRope;
        foreach (var pin in shop.Pins.PinSkins) _ = pin.SpritePin;
        foreach (var board in shop.Backgrounds.BackgroundSkins) _ = (board.SpriteBackground, board.Material);
    }

    // A press on the HUD's restart button, then the frames its pulse and the reload take.
    static void Restart(HeadlessHost host)
    {
        var hud = SceneObject.FindAll<UIGamePlayController>().FirstOrDefault();
        if (hud?.RestartButton == null) return;
        hud.OnRestartButtonClick();
        host.Advance(1.5f);
    }
}

/// <summary>Managed heap after a full collection (live objects, and what the collector holds
/// committed for them), and the process's resident set.</summary>
readonly record struct Memory(long Managed, long Committed, long Process)
{
    public static Memory Now()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return new Memory(GC.GetTotalMemory(true), GC.GetGCMemoryInfo().TotalCommittedBytes, self.WorkingSet64);
    }

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    public override string ToString() => $"managed {Mb(Managed),9} (committed {Mb(Committed),9}), process {Mb(Process),9}";
}
