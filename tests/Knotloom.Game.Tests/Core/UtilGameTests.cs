/*
 * UtilGame and GameUtils are checked as two faces over one store, ProtectedPrefs.Shared. An
 * entry's name joins the key, a child name and the application identifier, with "none" as the
 * child in the plain form, so the tests write through one face and read through another. Further
 * tests cover the bounds on coins and level, the day marker compared with a replaceable clock, and
 * the connection check. RestartStore makes later reads come from disk.
 */
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Core;

public class UtilGameTests
{
    [Fact]
    public void Plain_form_names_key_none_and_identifier_and_survives_a_restart()
    {
        using var env = new GameEnv();
        Application.Identifier = "com.example.one";
        UtilGame.SetInt(UtilGame.MoneyKey, 245);
        UtilGame.SetFloat(UtilGame.GiftValue, 0.6f);
        UtilGame.SetString(UtilGame.UsingRopeKey, "R4");
        UtilGame.SetBool(UtilGame.SoundKey, false);
        Assert.Equal(245, ProtectedPrefs.Shared.GetInt("MONEY_KEY_none_com.example.one"));
        // The default is true, so false can only come from the stored entry.
        Assert.False(ProtectedPrefs.Shared.GetBool("CurrentSound_none_com.example.one", true));

        env.RestartStore();
        Assert.Equal(245, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.Equal(0.6f, UtilGame.GetFloat(UtilGame.GiftValue, 0));
        Assert.Equal("R4", UtilGame.GetString(UtilGame.UsingRopeKey, "R1"));
        Assert.False(UtilGame.GetBool(UtilGame.SoundKey, true));
    }

    /// <summary>
    /// Each row gives a key, the value written and the value kept: -5 coins become 0, while the
    /// lowest int as a level becomes 1, because levels start at 1. A level of 150 is within bounds
    /// and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(UtilGame.MoneyKey, int.MaxValue, UtilGame.MaxCoins)]
    [InlineData(UtilGame.MoneyKey, -5, 0)]
    [InlineData(UtilGame.LevelKey, int.MaxValue, UtilGame.MaxLevel)]
    [InlineData(UtilGame.LevelKey, int.MinValue, 1)]
    [InlineData(UtilGame.LevelKey, 150, 150)]
    public void Coins_and_the_level_stay_in_bounds_when_set_read_from_an_older_save_or_added_to(string key, int value, int kept)
    {
        using var env = new GameEnv();
        UtilGame.SetInt(key, value);
        Assert.Equal(kept, UtilGame.GetInt(key, 1));
        // One win more never wraps round.
        UtilGame.SetInt(key, UtilGame.GetInt(key, 1) + 46);
        // At the upper bound the sum is cut back to kept; below it the full 46 arrives, as with
        // level 150, which reads 196. An overflow would show as a value under kept.
        Assert.InRange(UtilGame.GetInt(key, 1), kept, kept + 46);

        // A save written before the bounds, holding the end of an int, reads within them.
        ProtectedPrefs.Shared.SetInt(UtilGame.PlainName(key), value);
        // The line above writes straight to the store, past the limit in UtilGame.SetInt, so the
        // read has to apply the bounds too.
        env.RestartStore();
        Assert.Equal(kept, UtilGame.GetInt(key, 1));
    }

    [Fact]
    public void Fresh_install_reads_the_callers_defaults_and_reading_writes_nothing()
    {
        using var env = new GameEnv();
        Assert.Equal(1, UtilGame.GetInt(UtilGame.LevelKey, 1));
        Assert.Equal(100, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.Equal(10, UtilGame.GetInt(UtilGame.LevelRandomKey, 10));
        Assert.True(UtilGame.CheckFirstTimeOpenGame());
        Assert.Equal("09/07/2023 12:00:00", UtilGame.DayOnDaily);
        // None of the reads above may store the default it returned, and no data file may appear
        // on disk.
        Assert.Equal(0, ProtectedPrefs.Shared.Count);
        Assert.False(File.Exists(Path.Combine(env.Folder, ProtectedPrefs.DataFileName)));
    }

    [Fact]
    public void Data_form_with_child_none_is_the_plain_entry_and_other_children_are_not()
    {
        using var env = new GameEnv();
        UtilGame.SetDataBool("Rated", true, "none");
        Assert.True(UtilGame.GetBool("Rated", false));
        UtilGame.SetString("DayOnDaily", "01/02/2024 03:04:05");
        Assert.Equal("01/02/2024 03:04:05", UtilGame.GetDataString("DayOnDaily", "", "none"));
        Assert.Equal("01/02/2024 03:04:05", UtilGame.DayOnDaily);
        Assert.True(GameUtils.GetDataBool("Rated", false, "none"));

        // A different child name is a separate entry: it reads its own default here, and writing
        // false to it below leaves the plain entry true.
        Assert.False(UtilGame.GetDataBool("Rated", false, "other"));
        UtilGame.SetDataBool("Rated", false, "other");
        Assert.True(UtilGame.GetBool("Rated", false));
        Assert.True(ProtectedPrefs.Shared.HasKey("Rated_other_" + Application.Identifier));
    }

    [Fact]
    public void Another_application_identifier_is_another_entry()
    {
        using var env = new GameEnv();
        Application.Identifier = "com.example.one";
        UtilGame.SetInt(UtilGame.MoneyKey, 900);
        GameUtils.NewInstall = true;

        Application.Identifier = "com.example.two";
        // The 900 coins belong to the first identifier, so the second gets the caller's default;
        // its own write of 5 must not reach the first.
        Assert.Equal(100, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.False(GameUtils.NewInstall);
        UtilGame.SetInt(UtilGame.MoneyKey, 5);

        Application.Identifier = "com.example.one";
        Assert.Equal(900, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.True(GameUtils.NewInstall);
    }

    [Fact]
    public void Level_move_count_is_the_plain_entry_LEVEL_and_the_number()
    {
        using var env = new GameEnv();
        Assert.Equal(0, UtilGame.GetKeyLevelToCountMove(3));
        UtilGame.SetKeyLevelToCountMove(3, 5);
        Assert.Equal(5, UtilGame.GetKeyLevelToCountMove(3));
        Assert.Equal(5, UtilGame.GetInt("LEVEL3", 0));
        UtilGame.SetInt("LEVEL12", 8);
        Assert.Equal(8, UtilGame.GetKeyLevelToCountMove(12));
        // LEVEL12 exists by now, yet level 1 reads 0, so names are matched whole and not by their
        // beginning.
        Assert.Equal(0, UtilGame.GetKeyLevelToCountMove(1));
    }

    [Fact]
    public void Install_marker_and_first_open_flags_use_their_entries()
    {
        using var env = new GameEnv();
        GameUtils.NewInstall = true;
        // Written through the property and read by key, which ties NewInstall to the plain entry
        // of NewInstallKey.
        Assert.True(UtilGame.GetDataBool(GameUtils.NewInstallKey, false, "none"));
        UtilGame.SetFirstTimeOpenGame(false);
        Assert.False(UtilGame.GetBool(UtilGame.FirstOpenGame, true));
        GameUtils.SetDataInt("AOA", 4, "none");
        Assert.Equal(4, UtilGame.GetInt("AOA", 0));
    }

    static DateTime At(string s) => DateTime.ParseExact(s, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// The calendar date decides, not the hours passed: a marker at 23:59:59 gives false half a
    /// second later and true at 00:00:00.000. A clock on an earlier date gives false. The last row
    /// has 15 where the month belongs, so it cannot be read as a date and counts as a new day,
    /// although the row before it has the same clock and gives false.
    /// </summary>
    [Theory]
    // Nothing stored: the marker defaults to 7 September 2023 at noon.
    [InlineData(null, "2023-09-07 23:59:59.999", false)]
    [InlineData(null, "2023-09-08 00:00:00.000", true)]
    [InlineData(null, "2026-01-01 12:00:00.000", true)]
    // Stored today, just before midnight.
    [InlineData("03/15/2025 23:59:59", "2025-03-15 23:59:59.500", false)]
    [InlineData("03/15/2025 23:59:59", "2025-03-16 00:00:00.000", true)]
    [InlineData("03/15/2025 00:00:00", "2025-03-15 23:59:59.999", false)]
    [InlineData("03/15/2025 18:04:09", "2025-03-16 00:00:00.000", true)]
    // Clock set back below the marker, and a marker not in the day format.
    [InlineData("03/15/2025 18:04:09", "2025-03-14 09:00:00.000", false)]
    [InlineData("15/03/2025 18:04:09", "2025-03-14 09:00:00.000", true)]
    public void NewDay_turns_true_at_the_first_midnight_after_the_marker(string? stored, string now, bool expected)
    {
        using var env = new GameEnv();
        // With null the entry stays absent, so NewDay works from the default marker.
        if (stored != null) UtilGame.DayOnDaily = stored;
        UtilGame.Now = () => At(now);
        Assert.Equal(expected, UtilGame.NewDay());
    }

    [Fact]
    public void The_marker_written_in_the_invariant_general_form_reads_back_as_the_same_day()
    {
        using var env = new GameEnv();
        var when = new DateTime(2025, 3, 15, 18, 4, 9);
        UtilGame.DayOnDaily = when.ToString(CultureInfo.InvariantCulture);
        // Five hours after 18:04:09 is 23:04:09 on the same day; six hours is 00:04:09 on the
        // next.
        UtilGame.Now = () => when.AddHours(5);
        Assert.False(UtilGame.NewDay());
        UtilGame.Now = () => when.AddHours(6);
        Assert.True(UtilGame.NewDay());
    }

    [Fact]
    public void HasInternet_logs_one_line_when_offline_and_IsConnectionNetwork_is_silent()
    {
        using var env = new GameEnv();
        Device.ForceOffline = true;
        Assert.False(UtilGame.IsConnectionNetwork());
        Assert.False(GameUtils.IsConnectionNetwork());
        // Both silent checks have run by now, so the one line found below comes from HasInternet.
        Assert.Empty(env.Lines);
        Assert.False(UtilGame.HasInternet());
        Assert.Equal(new[] { "Error. Check internet connection!" }, env.Lines);

        Device.ForceOffline = false;
        // With the forced state off, the probe's answer counts, and a carrier data connection is
        // enough for true.
        Device.Probe = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(UtilGame.HasInternet());
        // Still the single line from the offline call: a successful check logs nothing.
        Assert.Single(env.Lines);
    }
}
