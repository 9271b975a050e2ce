/*
 * Follows the key file of ProtectedPrefs through first saves, planted links, loose file modes and
 * interrupted writes. Opening a store checks and tidies what is already in the folder; the first
 * save creates the key if there is none. The tests therefore arrange the files, open a store,
 * perhaps write, and then open another store to prove that key and data on disk still belong
 * together. PrefsFolder captures the log lines and lists the copies set aside as bad, and the
 * AfterTempWritten hook lets a test step in halfway through a save.
 */
using System.Runtime.Versioning;

namespace Knotloom.Engine.Tests.Storage;

/// <summary>The key file: made once, by whichever store writes first, never through a link, kept owner-only.</summary>
public class KeyFileTests
{
    /// <summary>
    /// In octal this is 0600, and Shared below is 0644.
    /// </summary>
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode Shared = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public void Stores_opened_together_on_a_new_folder_share_the_first_key_written()
    {
        using var dir = new PrefsFolder();
        // Both stores are opened before either writes, so neither finds a key on disk.
        var a = new ProtectedPrefs(dir.Path);
        var b = new ProtectedPrefs(dir.Path);
        a.SetInt("a", 1);
        // b has no key yet either: it must take a's, not put a second one over it that a's next write does not know.
        b.SetInt("b", 2);
        a.SetInt("a", 3);

        // A fresh store has only the disk to go by. Had the key been replaced along the way, the
        // data file would not open and would be set aside as a bad copy.
        var reopened = new ProtectedPrefs(dir.Path);
        Assert.Empty(dir.BadCopies(ProtectedPrefs.DataFileName));
        Assert.Empty(dir.Lines);
        Assert.Equal(3, reopened.GetInt("a"));
    }

    [Fact]
    public void A_store_writing_while_another_first_save_is_in_flight_waits_its_turn_and_then_takes_that_key()
    {
        using var dir = new PrefsFolder();
        var a = new ProtectedPrefs(dir.Path);
        var b = new ProtectedPrefs(dir.Path);
        // Runs inside a's save, once its temporary file is written. It clears itself first so that
        // it fires only once, then lets b try to save in the middle of a's.
        a.AfterTempWritten = () =>
        {
            a.AfterTempWritten = null;
            b.SetInt("b", 2);
        };
        a.SetInt("a", 1);

        // b could not take over a's half-done write: it reports a fault and keeps its value.
        Assert.NotNull(b.SaveFault);
        Assert.Null(a.SaveFault);
        Assert.Equal(1, new ProtectedPrefs(dir.Path).GetInt("a"));

        // The next write is what retries the save. By now a's key is in place, so b takes it and
        // the fault clears.
        b.SetInt("b", 3);
        Assert.Null(b.SaveFault);
        var reopened = new ProtectedPrefs(dir.Path);
        Assert.Equal(3, reopened.GetInt("b"));
        Assert.Empty(dir.BadCopies(ProtectedPrefs.DataFileName));
    }

    /// <summary>
    /// With true the link is already there when the store opens; with false it appears between
    /// opening and the first save. Both moments must end the same way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [UnsupportedOSPlatform("windows")]
    public void A_link_planted_at_the_key_temporary_file_never_gets_the_key_or_its_mode(bool plantedBeforeOpening)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var dir = new PrefsFolder();
        using var outside = new PrefsFolder(captureLog: false);
        string victim = Victim(outside, "victim.txt", "not yours");
        Directory.CreateDirectory(dir.Path);
        string planted = dir.KeyFile + ".tmp";
        ProtectedPrefs? p = plantedBeforeOpening ? null : new ProtectedPrefs(dir.Path);
        File.CreateSymbolicLink(planted, victim);
        p ??= new ProtectedPrefs(dir.Path);
        p.SetInt("coins", 5);

