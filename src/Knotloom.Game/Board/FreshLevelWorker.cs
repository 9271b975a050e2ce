using System.Diagnostics;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Board;

/// <summary>
/// The worker as a second copy of the game's own program, started with "--prove-levels" and no
/// window: the physics replay keeps the game's world in statics on one thread, so it cannot run
/// beside the live game in one process. The copy runs at the lowest priority, reads the end of
/// its input as the game's end (so it never outlives the game, even one that crashed), and is
/// killed when the game quits. Runs that fail are logged; after <see cref="MostFailures"/> the
/// game stops starting them and replays levels instead.
/// </summary>
public sealed class FreshLevelWorker : IFreshLevelWorker
{
    /// <summary>The option that starts the program as a worker.</summary>
    public const string Option = "--prove-levels";

    public const int MostFailures = 3;

    readonly string _program;
    readonly IReadOnlyList<string> _leading;
    Process? _process;
    int _failures;
    readonly Queue<string> _lastLines = new();

    /// <param name="program">The program to start.</param>
    /// <param name="leading">Arguments before the worker's own (the assembly, under "dotnet").</param>
    public FreshLevelWorker(string program, IReadOnlyList<string> leading)
    {
        _program = program;
        _leading = leading;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>A worker that starts the program this process runs (see <see cref="ThisProgram"/>).</summary>
    public static FreshLevelWorker OfThisProgram()
    {
        var (program, leading) = ThisProgram.Command();
        return new FreshLevelWorker(program, leading);
    }

    public bool IsRunning
    {
        get
        {
            if (_process == null) return false;
            if (!_process.HasExited) return true;
            Finish();
            return false;
        }
    }

    public bool HasGivenUp => _failures >= MostFailures;

    /// <summary>The running worker's process id, or null.</summary>
    public int? ProcessId => IsRunning ? _process!.Id : null;

    public void Start(string folder, int firstSeed, int count)
    {
        if (IsRunning) return;
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false, CreateNoWindow = true,
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // No runtime diagnostics channel: a worker killed with the game would leave its pipes in the temporary folder.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in _leading) info.ArgumentList.Add(a);
        foreach (var a in new[] { Option, folder, "--seed", firstSeed.ToString(CultureInfo.InvariantCulture),
                                  "--count", count.ToString(CultureInfo.InvariantCulture), "--with-parent" })
            info.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _failures++;
            Log.Warn($"FreshLevelWorker: could not start the worker: {e.Message}");
            return;
        }
        if (_process == null) { _failures++; return; }
        try { _process.PriorityClass = ProcessPriorityClass.Idle; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Log.Info($"FreshLevelWorker: making {count} levels from seed {firstSeed} (process {_process.Id}).");
    }

    public void Stop()
    {
        var process = _process;
        if (process == null) return;
        _process = null;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        process.Dispose();
    }

    /// <summary>A run that ended: a failure is counted and logged with the worker's last words.</summary>
    void Finish()
    {
        var process = _process!;
        _process = null;
        if (process.ExitCode != 0)
        {
            _failures++;
            string last;
            lock (_lastLines) last = string.Join(" | ", _lastLines);
            Log.Warn($"FreshLevelWorker: the worker ended with status {process.ExitCode}{(last.Length > 0 ? ": " + last : "")}" +
                     (HasGivenUp ? "; no more workers this session, levels are replayed instead." : "."));
        }
        process.Dispose();
    }

    void Keep(string? line)
    {
        if (string.IsNullOrEmpty(line)) return;
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 4) _lastLines.Dequeue();
        }
    }
}
