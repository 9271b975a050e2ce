using System.Diagnostics;
using Knotloom.Engine;

namespace Knotloom.StoreHarness;

/// <summary>
/// The child side of the trials, run as its own process so it can be killed for real:
/// <c>writer FOLDER FIRST-STEP [--no-lock]</c> takes the folder's lock as the game does, opens the
/// store and writes <see cref="StoreSteps"/> from FIRST-STEP on, printing "ack N;" once step N is
/// on disk, until killed; <c>hold FOLDER</c> takes the lock and keeps it until standard input closes.
/// </summary>
public static class TrialChild
{
    public const int Busy = 3, Faulted = 4;

    public static int Writer(string folder, long first, bool takeLock)
    {
        DataFolderLock? held = null;
        if (takeLock && !DataFolderLock.TryAcquire(folder, out held, out string? message))
        {
            Console.WriteLine("busy " + message);
            return Busy;
        }
        using (held)
        {
            var store = new ProtectedPrefs(folder);
            Console.WriteLine("start");
            for (long step = first; ; step++)
            {
                StoreSteps.Apply(store, step);
                if (store.SaveFault == null) Console.WriteLine("ack " + step + ";");
                // Without the lock a twin may hold the temporary file; the next write tries again.
                else if (takeLock)
                {
                    Console.WriteLine("fault " + store.SaveFault);
                    return Faulted;
                }
            }
        }
    }

    public static int Hold(string folder)
    {
        if (!DataFolderLock.TryAcquire(folder, out var held, out string? message))
        {
            Console.WriteLine("busy " + message);
            return Busy;
        }
        using (held)
        {
            Console.WriteLine(held.IsHeld ? "held" : "not held");
            Console.In.ReadToEnd();
        }
        return 0;
    }

    /// <summary>How to start this program as a child: the dotnet host running this assembly.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TrialChild).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return start;
    }
}

/// <summary>A child process whose output lines are gathered as they come.</summary>
public sealed class RunningChild : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();
    readonly ManualResetEventSlim _started = new();

    public RunningChild(params string[] args)
    {
        _process = new Process { StartInfo = TrialChild.StartInfo(args) };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _started.Set(); return; }
            lock (_lines) _lines.Add(e.Data);
            if (e.Data is "start" or "held" or "not held" || e.Data.StartsWith("busy", StringComparison.Ordinal)) _started.Set();
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Waits for the child's first report ("start", "held", "busy ...") or its end.</summary>
    public bool WaitStarted(TimeSpan timeout) => _started.Wait(timeout);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    public string[] Errors { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>The last step the child reported on disk, or -1.</summary>
    public long LastAck
    {
        get
        {
            long last = -1;
            foreach (string line in Lines)
                if (line.StartsWith("ack ", StringComparison.Ordinal) && line.EndsWith(';') && long.TryParse(line.AsSpan(4, line.Length - 5), out long n))
                    last = n;
            return last;
        }
    }

    /// <summary>Kills the child at once (SIGKILL on Unix) and waits until its output is all read.</summary>
    public void Kill()
    {
        try { _process.Kill(); }
        catch (InvalidOperationException) { } // already gone
        _process.WaitForExit();
    }

    /// <summary>Closes the child's standard input (a "hold" child then lets go and ends).</summary>
    public void CloseInput() => _process.StandardInput.Close();

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _started.Dispose();
    }
}
