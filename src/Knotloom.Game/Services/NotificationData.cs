using System.Text.Json;
using Knotloom.Files;

namespace Knotloom.Game.Services;

/// <summary>One text a reminder can show.</summary>
public sealed record NotificationContent(string Title, string Body);

/// <summary>One reminder slot of a day: a local time of day and the texts to pick from.</summary>
public sealed record NotificationInfo(int Hour, int Minute, IReadOnlyList<NotificationContent> Contents);

/// <summary>The slots of one day, in order.</summary>
public sealed record Notification(IReadOnlyList<NotificationInfo> Info);

/// <summary>The reminders a designer set up: entry 0 is today, entry 1 tomorrow, and so on.
/// Read from content/notifications.json.</summary>
public sealed record NotificationData(IReadOnlyList<Notification> Notifications)
{
    /// <summary>The reminders beside the game's assembly.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "content", "notifications.json");

    /// <summary>Reads <c>{"notifications": [{"info": [{"hour": 19, "minute": 0, "contents": [{"title": "...", "body": "..."}]}]}]}</c>;
    /// anything out of shape throws a <see cref="FormatException"/> naming the place.</summary>
    public static NotificationData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var days = new List<Notification>();
        int d = 0;
        foreach (var day in Items(Object(doc.RootElement, "the file"), "notifications"))
        {
            var slots = new List<NotificationInfo>();
            int s = 0;
            foreach (var slot in Items(Object(day, $"day {d}"), "info"))
            {
                string at = $"day {d} slot {s}";
                Object(slot, at);
                int hour = Whole(slot, "hour", at, 0, 23), minute = Whole(slot, "minute", at, 0, 59);
                var contents = Items(slot, "contents").Select(c => new NotificationContent(Text(Object(c, at), "title", at), Text(c, "body", at))).ToList();
                if (contents.Count == 0) throw new FormatException($"{at}: \"contents\" needs at least one text");
                slots.Add(new NotificationInfo(hour, minute, contents));
                s++;
            }
            days.Add(new Notification(slots));
            d++;
        }
        return new NotificationData(days);
    }

    /// <summary>The shipped reminders, or none (logged) when the file is missing or broken.</summary>
    public static NotificationData LoadOrEmpty(string file)
    {
        try { return Parse(GuardedFile.ReadAllText(file, FileBounds.Content)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Knotloom.Engine.Log.Error($"Notifications: {file} is not usable ({e.Message}); no reminders are scheduled.");
            return new NotificationData([]);
        }
    }

    static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"{what} is not an object");

    static IEnumerable<JsonElement> Items(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) throw new FormatException($"\"{name}\" is missing");
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw new FormatException($"\"{name}\" is not a list");
    }

    static string Text(JsonElement e, string name, string at) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{at}: \"{name}\" is not text");

    static int Whole(JsonElement e, string name, string at, int min, int max)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw new FormatException($"{at}: \"{name}\" must be a whole number from {min} to {max}");
        return i;
    }
}
