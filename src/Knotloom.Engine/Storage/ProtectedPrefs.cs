using System.Security.Cryptography;
using System.Text;

namespace Knotloom.Engine;

/// <summary>
/// The protected preference store: named ints, floats, bools and strings that survive a restart.
/// Reads are served from memory. Every write re-enciphers the whole store (AES-GCM under a random
/// per-install key kept in its own owner-only file) and replaces the file atomically: write a
/// temporary file, flush it to disk, rename it over the old one. A process killed at any point
/// therefore leaves either the old file or the new one, never half of one.
/// A missing, truncated, tampered or undecipherable file reads as empty; the bad copy is moved
/// aside so nothing is lost, and one line goes to the log (never a key, a path or a value).
/// </summary>
public sealed class ProtectedPrefs
{
    public const string DataFileName = "prefs.dat";
    public const string KeyFileName = "prefs.key";

    // File layout: magic (4) | nonce (12) | tag (16) | ciphertext. The magic is also the
    // associated data, so a file of another format or version fails authentication.
    static readonly byte[] s_magic = "KLP1"u8.ToArray();
    const int NonceSize = 12, TagSize = 16, KeySize = 32;
    const int HeaderSize = 4 + NonceSize + TagSize;

    enum Kind : byte { Int = 1, Float = 2, Bool = 3, String = 4 }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    byte[]? _key;

    /// <summary>Opens (or starts) the store kept in <paramref name="folder"/>.</summary>
    public ProtectedPrefs(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        Load();
    }

    public string Folder { get; }
    public string DataFile => Path.Combine(Folder, DataFileName);
    public string KeyFile => Path.Combine(Folder, KeyFileName);
    string TempFile => DataFile + ".tmp";

    /// <summary>Number of entries held.</summary>
    public int Count => _entries.Count;

    /// <summary>Fault injection for tests: runs after the temporary file is on disk and before the
    /// rename, so a test can play a process killed at the worst moment. Null in the game.</summary>
    public Action? AfterTempWritten { get; set; }

    // ---- the shared store ----------------------------------------------------------------

    static ProtectedPrefs? s_shared;
    static string? s_configuredFolder;

    /// <summary>Points the shared store at <paramref name="folder"/> (the --data-dir option, tests).
    /// The store there is opened on next use, so calling this again with the same folder reopens
    /// it exactly as a restart of the program would.</summary>
    public static void Configure(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        s_configuredFolder = folder;
        s_shared = null;
    }

    /// <summary>The store the game uses: in the configured folder, else in <see cref="Application.DataPath"/>.</summary>
    public static ProtectedPrefs Shared => s_shared ??= new ProtectedPrefs(s_configuredFolder ?? Application.DataPath);

    // ---- reads (memory only) -------------------------------------------------------------

    public bool HasKey(string name) => _entries.ContainsKey(Check(name));

