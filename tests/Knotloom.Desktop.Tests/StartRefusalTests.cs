using System.Diagnostics;

namespace Knotloom.Desktop.Tests;

/// <summary>Starts the program refuses before any window: an unusable data folder, numbers past
/// their bounds, a display without OpenGL. Each is one clear line and its exit status.</summary>
public class StartRefusalTests
{
    static (int Code, string Error) Start(string? xvfbScreen, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Knotloom.dll");
        ProcessStartInfo psi;
        if (xvfbScreen != null)
        {
            psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", xvfbScreen, "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(dll);
            psi.Environment.Remove("DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the program did not finish in 60 s"); }
        return (p.ExitCode, err + stdout.Result);
    }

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
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            if (kind == "file") Assert.Equal("keep", File.ReadAllText(dir));
        }
        finally { Directory.Delete(scratch, recursive: true); }
    }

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
        Assert.SkipUnless(OperatingSystem.IsLinux() && File.Exists("/usr/bin/xvfb-run"), "needs xvfb-run");
        string data = Path.Combine(Path.GetTempPath(), "knotloom-noglx-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, error) = Start("-screen 0 540x960x24 -extension GLX", "--data-dir", data);
            Assert.True(code == 3, $"exit code {code}: {error}");
            Assert.Contains("Knotloom can't open a window: the X server at DISPLAY=", error);
            Assert.Contains("no GLX extension", error);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
