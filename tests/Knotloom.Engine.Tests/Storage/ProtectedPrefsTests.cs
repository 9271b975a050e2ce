/*
 * Checks that a preference store keeps its values across restarts and copes with damaged files, a
 * lost key, interrupted saves and refused writes. Each test works inside a PrefsFolder, which
 * names a unique temporary folder, gathers log lines and cleans up on disposal. A restart is
 * played by building another ProtectedPrefs on the same folder, which then has to read back what
 * the earlier one saved. The log sink is shared state: the last folder created with capturing on
 * receives the lines.
 */
using System.Text;

namespace Knotloom.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards; log lines captured.</summary>
public sealed class PrefsFolder : IDisposable
{
    /// <summary>
    /// Only a name at this point. The constructor does not create the folder, so a test may end
    /// without one and the members below have to accept that.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotloom-prefs-" + Guid.NewGuid().ToString("N"));
    public List<string> Lines { get; } = new();

    /// <param name="captureLog">False for a second folder (one outside the data folder) that must not take the log over.</param>
    public PrefsFolder(bool captureLog = true)
    {
        // Kept for Dispose, so that a folder which never took the log over does not reset it for
        // the one that did.
        _capturesLog = captureLog;
        if (!captureLog) return;
        Log.Reset();
        Log.Sink = (_, line) => Lines.Add(line);
    }

