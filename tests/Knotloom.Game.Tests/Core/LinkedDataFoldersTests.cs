/*
 * Each link test makes a real folder beside the data folder, links to it from inside, runs the
 * game's calls and then inspects the real folder. That folder lies outside env.Folder, so the test
 * deletes it itself in a finally block. The last test gives the same icon writer an unlinked path,
 * which shows that the empty result in the link test comes from the link.
 */
using Knotloom.Game.Board;
using Knotloom.Game.Services;

namespace Knotloom.Game.Tests.Core;

/// <summary>The data folder's own folders planted as links to a folder outside: the game reads,
/// writes and deletes nothing there.</summary>
public class LinkedDataFoldersTests
{
    [Fact]
    public void A_linked_endless_folder_has_none_of_its_files_taken_for_levels_or_deleted()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var env = new GameEnv();
        string outside = env.Folder + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            // Named after the very key passed to Discard below, so a call that followed the link
            // would have a file to hit.
            string broken = Path.Combine(outside, FreshLevels.KeyOf(7) + ".json");
            File.WriteAllText(broken, "not a level, and not the game's");
            File.WriteAllText(Path.Combine(outside, ".rules"), "someone else's");
            // The link's parent must exist before the link can be created.
            Directory.CreateDirectory(env.Folder);
            Directory.CreateSymbolicLink(FreshLevels.Folder, outside);

            Assert.Empty(FreshLevels.Ready());
            FreshLevels.ForgetStale();
            FreshLevels.Discard(FreshLevels.KeyOf(7));

            Assert.Equal("not a level, and not the game's", File.ReadAllText(broken));
            Assert.Equal("someone else's", File.ReadAllText(Path.Combine(outside, ".rules")));
            // The count also catches a file added beside the two planted ones.
            Assert.Equal(2, Directory.GetFiles(outside).Length);
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void A_linked_icons_folder_gets_no_icons_written_into_it()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symbolic links need privileges on Windows");
        using var env = new GameEnv();
        string outside = env.Folder + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            Directory.CreateDirectory(env.Folder);
            string icons = Path.Combine(env.Folder, LocalNotifications.IconFolderName);
            Directory.CreateSymbolicLink(icons, outside);

            NotificationIcons.WriteIfMissing(icons);

            Assert.Empty(Directory.GetFileSystemEntries(outside));
            // Refusing the link must leave a line in the log.
            Assert.Contains(env.Lines, l => l.Contains("symbolic link", StringComparison.Ordinal));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void Icons_are_written_into_a_plain_icons_folder()
    {
        using var env = new GameEnv();
        string icons = Path.Combine(env.Folder, LocalNotifications.IconFolderName);
        NotificationIcons.WriteIfMissing(icons);
        // Length throws for a missing file, so this checks existence as well as size.
        Assert.All(NotificationIcons.Icons, i => Assert.True(new FileInfo(Path.Combine(icons, i.Name + ".png")).Length > 100));
    }
}
