/*
 * Makes the store's folder unwritable in several ways and checks the SaveFault text, the
 * SaveFaultChanged events and the log lines that PrefsFolder captures. Each test owns its own
 * folder and breaks it only after a first good write. Most then open a second ProtectedPrefs on
 * the same path, because only a fresh store shows what reached the disk and not just memory.
 */
namespace Knotloom.Engine.Tests.Storage;

/// <summary>A folder the store cannot write: one report, values kept, every change tries again.</summary>
public class SaveFaultTests
{
    /// <summary>
    /// Both values are saved while the folder still works, so a test knows that the disk holds
    /// coins 412 before it breaks anything.
    /// </summary>
    static ProtectedPrefs Filled(string folder)
    {
        var p = new ProtectedPrefs(folder);
        p.SetInt("coins", 412);
        p.SetString("skin", "R2");
        return p;
    }

    [Fact]
    public void A_fault_is_reported_once_values_stay_in_memory_and_the_next_write_that_gets_through_clears_it()
    {
        using var dir = new PrefsFolder();
        var p = Filled(dir.Path);
        var seen = new List<string?>();
        p.SaveFaultChanged += seen.Add;
        // A folder in the temporary file's place makes every write fail, for root too.
        Directory.CreateDirectory(dir.TempFile);

        // Fifty failed writes must give one event and one log line, while memory follows each
        // change up to 49.
        for (int i = 0; i < 50; i++) p.SetInt("coins", i);
        Assert.Equal(49, p.GetInt("coins"));
        Assert.Equal("Progress can't be saved: the data folder can't be written", p.SaveFault);
        Assert.Equal(new[] { p.SaveFault }, seen);
        Assert.Single(dir.Lines);
        Assert.Equal(412, new ProtectedPrefs(dir.Path).GetInt("coins"));

        Directory.Delete(dir.TempFile);
        // Only skin changes here, yet coins 49 must reach the disk too: a write carries all the
        // values held in memory.
        p.SetString("skin", "R3");
        Assert.Null(p.SaveFault);
        // seen[0] is compared with itself, so this checks that there are two events and that the
        // second carries null.
        Assert.Equal(new[] { seen[0], null }, seen);
        var reopened = new ProtectedPrefs(dir.Path);
        Assert.Equal(49, reopened.GetInt("coins"));
        Assert.Equal("R3", reopened.GetString("skin"));
        Assert.Equal(2, dir.Lines.Count); // the fault, then "saved again"
    }

    [Fact]
    public void A_read_only_data_folder_is_told_in_the_player_words_and_writing_resumes_when_it_is_writable()
    {
        using var dir = new PrefsFolder();
        var p = Filled(dir.Path);
        Assert.SkipUnless(dir.TryMakeReadOnly(), "no way to make a read-only folder here");

        p.SetInt("coins", 1);
        p.SetInt("coins", 2);
        Assert.Equal("Progress can't be saved: the data folder is read-only", p.SaveFault);
        Assert.Single(dir.Lines);
        Assert.Equal(2, p.GetInt("coins"));

        dir.MakeWritable();
        p.SetInt("level", 4);
        Assert.Null(p.SaveFault);
        var reopened = new ProtectedPrefs(dir.Path);
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.Equal(4, reopened.GetInt("level"));
    }

    [Fact]
    public void The_shared_store_shows_its_fault_through_prefs()
    {
        using var dir = new PrefsFolder();
        // Prefs works on the shared store, so that store has to point at this folder before the
        // first Prefs call.
        ProtectedPrefs.Configure(dir.Path);
        Prefs.SetInt("level", 1);
        Assert.Null(Prefs.SaveFault);
        Directory.CreateDirectory(dir.TempFile);
        Prefs.SetInt("level", 2);
        Assert.Equal(ProtectedPrefs.Shared.SaveFault, Prefs.SaveFault);
        Assert.NotNull(Prefs.SaveFault);
    }

    [Fact]
    public void A_link_planted_at_the_temporary_file_is_removed_and_never_written_through()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var dir = new PrefsFolder();
        using var outside = new PrefsFolder(captureLog: false);
        var p = Filled(dir.Path);
        Directory.CreateDirectory(outside.Path);
        string victim = Path.Combine(outside.Path, "victim.txt");
        File.WriteAllText(victim, "not yours");
        // The write has to replace the link itself; following it would overwrite the text in
        // victim.txt.
        File.CreateSymbolicLink(dir.TempFile, victim);

        p.SetInt("coins", 9);
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Null(p.SaveFault);
        Assert.Equal(9, new ProtectedPrefs(dir.Path).GetInt("coins"));
        Assert.Contains("symbolic link", Assert.Single(dir.Lines));
    }
}
