/*
 * Turns the command line into fields that the startup code in Program.cs reads to decide how to
 * run. TryParse walks the arguments once, fills a new Options, and stops at the first bad argument
 * with a message; Program.cs prints that message with Usage and exits with status 2. Rules that
 * tie options to one another are checked after the walk, so the order of options on the command
 * line does not matter to them. Nullable fields stay null when their option is absent, which keeps
 * "not given" apart from a given value. The fields stay writable after parsing, and Program.cs
 * replaces ScreenshotDir with its full path.
 */
using System.Globalization;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

namespace Knotloom.Desktop;

/// <summary>The command line. Parsing never exits by itself: a bad option comes back as an error text.</summary>
sealed class Options
{
    /// <summary>
    /// Kept as typed; Program.cs makes it a full path. When null, Application.DataPath keeps its
    /// own value and the checks that the folder can hold a save are skipped.
    /// </summary>
    public string? DataDir;
    public bool Offline;
    /// <summary>
    /// The default size is repeated in the Usage text, so change both together. A size from
    /// --window is 90 to 16384 wide and 160 to 16384 high.
    /// </summary>
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>The size came from --window (it then wins over the remembered size).</summary>
    public bool WindowGiven;
    public string? LevelsDir;
    /// <summary>
    /// Parsing checks only that a name was given. Program.cs then refuses, with status 2, a file
    /// whose folder does not exist; it does not create that folder.
    /// </summary>
    public string? Screenshot;
    /// <summary>
    /// A value here, like one in Screenshot, BenchFrames or ExitAfter or a set Autoplay, makes
    /// Program.cs treat the run as automated and leave the desktop notifier unset.
    /// </summary>
    public int? Frames;
    public float? At;
    public float? ExitAfter;
    public int? Level;
    /// <summary>
    /// Zero is accepted here, unlike the options read by PositiveInt, and the number is not
    /// compared with the scenes that exist.
    /// </summary>
    public int? StartScene;
    public int? BenchFrames;
    /// <summary>--quality for this run; without it the settings panel's stored choice.</summary>
    public QualityMode? Quality;
    public bool Autoplay;
    /// <summary>
    /// Null means no count was asked for, except that --autoplay-shop turns a missing count into 1.
    /// </summary>
    public int? AutoplayLevels;
    public string? ScreenshotDir;
    /// <summary>--real-time: the autoplay's frames take the time they really take, as a player's do.</summary>
    public bool RealTime;
    /// <summary>--autoplay-shop: buy a skin on each shop page first, then play one level in them.</summary>
    public bool AutoplayShop;
    /// <summary>A coin balance to store before the game starts.</summary>
    public int? Coins;
    /// <summary>Skins to store as in use before the game starts (rope, pin, background names).</summary>
    public List<string> Skins = new();
    /// <summary>Show the log's info and debug lines too, raylib's among them (by default only warnings and errors).</summary>
    public bool Verbose;
    /// <summary>The advert network: on (simulated, the default), off (none) or fail (every load fails).</summary>
    public string Ads = "on";
    public string? AdsConfig;
    /// <summary>
    /// Does not end parsing: a bad option later on the line still gives an error instead of the
    /// help. Program.cs looks at Help before Version, so with both given the usage text is printed.
    /// </summary>
    public bool Help;
    public bool Version;
    /// <summary>--write-icon DIR: the icon files for a release, written into DIR without a window.</summary>
    public string? WriteIconDir;
    /// <summary>--fault: a deliberate failure, to see the crash report made (development).</summary>
    public FaultKind? Fault;

    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad option. Nothing ties
    /// this text to the switch in TryParse, so a new option, limit or default has to be written in
    /// both places. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: Knotloom [options]