    /// <summary>A file's bytes. A save holds its file locked through the rename; a process another
    /// test starts at that moment holds a copy of the lock until it has started, so a read right
    /// after a save may find the file locked for a moment.</summary>
    public static byte[] Read(string path)
    {
        // Retries 40 times, 25 ms apart, so about a second in all; the next failure goes to the
        // caller. A missing file or folder is thrown at once, because waiting would not bring it
        // back.
        for (int attempt = 0; ; attempt++)
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && attempt < 40) { Thread.Sleep(25); }
        }
    }

    public string DataFile => System.IO.Path.Combine(Path, ProtectedPrefs.DataFileName);
    public string KeyFile => System.IO.Path.Combine(Path, ProtectedPrefs.KeyFileName);
    public string TempFile => DataFile + ".tmp";
    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so that case is answered with an empty array.
    /// </summary>
    public string[] BadCopies(string prefix) => Directory.Exists(Path)
        ? Directory.GetFiles(Path, prefix + ".bad-*") : Array.Empty<string>();

    readonly bool _capturesLog;
    /// <summary>
    /// True while the immutable attribute is believed to be set, so that MakeWritable knows it has
    /// one to clear.
    /// </summary>
    bool _immutable;

    /// <summary>Makes the folder refuse new files for real. Permissions stop everyone but root; as
    /// root the immutable attribute does it. False when neither works here.</summary>
    public bool TryMakeReadOnly()
    {
        if (OperatingSystem.IsWindows()) return false;
        Directory.CreateDirectory(Path);
        // Without the write bit existing files can still be opened and listed, but none can be
        // created.
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The effect is probed instead of assumed, because root passes the permission check
        // whatever the mode says.
        if (RefusesNewFiles()) return true;
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _immutable = Run("chattr", "+i", Path);
        // If chattr succeeds but the probe still gets through, the flag stays true and
        // MakeWritable removes the attribute anyway.
        return _immutable && RefusesNewFiles();
    }

    public void MakeWritable()
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(Path)) return;
        // The attribute has to go first, since an immutable folder refuses a change of mode. The
        // flag drops only when chattr reports success.
        if (_immutable) _immutable = !Run("chattr", "-i", Path);
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Finds out by creating a file. Only an access error counts as a refusal; other failures pass
    /// to the caller. A probe that was created is deleted, so the folder's contents stay as they
    /// were.
    /// </summary>
    bool RefusesNewFiles()
    {
        string probe = System.IO.Path.Combine(Path, "probe");
        try { File.WriteAllText(probe, ""); }
        catch (UnauthorizedAccessException) { return true; }
        File.Delete(probe);
        return false;
    }

    /// <summary>
    /// True only when the program starts and exits with code zero. A program that cannot be started
    /// gives false, which lets TryMakeReadOnly report that the method does not work here.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            // Passed as separate arguments, so a path with spaces needs no quoting.
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
    }

    public void Dispose()
    {
        if (_capturesLog) Log.Reset();
        // Has to come before the delete: entries cannot be removed from a folder without write
        // permission.
        MakeWritable();
        try { Directory.Delete(Path, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

public class ProtectedPrefsTests
{
    /// <summary>
    /// Stores values of each type, including awkward ones: the smallest int, false, text outside
    /// ASCII and an empty string. No save call follows, so tests that reopen the folder rely on
    /// each setter writing by itself.
    /// </summary>
    static ProtectedPrefs Filled(string folder)
    {
        var p = new ProtectedPrefs(folder);
        p.SetInt("coins", 412);
        p.SetInt("negative", int.MinValue);
        // 0.375 is exact in binary, so it can be compared without a tolerance after the round
        // trip.
        p.SetFloat("fill", 0.375f);
        p.SetBool("music", false);
        p.SetString("skin", "R2 ünïcødé");
        p.SetString("empty", "");
        return p;
    }

    /// <summary>
    /// The defaults passed here differ from the stored values, so an entry that was lost cannot
    /// pass by falling back. The empty string, for instance, is asked for with "x" as its default.
    /// </summary>
    static void AssertFilled(ProtectedPrefs p)
    {
        Assert.Equal(412, p.GetInt("coins", 100));
        Assert.Equal(int.MinValue, p.GetInt("negative"));
        Assert.Equal(0.375f, p.GetFloat("fill", 1f));
        Assert.False(p.GetBool("music", true));
        Assert.Equal("R2 ünïcødé", p.GetString("skin", "R1"));
        Assert.Equal("", p.GetString("empty", "x"));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        using var dir = new PrefsFolder();
        Filled(dir.Path);
        AssertFilled(new ProtectedPrefs(dir.Path));
        Assert.Empty(dir.Lines);
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_read_as_the_default_and_reads_write_nothing()
    {
        using var dir = new PrefsFolder();
        var p = new ProtectedPrefs(dir.Path);
        Assert.Equal(100, p.GetInt("MONEY", 100));
        Assert.True(p.GetBool("never", true));
        // Neither asking for values nor opening the store may create a file; the first write does
        // that.
        Assert.False(File.Exists(dir.DataFile));
        Assert.False(File.Exists(dir.KeyFile));

        p.SetInt("n", 3);
        // A stored int is not converted: the float read gives its default 7, not 3.
        Assert.Equal(7f, p.GetFloat("n", 7f));
        Assert.Equal("d", p.GetString("n", "d"));
        Assert.False(p.HasKey("missing"));
        Assert.True(p.HasKey("n"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_flushed()
    {
        using var dir = new PrefsFolder();
        var p = Filled(dir.Path);
        p.DeleteKey("coins");
        // A new store is opened for each check, so the deletion is seen on disk and not just in
        // the memory of p.
        Assert.Equal(5, new ProtectedPrefs(dir.Path).GetInt("coins", 5));
        Assert.Equal(0.375f, new ProtectedPrefs(dir.Path).GetFloat("fill"));
        p.DeleteAll();
        Assert.Equal(0, new ProtectedPrefs(dir.Path).Count);
    }

    [Fact]
    public void File_holds_no_value_or_key_name_in_clear_and_key_file_is_owner_only()
    {
        using var dir = new PrefsFolder();
        var p = new ProtectedPrefs(dir.Path);
        p.SetString("SECRET_NAME", "visible-value-123");
        var bytes = PrefsFolder.Read(dir.DataFile);
        // The bytes are viewed both as UTF-8 and as UTF-16, since text could lie in clear in
        // either form.
        var text = Encoding.UTF8.GetString(bytes) + Encoding.Unicode.GetString(bytes);
        Assert.DoesNotContain("SECRET_NAME", text);
        Assert.DoesNotContain("visible-value-123", text);
        Assert.Equal(32, PrefsFolder.Read(dir.KeyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.KeyFile));
    }

    [Fact]
    public void Two_installs_have_different_keys()
    {
        using var a = new PrefsFolder();
        using var b = new PrefsFolder();
        new ProtectedPrefs(a.Path).SetInt("x", 1);
        new ProtectedPrefs(b.Path).SetInt("x", 1);
        Assert.NotEqual(PrefsFolder.Read(a.KeyFile), PrefsFolder.Read(b.KeyFile));
        // Another install's key does not open this file.
        File.Copy(b.KeyFile, a.KeyFile, overwrite: true);
        // With the wrong key the stored 1 must not appear; the read falls back to the default 0.
        Assert.Equal(0, new ProtectedPrefs(a.Path).GetInt("x"));
    }

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would leave the files
    /// intact, and the check for an empty store would fail.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "tampered", "garbage", "empty", "header-only", "key-missing", "key-short" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_reads_as_defaults_keeps_the_bad_copy_and_logs_one_line(string damage)
    {
        using var dir = new PrefsFolder();
        Filled(dir.Path);
        var original = PrefsFolder.Read(dir.DataFile);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(dir.DataFile, original[..(original.Length / 2)]); break;
            case "tampered":
                var t = (byte[])original.Clone();
                // Flips a single bit near the end, so the length stays right and only the content
                // is wrong.
                t[^3] ^= 0x40;
                File.WriteAllBytes(dir.DataFile, t);
                break;
            case "garbage": File.WriteAllText(dir.DataFile, "not a preferences file at all"); break;
            case "empty": File.WriteAllBytes(dir.DataFile, Array.Empty<byte>()); break;
            case "header-only": File.WriteAllBytes(dir.DataFile, original[..32]); break;
            case "key-missing": File.Delete(dir.KeyFile); break;
            case "key-short": File.WriteAllBytes(dir.KeyFile, new byte[7]); break;
        }
        // Taken before the store opens, as the reference for the copy it sets aside. In the two
        // key cases this equals the original, because only the key file was touched.
        var damaged = PrefsFolder.Read(dir.DataFile);

        var p = new ProtectedPrefs(dir.Path);
        Assert.Equal(0, p.Count);
        Assert.Equal(100, p.GetInt("coins", 100));
        Assert.True(p.GetBool("music", true));

        var bad = Assert.Single(dir.BadCopies(ProtectedPrefs.DataFileName));
        Assert.Equal(damaged, PrefsFolder.Read(bad));
        var line = Assert.Single(dir.Lines);
        // The log line may reveal neither the folder's path nor the name of a stored key.
        Assert.DoesNotContain(dir.Path, line);
        Assert.DoesNotContain("coins", line);

        // The store goes on working and the next start reads what was written after the fault.
        p.SetInt("coins", 7);
        Assert.Equal(7, new ProtectedPrefs(dir.Path).GetInt("coins"));
        // Still the one line from the first opening: neither the new write nor the reopening added
        // another.
        Assert.Single(dir.Lines);
    }

    [Fact]
    public void A_missing_data_file_beside_a_key_reads_as_defaults_with_one_line()
    {
        using var dir = new PrefsFolder();
        Filled(dir.Path);
        // The key left behind shows that a store existed here, so its absence is logged. A
        // brand-new folder, with neither file, logs nothing.
        File.Delete(dir.DataFile);
        Assert.Equal(0, new ProtectedPrefs(dir.Path).Count);
        Assert.Single(dir.Lines);
    }

    [Fact]
    public void A_write_killed_between_the_temporary_file_and_the_rename_loses_nothing()
    {
        using var dir = new PrefsFolder();
        var p = Filled(dir.Path);
        // The hook runs once the temporary file is written and before it replaces the data file.
        // Throwing there stops the save as a killed process would, leaving both files on disk.
        p.AfterTempWritten = () => throw new ProcessKilled();
        Assert.Throws<ProcessKilled>(() => p.SetInt("coins", 999));
        Assert.True(File.Exists(dir.DataFile + ".tmp"));

        var restarted = new ProtectedPrefs(dir.Path);
        // The old 412 is expected, not 999: an unfinished save is dropped, and opening the store
        // also removes its temporary file.
        AssertFilled(restarted);
        Assert.False(File.Exists(dir.DataFile + ".tmp"));
        Assert.Empty(dir.BadCopies(ProtectedPrefs.DataFileName));
        Assert.Empty(dir.Lines);

        restarted.SetInt("coins", 999);
        Assert.Equal(999, new ProtectedPrefs(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_half_written_temporary_file_left_behind_is_ignored()
    {
        using var dir = new PrefsFolder();
        Filled(dir.Path);
        File.WriteAllBytes(dir.DataFile + ".tmp", new byte[] { 1, 2, 3 });
        AssertFilled(new ProtectedPrefs(dir.Path));
        Assert.Empty(dir.Lines);
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_and_kept_in_memory()
    {
        using var dir = new PrefsFolder();
        var p = Filled(dir.Path);
        // The temporary file's name taken by a folder makes every write fail.
        Directory.CreateDirectory(dir.DataFile + ".tmp");
        p.SetInt("coins", 5);
        Assert.Equal(5, p.GetInt("coins"));
        Assert.Single(dir.Lines);
        // Memory and disk now differ: p answers 5, while a newly opened store still finds the last
        // value saved, 412.
        Assert.Equal(412, new ProtectedPrefs(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void Shared_store_follows_the_configured_folder_and_reopens_like_a_restart()
    {
        using var dir = new PrefsFolder();
        ProtectedPrefs.Configure(dir.Path);
        Prefs.SetInt("level", 12);
        Prefs.SetString("name", "x");
        Prefs.DeleteKey("name");
        // Configuring the same folder again plays the restart, so the values checked below have to
        // come through the reopened store.
        ProtectedPrefs.Configure(dir.Path);
        Assert.Equal(12, Prefs.GetInt("level"));
        Assert.False(Prefs.HasKey("name"));
        Assert.Equal(Path.GetFullPath(dir.Path), ProtectedPrefs.Shared.Folder);
    }

    /// <summary>
    /// A type of its own, so Assert.Throws cannot be satisfied by an exception the store raises
    /// itself.
    /// </summary>
    sealed class ProcessKilled : Exception { }
}
