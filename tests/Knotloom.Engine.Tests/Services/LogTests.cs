/*
 * Checks which lines Log lets through, where they go, and that a dropped line is never formatted.
 * The constructor resets Log and captures shown lines in _lines; LogEveryLevel then sends one
 * interpolated and one plain line per level. Tests of the real console drop that capture with
 * Log.Reset and read swapped Console writers instead, putting the saved ones back in a finally.
 */
namespace Knotloom.Engine.Tests.Services;

/// <summary>Tests that swap the process's console run alone: a line another test logs meanwhile
/// would land in what they read.</summary>
[CollectionDefinition(nameof(ProcessConsole), DisableParallelization = true)]
public sealed class ProcessConsole;

/// <summary>
/// The same nameof here and in the definition ties this class to the collection that runs alone.
/// </summary>
[Collection(nameof(ProcessConsole))]
public sealed class LogTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogTests()
    {
        new World().MakeCurrent();
        Log.Reset();
        Log.Output = (level, text) => _lines.Add((level, text));
    }

    public void Dispose() => Log.Reset();

    /// <summary>Counts how often it is turned into text, to show a dropped line is never built.</summary>
    sealed class Formatted
    {
        public int Count;
        public override string ToString() { Count++; return "x"; }
    }

    /// <summary>
    /// Sends the four interpolated lines first and the four plain ones after, an order the expected
    /// lists depend on. Only the interpolated ones can raise the hole's count, by one for each line
    /// really built.
    /// </summary>
    static void LogEveryLevel(Formatted hole)
    {
        Log.Debug($"debug {hole}");
        Log.Info($"info {hole}");
        Log.Warn($"warn {hole}");
        Log.Error($"error {hole}");
        Log.Debug("debug");
        Log.Info("info");
        Log.Warn("warn");
        Log.Error("error");
    }

    /// <summary>
    /// The shown string lists the expected levels in logging order. The switch and the minimum both
    /// apply: with the switch off, a minimum of Error still holds back Warn.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warn, true, "Warn Error")]
    [InlineData(LogLevel.Debug, true, "Debug Info Warn Error")]
    [InlineData(LogLevel.Info, true, "Info Warn Error")]
    [InlineData(LogLevel.Error, true, "Error")]
    // The game's debug-log switch off: Debug and Info go, whatever the level asks for.
    [InlineData(LogLevel.Debug, false, "Warn Error")]
    [InlineData(LogLevel.Error, false, "Error")]
    // Errors always go out, even past the last level.
    [InlineData((LogLevel)99, true, "Error")]
    public void Lines_below_the_minimum_level_are_dropped_and_never_built(LogLevel minimum, bool enabled, string shown)
    {
        Log.MinimumLevel = minimum;
        Log.Enabled = enabled;
        var hole = new Formatted();
        LogEveryLevel(hole);

        var levels = shown.Split(' ').Select(Enum.Parse<LogLevel>).ToArray();
        // Each shown level comes once interpolated, once as a plain string, with its own text.
        var expected = levels.Select(l => (l, l.ToString().ToLowerInvariant() + " x"))
            .Concat(levels.Select(l => (l, l.ToString().ToLowerInvariant()))).ToArray();
        // For "Warn Error" this expects "warn x", "error x", "warn", "error", and the hole built
        // twice, once for each shown level.
        Assert.Equal(expected, _lines);
        Assert.Equal(levels.Length, hole.Count);
        // IsEnabled has to agree with what was shown. The loop visits defined levels only, so the
        // 99 used as a minimum is not asked about.
        foreach (var level in Enum.GetValues<LogLevel>()) Assert.Equal(levels.Contains(level), Log.IsEnabled(level));
    }

    [Fact]
    public void By_default_only_warnings_and_errors_are_shown()
    {
        Assert.Equal(LogLevel.Warn, Log.MinimumLevel);
        LogEveryLevel(new Formatted());
        // The pair comes twice: the interpolated lines, then the plain ones.
        Assert.Equal(new[] { LogLevel.Warn, LogLevel.Error, LogLevel.Warn, LogLevel.Error }, _lines.Select(l => l.Level));
    }

    [Fact]
    public void The_console_gets_warnings_and_errors_on_stderr_and_the_rest_on_stdout()
    {
        var (savedOut, savedError) = (Console.Out, Console.Error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Drops the capturing output set in the constructor; without this the lines would land
            // in _lines and both writers would stay empty.
            Log.Reset();
            Log.MinimumLevel = LogLevel.Debug;
            Log.Debug("one");
            Log.Info($"two {2}");
            Log.Warn("three");
            Log.Error("four");
            Assert.Equal($"one{Environment.NewLine}two 2{Environment.NewLine}", stdout.ToString());
            Assert.Equal($"three{Environment.NewLine}four{Environment.NewLine}", stderr.ToString());
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    [Fact]
    public void Reset_brings_back_the_console_the_default_level_and_the_debug_log()
    {
        Log.MinimumLevel = LogLevel.Debug;
        Log.Enabled = false;
        Log.Reset();
        Assert.Equal(Log.DefaultMinimumLevel, Log.MinimumLevel);
        Assert.True(Log.Enabled);

        var savedError = Console.Error;
        // Swapped in after Reset, so the line arrives here only if Log looks up Console.Error when
        // it writes, not when it is reset.
        var stderr = new StringWriter();
        Console.SetError(stderr);
        try { Log.Warn("to the console"); }
        finally { Console.SetError(savedError); }
        // The constructor's capture must be gone after Reset, not merely joined by the console.
        Assert.Empty(_lines);
        Assert.Equal("to the console" + Environment.NewLine, stderr.ToString());
    }

    [Fact]
    public void A_sink_of_the_older_two_argument_form_hears_every_line_until_reset()
    {
        var heard = new List<(bool IsError, string Text)>();
        // This form gets a flag in place of the level, and the flag is true for Warn as well as
        // Error.
        Log.Sink = (isError, text) => heard.Add((isError, text));
        LogEveryLevel(new Formatted());
        // All eight lines arrive although the constructor's Reset left the minimum at Warn, so
        // setting Sink also lets Debug and Info through. The Reset below has to bring the default
        // minimum back.
        Assert.Equal(8, heard.Count);
        Assert.Equal(new[] { false, false, true, true, false, false, true, true }, heard.Select(h => h.IsError));

        Log.Reset();
        Assert.Equal(Log.DefaultMinimumLevel, Log.MinimumLevel);
    }
}
