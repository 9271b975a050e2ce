using System.Runtime.InteropServices;

namespace Knotloom.Engine;

/// <summary>
/// Opening files in the data folder without following symbolic links: a link planted there must
/// never make the game write into, truncate or change the mode of a file somewhere else.
/// A new file is made with create-new, which fails on anything already at the path, a link
/// included; an existing file is checked for being a link before it is opened.
/// </summary>
public static partial class LinkSafeFile
{
    /// <summary>True when <paramref name="path"/> is a symbolic link, dangling or not.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes a new file at <paramref name="path"/>; throws <see cref="IOException"/> when
    /// anything, a link included, is already there. On Unix the file gets exactly
    /// <paramref name="unixMode"/> when given (whatever the umask), else the usual mode.</summary>
    public static FileStream CreateNew(string path, UnixFileMode? unixMode = null, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, Share = share };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        var file = new FileStream(path, options);
        // The create mode is filtered by the umask; set it on the handle so it is exact and no path is followed.
        if (unixMode is { } exact && !OperatingSystem.IsWindows())
        {
            try { File.SetUnixFileMode(file.SafeFileHandle, exact); }
            catch { file.Dispose(); throw; }
        }
        return file;
    }

    /// <summary>Opens <paramref name="path"/> to read and append, creating it when missing.
    /// Throws <see cref="IOException"/> without opening anything when the path is a symbolic link.</summary>
    public static FileStream OpenOrCreate(string path, FileShare share = FileShare.Read)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return CreateNew(path, share: share); }
            catch (IOException) when (File.Exists(path) || IsLink(path) || Directory.Exists(path)) { }
            RefuseLink(path);
            try { return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, share); }
            // Gone between the two opens (another copy rotated it away): make it afresh, once.
            catch (FileNotFoundException) when (attempt == 0) { }
        }
    }

    static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new IOException("\"" + Path.GetFileName(path) + "\" is a symbolic link; it is not followed.");
    }

    /// <summary>True when opening failed because another handle holds the file locked (FileShare.None).</summary>
    internal static bool IsLockedByAnother(IOException e)
        => OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33 // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35); // EWOULDBLOCK from flock

    /// <summary>Gives the finished file <paramref name="source"/> the name <paramref name="target"/>
    /// only if that name is free, in one step, so two processes racing for it cannot both win.
    /// False when something is there already (then <paramref name="source"/> is left as it was).</summary>
    public static bool TryPlaceNew(string source, string target)
    {
        if (!OperatingSystem.IsWindows())
        {
            // A hard link fails on an existing name, link or not, and never follows one.
            if (Link(source, target) == 0)
            {
                File.Delete(source);
                return true;
            }
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 17) return false; // EEXIST
            // Other errors (a file system without hard links, ...) fall through to a plain move,
            // which checks for the name first: one game per folder keeps that from racing.
        }
        try
        {
            File.Move(source, target, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(target) || IsLink(target))
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string oldPath, string newPath);
}
