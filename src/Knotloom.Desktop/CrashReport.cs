using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Knotloom.Engine;
using Knotloom.Files;

namespace Knotloom.Desktop;

/// <summary>What a crash leaves behind. An exception that nothing handled, on the main thread or any
/// other, writes <c>crash-&lt;time&gt;.txt</c> into the data folder (version, platform, the thread,
/// the exception with its stack, the last log lines), says in one line on stderr where it is, and
/// the program ends with <see cref="ExitCode"/>. Nothing else is written on the way out: the saved
/// progress stays as the last good write left it. Home folders and the user's name are cut out of
/// the text, so the file can be sent as it is.</summary>
static class CrashReport
{
    /// <summary>The exit status after a crash (EX_SOFTWARE).</summary>
    public const int ExitCode = 70;

    static readonly object s_gate = new();
    static string? s_folder;
    // The game's world's recent log lines: a thread that crashes may not have that world current.
    static Func<string[]> s_recentLines = () => [];
    static volatile string? s_path;
    static volatile bool s_seenByMainThread;
    static readonly ManualResetEventSlim s_mainThreadDone = new();

    /// <summary>The report written, or null while nothing has crashed.</summary>
    public static string? Path => s_path;

    public static bool Crashed => s_path != null;

    /// <summary>Call once, with the data folder known: the log goes on to its file, and unhandled
    /// exceptions on other threads are reported.</summary>
    public static void Install(string dataFolder)
    {
        s_folder = dataFolder;
        s_recentLines = LogFile.Attach(dataFolder);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => OnOtherThread(e.ExceptionObject as Exception);
    }

    /// <summary>For the main thread's catch filter: writes the report and returns true (the
    /// filter runs before any finally block below it, so before anything is cleaned up or saved).</summary>
    public static bool Record(Exception e)
    {
        Write(e, "main");
        return true;
    }

    /// <summary>The main thread has seen the crash and shuts down; a crashed thread then waits for it.</summary>
    public static void SeenByMainThread() => s_seenByMainThread = true;

    /// <summary>The main thread is done: the process may end.</summary>
    public static void MainThreadDone() => s_mainThreadDone.Set();

    /// <summary>One line for the player: where the report is.</summary>
    public static string Notice(string path) => "Knotloom stopped after an error. The report is in " + path;

    static void OnOtherThread(Exception? e)
    {
        var thread = Thread.CurrentThread;
        Write(e, string.IsNullOrEmpty(thread.Name) ? $"thread {thread.ManagedThreadId}" : $"thread \"{thread.Name}\"");
        // The window belongs to the main thread: it shows the notice and ends the process with the
        // crash status. If it does not answer (it may be the one that hangs), this thread ends it.
        for (int i = 0; i < 30 && !s_seenByMainThread; i++) Thread.Sleep(100);
        if (s_seenByMainThread) s_mainThreadDone.Wait();
        Environment.Exit(ExitCode);
    }

    static void Write(Exception? e, string thread)
    {
        lock (s_gate)
        {
            if (s_path != null) return; // the first crash is the one worth reading
            string text = Text(e, thread, DateTime.UtcNow, s_recentLines());
            string folder = s_folder ?? Application.DataPath;
            string? path = null;
            try
            {
                GuardedFile.CreateFolder(folder);
                string name = FileName(DateTime.UtcNow);
                path = System.IO.Path.Combine(folder, name);
                using var file = GuardedFile.CreateNew(folder, name);
                file.Write(Encoding.UTF8.GetBytes(text));
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                // No folder to write in: the report goes to stderr whole, so it is not lost.
                Console.Error.WriteLine(text);
                Console.Error.WriteLine($"Knotloom stopped after an error; the report could not be written to \"{folder}\" ({io.Message}).");
                s_path = "stderr";
                return;
            }
            s_path = path;
            Console.Error.WriteLine(Notice(path));
        }
    }

    /// <summary>crash-20270102-131500.txt: sorts by time, and is a valid file name everywhere.</summary>
    public static string FileName(DateTime utc) => "crash-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";

    /// <summary>The report's text.</summary>
    public static string Text(Exception? e, string thread, DateTime utc, IReadOnlyList<string> recentLog)
    {
        var b = new StringBuilder();
        b.Append("Knotloom ").Append(ReleaseInfo.Version).AppendLine(" crash report");
        b.Append("time (UTC): ").AppendLine(utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        b.Append("platform: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.RuntimeIdentifier)
            .Append(", .NET ").AppendLine(Environment.Version.ToString());
        b.Append("thread: ").AppendLine(thread);
        b.AppendLine();
        b.AppendLine(e?.ToString() ?? "(no exception object)");
        b.AppendLine();
        b.AppendLine(recentLog.Count == 0 ? "The log had no lines." : "The last log lines:");
        foreach (var line in recentLog) b.AppendLine(line);
        return Anonymous(b.ToString());
    }

    /// <summary>The text with the home folder, and the user's name where it stands as a folder of a
    /// path, taken out. (Not as a bare word: a name such as "game" would eat into the stack's names.)</summary>
    public static string Anonymous(string text) => Anonymous(text, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.UserName);

    public static string Anonymous(string text, string home, string user)
    {
        if (home.Length > 1) text = text.Replace(home, "~", StringComparison.Ordinal);
        if (user.Length > 0)
            foreach (char sep in "/\\")
                text = text.Replace(sep + user + sep, sep + "<user>" + sep, StringComparison.Ordinal);
        return text;
    }
}
