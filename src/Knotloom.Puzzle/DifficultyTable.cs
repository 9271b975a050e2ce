using System.Globalization;
using System.Text;

namespace Knotloom.Puzzle;

/// <summary>
/// The level list's difficulty at a glance: one markdown row per level (ropes, holes, board,
/// props, fewest moves, states the exhaustive search visited, first-step choices that keep a
/// shortest solution, seconds to win in the replay) and a summary of fewest moves by tens of
/// levels. A forced-order board with few states is easier than its move count says, so both
/// are shown.
/// </summary>
public static class DifficultyTable
{
    public static string Markdown(IReadOnlyList<LevelReport> reports)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| level | ropes | holes | board | columns | static | obstacles | fewest | states | first choices | won after (s) |");
        sb.AppendLine("|---:|---:|---:|:---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in reports)
        {
            if (r.Level is not { } l) { sb.AppendLine(inv, $"| {r.Name} | | | | | | | | | | {r.Fault} |"); continue; }
            string won = r.Replay is { Won: true } rep ? rep.WonAfterSeconds.ToString("0.0", inv) : "";
            sb.AppendLine(inv, $"| {Number(r.Name)} | {l.Ropes.Count} | {l.Holes.Count} | {Board(l)} | {l.Columns.Count} | {l.StaticPins.Count} | {l.Obstacles.Count} | {r.Fewest} | {r.States} | {r.FirstChoices} | {won} |");
        }
        return sb.ToString();
    }

    /// <summary>Fewest-move counts by tens of levels, e.g. "1-10: 1x3 2x5 3x2".</summary>
    public static string Summary(IReadOnlyList<LevelReport> reports)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        for (int start = 0; start < reports.Count; start += 10)
        {
            var tens = reports.Skip(start).Take(10).Where(r => r.Level != null).ToList();
            var counts = tens.GroupBy(r => r.Fewest).OrderBy(g => g.Key).Select(g => string.Create(inv, $"{g.Key}x{g.Count()}"));
            string ropes = tens.Count == 0 ? "" : string.Create(inv, $" (ropes {tens.Min(r => r.Level!.Ropes.Count)}-{tens.Max(r => r.Level!.Ropes.Count)})");
            parts.Add(string.Create(inv, $"{start + 1}-{Math.Min(start + 10, reports.Count)}: {string.Join(" ", counts)}{ropes}"));
        }
        return "fewest moves by tens of levels: " + string.Join(" | ", parts);
    }

    /// <summary>The board's extent in lattice units, width by depth.</summary>
    public static string Board(LevelData level)
    {
        float w = level.Holes.Max(h => h.X) - level.Holes.Min(h => h.X) + 1;
        float d = level.Holes.Max(h => h.Z) - level.Holes.Min(h => h.Z) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"{w:0.#}x{d:0.#}");
    }

    static string Number(string name) => name.StartsWith("level-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
        ? n.ToString(CultureInfo.InvariantCulture) : name;
}