          --data-dir DIR        keep saved progress and settings in DIR
          --offline             behave as if there were no network connection
          --window WxH          window size in pixels (default 540x960)
          --level N             start at level N (N >= 1)
          --levels DIR          play the level files in DIR instead of the shipped ones
          --start-scene N       open scene N first (development)
          --pin-controller M    move pins with M: drag (default), physics (pushed by
                                forces), keyboard (press a pin, then W A S D Space),
                                mouse (carried at a fixed depth); development
          --test-tools          turn the test switch on: the level loader and the
                                show/hide interface tool on the gameplay screen
          --screenshot FILE     save a PNG of the window, then exit
                                (after --frames N frames, or --at SECONDS, default 90 frames)
          --frames N            run N frames (with a fixed 1/60 s step), then exit
          --at SECONDS          with --screenshot: the moment to capture, in game seconds
          --exit-after SECONDS  quit after that many seconds
          --quality MODE        picture quality: auto (follow the frame budget), low or high
          --bench-frames N      run N frames, print the average update and draw times, exit
                                (with --level: N frames of that level in play, once placed)
          --autoplay            play each level's recorded solution through the pointer:
                                drag pin by pin, press Continue, open a full gift, go on
          --autoplay-levels N   with --autoplay: exit 0 after N levels won (1 when a level
                                is not won in time); runs with a fixed 1/60 s step
          --real-time           with --autoplay: every frame lasts as long as it really took
                                (at most 0.1 s, paced to 60 a second), as a player's frames do,
                                also with --autoplay-levels and --screenshot-dir
          --screenshot-dir DIR  with --autoplay: save numbered PNGs of the key moments
                                (level placed, pin held, ropes cleared, level complete, gift)
          --autoplay-shop       open the shop, buy the cheapest coin skin each page can
                                afford, play one level in them; exit 0 only if the bought
                                skins are owned, in use and drawn on the board
          --coins N             store a coin balance of N before the game starts
          --skin R5,P3,B7       own and wear these rope (R1-R15), pin (P1-P15) and background
                                (B1-B15) skins, stored in the data folder
          --verbose             log everything: info and debug lines too, raylib's own
                                among them (by default only warnings and errors)
          --ads on|off|fail     adverts from the simulated ad network (on, the default), no
                                adverts at all (off), or a network whose every load fails
          --ads-config URL      read the advert configuration from URL (http:, https: or file:)
          --fault frame|thread  fail on purpose a second into the run, in the frame loop
                                or on a thread of its own (development: the crash report)
          --write-icon DIR      write the game's icon files (PNG, ICO, ICNS) into DIR
          --version             print the version
          --help                show this text

