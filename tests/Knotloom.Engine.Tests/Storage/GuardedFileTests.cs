/*
 * Each test lays out two sibling folders, "data" as the guarded one and "outside" for files that
 * must not be harmed, plants something awkward and then calls GuardedFile. Calls that take a
 * folder and a name follow the strict rules and refuse links, while calls that take one full path
 * may go through a link to a plain file. Refusals arrive as RefusedFileException, or as
 * SealedFolderException once a folder is sealed. Tests that need links, pipes or devices skip on
 * Windows.
 */
using System.Runtime.InteropServices;
using Knotloom.Files;

namespace Knotloom.Engine.Tests.Storage;

/// <summary>The door itself: what it refuses, that refusing never blocks, and what it leaves alone outside.</summary>
public partial class GuardedFileTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "knotloom-door-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(_root, "data");
    string Outside => Path.Combine(_root, "outside");

    public GuardedFileTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
    }

    public void Dispose()
    {
        // Seals are held by the static GuardedFile under the folder's path, not by an object that
        // goes away with the test. This runs after tests that sealed nothing too, so lifting a
        // missing seal must do no harm.
        GuardedFile.Unseal(Data);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// LibraryImport generates the call at build time, which is why the method and the class are
    /// partial. A result of 0 means success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    /// <summary>
    /// Gives an existing file a second name. Unlike a symbolic link, neither name points to the
    /// other, so only the file's link count gives it away.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int HardLink(string existing, string newName);

    /// <summary>Plants <paramref name="kind"/> at <paramref name="path"/>.</summary>
    void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "link": File.WriteAllText(Path.Combine(Outside, "v"), "outside"); File.CreateSymbolicLink(path, Path.Combine(Outside, "v")); break;
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_110_110)); break;
            // The device never reaches an end, so a reader that goes on until end of file would
            // never return.
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 5L << 30 is 5,368,709,120 bytes, more than one byte array can hold. The L matters:
            // as an int, 5 << 30 loses its top bit and leaves only 1 GiB. Setting the length
            // writes no content.
            case "huge": using (var f = File.Create(path)) f.SetLength(5L << 30); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
    }

    /// <summary>Runs <paramref name="read"/> on a thread of its own: a read that blocks fails the test instead of hanging it.</summary>
    static Exception? WithinSeconds(Action read)
    {
        Exception? caught = null;
        // An exception that escapes a thread ends the whole process, so it is caught here and
        // handed back after Join. As a background thread, a read that stays blocked can't keep the
        // test process alive.
        var thread = new Thread(() => { try { read(); } catch (Exception e) { caught = e; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the read blocked");
        return caught;
    }

    /// <summary>
    /// There is no ("link", false) row because a full path may lead through a link to a plain file.
    /// "zero" is a link as well, but what it leads to is a device, so it is refused both ways.
    /// </summary>
    [Theory]
    [InlineData("link", true)]
    [InlineData("pipe", true)]
    [InlineData("zero", true)]
    [InlineData("huge", true)]
    [InlineData("folder", true)]
    [InlineData("pipe", false)]
    [InlineData("zero", false)]
    [InlineData("huge", false)]
    [InlineData("folder", false)]
    public void A_name_that_is_not_a_small_plain_file_is_refused_at_once(string kind, bool inDataFolder)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no pipes or devices there");
        string path = Path.Combine(Data, "prefs.dat");
        Plant(kind, path);
        var e = WithinSeconds(() =>
        {
            if (inDataFolder) GuardedFile.ReadAllBytes(Data, "prefs.dat", FileBounds.Prefs);
            else GuardedFile.ReadAllBytes(path, FileBounds.Prefs);
        });
        // IsType also fails on null, so a read that quietly succeeds is caught too.
        Assert.IsType<RefusedFileException>(e);
        Assert.Contains("prefs.dat", e.Message);
    }

    [Fact]
    public void Content_may_be_reached_through_a_link_but_a_data_folder_name_may_not()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        string link = Path.Combine(Data, "level-001.json");
        Plant("link", link);
        // The same link is read twice. The full path follows it to "outside", while folder and
        // name together refuse it.
        Assert.Equal("outside", GuardedFile.ReadAllText(link, FileBounds.Level));
        Assert.Throws<RefusedFileException>(() => GuardedFile.ReadAllText(Data, "level-001.json", FileBounds.Level));
        Assert.Equal(FileKind.Link, GuardedFile.KindOf(Data, "level-001.json"));
    }

    [Fact]
    public void A_file_with_another_name_outside_is_read_but_never_written()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "hard links are not checked there");
        string victim = Path.Combine(Outside, "events");
        File.WriteAllText(victim, "outside\n");
        // Both names now stand for one file, so a write through the data folder would change the
        // one outside with no link to be seen on the path.
        Assert.SkipUnless(HardLink(victim, Path.Combine(Data, "analytics.jsonl")) == 0, "no hard links here");

        Assert.Equal("outside\n", GuardedFile.ReadAllText(Data, "analytics.jsonl", FileBounds.EventLog));
        // Asking for write access is what brings the refusal, whether the file is opened as
        // existing or through the call that may create it.
        Assert.Throws<RefusedFileException>(() => GuardedFile.OpenExisting(Data, "analytics.jsonl", FileAccess.ReadWrite));
        Assert.Throws<RefusedFileException>(() => GuardedFile.OpenOrCreate(Data, "analytics.jsonl"));
        Assert.Equal("outside\n", File.ReadAllText(victim));
    }

    public static TheoryData<string> StepsThroughALinkedFolder => new() { "read", "create", "delete", "tree", "list", "folder", "move" };

    [Theory]
    [MemberData(nameof(StepsThroughALinkedFolder))]
    public void A_linked_folder_on_the_way_is_refused_and_the_files_behind_it_stay(string step)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        File.WriteAllText(Path.Combine(Outside, "endless-0000000001.json"), "not a level");
        // "endless" inside the data folder is really the outside folder, so each step below names
        // a path that crosses the link or is the link itself.
        Directory.CreateSymbolicLink(Path.Combine(Data, "endless"), Outside);
        Action act = step switch
        {
            "read" => () => GuardedFile.ReadAllText(Data, "endless/endless-0000000001.json", FileBounds.Level),
            "create" => () => GuardedFile.CreateNew(Data, "endless/new.json").Dispose(),
            "delete" => () => GuardedFile.Delete(Data, "endless/endless-0000000001.json"),
            "tree" => () => GuardedFile.DeleteTree(Data, "endless/.proving-x"),
            "list" => () => GuardedFile.List(Data, "endless", "*"),
            "folder" => () => GuardedFile.CreateFolder(Data, "endless/.proving-x"),
            _ => () => GuardedFile.Move(Data, "endless/endless-0000000001.json", "moved"),
        };
        // Record.Exception returns null when nothing is thrown, so a step that gets through fails
        // here.
        Assert.IsType<RefusedFileException>(Record.Exception(act));
        Assert.Equal(["endless-0000000001.json"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.Equal("not a level", File.ReadAllText(Path.Combine(Outside, "endless-0000000001.json")));
    }

    [Fact]
    public void A_tree_removal_removes_links_inside_as_names_and_keeps_what_they_point_at()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        File.WriteAllText(Path.Combine(Outside, "keep"), "keep");
        Directory.CreateDirectory(Path.Combine(Data, "scratch", "deep"));
        File.WriteAllText(Path.Combine(Data, "scratch", "deep", "level-001.json"), "{}");
        // The link sits beside a real subfolder, so the removal has to descend into "deep" but
        // only unlink "to-outside".
        Directory.CreateSymbolicLink(Path.Combine(Data, "scratch", "to-outside"), Outside);

        GuardedFile.DeleteTree(Data, "scratch");

        Assert.False(Directory.Exists(Path.Combine(Data, "scratch")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Outside, "keep")));
    }

    [Fact]
    public void A_sealed_folder_is_written_by_nothing()
    {
        GuardedFile.Seal(Data, "the data folder can't be locked");
        var store = new ProtectedPrefs(Data);
        Assert.Contains("can't be locked", store.SaveFault);
        // The store takes the value without throwing, whereas the direct calls below do throw on
        // the sealed folder.
        store.SetInt("coins", 9);
        Assert.Throws<SealedFolderException>(() => GuardedFile.CreateNew(Data, "x"));
        Assert.Throws<SealedFolderException>(() => GuardedFile.CreateFolder(Data, "endless"));
        Assert.Empty(Directory.GetFileSystemEntries(Data));
        // The value lives on in memory although nothing reached the disk, so play can go on
        // without saving.
        Assert.Equal(9, store.GetInt("coins"));
    }
}
