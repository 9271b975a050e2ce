/*
 * Checks who may hold a data folder through DataFolderLock.TryAcquire, within one process and
 * against child processes. The call has three outcomes: true with a held lock, false with an
 * "already running" message and no lock, or true with a lock whose IsHeld is false because the
 * folder can't be locked at all. A caller therefore has to look at IsHeld as well as the return
 * value, and dispose the lock to free the folder. The later tests put obstacles in the way:
 * entries planted at the lock's file name, a read-only folder and a file where the folder should
 * be.
 */
using Knotloom.StoreHarness;

namespace Knotloom.Engine.Tests.Storage;

public class DataFolderLockTests
{
    static readonly TimeSpan s_childTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_it_lets_go()
    {
        using var dir = new PrefsFolder();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var first, out var none));
        Assert.True(first.IsHeld);
        Assert.Null(none);

        // The second request comes from the same process, so the lock has to count holders inside
        // a process as well as between processes.
        Assert.False(DataFolderLock.TryAcquire(dir.Path, out var second, out var message));
        Assert.Null(second);
        Assert.Contains("already running", message);
        Assert.Contains(Path.GetFullPath(dir.Path), message);

        first.Dispose();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var third, out _));
        third.Dispose();
        // Taking, refusing and releasing the lock must leave nothing in the captured log.
        Assert.Empty(dir.Lines);
    }

    [Fact]
    public void A_second_copy_started_while_another_holds_the_folder_exits_without_touching_it_and_a_killed_holder_lets_go()
    {
        using var dir = new PrefsFolder();
        using var holder = new RunningChild("hold", dir.Path);
        Assert.True(holder.WaitStarted(s_childTimeout));
        // The child must be known to hold the lock before the next one starts, or the two would
        // race for the folder.
        Assert.Equal("held", Assert.Single(holder.Lines));

        using (var second = new RunningChild("writer", dir.Path, "0"))
        {
            Assert.True(second.WaitForExit(s_childTimeout));
            Assert.Equal(TrialChild.Busy, second.ExitCode);
            Assert.StartsWith("busy Knotloom is already running with the data folder", Assert.Single(second.Lines));
        }
        // The refused child ran as a writer, so a missing data file and key file show that it
        // stopped before its first save.
        Assert.False(File.Exists(dir.DataFile));
        Assert.False(File.Exists(dir.KeyFile));
        // The refused attempt must not have loosened the first child's lock.
        Assert.False(DataFolderLock.TryAcquire(dir.Path, out _, out _));

        // A killed process gets no chance to dispose anything, so the lock has to end with the
        // process and leave nothing stale to clear.
        holder.Kill();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var mine, out _));
        mine.Dispose();
    }

    public static TheoryData<string> Plants => new() { "link", "dangling link", "folder", "pipe" };

    [Theory]
    [MemberData(nameof(Plants))]
    public void Nothing_planted_at_the_old_lock_name_unlocks_the_folder_or_is_followed(string plant)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the lock is a file there");
        using var dir = new PrefsFolder();
        using var outside = new PrefsFolder(captureLog: false);
        Directory.CreateDirectory(dir.Path);
        Directory.CreateDirectory(outside.Path);
        string target = Path.Combine(outside.Path, "victim"), planted = Path.Combine(dir.Path, DataFolderLock.FileName);
        // Only "link" gets a real target. "dangling link" points at the same path with nothing
        // there, so opening it for creation would make a "victim" file outside.
        if (plant == "link") File.WriteAllText(target, "keep");
        switch (plant)
        {
            case "link": case "dangling link": File.CreateSymbolicLink(planted, target); break;
            case "folder": Directory.CreateDirectory(planted); break;
            default: Assert.SkipUnless(MakeFifo(planted, 0b110_110_110) == 0, "no pipes here"); break;
        }

        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            Assert.True(held.IsHeld);
            // If the planted entry had made the lock void, this second request would succeed.
            Assert.False(DataFolderLock.TryAcquire(dir.Path, out _, out var message));
            Assert.Contains("already running", message);
        }
        // Just "victim" may be there for "link", and nothing for the other plants. A followed
        // dangling link would show up as an extra file.
        Assert.Equal(plant == "link" ? ["victim"] : [], Directory.GetFileSystemEntries(outside.Path).Select(Path.GetFileName));
        if (plant == "link") Assert.Equal("keep", File.ReadAllText(target));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_still_locked_and_saving_says_so()
    {
        using var dir = new PrefsFolder();
        Assert.SkipUnless(dir.TryMakeReadOnly(), "no way to make a read-only folder here");

        // Locking must work without writing into the folder; otherwise two copies could share a
        // read-only one.
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var held, out var message));
        using (held)
        {
            Assert.True(held.IsHeld);
            Assert.Null(message);
            Assert.False(DataFolderLock.TryAcquire(dir.Path, out _, out _));
            var store = new ProtectedPrefs(dir.Path);
            store.SetInt("coins", 3);
            // SetInt doesn't throw when the save fails. The reason has to be read from SaveFault.
            Assert.Contains("read-only", store.SaveFault);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_is_written_by_nothing_and_the_store_says_so_from_the_start()
    {
        using var dir = new PrefsFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(dir.Path)!);
        // A file where the folder should be: no lock, and no other copy holds one either.
        string notAFolder = dir.Path + "-file";
        File.WriteAllText(notAFolder, "");
        try
        {
            // True here means only that no other copy is running. IsHeld and WhyNotHeld tell the
            // caller that there is no protection.
            Assert.True(DataFolderLock.TryAcquire(notAFolder, out var held, out _));
            using (held)
            {
                Assert.False(held.IsHeld);
                Assert.Contains("locked", held.WhyNotHeld);
                var store = new ProtectedPrefs(notAFolder);
                // The fault is there before any value is set, so a caller can warn at startup
                // instead of after a lost save.
                Assert.Contains("can't be locked", store.SaveFault);
            }
            // Once the unheld lock is disposed, no seal may stay behind on this path.
            Assert.Null(Knotloom.Files.GuardedFile.SealedReason(notAFolder));
        }
        finally { File.Delete(notAFolder); }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);
}