        Exit status: 0 done, 1 a failure while running (or an autoplay level not won),
        2 a bad option, 3 no display to open a window on, 4 another copy of the game is
        running with the same data folder, 5 a system library too old for the game,
        70 the game stopped after an error (a crash-<time>.txt report is in the data folder).
        """;

    /// <summary>Fills options from <paramref name="args"/>; returns an error text, or null when all is well.</summary>
    public static string? TryParse(string[] args, out Options o)
    {
        // Assigned before anything can return, so the caller gets an object even on an error. It
        // then holds only what was read before the bad argument, so test the returned text before
        // using it.
        o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the shared index past it, so
            // the loop does not read it again as an option. Call it at most once per option, since
            // a second call would take a further argument.
            string? Value()
            {
                // A following "--" word counts as a missing value and stays in place: in
                // "--data-dir --offline" the folder is null and an error results. A single dash
                // passes, so "--at -3" hands "-3" to Seconds, which refuses it by name.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // A repeated option overwrites its earlier value, except --skin, which adds to the
            // list. Cases without braces share one scope, which is why their error variables are
            // numbered e1 to e7; cases with braces can each reuse v.
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--write-icon":
                    o.WriteIconDir = Value();
                    if (string.IsNullOrWhiteSpace(o.WriteIconDir)) return "--write-icon needs a folder.";
                    break;
                case "--fault":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers, even ones that name no member: "7"
                    // parses, and only IsDefined turns it away. A missing value fails the parse
                    // itself.
                    if (!Enum.TryParse<FaultKind>(v, ignoreCase: true, out var kind) || !Enum.IsDefined(kind)) return $"--fault needs frame or thread (got \"{v}\").";
                    o.Fault = kind;
                    break;
                }
                case "--offline": o.Offline = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return "--data-dir needs a folder.";
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) return "--screenshot needs a file name.";
                    break;
                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // "540x960" splits into two parts and passes; "540", "540x" and "1x2x3" fail,
                    // as does a missing value, whose null parts do not match the pattern.
                    // NumberStyles.None allows digits only, so signs and spaces are refused too.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160 || w > 16384 || h > 16384)
                        return $"--window needs a size such as 540x960 (got \"{v}\").";
                    o.WindowWidth = w; o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                }
                case "--frames": if (!PositiveInt(a, Value(), out o.Frames, out var e1)) return e1; break;
                case "--level": if (!PositiveInt(a, Value(), out o.Level, out var e2, Knotloom.Game.Foundation.UtilGame.MaxLevel)) return e2; break;
                case "--levels":
                {
                    var v = Value();
                    // The folder must exist at parse time, and the path is stored as typed, so a
                    // relative one depends on the current directory when it is used.
                    if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v)) return $"--levels needs an existing folder of level files (got \"{v}\").";
                    o.LevelsDir = v;
                    break;
                }
                case "--bench-frames": if (!PositiveInt(a, Value(), out o.BenchFrames, out var e3)) return e3; break;
                case "--quality":
                {
                    var v = Value();
                    if (!RenderQuality.TryParse(v, out var q)) return $"--quality needs auto, low or high (got \"{v}\").";
                    o.Quality = q;
                    break;
                }
                case "--start-scene":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return $"--start-scene needs a scene number (got \"{v}\").";
                    o.StartScene = n;
                    break;
                }
                case "--pin-controller":
                {
                    var v = Value();
                    // The value is checked but stored in no field here. Reading it still matters:
                    // left in place, "physics" would come round as an unknown option. The match is
                    // exact, so "Drag" is refused.
                    if (v is not ("drag" or "physics" or "keyboard" or "mouse")) return $"--pin-controller is drag, physics, keyboard or mouse (got \"{v}\").";
                    break;
                }
                case "--test-tools": break;   // read by the game itself
                case "--autoplay": o.Autoplay = true; break;
                // Setting Autoplay as well lets this option stand alone and puts it under the same
                // conflict checks as --autoplay.
                case "--autoplay-shop": o.Autoplay = o.AutoplayShop = true; break;
                case "--real-time": o.RealTime = true; break;
                case "--coins": if (!PositiveInt(a, Value(), out o.Coins, out var e7, Knotloom.Game.Foundation.UtilGame.MaxCoins)) return e7; break;
                case "--autoplay-levels": if (!PositiveInt(a, Value(), out o.AutoplayLevels, out var e6)) return e6; break;
                case "--screenshot-dir":
                    o.ScreenshotDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotDir)) return "--screenshot-dir needs a folder.";
                    break;
                case "--skin":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return "--skin needs skin names such as R5,P3,B7.";
                    // Spaces around names are trimmed and empty pieces dropped, so "R5, P3,,B7"
                    // gives R5, P3 and B7.
                    foreach (var name in v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!IsSkinName(name)) return $"--skin: \"{name}\" is not a skin name (R1-R15, P1-P15 or B1-B15).";
                        o.Skins.Add(name);
                    }
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (v is not ("on" or "off" or "fail")) return $"--ads needs on, off or fail (got \"{v}\").";
                    o.Ads = v;
                    break;
                }
                case "--ads-config":
                {
                    var v = Value();
                    if (!Knotloom.Game.Services.AdsSetup.IsAddress(v)) return $"--ads-config needs an http:, https: or file: address (got \"{v}\").";
                    o.AdsConfig = v;
                    break;
                }
                case "--at": if (!Seconds(a, Value(), out o.At, out var e4)) return e4; break;
                case "--exit-after": if (!Seconds(a, Value(), out o.ExitAfter, out var e5)) return e5; break;
                default: return $"Unknown option \"{a}\".";
            }
        }
        // Tested after the loop so that "--real-time --autoplay" is as good as the reverse order.
        if ((o.AutoplayLevels.HasValue || o.ScreenshotDir != null || o.RealTime) && !o.Autoplay) return "--autoplay-levels, --screenshot-dir and --real-time go with --autoplay.";
        if (o.Autoplay && (o.Screenshot != null || o.Frames.HasValue || o.BenchFrames.HasValue)) return "--autoplay does not go with --screenshot, --frames or --bench-frames.";
        // Fills in one level only when --autoplay-levels gave no count, so "--autoplay-shop
        // --autoplay-levels 3" keeps 3.
        if (o.AutoplayShop) o.AutoplayLevels ??= 1;
        if (o.At.HasValue && o.Screenshot == null) return "--at goes with --screenshot.";
        return null;
    }

    /// <summary>A rope, pin or background skin's stored name, spelt exactly as the game stores it.</summary>
    static bool IsSkinName(string name) => name.Length > 0 && name[0] switch
    {
        'R' => SkinNames.TryParse<RopeSkinType>(name, out _),
        'P' => SkinNames.TryParse<PinSkinType>(name, out _),
        'B' => SkinNames.TryParse<BackgroundSkinType>(name, out _),
        _ => false,
    };

    /// <summary>
    /// Reads a whole number from 1 to max. On failure value is null and error holds the message,
    /// which TryParse returns as it is; on success error is null.
    /// </summary>
    static bool PositiveInt(string name, string? v, out int? value, out string? error, int max = int.MaxValue)
    {
        value = null; error = null;
        // Digits only, in the invariant culture: "+5", "1,000" and a null from a missing value all
        // fail. So does a number too large for int, such as 2147483648, instead of wrapping round.
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= max) { value = n; return true; }
        // The upper limit is named only when the caller set one; int.MaxValue stands for no limit
        // of its own.
        error = max == int.MaxValue ? $"{name} needs a whole number of at least 1 (got \"{v}\")."
                                    : $"{name} needs a whole number from 1 to {max} (got \"{v}\").";
        return false;
    }

    /// <summary>
    /// Follows the same contract as PositiveInt, but takes fractions and zero, so "--at 0" is
    /// valid.
    /// </summary>
    static bool Seconds(string name, string? v, out float? value, out string? error)
    {
        value = null; error = null;
        // The float style allows a decimal point and an exponent, so "1.5" and "1e1" (10) pass
        // whatever the system's language. NaN fails the comparison with zero, and IsFinite stops
        // infinity, which is also what an overflow such as "1e39" parses to.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)) { value = s; return true; }
        error = $"{name} needs a number of seconds (got \"{v}\").";
        return false;
    }
}
