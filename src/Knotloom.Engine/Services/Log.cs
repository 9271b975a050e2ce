using System.Runtime.CompilerServices;

namespace Knotloom.Engine;

/// <summary>How much a log line matters, least first.</summary>
public enum LogLevel
{
    /// <summary>Detail for whoever is chasing a fault.</summary>
    Debug,
    /// <summary>Something normal worth knowing happened.</summary>
    Info,
    /// <summary>Something was wrong and the program carried on without it (a fallback, a default).</summary>
    Warn,
    /// <summary>Something failed that the player or the data will feel.</summary>
    Error,
}

/// <summary>The leveled log. A line below <see cref="MinimumLevel"/> is dropped before it is built
/// (an interpolated Debug, Info or Warn line then costs no allocation); the rest go to
/// <see cref="Output"/>, the console by default, warnings and errors to stderr. By default only
/// warnings and errors are shown. Errors always go out, so a broken level or file is never silent.</summary>
public static class Log
{
    public const LogLevel DefaultMinimumLevel = LogLevel.Warn;

    static readonly Action<LogLevel, string> s_console = WriteToConsole;

    /// <summary>A world's log settings.</summary>
    public sealed class Settings
    {
        public LogLevel MinimumLevel { get; set; } = DefaultMinimumLevel;
        public bool Enabled { get; set; } = true;
        public Action<LogLevel, string> Output { get; set; } = s_console;
    }

    // A line written where no world is current (a worker thread of a tool) goes to the console
    // at the default level; these defaults are never changed.
    static readonly Settings s_defaults = new();

    static Settings Current => World.CurrentOrNull?.Services.Get<Settings>() ?? s_defaults;
    static Settings Settable => World.Current.Services.Get<Settings>();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get => Current.MinimumLevel; set => Settable.MinimumLevel = value; }

    /// <summary>The game's own switch for its debug log: when false, Debug and Info lines are
    /// dropped whatever <see cref="MinimumLevel"/> says. Warnings and errors still go out.</summary>
    public static bool Enabled { get => Current.Enabled; set => Settable.Enabled = value; }

    /// <summary>Where shown lines end up: (level, text).</summary>
    public static Action<LogLevel, string> Output { get => Current.Output; set => Settable.Output = value; }

    /// <summary>The two-argument sink from before the log had levels: (isError, text), isError
    /// for warnings and errors. A sink set this way was written to hear every line, so setting it
    /// also lowers <see cref="MinimumLevel"/> to Debug; <see cref="Reset"/> undoes both.</summary>
    public static Action<bool, string> Sink
    {
        get
        {
            var output = Output;
            return (isError, text) => output(isError ? LogLevel.Error : LogLevel.Info, text);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Output = (level, text) => value(level >= LogLevel.Warn, text);
            MinimumLevel = LogLevel.Debug;
        }
    }

    /// <summary>Whether a line of this level would be shown (for a caller whose message is costly to build).</summary>
    public static bool IsEnabled(LogLevel level) =>
        level >= LogLevel.Error || (level >= MinimumLevel && (Enabled || level >= LogLevel.Warn));

    public static void Write(LogLevel level, string message)
    {
        if (IsEnabled(level)) Output(level, message);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // An interpolated string picks these: its holes are formatted only when the line is shown.
    public static void Debug(ref DebugLine line) => line.Builder.WriteOut();
    public static void Info(ref InfoLine line) => line.Builder.WriteOut();
    public static void Warn(ref WarnLine line) => line.Builder.WriteOut();

    /// <summary>Back to the console, at the default level, the debug log on. Used when a host starts and after tests.</summary>
    public static void Reset()
    {
        if (World.CurrentOrNull is not { } world) return;
        var settings = world.Services.Get<Settings>();
        settings.Enabled = true;
        settings.MinimumLevel = DefaultMinimumLevel;
        settings.Output = s_console;
    }

    static void WriteToConsole(LogLevel level, string message)
    {
        if (level >= LogLevel.Warn) Console.Error.WriteLine(message);
        else Console.WriteLine(message);
    }

    /// <summary>An interpolated line that is built only when its level is shown.</summary>
    internal ref struct LineBuilder
    {
        readonly LogLevel _level;
        readonly bool _shown;
        DefaultInterpolatedStringHandler _text;

        public LineBuilder(LogLevel level, int literalLength, int formattedCount, out bool shown)
        {
            _level = level;
            _shown = shown = IsEnabled(level);
            _text = shown ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public void AppendLiteral(string value) => _text.AppendLiteral(value);
        public void AppendFormatted<T>(T value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

        internal void WriteOut()
        {
            if (_shown) Output(_level, _text.ToStringAndClear());
        }
    }

    [InterpolatedStringHandler]
    public ref struct DebugLine
    {
        internal LineBuilder Builder;
        public DebugLine(int literalLength, int formattedCount, out bool shown) => Builder = new(LogLevel.Debug, literalLength, formattedCount, out shown);
        public void AppendLiteral(string value) => Builder.AppendLiteral(value);
        public void AppendFormatted<T>(T value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
    }

    [InterpolatedStringHandler]
    public ref struct InfoLine
    {
        internal LineBuilder Builder;
        public InfoLine(int literalLength, int formattedCount, out bool shown) => Builder = new(LogLevel.Info, literalLength, formattedCount, out shown);
        public void AppendLiteral(string value) => Builder.AppendLiteral(value);
        public void AppendFormatted<T>(T value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
    }

    [InterpolatedStringHandler]
    public ref struct WarnLine
    {
        internal LineBuilder Builder;
        public WarnLine(int literalLength, int formattedCount, out bool shown) => Builder = new(LogLevel.Warn, literalLength, formattedCount, out shown);
        public void AppendLiteral(string value) => Builder.AppendLiteral(value);
        public void AppendFormatted<T>(T value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Builder.AppendFormatted(value, alignment, format);
    }
}
