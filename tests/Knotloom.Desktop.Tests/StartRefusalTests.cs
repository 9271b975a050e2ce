/*
 * Starts the program in conditions it must refuse and checks the exit code and the message: 2 for
 * a bad option value, 3 when no window can be opened. StartWith runs the built program under
 * dotnet, on a private Xvfb server if one is asked for, and returns the exit code with the text of
 * both output streams. Start is the same without extra environment variables.
 */
using System.Diagnostics;

namespace Knotloom.Desktop.Tests;

/// <summary>Starts the program refuses before any window: an unusable data folder, numbers past
/// their bounds, a display without OpenGL. Each is one clear line and its exit status.</summary>
public class StartRefusalTests
{
    static (int Code, string Error) Start(string? xvfbScreen, params string[] args) => StartWith(xvfbScreen, null, args);

    /// <summary>
    /// The screen text holds Xvfb's arguments, split at each space, so no single argument can
    /// contain one; null means no server and no DISPLAY. The returned text is standard error
    /// followed by standard output, so a test that checks how it starts sees the error stream
    /// first.
    /// </summary>
    static (int Code, string Error) StartWith(string? xvfbScreen, Dictionary<string, string>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Knotloom.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;
        // Removed after the caller's variables are set, so DISPLAY can come only from the server
        // started below and never from the developer's own screen.
        psi.Environment.Remove("DISPLAY");
        Process? server = null;
        try
        {
            if (xvfbScreen != null)
            {
                // A server of its own, on a display no other run picks.
                int display = Random.Shared.Next(1000, 30000);
                while (File.Exists($"/tmp/.X11-unix/X{display}")) display++;
                var x = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
                x.ArgumentList.Add(":" + display.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var a in xvfbScreen.Split(' ')) x.ArgumentList.Add(a);
                server = Process.Start(x)!;
                // Xvfb goes on starting after Process.Start returns. Its socket file is the sign
                // that the display exists; a program started before that would fail for the wrong
                // reason.
                var up = Stopwatch.StartNew();
                while (!File.Exists($"/tmp/.X11-unix/X{display}") && up.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
                psi.Environment["DISPLAY"] = ":" + display.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            using var p = Process.Start(psi)!;
            // Standard output is read in the background while standard error is read to its end.
            // Read one after the other, a full pipe could block the program and with it the test.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the program did not finish in 60 s"); }
            return (p.ExitCode, err + stdout.Result);
        }
        finally
        {
            // Runs after a failed assert too, so no server is left behind; with no server started,
            // both lines do nothing.
            if (server is { HasExited: false }) server.Kill();
            server?.Dispose();
        }
    }

    /// <summary>
    /// "file" and "long" are turned into paths under the test's scratch folder; the other two are
    /// used as they stand.
    /// </summary>
    public static TheoryData<string> UnusableFolders => new() { "file", "/dev/null", "/proc", "long" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_dir_that_cannot_hold_a_save_is_refused_at_start_with_exit_2(string kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the folders named are Linux ones");
        string scratch = Path.Combine(Path.GetTempPath(), "knotloom-refused-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // A file stands where the folder should be, or the name has 300 characters, more than
            // the 255 bytes that common Linux file systems allow for one name.
            string dir = kind switch
            {
                "file" => Path.Combine(scratch, "a-file"),
                "long" => Path.Combine(scratch, new string('n', 300)),
                _ => kind,
            };
            if (kind == "file") File.WriteAllText(dir, "keep");
            var (code, error) = Start(null, "--data-dir", dir);
            Assert.True(code == 2, $"exit code {code}: {error}");
            Assert.StartsWith("--data-dir: \"" + dir + "\" cannot hold the game's data", error);
            // One line over both streams together, so a stack trace or a second message would
            // fail.
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The file in the way must survive the refusal with its content unchanged.
            if (kind == "file") Assert.Equal("keep", File.ReadAllText(dir));
        }
        finally { Directory.Delete(scratch, recursive: true); }
    }

    /// <summary>
    /// 2147483647 is the largest int, so it still fits the type and has to be refused by its bound;
    /// one more would wrap round to -2147483648.
    /// </summary>
    [Theory]
    [InlineData("--level", "2147483647")]
    [InlineData("--coins", "2147483647")]
    public void A_level_or_coin_count_past_its_bound_is_refused_not_wrapped(string option, string value)
    {
        var (code, error) = Start(null, option, value, "--data-dir", Path.Combine(Path.GetTempPath(), "knotloom-unused-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(2, code);
        Assert.StartsWith($"{option} needs a whole number from 1 to ", error);
    }

    [Fact]
    public void A_display_without_opengl_is_told_and_exits_3_instead_of_crashing()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb");
        string data = Path.Combine(Path.GetTempPath(), "knotloom-noglx-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The last two arguments make Xvfb run without its GLX extension.
            var (code, error) = Start("-screen 0 540x960x24 -extension GLX", "--data-dir", data);
            Assert.True(code == 3, $"exit code {code}: {error}");
            Assert.Contains("Knotloom can't open a window: the X server at DISPLAY=", error);
            Assert.Contains("no GLX extension", error);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_window_the_display_cannot_make_is_told_and_exits_3_instead_of_crashing()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb");
        string data = Path.Combine(Path.GetTempPath(), "knotloom-nowindow-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Mesa told to offer OpenGL 2.1 only: the 3.3 context the window asks for cannot be made.
            var (code, error) = StartWith("-screen 0 540x960x24", new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["MESA_GLSL_VERSION_OVERRIDE"] = "120" }, "--data-dir", data);
            // GLX is present this time, so the failure comes from making the window, and the
            // message is a different one.
            Assert.True(code == 3, $"exit code {code}: {error}");
            Assert.Contains("Knotloom can't open a window: the display could not make one", error);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
