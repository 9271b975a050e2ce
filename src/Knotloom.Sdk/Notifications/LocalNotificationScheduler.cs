using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Files;

namespace Knotloom.Sdk.Notifications;

/// <summary>One reminder waiting for its moment.</summary>
public sealed record PendingNotification(string Title, string Body, DateTimeOffset FireAt, string SmallIcon, string LargeIcon, string CustomData);

/// <summary>
/// The local-notification scheduler of a desktop build. Pending reminders are kept in a file (so
/// what is pending can be seen, and survives until the next start replaces it); one that falls due
/// while the game runs is handed to the desktop's notifier by <see cref="Poll"/>, which the game
/// calls from its frame loop. Time comes from the given clock and delivery goes through the given
/// notifier, so tests drive both. Where the notifier shows nothing, one log line says so and the
/// game goes on. The list and the icons are reached from the folder that holds them, through
/// <see cref="GuardedFile"/>: a link at either name is never followed.
/// </summary>
public sealed class LocalNotificationScheduler
{
    readonly string? _storeFile;
    readonly IDesktopNotifier _notifier;
    readonly List<PendingNotification> _pending = new();
    readonly ConcurrentQueue<bool> _answers = new();
    bool _toldNoNotifier;

    /// <param name="storeFile">Where pending reminders are kept; null keeps them in memory only.</param>
    /// <param name="clock">The time: the system's in the game, a fixed one in tests.</param>
    /// <param name="notifier">Shows due reminders: the desktop's in the game, a recorder in tests.</param>
    /// <param name="iconFolder">Folder of the icon pictures, one "name.png" per icon name.</param>
    public LocalNotificationScheduler(string? storeFile, TimeProvider clock, IDesktopNotifier notifier, string? iconFolder = null)
    {
        _storeFile = storeFile;
        Clock = clock;
        _notifier = notifier;
        IconFolder = iconFolder;
        Load();
    }

    public TimeProvider Clock { get; }
    public string? IconFolder { get; }
    public IReadOnlyList<PendingNotification> Pending => _pending;

    /// <summary>Made ready for scheduling; with <paramref name="cancelAllPending"/> every reminder
    /// scheduled before (this run or an earlier one) is dropped.</summary>
    public void Initialize(bool cancelAllPending)
    {
        if (!cancelAllPending) return;
        _pending.Clear();
        Save();
    }

    /// <summary>Schedules one reminder <paramref name="delay"/> from now, shown once.</summary>
    public void ScheduleOneShot(string title, string body, TimeSpan delay, string smallIcon, string largeIcon, string customData)
    {
        _pending.Add(new PendingNotification(title, body, Clock.GetUtcNow() + delay, smallIcon, largeIcon, customData));
        Save();
    }

    /// <summary>Shows the reminders whose moment has come and drops them from the pending set;
    /// returns how many went to the notifier.</summary>
    public int Poll()
    {
        while (_answers.TryDequeue(out bool shown))
        {
            if (shown || _toldNoNotifier) continue;
            _toldNoNotifier = true;
            Log.Info("Notifications: no desktop notifier answered; reminders are not shown on this system.");
        }
        var now = Clock.GetUtcNow();
        var due = _pending.Where(p => p.FireAt <= now).ToList();
        if (due.Count == 0) return 0;
        _pending.RemoveAll(p => p.FireAt <= now);
        Save();
        foreach (var p in due)
        {
            var notice = new DesktopNotice(p.Title, p.Body, IconPath(p.SmallIcon), IconPath(p.LargeIcon));
            Task<bool> shown;
            try { shown = _notifier.ShowAsync(notice); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                shown = Task.FromResult(false);
            }
            shown.ContinueWith(t => _answers.Enqueue(t.IsCompletedSuccessfully && t.Result), TaskScheduler.Default);
        }
        return due.Count;
    }

    string? IconPath(string name)
    {
        if (IconFolder == null || name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        var (root, step) = Split(IconFolder);
        return GuardedFile.KindOf(root, step + "/" + name + ".png") == FileKind.Regular ? Path.GetFullPath(Path.Combine(IconFolder, name + ".png")) : null;
    }

    // ---- the file -----------------------------------------------------------------------------

    /// <summary>A path as the folder that holds it and its name there.</summary>
    static (string Folder, string Name) Split(string path)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return (Path.GetDirectoryName(full) ?? full, Path.GetFileName(full));
    }

    void Load()
    {
        if (_storeFile == null) return;
        var (folder, name) = Split(_storeFile);
        if (GuardedFile.KindOf(folder, name) == FileKind.Missing) return;
        try
        {
            using var doc = JsonDocument.Parse(GuardedFile.ReadAllText(folder, name, FileBounds.Notifications));
            foreach (var e in doc.RootElement.GetProperty("pending").EnumerateArray())
                _pending.Add(new PendingNotification(
                    e.GetProperty("title").GetString() ?? "", e.GetProperty("body").GetString() ?? "",
                    DateTimeOffset.Parse(e.GetProperty("fireAt").GetString() ?? "", CultureInfo.InvariantCulture),
                    e.GetProperty("smallIcon").GetString() ?? "", e.GetProperty("largeIcon").GetString() ?? "",
                    e.GetProperty("data").GetString() ?? ""));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            // A damaged list only holds reminders; the next start replaces it anyway.
            _pending.Clear();
            Log.Error($"Notifications: the pending list {_storeFile} could not be read ({e.Message}); starting empty.");
        }
    }

    void Save()
    {
        if (_storeFile == null) return;
        var (folder, name) = Split(_storeFile);
        string temp = name + ".tmp";
        try
        {
            GuardedFile.CreateFolder(folder);
            // A leftover of a cut-short write, or whatever was planted there, goes as a name; the
            // new one is made create-new, so nothing is ever written through a link.
            if (GuardedFile.KindOf(folder, temp) != FileKind.Missing) GuardedFile.Delete(folder, temp);
            // A plain-text list for people to read: only JSON's own escapes, no HTML-safe ones.
            using (var stream = GuardedFile.CreateNew(folder, temp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteStartArray("pending");
                foreach (var p in _pending)
                {
                    w.WriteStartObject();
                    w.WriteString("title", p.Title);
                    w.WriteString("body", p.Body);
                    w.WriteString("fireAt", p.FireAt.ToString("o", CultureInfo.InvariantCulture));
                    w.WriteString("smallIcon", p.SmallIcon);
                    w.WriteString("largeIcon", p.LargeIcon);
                    w.WriteString("data", p.CustomData);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            GuardedFile.Move(folder, temp, name);
        }
        // A folder the game runs read-only in: the player has been told once, on screen.
        catch (SealedFolderException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notifications: the pending list could not be written to {_storeFile}: {e.Message}");
        }
    }
}
