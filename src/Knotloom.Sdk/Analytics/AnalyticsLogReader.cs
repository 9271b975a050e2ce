using System.Globalization;
using System.Text.Json;
using Knotloom.Files;

namespace Knotloom.Sdk.Analytics;

/// <summary>One recorded event.</summary>
public sealed record AnalyticsRecord(string Name, DateTime Time, IReadOnlyDictionary<string, string> UserProperties);

/// <summary>What an event file holds: its events in order, and how many lines could not be read.</summary>
public sealed record AnalyticsLog(IReadOnlyList<AnalyticsRecord> Events, int SkippedLines)
{
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}

/// <summary>Reads the event file back (tests and diagnostics). A line that is not an event
/// object (a torn write, a hand edit) is counted and skipped; a missing file is empty.</summary>
public static class AnalyticsLogReader
{
    public static AnalyticsLog Read() => Read(AnalyticsService.LogPath);

    public static AnalyticsLog Read(string path)
    {
        var events = new List<AnalyticsRecord>();
        int skipped = 0;
        if (!File.Exists(path)) return new AnalyticsLog(events, 0);
        foreach (var line in GuardedFile.ReadAllText(path, FileBounds.EventLog).Split('\n'))
        {
            if (line.Length == 0) continue;
            if (TryParse(line, out var record)) events.Add(record);
            else skipped++;
        }
        return new AnalyticsLog(events, skipped);
    }

    static bool TryParse(string line, out AnalyticsRecord record)
    {
        record = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String ||
                !root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String ||
                !DateTime.TryParseExact(time.GetString(), AnalyticsService.TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp))
                return false;
            var props = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("user_properties", out var user) && user.ValueKind == JsonValueKind.Object)
                foreach (var p in user.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) props[p.Name] = p.Value.GetString()!;
            record = new AnalyticsRecord(name.GetString()!, stamp, props);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
