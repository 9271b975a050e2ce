using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Knotloom.Engine;
using Raylib_cs;

namespace Knotloom.Desktop;

/// <summary>raylib's trace output goes through the engine's log, on the log's levels: by default only
/// raylib's warnings and errors show, with --verbose its info lines too. On Linux the sound library
/// under raylib (ALSA) writes its own complaints straight to stderr, dozens of them on a machine
/// without a sound card; those come through the log as debug lines.</summary>
static unsafe partial class RaylibLog
{
    static volatile int s_failuresAsInfo;
    static volatile bool s_openingWindow;

    /// <summary>What to do when raylib reports, while the window is being made, that it cannot make
    /// one: raylib would go on into graphics calls on nothing and crash, so this must not return.</summary>
    public static Action<string>? WindowCannotBeMade { get; set; }

    /// <summary>Runs raylib's window opening with its fatal failures caught (see <see cref="WindowCannotBeMade"/>).</summary>
    public static void OpeningWindow(Action open)
    {
        s_openingWindow = true;
        try { open(); }
        finally { s_openingWindow = false; }
    }

    /// <summary>True for a raylib line, while the window is made, that means no window will come:
    /// no windowing system, no OpenGL context of the version asked for, no pixel format.</summary>
    public static bool IsFatalToTheWindow(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal)
        // GLFW's own errors: out of memory, no API, no such version, no such format, no platform.
        || (message.StartsWith("GLFW: Error: ", StringComparison.Ordinal)
            && int.TryParse(message.AsSpan(13, Math.Min(5, message.Length - 13)), System.Globalization.CultureInfo.InvariantCulture, out int code)
            && code is 65541 or 65542 or 65543 or 65545 or 65550);
    static nint s_alsa, s_alsaStrerror;

    /// <summary>Call once, before the window opens: raylib's first lines come from InitWindow.</summary>
    public static void Route()
    {
        // raylib drops what is below its own threshold before formatting; keep it in step with ours.
        Raylib.SetTraceLogLevel(Log.MinimumLevel switch
        {
            LogLevel.Debug => TraceLogLevel.Debug,
            LogLevel.Info => TraceLogLevel.Info,
            LogLevel.Warn => TraceLogLevel.Warning,
            _ => TraceLogLevel.Error,
        });
        Raylib.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) RouteAlsa();
    }

    /// <summary>Runs a raylib call whose failure the caller reports itself, in one clear line:
    /// meanwhile raylib's warnings and errors are logged as info.</summary>
    public static void WithFailuresAsInfo(Action call)
    {
        s_failuresAsInfo++;
        try { call(); }
        finally { s_failuresAsInfo--; }
    }

    public static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        <= TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warn,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int traceLevel, sbyte* format, sbyte* args)
    {
        // An exception must not unwind into raylib's C frames: that ends the process.
        try
        {
            var level = LevelOf((TraceLogLevel)traceLevel);
            if (s_failuresAsInfo > 0 && level > LogLevel.Info) level = LogLevel.Info;
            bool fatal = s_openingWindow && level >= LogLevel.Warn;
            if (!Log.IsEnabled(level) && !fatal) return;
            string message = Logging.GetLogMessage((nint)format, (nint)args);
            if (Log.IsEnabled(level)) Log.Write(level, "raylib: " + message);
            if (fatal && IsFatalToTheWindow(message)) WindowCannotBeMade?.Invoke(message);
        }
        catch (Exception) { }
    }

    /// <summary>raylib's audio opens libasound by this same name later and so gets the same library,
    /// the handler set here included. No libasound (another sound system, or none): nothing to do.</summary>
    static void RouteAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out s_alsa)) return;
        if (!NativeLibrary.TryGetExport(s_alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        NativeLibrary.TryGetExport(s_alsa, "snd_strerror", out s_alsaStrerror);
        var handler = (delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnAlsaError;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(handler);
    }

    /// <summary>ALSA's handler is variadic; only its fixed arguments are read (which the C calling
    /// conventions of Linux allow), so the message's own values stand as "…".</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (!Log.IsEnabled(LogLevel.Debug)) return;
            string message = FormatDirective().Replace(Marshal.PtrToStringUTF8((nint)format) ?? "", "…").Replace("%%", "%");
            string? cause = error != 0 && s_alsaStrerror != 0
                ? Marshal.PtrToStringUTF8((nint)((delegate* unmanaged[Cdecl]<int, sbyte*>)s_alsaStrerror)(error))
                : null;
            Log.Debug($"ALSA: {Marshal.PtrToStringUTF8((nint)function)}: {message}{(cause != null ? $" ({cause})" : "")}");
        }
        catch (Exception) { }
    }

    [GeneratedRegex("%[-+ #0-9.*]*(hh|h|ll|l|z|j|t|L)?[diouxXeEfFgGaAcspn]")]
    private static partial Regex FormatDirective();
}
