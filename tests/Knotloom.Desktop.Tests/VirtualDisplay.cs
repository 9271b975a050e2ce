using System.Diagnostics;

namespace Knotloom.Desktop.Tests;

/// <summary>An X server of our own, on a display number no other run is using.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;
    public string Name { get; }

    VirtualDisplay(Process server, string name) { _server = server; Name = name; }

    public static VirtualDisplay Start()
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int n = Random.Shared.Next(100, 30000);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(server, $":{n}");
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no virtual display could be started");
    }

    /// <summary>Runs the program to its end and gives its own exit status (xvfb-run can put its
    /// own in its place). A run whose display was not up yet says nothing of the program and is
    /// made again, as the window tests do.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo psi, TimeSpan limit)
    {
        var run = RunOnce(psi, limit);
        for (int again = 0; again < 3 && run.Output.Contains("Failed to open display", StringComparison.Ordinal); again++)
        {
            Thread.Sleep(1000);
            run = RunOnce(psi, limit);
        }
        return run;
    }

    static (int Code, string Output) RunOnce(ProcessStartInfo psi, TimeSpan limit)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); Assert.Fail($"the program did not finish in {limit.TotalSeconds:0} s: {stdout.Result}{stderr.Result}"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        _server.Dispose();
    }
}
