/*
 * Checks that DataFolderLock gives a data folder to one holder at a time, both inside one process
 * and between processes. The tests call TryAcquire directly and start a RunningChild where a
 * second process is needed. A refusal returns false with a null lock and a message, while a folder
 * that cannot be written returns true with a lock whose IsHeld is false.
 */
using Knotloom.StoreTrials;

namespace Knotloom.Engine.Tests.Storage;

public class DataFolderLockTests
{
    /// <summary>
    /// Bounds each wait for a child, so a stuck process fails the test and does not hang it.
    /// </summary>
    static readonly TimeSpan s_childTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_it_lets_go()
    {
        using var dir = new PrefsFolder();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var first, out var none));
        Assert.True(first.IsHeld);
        Assert.Null(none);

        Assert.False(DataFolderLock.TryAcquire(dir.Path, out var second, out var message));
        Assert.Null(second);
        Assert.Contains("already running", message);
        Assert.Contains(Path.GetFullPath(dir.Path), message);

        first.Dispose();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var third, out _));
        third.Dispose();
        Assert.Empty(dir.Lines);
    }

    [Fact]
    public void A_second_copy_started_while_another_holds_the_folder_exits_without_touching_it_and_a_killed_holder_lets_go()
    {
        using var dir = new PrefsFolder();
        using var holder = new RunningChild("hold", dir.Path);
        // The second copy may start only after the holder has reported in; otherwise it could win
        // the folder itself.
        Assert.True(holder.WaitStarted(s_childTimeout));
        Assert.Equal("held", Assert.Single(holder.Lines));

        using (var second = new RunningChild("writer", dir.Path, "0"))
        {
            Assert.True(second.WaitForExit(s_childTimeout));
            Assert.Equal(TrialChild.Busy, second.ExitCode);
            Assert.StartsWith("busy Knotloom is already running with the data folder", Assert.Single(second.Lines));
        }
        Assert.False(File.Exists(dir.DataFile));
        Assert.False(File.Exists(dir.KeyFile));
        // Still refused, so the second copy's exit did not release the holder's lock.
        Assert.False(DataFolderLock.TryAcquire(dir.Path, out _, out _));

        holder.Kill();
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var mine, out _));
        mine.Dispose();
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_not_followed()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var dir = new PrefsFolder();
        using var outside = new PrefsFolder(captureLog: false);
        Directory.CreateDirectory(dir.Path);
        string target = Path.Combine(outside.Path, "made-through-the-link");
        File.CreateSymbolicLink(Path.Combine(dir.Path, DataFolderLock.FileName), target);

        // Refused as a busy folder is, with no lock handed out, but the message names the link as
        // the cause.
        Assert.False(DataFolderLock.TryAcquire(dir.Path, out var held, out var message));
        Assert.Null(held);
        Assert.Contains("symbolic link", message);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_not_locked_and_the_game_plays_on()
    {
        using var dir = new PrefsFolder();
        Assert.SkipUnless(dir.TryMakeReadOnly(), "no way to make a read-only folder here");

        // Success here does not mean the folder is locked: callers have to look at IsHeld, and the
        // single log line is the only notice, since message stays null.
        Assert.True(DataFolderLock.TryAcquire(dir.Path, out var held, out var message));
        Assert.False(held.IsHeld);
        Assert.Null(message);
        Assert.Single(dir.Lines);
        held.Dispose();
    }
}
