using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Files;

namespace Knotloom.Sdk.Analytics;

/// <summary>The analytics service: named events without parameters, a collection switch and user
/// properties. Events are kept on this machine only, one JSON object per line in
/// <see cref="FileName"/> inside the player's data folder:
/// <c>{"name":"V_3_LEVEL_PLAY_001","time":"2024-05-01T10:20:30.000Z","user_properties":{"sign_up_method":"Knotloom"}}</c>
/// ("user_properties" only when one is set). Collection starts off; nothing is written until
/// the game switches it on. The file is never opened through a symbolic link nor written when it has
/// another name (a hard link), and once it would pass
/// <see cref="MaxFileBytes"/> it becomes <see cref="RotatedFileName"/> (replacing the older one) and
/// a new file starts, so the log keeps the latest events in a bounded space. Main thread only.</summary>
public static class AnalyticsService
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly SortedDictionary<string, string> UserProperties = new(StringComparer.Ordinal);
        public bool FailureLogged;
        public string? FolderOverride { get; set; }
        public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
        public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
        public bool IsCollectionEnabled { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    public const string FileName = "analytics.jsonl";

    /// <summary>The older events, moved aside when <see cref="FileName"/> reached its bound.</summary>
    public const string RotatedFileName = FileName + ".1";

    /// <summary>Default of <see cref="MaxFileBytes"/>: 1 MiB.</summary>
    public const long DefaultMaxFileBytes = 1 << 20;

    /// <summary>The predefined user property naming how the player signed up.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>Format of the "time" member: UTC, milliseconds, trailing Z.</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";


    /// <summary>Where the event file goes instead of <see cref="Application.DataPath"/> (tests, hosts).</summary>
    public static string? FolderOverride { get => State.FolderOverride; set => State.FolderOverride = value; }

    public static string Folder => FolderOverride ?? Application.DataPath;

    public static string LogPath => Path.Combine(Folder, FileName);

    public static string RotatedLogPath => Path.Combine(Folder, RotatedFileName);

    /// <summary>Size the event file is kept within: an event that would take it past this starts a
    /// new file, and the full one becomes <see cref="RotatedFileName"/>. Zero or less: no bound.</summary>
    public static long MaxFileBytes { get => State.MaxFileBytes; set => State.MaxFileBytes = value; }

    /// <summary>The clock that stamps events; tests put their own here.</summary>
    public static Func<DateTime> UtcNow { get => State.UtcNow; set => State.UtcNow = value; }

    public static bool IsCollectionEnabled { get => State.IsCollectionEnabled; private set => State.IsCollectionEnabled = value; }

    public static IReadOnlyDictionary<string, string> UserProperties => State.UserProperties;

    public static void SetAnalyticsCollectionEnabled(bool enabled) => IsCollectionEnabled = enabled;

    /// <summary>Sets a user property that travels with every later event; null or empty removes it.</summary>
    public static void SetUserProperty(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (string.IsNullOrEmpty(value)) State.UserProperties.Remove(name);
        else State.UserProperties[name] = value;
    }

    /// <summary>Records one event. Dropped while collection is off or when the name is empty.
    /// A failed write is logged once (until a write succeeds again) and never thrown.</summary>
    public static void LogEvent(string name)
    {
        if (!IsCollectionEnabled || string.IsNullOrEmpty(name)) return;
        Append(FormatLine(name, UtcNow()));
    }

    static string FormatLine(string name, DateTime time)
    {
        if (time.Kind == DateTimeKind.Local) time = time.ToUniversalTime();
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("time", time.ToString(TimeFormat, CultureInfo.InvariantCulture));
            if (State.UserProperties.Count > 0)
            {
                json.WriteStartObject("user_properties");
                foreach (var (key, value) in State.UserProperties) json.WriteString(key, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Append(string line)
    {
        try
        {
            GuardedFile.CreateFolder(Folder);
            var file = GuardedFile.OpenOrCreate(Folder, FileName);
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (MaxFileBytes > 0 && file.Length > 0 && file.Length + bytes.Length > MaxFileBytes)
                {
                    // Full: it becomes the older file (a rename replaces whatever is at that name, a link
                    // itself included, and follows nothing) and this event starts a new one.
                    file.Dispose();
                    GuardedFile.Move(Folder, FileName, RotatedFileName);
                    file = GuardedFile.OpenOrCreate(Folder, FileName);
                }
                // A run that died mid-write leaves a torn last line; start ours on a fresh one so it stays readable.
                if (file.Length > 0)
                {
                    file.Seek(-1, SeekOrigin.End);
                    if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
                }
                file.Seek(0, SeekOrigin.End);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            finally
            {
                file.Dispose();
            }
            State.FailureLogged = false;
        }
        catch (Exception e)
        {
            if (State.FailureLogged) return;
            State.FailureLogged = true;
            Log.Error("Analytics :: could not write the event file (" + e.GetType().Name + ": " + e.Message + "); events are dropped until it can be written");
        }
    }

    /// <summary>Back to a fresh start: collection off, no user properties, no folder override,
    /// the system clock, the default size bound, no application object.</summary>
    public static void Reset()
    {
        IsCollectionEnabled = false;
        State.UserProperties.Clear();
        State.FailureLogged = false;
        FolderOverride = null;
        UtcNow = () => DateTime.UtcNow;
        MaxFileBytes = DefaultMaxFileBytes;
        AnalyticsApp.Reset();
    }
}
