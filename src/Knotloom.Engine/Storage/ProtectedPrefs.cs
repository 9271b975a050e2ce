using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Knotloom.Files;
using Microsoft.Win32.SafeHandles;

namespace Knotloom.Engine;

/// <summary>
/// The protected preference store: named ints, floats, bools and strings that survive a restart.
/// Reads are served from memory. Every write re-enciphers the whole store (AES-GCM under a random
/// per-install key kept in its own owner-only file) and replaces the file atomically: write a
/// temporary file, flush it to disk, rename it over the old one. A process killed at any point
/// therefore leaves either the old file or the new one, never half of one.
/// A missing, truncated, tampered or undecipherable file reads as empty; the bad copy is moved
/// aside so nothing is lost, and one line goes to the log (never a key, a path or a value).
/// Every file goes through <see cref="GuardedFile"/>: made create-new, never through a link, never
/// a hard-linked one written, a pipe or device never opened, a read never past its bound. The key is put in place only if
/// none is there, so two stores opened together on a new folder end up sharing one key; one game
/// per folder is still the rule (<see cref="DataFolderLock"/>).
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
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
        // A folder the game may not write (no lock could be had) says so from the start, not at the first save.
        if (GuardedFile.SealedReason(Folder) is string reason) SaveFault = FaultPrefix + reason;
    }

    public string Folder { get; }
    public string DataFile => Path.Combine(Folder, DataFileName);
    public string KeyFile => Path.Combine(Folder, KeyFileName);
    const string TempFileName = DataFileName + ".tmp";

    /// <summary>Number of entries held.</summary>
    public int Count => _entries.Count;

    /// <summary>Why progress can't be saved, in the player's words (e.g. "Progress can't be saved:
    /// the data folder is read-only"), for the game to show on screen; null while saving works.
    /// Set by the first write that fails, cleared by the next one that gets through.</summary>
    public string? SaveFault { get; private set; }

    /// <summary>Raised when <see cref="SaveFault"/> changes: the new text, or null when saving works again.</summary>
    public event Action<string?>? SaveFaultChanged;

    /// <summary>Fault injection for tests: runs after the temporary file is on disk and before the
    /// rename, so a test can play a process killed at the worst moment. Null in the game.</summary>
    public Action? AfterTempWritten { get; set; }

    // ---- the shared store ----------------------------------------------------------------

    /// <summary>Where a world's store lives and the store once opened.</summary>
    sealed class Slot
    {
        public ProtectedPrefs? Store;
        public string? Folder;
    }

    static Slot WorldSlot => World.Current.Services.Get<Slot>();

    /// <summary>Points the current world's store at <paramref name="folder"/> (the --data-dir option, tests).
    /// The store there is opened on next use, so calling this again with the same folder reopens
    /// it exactly as a restart of the program would.</summary>
    public static void Configure(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var slot = WorldSlot;
        slot.Folder = folder;
        slot.Store = null;
    }

    /// <summary>The store the current world's game uses: in the configured folder, else in <see cref="Application.DataPath"/>.</summary>
    public static ProtectedPrefs Shared
    {
        get
        {
            var slot = WorldSlot;
            return slot.Store ??= new ProtectedPrefs(slot.Folder ?? Application.DataPath);
        }
    }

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

    /// <summary>Writes the whole store to disk now. A failure to write (read-only folder, disk full,
    /// folder gone) keeps the values in memory, sets <see cref="SaveFault"/> and logs one line; every
    /// later change tries again, and the first write that gets through clears the fault.</summary>
    public void Save()
    {
        try
        {
            GuardedFile.CreateFolder(Folder);
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            ReportFault(e);
            return;
        }
        ClearFault();
    }

    void Write()
    {
        byte[] plain = Serialize();
        byte[] key = _key ?? RandomNumberGenerator.GetBytes(KeySize);
        var temp = OpenTemp();
        try
        {
            WriteAll(temp, Seal(plain, key));
            if (_key == null)
            {
                // A new key goes in only once data sealed with it is complete on disk, so a run
                // killed here leaves a temporary file the next start can finish from.
                _key = InstallKey(key);
                if (!_key.AsSpan().SequenceEqual(key))
                {
                    // Another copy put its key there first: seal with that one.
                    temp.SetLength(0);
                    WriteAll(temp, Seal(plain, _key));
                }
            }
            // Windows renames only a closed file; elsewhere the temporary file stays locked through
            // the rename, so no other copy can take it over half-written.
            if (OperatingSystem.IsWindows()) temp.Dispose();
            AfterTempWritten?.Invoke();
            GuardedFile.Move(Folder, TempFileName, DataFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            temp.Dispose();
            if (e is not SealedFolderException) RemoveStale(TempFileName);
            throw;
        }
        finally
        {
            temp.Dispose();
        }
    }

    static void WriteAll(FileStream file, byte[] bytes)
    {
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>The temporary file, made new: never an existing file, never through a link.</summary>
    FileStream OpenTemp()
    {
        try
        {
            return GuardedFile.CreateNew(Folder, TempFileName, locked: true);
        }
        catch (IOException e) when (e is not SealedFolderException && KindOf(TempFileName) != FileKind.Missing)
        {
            if (!RemoveStale(TempFileName)) throw;
        }
        return GuardedFile.CreateNew(Folder, TempFileName, locked: true);
    }

    void ReportFault(Exception e)
    {
        string text = DescribeFault(e);
        if (SaveFault == null)
            Log.Error("Preferences could not be saved (" + e.GetType().Name + "); changes are kept for this session and saving is tried again at the next change.");
        if (text == SaveFault) return;
        SaveFault = text;
        SaveFaultChanged?.Invoke(text);
    }

    void ClearFault()
    {
        if (SaveFault == null) return;
        SaveFault = null;
        Log.Info("Preferences are saved again.");
        SaveFaultChanged?.Invoke(null);
    }

    /// <summary>What stops saving, in the player's words.</summary>
    static string DescribeFault(Exception e)
    {
        const string prefix = FaultPrefix;
        if (e is SealedFolderException sealedFolder) return prefix + sealedFolder.Reason;
        int code = e.HResult;
        bool windows = OperatingSystem.IsWindows();
        if (e is UnauthorizedAccessException || (!windows && code == 30)) // EROFS
            return prefix + "the data folder is read-only";
        if (windows ? (code & 0xFFFF) is 0x27 or 0x70 : code is 28 || code == (OperatingSystem.IsLinux() ? 122 : 69)) // disk full, quota
            return prefix + "the disk is full";
        return prefix + "the data folder can't be written";
    }

    const string FaultPrefix = "Progress can't be saved: ";

    FileKind KindOf(string name) => GuardedFile.KindOf(Folder, name);

    // ---- loading ---------------------------------------------------------------------------

    void Load()
    {
        RemoveLeftoverKeyFiles();
        byte[]? key = ReadKey(out bool keyBad);

        // Anything at the data file's name counts: a link, a pipe or a folder there is damage, set aside below.
        bool hasData = KindOf(DataFileName) != FileKind.Missing;
        if (!hasData && key != null && KindOf(TempFileName) == FileKind.Regular) hasData = TryFinishFirstSave(key);
        if (!hasData)
        {
            // A first start has neither file, and a first save cut short leaves its temporary file
            // (finished above when it was complete). A key alone means the data file went away.
            bool firstSaveCut = KindOf(TempFileName) != FileKind.Missing;
            if (firstSaveCut) RemoveStale(TempFileName);
            else if (key != null || keyBad) Log.Error("Preferences file is missing; starting with default values.");
            if (keyBad) SetAside(KeyFileName);
            _key = keyBad ? null : key;
            return;
        }

        // A temporary file beside the data file is a write that never got to its rename: the data
        // file is still the last complete one.
        RemoveStale(TempFileName);

        byte[]? raw;
        try { raw = GuardedFile.ReadAllBytes(Folder, DataFileName, FileBounds.Prefs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is RefusedFileException) Log.Error("Preferences file refused: " + e.Message + ".");
            raw = null;
        }

        if (raw != null && key != null && TryOpen(raw, key, _entries))
        {
            _key = key;
            return;
        }

        _entries.Clear();
        Log.Error("Preferences file is damaged or unreadable; starting with default values (the old copy was kept aside).");
        SetAside(DataFileName);
        if (keyBad) SetAside(KeyFileName);
        // Keep a sound key: a damaged data file is no reason to lose it. A bad or missing one is replaced at the next write.
        _key = key;
    }

    /// <summary>A first save killed between putting its key in and the rename leaves a complete,
    /// sealed temporary file (the key goes in only after it is written): finish that save.</summary>
    bool TryFinishFirstSave(byte[] key)
    {
        try
        {
            byte[] raw;
            // Locked while another copy is still writing it: then it is not ours to finish.
            using (var file = GuardedFile.OpenExisting(Folder, TempFileName, FileAccess.Read, locked: true, maxBytes: FileBounds.Prefs))
            {
                raw = new byte[file.Length];
                file.ReadExactly(raw);
            }
            if (!TryOpen(raw, key, new Dictionary<string, Entry>(StringComparer.Ordinal))) return false;
            return GuardedFile.TryPlaceNew(Folder, TempFileName, DataFileName) || KindOf(DataFileName) == FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return KindOf(DataFileName) == FileKind.Regular;
        }
    }

    /// <summary>Key files a key write left behind: the temporary ones of this build and of earlier ones.</summary>
    void RemoveLeftoverKeyFiles()
    {
        try
        {
            foreach (var (name, kind) in GuardedFile.List(Folder, "", KeyFileName + ".*tmp"))
                if (kind != FileKind.Directory) RemoveStale(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    byte[]? ReadKey(out bool bad)
    {
        bad = false;
        var kind = KindOf(KeyFileName);
        if (kind == FileKind.Missing) return null;
        if (kind == FileKind.Link)
        {
            Log.Error("Preferences key file is a symbolic link; it is not followed.");
            bad = true;
            return null;
        }
        try
        {
            // A key of the wrong size is refused before it is read; a pipe or device is never opened.
            using var file = GuardedFile.OpenExisting(Folder, KeyFileName, FileAccess.Read, maxBytes: FileBounds.Key);
            var k = new byte[KeySize];
            if (file.Length == KeySize && file.ReadAtLeast(k, KeySize, throwOnEndOfStream: false) == KeySize)
            {
                if (!OperatingSystem.IsWindows()) KeepOwnerOnly(file.SafeFileHandle);
                return k;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        bad = true;
        return null;
    }

    [UnsupportedOSPlatform("windows")]
    static void KeepOwnerOnly(SafeFileHandle key)
    {
        if ((File.GetUnixFileMode(key) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)) == 0) return;
        try
        {
            File.SetUnixFileMode(key, OwnerOnly);
            Log.Error("Preferences key file could be read by other users; it is owner-only again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences key file can be read by other users and could not be made owner-only (" + e.GetType().Name + ").");
        }
    }

    /// <summary>Puts a fresh key in place, owner-only, if none is there yet, and returns the key that
    /// is in place now: <paramref name="key"/>, or the one another copy of the game put there first.
    /// It is written whole under a name of its own and then linked to its real name, which fails
    /// rather than replace a key that is already there, so two copies never end with two keys.</summary>
    byte[] InstallKey(byte[] key)
    {
        string temp = KeyFileName + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        try
        {
            using (var file = GuardedFile.CreateNew(Folder, temp, OwnerOnly))
                WriteAll(file, key);
            if (GuardedFile.TryPlaceNew(Folder, temp, KeyFileName)) return key;
        }
        finally
        {
            TryDelete(temp);
        }
        return ReadKey(out _) ?? throw new IOException("Preferences key file is unusable.");
    }

    void SetAside(string name)
    {
        try
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            string target = name + ".bad-" + stamp;
            for (int n = 1; KindOf(target) != FileKind.Missing; n++) target = name + ".bad-" + stamp + "-" + n;
            GuardedFile.Move(Folder, name, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("A damaged preferences file could not be moved aside (" + e.GetType().Name + ").");
        }
    }

    /// <summary>Removes a file a write left behind, or a link planted in its place (the link itself
    /// goes; what it points at is never touched). A file another copy of the game is writing now,
    /// which it holds locked, stays. True when the name is free afterwards.</summary>
    bool RemoveStale(string name)
    {
        try
        {
            switch (KindOf(name))
            {
                case FileKind.Missing: return true;
                case FileKind.Directory: return false;
                case FileKind.Link:
                    Log.Error("A symbolic link stood where the preferences write their files; it was removed, not followed.");
                    break;
                case FileKind.Regular:
                    try { using var probe = GuardedFile.OpenExisting(Folder, name, FileAccess.Write, locked: true); }
                    catch (IOException e) when (IsLockedByAnother(e)) { return false; }
                    // A hard-linked leftover: only our name for it goes.
                    catch (Exception e) when (e is RefusedFileException or UnauthorizedAccessException) { }
                    break;
                default: // a pipe, device or socket: its name goes, it is never opened
                    break;
            }
            GuardedFile.Delete(Folder, name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when opening failed because another process holds the file locked.</summary>
    static bool IsLockedByAnother(IOException e)
        => OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33 // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35); // EWOULDBLOCK from flock

    void TryDelete(string name)
    {
        try { GuardedFile.Delete(Folder, name); }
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
