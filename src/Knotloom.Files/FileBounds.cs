namespace Knotloom.Files;

/// <summary>The most each kind of file may take before the door refuses to read it: far above
/// anything the game writes or ships (the figure in brackets), far below what could hurt.</summary>
public static class FileBounds
{
    /// <summary>prefs.dat (a few hundred bytes: level, coins, skins, settings).</summary>
    public const long Prefs = 1 << 20;

    /// <summary>prefs.key: exactly its 32 bytes; anything longer is a bad key.</summary>
    public const long Key = 64;

    /// <summary>A level file, shipped, from --levels or from the endless queue (under 3 KB).</summary>
    public const long Level = 256 << 10;

    /// <summary>A skin catalogue, the notification texts, the advert settings (2-3 KB each).</summary>
    public const long Content = 256 << 10;

    /// <summary>notifications.json, the pending reminders (under 2 KB).</summary>
    public const long Notifications = 256 << 10;

    /// <summary>The endless queue's rules stamp (about 120 bytes).</summary>
    public const long Stamp = 4 << 10;

    /// <summary>analytics.jsonl read back whole (it is rotated at 1 MiB).</summary>
    public const long EventLog = 4 << 20;
}
