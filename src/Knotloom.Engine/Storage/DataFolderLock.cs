using System.Diagnostics.CodeAnalysis;

namespace Knotloom.Engine;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on the folder's <see cref="FileName"/>
/// file, taken at start and held for the whole run. The system lets it go when the process ends,
/// however it ends, so a crashed copy never keeps the folder. The file itself stays; removing it
/// while another copy waits on it would let two copies in.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    FileStream? _file;

    DataFolderLock(string folder, FileStream? file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>False when the folder can't be written at all (read-only, not a folder): no lock
    /// file can be made there, and no copy can write anything there either.</summary>
    public bool IsHeld => _file != null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, making the folder when it is missing.
    /// False, with a message for the player, when another copy of the game holds it, or when the
    /// lock file is a symbolic link (it is never followed): the caller should then exit without
    /// touching the folder. True otherwise, with the lock in <paramref name="held"/> to keep until
    /// the game quits; when the folder can't be written, <see cref="IsHeld"/> is false and one line is logged.
    /// </summary>
    public static bool TryAcquire(string folder, [NotNullWhen(true)] out DataFolderLock? held, [NotNullWhen(false)] out string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        held = null;
        message = null;
        try
        {
            Directory.CreateDirectory(full);
            FileStream file;
            try
            {
                file = LinkSafeFile.CreateNew(path);
            }
            catch (IOException) when (File.Exists(path) || LinkSafeFile.IsLink(path))
            {
                if (LinkSafeFile.IsLink(path))
                {
                    message = $"The data folder \"{full}\" has a symbolic link for its lock file {FileName}; it is not followed. Remove it and start again.";
                    return false;
                }
                file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            held = new DataFolderLock(full, file);
            return true;
        }
        catch (IOException e) when (LinkSafeFile.IsLockedByAnother(e))
        {
            message = $"Knotloom is already running with the data folder \"{full}\".";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The data folder can't be written (" + e.GetType().Name + "), so it is not locked and progress won't be saved.");
            held = new DataFolderLock(full, null);
            return true;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
