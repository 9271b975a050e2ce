using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>
/// Levels shipped beyond the list, for while the worker catches up: made and proven as the
/// worker's are (walked from the list's top ten, the checker, the physics replay at both frame
/// times, the drag check), kept in "content/reserve" as level-001.json onward and played in that
/// order, each once, whenever new levels are on and none is ready. Past them, a replay comes from
/// the list's deep end (<see cref="DeepReplayIndex"/>), never from its easy part.
/// </summary>
public static class ReserveLevels
{
    /// <summary>The level reference of a reserve level starts with this; its number follows.</summary>
    public const string KeyPrefix = "reserve-";

    /// <summary>The replays past the reserve come from this many of the list's last levels...</summary>
    public const int DeepEnd = 30;

    /// <summary>...those among them that take at least this many moves.</summary>
    public const int DeepReplayMoves = 8;

    /// <summary>The reserve's folder, beside the game's assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "reserve");

    /// <summary>The reserve's level files in play order.</summary>
    public static IReadOnlyList<string> Files() => Directory.Exists(Folder) ? LevelLoader.LevelFiles(Folder) : [];

    public static bool IsReserveKey(string key) =>
        key.StartsWith(KeyPrefix, StringComparison.Ordinal) && key.Length > KeyPrefix.Length && key.AsSpan(KeyPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The reference of the reserve's level file <paramref name="file"/> (level-007.json is reserve-007).</summary>
    public static string KeyOf(string file) => KeyPrefix + Path.GetFileNameWithoutExtension(file)["level-".Length..];

    public static string FileOf(string key) => Path.Combine(Folder, "level-" + key[KeyPrefix.Length..] + ".json");

    /// <summary>How many reserve levels the player has won.</summary>
    public static int Played
    {
        get => Math.Max(0, UtilGame.GetInt(UtilGame.ReservePlayedKey, 0));
        set => UtilGame.SetInt(UtilGame.ReservePlayedKey, value);
    }

    /// <summary>The reserve level to play when no new level is ready, or null when new levels are
    /// off (the random replay then stands as it was), the list is a designer's own, or the player
    /// has won them all. The same one until it is won, so a restart resumes it.</summary>
    public static string? Pick()
    {
        if (!FreshLevels.Enabled || !FreshLevels.FollowsThisList) return null;
        var files = Files();
        for (int i = Played; i < files.Count; i++)
        {
            if (LevelLoader.TryLoad(files[i], out _, out var error))
            {
                Log.Info($"ReserveLevels: no new level is ready; playing the reserve's level {i + 1} of {files.Count}.");
                return KeyOf(files[i]);
            }
            Log.Warn($"ReserveLevels: skipped a reserve level that does not load: {error}");
        }
        return null;
    }

    /// <summary>The reserve level <paramref name="key"/> was won: the next one follows it.</summary>
    public static void Won(string key)
    {
        if (!IsReserveKey(key)) return;
        var files = Files();
        int index = -1;
        for (int i = 0; i < files.Count; i++)
            if (KeyOf(files[i]) == key) index = i;
        if (index >= 0 && index + 1 > Played) Played = index + 1;
    }

    /// <summary>A list index to replay past the list and the reserve, with new levels on: one of
    /// the list's last <see cref="DeepEnd"/> levels that takes <see cref="DeepReplayMoves"/> moves
    /// or more, never the one just finished. A list without such levels replays its last ones.</summary>
    public static int DeepReplayIndex(IReadOnlyList<string> levelRefs, Func<int, int> movesAt, int avoid)
    {
        int count = levelRefs.Count;
        if (count <= 1) return 0;
        int first = Math.Max(0, count - DeepEnd);
        var deep = Enumerable.Range(first, count - first).Where(i => i != avoid && movesAt(i) >= DeepReplayMoves).ToList();
        if (deep.Count == 0) deep = Enumerable.Range(first, count - first).Where(i => i != avoid).ToList();
        return deep[Rand.Range(0, deep.Count)];
    }
}