        Assert.Equal("not yours", File.ReadAllText(victim));
        // The victim started out as 0644, so a change to owner-only made through the link would
        // show here.
        Assert.Equal(Shared, File.GetUnixFileMode(victim));
        Assert.Null(p.SaveFault);
        Assert.Equal(5, new ProtectedPrefs(dir.Path).GetInt("coins"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(dir.KeyFile));
        Assert.Null(new FileInfo(dir.KeyFile).LinkTarget);
        // A link found at a name the store owns is removed (the link, not its target), with one line.
        Assert.Null(new FileInfo(planted).LinkTarget);
        Assert.Single(dir.Lines);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_that_is_a_link_is_neither_used_nor_tightened_and_nothing_is_lost()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var dir = new PrefsFolder();
        using var outside = new PrefsFolder(captureLog: false);
        new ProtectedPrefs(dir.Path).SetInt("coins", 412);
        Directory.CreateDirectory(outside.Path);
        string elsewhere = Path.Combine(outside.Path, "key");
        // The key moves away and a link to it takes its place, so the link does lead to the right
        // key. It is refused for being a link, not for its content.
        File.Move(dir.KeyFile, elsewhere);
        File.SetUnixFileMode(elsewhere, Shared);
        byte[] key = File.ReadAllBytes(elsewhere);
        File.CreateSymbolicLink(dir.KeyFile, elsewhere);

        var p = new ProtectedPrefs(dir.Path);
        Assert.Equal(Shared, File.GetUnixFileMode(elsewhere));
        // Without a usable key the data can't be read, so the store starts empty.
        Assert.Equal(0, p.Count);
        Assert.Contains(dir.Lines, l => l.Contains("symbolic link"));
        // Both the data file and the link are kept aside, so a player who meant it can put them back.
        Assert.Single(dir.BadCopies(ProtectedPrefs.DataFileName));
        Assert.Single(dir.BadCopies(ProtectedPrefs.KeyFileName));

        p.SetInt("coins", 7);
        // The save made a new, real key file in place of the link and, as the next check shows,
        // left the old key's bytes alone.
        Assert.Null(new FileInfo(dir.KeyFile).LinkTarget);
        Assert.Equal(key, File.ReadAllBytes(elsewhere));
        Assert.Equal(7, new ProtectedPrefs(dir.Path).GetInt("coins"));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_readable_by_others_is_made_owner_only_again_with_one_line()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        using var dir = new PrefsFolder();
        new ProtectedPrefs(dir.Path).SetInt("coins", 412);
        // Makes the mode 0646, so others can write the key as well as read it.
        File.SetUnixFileMode(dir.KeyFile, Shared | UnixFileMode.OtherWrite);

        Assert.Equal(412, new ProtectedPrefs(dir.Path).GetInt("coins"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(dir.KeyFile));
        var line = Assert.Single(dir.Lines);
        Assert.Contains("owner-only", line);

        // The mode is already right this time, so opening again must not add a second line.
        new ProtectedPrefs(dir.Path);
        Assert.Single(dir.Lines);
    }

    [Theory]
    [InlineData("prefs.key.tmp", true)] // left by earlier builds
    [InlineData("prefs.key.0a1b2c3d4e5f.tmp", true)]
    [InlineData("prefs.key.0a1b2c3d4e5f.tmp", false)]
    public void Key_files_left_by_a_killed_key_write_are_removed_without_a_word(string name, bool withData)
    {
        using var dir = new PrefsFolder();
        if (withData) new ProtectedPrefs(dir.Path).SetInt("coins", 412);
        // Needed when withData is false, as no save has created the folder then. It does nothing
        // when the folder exists.
        Directory.CreateDirectory(dir.Path);
        string leftover = Path.Combine(dir.Path, name);
        File.WriteAllBytes(leftover, new byte[32]);

        var p = new ProtectedPrefs(dir.Path);
        Assert.False(File.Exists(leftover));
        // Where data was saved, 412 proves that the real key was used and not the leftover one.
        // Otherwise the read gives the default of 0.
        Assert.Equal(withData ? 412 : 0, p.GetInt("coins"));
        Assert.Empty(dir.Lines);
    }

    [Fact]
    public void A_first_save_killed_once_its_key_was_in_is_finished_at_the_next_start_without_a_word()
    {
        using var dir = new PrefsFolder();
        var p = new ProtectedPrefs(dir.Path);
        // Stops the save at the point where the key file and the temporary data file exist but the
        // data file does not.
        p.AfterTempWritten = () => throw new ProcessKilled();
        Assert.Throws<ProcessKilled>(() => p.SetInt("coins", 5));
        Assert.True(File.Exists(dir.KeyFile));
        Assert.False(File.Exists(dir.DataFile));

        // Opening finishes the interrupted save: the 5 can only come from the temporary file,
        // which then gives way to the data file.
        var restarted = new ProtectedPrefs(dir.Path);
        Assert.Empty(dir.Lines);
        Assert.Equal(5, restarted.GetInt("coins"));
        Assert.True(File.Exists(dir.DataFile));
        Assert.False(File.Exists(dir.TempFile));

        Assert.Equal(5, new ProtectedPrefs(dir.Path).GetInt("coins"));
        Assert.Empty(dir.Lines);
    }

    [UnsupportedOSPlatform("windows")]
    static string Victim(PrefsFolder outside, string name, string text)
    {
        Directory.CreateDirectory(outside.Path);
        string victim = Path.Combine(outside.Path, name);
        File.WriteAllText(victim, text);
        File.SetUnixFileMode(victim, Shared);
        return victim;
    }

    /// <summary>
    /// A type of its own, because Assert.Throws wants an exact match and no exception from the
    /// store itself can then pass for the simulated kill.
    /// </summary>
    sealed class ProcessKilled : Exception { }
}