    /// <summary>An entry of another type reads as the default, as a missing one does.</summary>
    public int GetInt(string name, int defaultValue = 0)
        => _entries.TryGetValue(Check(name), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string name, float defaultValue = 0f)
        => _entries.TryGetValue(Check(name), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public bool GetBool(string name, bool defaultValue = false)
        => _entries.TryGetValue(Check(name), out var e) && e.Kind == Kind.Bool ? e.Int != 0 : defaultValue;

    public string GetString(string name, string defaultValue = "")
        => _entries.TryGetValue(Check(name), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    // ---- writes (each change flushed) -----------------------------------------------------

    public void SetInt(string name, int value) => Put(name, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string name, float value) => Put(name, new Entry(Kind.Float, 0, value, null));
    public void SetBool(string name, bool value) => Put(name, new Entry(Kind.Bool, value ? 1 : 0, 0, null));
    public void SetString(string name, string? value) => Put(name, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string name)
    {
        if (_entries.Remove(Check(name))) Save();
    }

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    void Put(string name, Entry entry)
    {
        // Only a change reaches the disk: every write is enciphered and flushed.
        if (_entries.TryGetValue(Check(name), out var old) && old == entry) return;
        _entries[name] = entry;
        Save();
    }

    static string Check(string name) => name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Writes the whole store to disk now. A failure to write (disk full, folder gone) is
    /// logged and the values stay in memory, so the game plays on and the next write tries again.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            _key ??= CreateKey();
            byte[] sealedBytes = Seal(Serialize(), _key);
            using (var fs = new FileStream(TempFile, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(sealedBytes);
                fs.Flush(flushToDisk: true);
            }
            AfterTempWritten?.Invoke();
            File.Move(TempFile, DataFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error("Preferences could not be saved (" + e.GetType().Name + "); changes are kept for this session.");
        }
    }

    // ---- loading ---------------------------------------------------------------------------

    void Load()
    {
        // A temporary file left by a write that never got to its rename is an unfinished write:
        // the data file beside it is still the last complete one.
        TryDelete(TempFile);

        bool hasData = File.Exists(DataFile);
        byte[]? key = ReadKey(out bool keyBad);
        if (!hasData)
        {
            // A first start has neither file. A key without data means the data file went away.
            if (key != null || keyBad) Log.Error("Preferences file is missing; starting with default values.");
            if (keyBad) SetAside(KeyFile);
            _key = keyBad ? null : key;
            return;
        }

        byte[]? raw;
        try { raw = File.ReadAllBytes(DataFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { raw = null; }

        if (raw != null && key != null && TryOpen(raw, key, _entries))
        {
            _key = key;
            return;
        }

        _entries.Clear();
        Log.Error("Preferences file is damaged or unreadable; starting with default values (the old copy was kept aside).");
        SetAside(DataFile);
        if (keyBad) SetAside(KeyFile);
        // Keep a sound key: a damaged data file is no reason to lose it. A bad or missing one is replaced at the next write.
        _key = key;
    }

    byte[]? ReadKey(out bool bad)
    {
        bad = false;
        if (!File.Exists(KeyFile)) return null;
        try
        {
            var k = File.ReadAllBytes(KeyFile);
            if (k.Length == KeySize) return k;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        bad = true;
        return null;
    }

    /// <summary>A fresh random key, written atomically to an owner-only file.</summary>
    byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        string tmp = KeyFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(key);
            fs.Flush(flushToDisk: true);
        }
        // The create mode is filtered by the umask; set it outright so the key is never wider than 0600.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, KeyFile, overwrite: true);
        return key;
    }

    static void SetAside(string path)
    {
        try
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            string target = path + ".bad-" + stamp;
            for (int n = 1; File.Exists(target); n++) target = path + ".bad-" + stamp + "-" + n;
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("A damaged preferences file could not be moved aside (" + e.GetType().Name + ").");
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- cipher and layout -------------------------------------------------------------------

    static byte[] Seal(byte[] plain, byte[] key)
    {
        var output = new byte[HeaderSize + plain.Length];
        s_magic.CopyTo(output, 0);
        var nonce = output.AsSpan(4, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize), output.AsSpan(4 + NonceSize, TagSize), s_magic);
        return output;
    }

    /// <summary>Deciphers and parses <paramref name="raw"/> into <paramref name="into"/>; false on any fault.</summary>
    static bool TryOpen(byte[] raw, byte[] key, Dictionary<string, Entry> into)
    {
        if (raw.Length < HeaderSize || !raw.AsSpan(0, 4).SequenceEqual(s_magic)) return false;
        var plain = new byte[raw.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(raw.AsSpan(4, NonceSize), raw.AsSpan(HeaderSize), raw.AsSpan(4 + NonceSize, TagSize), plain, s_magic);
        }
        catch (CryptographicException) { return false; }
        return TryParse(plain, into);
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_entries.Count);
            foreach (var (name, e) in _entries)
            {
                w.Write(name);
                w.Write((byte)e.Kind);
                switch (e.Kind)
                {
                    case Kind.Int: case Kind.Bool: w.Write(e.Int); break;
                    case Kind.Float: w.Write(e.Float); break;
                    case Kind.String: w.Write(e.Text!); break;
                }
            }
        }
        return ms.ToArray();
    }

    static bool TryParse(byte[] plain, Dictionary<string, Entry> into)
    {
        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var r = new BinaryReader(new MemoryStream(plain), Encoding.UTF8);
            int count = r.ReadInt32();
            if (count < 0) return false;
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                var kind = (Kind)r.ReadByte();
                parsed[name] = kind switch
                {
                    Kind.Int => new Entry(kind, r.ReadInt32(), 0, null),
                    Kind.Bool => new Entry(kind, r.ReadInt32() != 0 ? 1 : 0, 0, null),
                    Kind.Float => new Entry(kind, 0, r.ReadSingle(), null),
                    Kind.String => new Entry(kind, 0, 0, r.ReadString()),
                    _ => throw new InvalidDataException(),
                };
            }
            if (r.BaseStream.Position != plain.Length) return false;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException)
        {
            return false;
        }
        foreach (var (k, v) in parsed) into[k] = v;
        return true;
    }
}
