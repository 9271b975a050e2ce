/*
 * Checks a published linux-x64 release: one test plays a level with it on a virtual display, the
 * other looks through its folder and its tar.gz archive and asks the program for its version. Both
 * are skipped unless ReleaseDir finds a folder and the system is Linux. Both start the program
 * through RunAlone, which empties the environment first, so that a missing dependency is not
 * filled in from the machine's PATH.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Knotloom.Desktop.Tests;

/// <summary>The release as a player gets it: build/publish.sh's linux-x64 output, started from its own
/// folder with no .NET SDK or runtime reachable. `bash .ci/run` publishes it once into a temporary
/// folder and names it in KNOTLOOM_RELEASE_DIR; without that these tests are skipped.</summary>
public class ReleaseTests
{
    /// <summary>
    /// Null when the variable is unset, empty or names a folder that is not there, so a stale path
    /// skips the tests and does not fail them.
    /// </summary>
    static string? ReleaseDir => Environment.GetEnvironmentVariable("KNOTLOOM_RELEASE_DIR") is { Length: > 0 } d && Directory.Exists(d) ? d : null;

    static string Published(string release) => Path.Combine(release, "linux-x64", "Knotloom");

    const string SkipReason = "no published release (bash .ci/run publishes one with build/publish.sh and sets KNOTLOOM_RELEASE_DIR)";

    [Fact]
    public void The_published_file_plays_and_wins_a_level_with_no_sdk_on_its_path_and_a_fresh_data_folder()
    {
        Assert.SkipUnless(ReleaseDir is not null && OperatingSystem.IsLinux(), SkipReason);
        Assert.SkipUnless(File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed (apt-get install xvfb).");
        var root = Path.Combine(Path.GetTempPath(), $"knotloom-release-{Guid.NewGuid():N}");
        var data = Path.Combine(root, "data");
        // Only the home folder is made here; the data folder is left for the program to create.
        // Both lie under root, so one delete clears them.
        Directory.CreateDirectory(Path.Combine(root, "home"));
        using var display = VirtualDisplay.Start();
        try
        {
            var (code, output) = RunAlone(Published(ReleaseDir!), display.Name, Path.Combine(root, "home"), TimeSpan.FromMinutes(4),
                "--autoplay", "--autoplay-levels", "1", "--window", "270x480", "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("autoplay: level 1 won", output);
            Assert.True(File.Exists(Path.Combine(data, "prefs.dat")), "no progress stored: " + output);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_release_holds_the_program_its_content_and_desktop_entry_and_no_symbols_or_docs()
    {
        Assert.SkipUnless(ReleaseDir is not null && OperatingSystem.IsLinux(), SkipReason);
        var release = ReleaseDir!;
        var leftovers = Directory.EnumerateFiles(release, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".xml", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(leftovers);
        // One program file beside content/: the runtime, the game and raylib are inside it.
        Assert.Equal(["Knotloom"], Directory.GetFiles(Path.Combine(release, "linux-x64")).Select(Path.GetFileName));

        var archive = Assert.Single(Directory.GetFiles(release, "knotloom-*-linux-x64.tar.gz"));
        Assert.EndsWith($"knotloom-{ReleaseInfo.Version}-linux-x64.tar.gz", archive);
        var entries = new Dictionary<string, UnixFileMode>();
        // Folder entries can end in '/', which is trimmed so that content/levels is found by its
        // plain name. The mode is kept for the check of the execute bit.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            for (var e = tar.GetNextEntry(); e != null; e = tar.GetNextEntry()) entries[e.Name.TrimEnd('/')] = e.Mode;
        string top = $"knotloom-{ReleaseInfo.Version}-linux-x64/";
        foreach (var name in new[] { "Knotloom", "knotloom.desktop", "knotloom.png", "add-to-menu.sh", "content/levels" })
            Assert.True(entries.ContainsKey(top + name), $"{top + name} is not in the archive");
        Assert.True(entries[top + "Knotloom"].HasFlag(UnixFileMode.UserExecute), "the program is not executable in the archive");
        // The folder's own entry would also be there if it were empty, so at least one level file
        // is asked for.
        Assert.Contains(entries.Keys, k => k.StartsWith(top + "content/levels/", StringComparison.Ordinal) && k.EndsWith(".json", StringComparison.Ordinal));

        // No display is passed, so the version must be printed without opening a window.
        var (code, output) = RunAlone(Published(release), null, Path.GetTempPath(), TimeSpan.FromSeconds(30), "--version");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Trim takes off only the outer white space, so an extra line of output would fail this.
        Assert.Equal($"Knotloom {ReleaseInfo.Version} (linux-x64)", output.Trim());
    }

    /// <summary>Starts the program with nothing of the machine's environment but a display and a
    /// home: PATH names no folder, so neither dotnet nor any other tool can be found.</summary>
    static (int Code, string Output) RunAlone(string program, string? display, string home, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = home };
        // The collection starts out as a copy of the test process's variables, so it must be
        // cleared before the few that the program may see are set.
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/nonexistent";
        psi.Environment["HOME"] = home;
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        return VirtualDisplay.Run(psi, limit);
    }
}
