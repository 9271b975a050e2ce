using System.Globalization;
using System.Text;
using Knotloom.Files;

namespace Knotloom.Engine;

/// <summary>The log as a player can send it: every warning and error goes on to
/// <c>knotloom.log</c> in the data folder as well as to the console, and the last lines shown are
/// kept in memory for a crash report. The file is bounded: past <see cref="MaxFileBytes"/> it
/// becomes <c>knotloom.log.1</c> (the one before is dropped) and a new one starts. Lines may come
/// from any thread. A file that cannot be written costs the log nothing but that file.</summary>
public static class LogFile
{
    public const string FileName = "knotloom.log";
    public const string RotatedFileName = FileName + ".1";
    public const int DefaultMaxFileBytes = 256 * 1024;
    /// <summary>How many of the last lines shown a crash report carries.</summary>
    public const int RecentCapacity = 60;

    static readonly object s_gate = new();
    static readonly Queue<string> s_recent = new();
    static string? s_folder;
    static bool s_failed;

    /// <summary>The size past which the file is rotated.</summary>
    public static int MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The clock lines are stamped with (UTC); tests set their own.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The file's path, or null before <see cref="Attach"/>.</summary>
    public static string? Path => s_folder == null ? null : System.IO.Path.Combine(s_folder, FileName);

    /// <summary>Puts the file in <paramref name="folder"/> and routes the log through it, on top of
    /// whatever output the log had.</summary>
    public static void Attach(string folder)
    {
        var inner = Log.Output;
        lock (s_gate)
        {
            s_folder = folder;
            s_failed = false;
            s_recent.Clear();
        }
        Log.Output = (level, text) =>
        {
            inner(level, text);
            Record(level, text);
        };
    }

    /// <summary>The last lines shown, oldest first, each stamped with its time and level.</summary>
    public static string[] Recent()
    {
        lock (s_gate) return s_recent.ToArray();
    }

    /// <summary>Detaches the file and forgets the recent lines (the log's output is the caller's to reset).</summary>
    public static void Detach()
    {
        lock (s_gate)
        {
            s_folder = null;
            s_recent.Clear();
            MaxFileBytes = DefaultMaxFileBytes;
            UtcNow = () => DateTime.UtcNow;
        }
    }

    static void Record(LogLevel level, string text)
    {
        string line = UtcNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + text;
        lock (s_gate)
        {
            s_recent.Enqueue(line);
            while (s_recent.Count > RecentCapacity) s_recent.Dequeue();
            if (level >= LogLevel.Warn && s_folder != null && !s_failed) Append(s_folder, line);
        }
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warn => "warn ",
        _ => "error",
    };

    static void Append(string folder, string line)
    {
        try
        {
            GuardedFile.CreateFolder(folder);
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            var file = GuardedFile.OpenOrCreate(folder, FileName);
            try
            {
                if (file.Length > 0 && file.Length + bytes.Length > MaxFileBytes)
                {
                    // A rename replaces what is at the older name, a link itself included, and follows nothing.
                    file.Dispose();
                    GuardedFile.Move(folder, FileName, RotatedFileName);
                    file = GuardedFile.OpenOrCreate(folder, FileName);
                }
                file.Seek(0, SeekOrigin.End);
                file.Write(bytes);
            }
            finally { file.Dispose(); }
        }
        catch (SealedFolderException)
        {
            // A folder the game runs read-only in: the player was told so; the log keeps to the console.
            s_failed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once on the console only: a line about the file must not come back through it.
            s_failed = true;
            Console.Error.WriteLine($"The log file in \"{folder}\" cannot be written ({e.Message}); the log goes to the console only.");
        }
    }
}
