using System.Globalization;
using System.Text;
using Knotloom.Files;

namespace Knotloom.Engine;

/// <summary>The log as a player can send it: every warning and error goes on to
/// <c>knotloom.log</c> in the data folder as well as to the console, and the last lines shown are
/// kept in memory for a crash report. The file is bounded: past <see cref="MaxFileBytes"/> it
/// becomes <c>knotloom.log.1</c> (the one before is dropped) and a new one starts. Lines may come
/// from any thread. Each world keeps its own (the program has one). A file that cannot be written costs the log nothing but that file.</summary>
public static class LogFile
{
    public const string FileName = "knotloom.log";
    public const string RotatedFileName = FileName + ".1";
    public const int DefaultMaxFileBytes = 256 * 1024;
    /// <summary>How many of the last lines shown a crash report carries.</summary>
    public const int RecentCapacity = 60;

    /// <summary>One world's file and recent lines.</summary>
    sealed class State
    {
        public readonly object Gate = new();
        public readonly Queue<string> Recent = new();
        public string? Folder;
        public bool Failed;
        public int MaxFileBytes = DefaultMaxFileBytes;
        public Func<DateTime> UtcNow = () => DateTime.UtcNow;
    }

    static State Current => World.Current.Services.Get<State>();

    /// <summary>The size past which the file is rotated.</summary>
    public static int MaxFileBytes { get => Current.MaxFileBytes; set => Current.MaxFileBytes = value; }

    /// <summary>The clock lines are stamped with (UTC); tests set their own.</summary>
    public static Func<DateTime> UtcNow { get => Current.UtcNow; set => Current.UtcNow = value; }

    /// <summary>The file's path, or null before <see cref="Attach"/>.</summary>
    public static string? Path => Current.Folder is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    /// <summary>Puts the file in <paramref name="folder"/> and routes the log through it, on top of
    /// whatever output the log had. Returns a reader of this world's recent lines that works from
    /// any thread, the crash handler's included.</summary>
    public static Func<string[]> Attach(string folder)
    {
        var inner = Log.Output;
        var state = Current;
        lock (state.Gate)
        {
            state.Folder = folder;
            state.Failed = false;
            state.Recent.Clear();
        }
        Log.Output = (level, text) =>
        {
            inner(level, text);
            Record(state, level, text);
        };
        return () =>
        {
            lock (state.Gate) return state.Recent.ToArray();
        };
    }

    /// <summary>The last lines shown, oldest first, each stamped with its time and level (none
    /// where no world is current, as on a thread the game did not start).</summary>
    public static string[] Recent()
    {
        var state = World.CurrentOrNull?.Services.Get<State>();
        if (state == null) return [];
        lock (state.Gate) return state.Recent.ToArray();
    }

    /// <summary>Detaches the file and forgets the recent lines (the log's output is the caller's to reset).</summary>
    public static void Detach()
    {
        var state = Current;
        lock (state.Gate)
        {
            state.Folder = null;
            state.Recent.Clear();
            state.MaxFileBytes = DefaultMaxFileBytes;
            state.UtcNow = () => DateTime.UtcNow;
        }
    }

    static void Record(State state, LogLevel level, string text)
    {
        string line = state.UtcNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + text;
        lock (state.Gate)
        {
            state.Recent.Enqueue(line);
            while (state.Recent.Count > RecentCapacity) state.Recent.Dequeue();
            if (level >= LogLevel.Warn && state.Folder != null && !state.Failed) Append(state, state.Folder, line);
        }
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warn => "warn ",
        _ => "error",
    };

    static void Append(State state, string folder, string line)
    {
        try
        {
            GuardedFile.CreateFolder(folder);
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            var file = GuardedFile.OpenOrCreate(folder, FileName);
            try
            {
                if (file.Length > 0 && file.Length + bytes.Length > state.MaxFileBytes)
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
            state.Failed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once on the console only: a line about the file must not come back through it.
            state.Failed = true;
            Console.Error.WriteLine($"The log file in \"{folder}\" cannot be written ({e.Message}); the log goes to the console only.");
        }
    }
}
