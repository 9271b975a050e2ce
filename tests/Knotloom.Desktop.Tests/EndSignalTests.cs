using System.Diagnostics;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Desktop.Tests;

/// <summary>A game ended from outside (Ctrl+C in its terminal, SIGTERM from the session, SIGHUP when
/// the terminal goes) winds down as a window close does: it keeps the window's size for the next start.</summary>
public class EndSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_game_ended_by_a_signal_keeps_its_window_size_and_exits_0(string signal)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed (apt-get install xvfb).");
        var data = Path.Combine(Path.GetTempPath(), $"knotloom-signal-{Guid.NewGuid():N}");
        using var display = VirtualDisplay.Start();
        try
        {
            var psi = new ProcessStartInfo("dotnet") { Environment = { ["DISPLAY"] = display.Name }, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { WindowRunTests.ProgramDll(), "--window", "300x534", "--ads", "off", "--offline", "--data-dir", data }) psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var token = TestContext.Current.CancellationToken;
            var output = game.StandardOutput.ReadToEndAsync(token);
            var errors = game.StandardError.ReadToEndAsync(token);
            // Up and drawing: the store is written once the home screen has come.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !game.HasExited && !File.Exists(Path.Combine(data, ProtectedPrefs.DataFileName))) Thread.Sleep(100);
            Thread.Sleep(1500);
            if (game.HasExited) Assert.Fail($"the game ended by itself: {await output}{await errors}");
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!game.WaitForExit(30_000)) { game.Kill(true); Assert.Fail("the game did not end within 30 s of the signal"); }
            string said = await output + await errors;
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {said}");

            var store = new ProtectedPrefs(data);
            Assert.Equal("300x534", store.GetString(UtilGame.PlainName(WindowSizeMemory.WindowSize)));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
