using System.Diagnostics.CodeAnalysis;
using Knotloom.Files;

namespace Knotloom.Engine;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on the folder itself, taken at start and
/// held for the whole run. The system lets it go when the process ends, however it ends, so a
/// crashed copy never keeps the folder. Nothing planted in the folder can stand in its way (on
/// Windows, where a folder cannot be locked, an exclusive handle on <see cref="FileName"/> stands in).
/// When the lock cannot be had for any reason but another running copy, the game runs without
/// writing anything there: the folder is sealed (<see cref="GuardedFile.Seal"/>) and the store shows why.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock's file on Windows. Elsewhere it is not used; one left by an earlier build stays as it is.</summary>
    public const string FileName = ".lock";

    IDisposable? _lock;

    DataFolderLock(string folder, IDisposable? held, string? whyNot)
    {
        Folder = folder;
        _lock = held;
        WhyNotHeld = whyNot;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>False when no lock could be had though no other copy holds it: then nothing is written to the folder.</summary>
    public bool IsHeld => _lock != null;

    /// <summary>Why the folder is not locked, in the player's words; null while it is.</summary>
    public string? WhyNotHeld { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, making the folder when it is missing.
    /// False, with a message for the player, when another copy of the game holds it: the caller
    /// should then exit without touching the folder. True otherwise, with the lock in
    /// <paramref name="held"/> to keep until the game quits; when it could not be had for another
    /// reason, <see cref="IsHeld"/> is false, the folder is sealed read-only for this run and one line is logged.
    /// </summary>
    public static bool TryAcquire(string folder, [NotNullWhen(true)] out DataFolderLock? held, [NotNullWhen(false)] out string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        held = null;
        message = null;
        string? why = null;
        IDisposable? taken = null;
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { why = e.Message; }
        if (why == null)
        {
            taken = GuardedFile.TryLockFolder(full, FileName, out bool another, out why);
            if (another)
            {
                message = $"Knotloom is already running with the data folder \"{full}\".";
                return false;
            }
        }
        if (taken == null)
        {
            string reason = "the data folder can't be locked, so nothing is written there this time";
            Log.Error($"The data folder can't be locked ({why}); the game runs without saving anything.");
            GuardedFile.Seal(full, reason);
            held = new DataFolderLock(full, null, reason);
            return true;
        }
        held = new DataFolderLock(full, taken, null);
        return true;
    }

    /// <summary>Null when <paramref name="folder"/> can hold a save (made when missing, a folder and,
    /// with <paramref name="tryWriting"/>, a file can be made in it and removed again); otherwise why
    /// not, for the player. Without <paramref name="tryWriting"/> nothing is written, so it may be
    /// asked before the lock is taken.</summary>
    public static string? WhyCannotHold(string folder, bool tryWriting)
    {
        string probe = ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // A file, a device or a pipe: anything but a folder.
            if (File.Exists(folder)) return "it is not a folder";
            Directory.CreateDirectory(folder);
            if (!tryWriting) return null;
            GuardedFile.CreateNew(folder, probe).Dispose();
            GuardedFile.Delete(folder, probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e is UnauthorizedAccessException || e.HResult == 30 ? "it cannot be written (" + e.Message + ")" : e.Message;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        if (_lock == null && WhyNotHeld != null) GuardedFile.Unseal(Folder);
        _lock?.Dispose();
        _lock = null;
    }
}
