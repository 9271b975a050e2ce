using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Services;

namespace Knotloom.Game.Tests.Core;

/// <summary>A player's save outlives renames in the code: the fixture was written by the game as it
/// stood before its names were made plain (one of every lasting entry, through the game's own
/// calls), and today's game must find every one of them under today's names.</summary>
public class StoredEntriesTests
{
    static GameEnv OpenFixture()
    {
        var env = new GameEnv();
        Directory.CreateDirectory(env.Folder);
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "prefs-before-rename");
        foreach (var file in Directory.GetFiles(fixture))
            File.Copy(file, Path.Combine(env.Folder, Path.GetFileName(file)));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(env.Folder, ProtectedPrefs.KeyFileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        env.RestartStore();
        return env;
    }

    [Fact]
    public void A_save_written_before_the_rename_reads_back_entry_for_entry()
    {
        using var env = OpenFixture();
        var seen = new (string What, object Expected, object Actual)[]
        {
            ("coins", 1234, UtilGame.GetInt(UtilGame.MoneyKey, 0)),
            ("level", 17, UtilGame.GetInt(UtilGame.LevelKey, 0)),
            ("random level", 9, UtilGame.GetInt(UtilGame.LevelRandomKey, 0)),
            ("gift index", 2, UtilGame.GetInt(UtilGame.IndexGift, 0)),
            ("gift bar", 0.5f, UtilGame.GetFloat(UtilGame.GiftValue, 0f)),
            ("gift step", 3, UtilGame.GetInt(UtilGame.IndexValueGift, 0)),
            ("music", false, UtilGame.GetBool(UtilGame.MusicKey, true)),
            ("sound", false, UtilGame.GetBool(UtilGame.SoundKey, true)),
            ("vibration", false, UtilGame.GetBool(UtilGame.VibrationKey, true)),
            ("app-open count", 4, UtilGame.GetInt(UtilGame.AppOpenCount, 0)),
            ("first open", false, UtilGame.CheckFirstTimeOpenGame()),
            ("adverts removed", true, DataSaved.GetIsRemoveAds()),
            ("rope in use", "R5", UtilGame.GetString(UtilGame.UsingRopeKey, "")),
            ("pin in use", "P3", UtilGame.GetString(UtilGame.UsingPinKey, "")),
            ("board in use", "B7", UtilGame.GetString(UtilGame.UsingBackgroundKey, "")),
            ("rope bought", true, GiftRules.Owned(GiftKind.Rope, "R5")),
            ("pin bought", true, GiftRules.Owned(GiftKind.Pin, "P3")),
            ("board bought", true, GiftRules.Owned(GiftKind.Background, "B7")),
            ("new install", true, GameUtils.NewInstall),
            ("day marker", "12/22/2026 09:30:00", UtilGame.DayOnDaily),
            ("moves of level 5", 6, UtilGame.GetKeyLevelToCountMove(5)),
            ("window size", (600, 1066), WindowSizeMemory.TryRecall(out int w, out int h) ? (w, h) : (0, 0)),
        };
        foreach (var (what, expected, actual) in seen) Assert.True(Equals(expected, actual), $"{what}: {actual}, expected {expected}");
        // Every entry in the file is one of those above: nothing was stored under a name that
        // today's game no longer asks for.
        Assert.Equal(seen.Length, ProtectedPrefs.Shared.Count);
        Assert.DoesNotContain(env.Lines, l => l.Contains("set aside", StringComparison.OrdinalIgnoreCase));
    }
}
