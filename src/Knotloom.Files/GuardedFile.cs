using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Knotloom.Files;

/// <summary>What stands at a name, the name itself looked at (a link is a link, not what it points at).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Special }

/// <summary>A file the door would not open: a link inside a folder the game owns, a hard-linked
/// file it was asked to write, a pipe, device, socket or folder where a file belongs, or a file
/// past its size bound. The message names the file (never its contents) and the reason.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

/// <summary>A write into a folder the game runs read-only in (<see cref="GuardedFile.Seal"/>).</summary>
public sealed class SealedFolderException(string reason) : IOException(reason)
{
    /// <summary>Why the folder is not written, in the player's words.</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// The one door every file of the game goes through.
/// <para>Inside a folder the game owns (the data folder: prefs, key, temporaries, notifications
/// and their icons, analytics, the endless queue) a file is named by the folder and a relative
/// name, and each step of the name is opened from the one before it with links refused, so no
/// link anywhere below the folder is ever followed; a file to be written must have no other name
/// (one hard link); only regular files are opened, a pipe, device, socket or folder is refused
/// before it is opened, so nothing blocks; every read has a size bound, checked before reading.
/// The folder itself is taken as the player named it.</para>
/// <para>Anything else the game reads (its shipped content, a --levels folder, a "file:" address)
/// goes through <see cref="ReadAllBytes(string, long)"/>: links may lead there, but it must be a
/// regular file within its bound, and opening it never blocks.</para>
/// On Linux this is done with the *at calls; elsewhere with .NET's own checks on each step, which
/// refuse links and non-files the same way but cannot see hard links.
/// </summary>
public static class GuardedFile
{
    // ---- read-only folders -----------------------------------------------------------------------

    static readonly ConcurrentDictionary<string, string> s_sealed = new(StringComparer.Ordinal);

    /// <summary>From now on nothing is written, made, moved or deleted in <paramref name="folder"/>
    /// or below it; every such call throws <see cref="SealedFolderException"/> with <paramref name="reason"/>.</summary>
    public static void Seal(string folder, string reason) => s_sealed[Full(folder)] = reason;

    /// <summary>Lets <paramref name="folder"/> be written again (tests, a folder that was only probed).</summary>
    public static void Unseal(string folder) => s_sealed.TryRemove(Full(folder), out _);

    /// <summary>Why <paramref name="folder"/> (or a folder it is in) is sealed; null when it can be written.</summary>
    public static string? SealedReason(string folder)
    {
        if (s_sealed.IsEmpty) return null;
        string full = Full(folder);
        foreach (var (root, reason) in s_sealed)
            if (full == root || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return reason;
        return null;
    }

    static void ThrowIfSealed(string folder)
    {
        if (SealedReason(folder) is string reason) throw new SealedFolderException(reason);
    }

    static string Full(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    // ---- reading anything --------------------------------------------------------------------------

    /// <summary>The bytes of the regular file at <paramref name="path"/> (links followed), at most
    /// <paramref name="maxBytes"/>; a pipe, device or folder is refused without blocking.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!LinuxCalls.Available)
        {
            RefuseSpecial(path, Path.GetFileName(path));
            using var managed = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadBounded(managed.SafeFileHandle, Path.GetFileName(path), managed.Length, maxBytes);
        }
        int descriptor = LinuxCalls.Open(path, LinuxCalls.ReadOnly | LinuxCalls.NonBlocking | LinuxCalls.CloseOnExecute | LinuxCalls.NoControllingTerminal, 0);
        if (descriptor < 0) throw Fault(LinuxCalls.LastError, Path.GetFileName(path));
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        long size = CheckOpened(descriptor, Path.GetFileName(path), forWrite: false);
        return ReadBounded(handle, Path.GetFileName(path), size, maxBytes);
    }

    /// <summary><see cref="ReadAllBytes(string, long)"/> as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path, long maxBytes) => Decode(ReadAllBytes(path, maxBytes));

    // ---- inside a folder the game owns ---------------------------------------------------------------

    /// <summary>The bytes of <paramref name="name"/> in <paramref name="folder"/>, nothing followed, at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string folder, string name, long maxBytes)
    {
        using var file = OpenExisting(folder, name, FileAccess.Read, maxBytes: maxBytes);
        return ReadBounded(file.SafeFileHandle, name, file.Length, maxBytes);
    }

    /// <summary><see cref="ReadAllBytes(string, string, long)"/> as text.</summary>
    public static string ReadAllText(string folder, string name, long maxBytes) => Decode(ReadAllBytes(folder, name, maxBytes));

    /// <summary>What stands at <paramref name="name"/> in <paramref name="folder"/>. A link on the
    /// way there answers <see cref="FileKind.Link"/>; a folder that cannot be read answers Missing.</summary>
    public static FileKind KindOf(string folder, string name)
    {
        try
        {
            if (!LinuxCalls.Available) return ManagedKind(folder, name);
            int parent = OpenParent(folder, name, create: false, out string leaf);
            try
            {
                return LinuxCalls.TryStat(parent, leaf, out var kind, out _, out _) ? kind : FileKind.Missing;
            }
            finally { LinuxCalls.Close(parent); }
        }
        catch (RefusedFileException) { return FileKind.Link; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FileKind.Missing; }
    }

    /// <summary>Makes a new file (create-new: anything already there, a link included, makes it fail
    /// with an <see cref="IOException"/> of HResult 17 on Unix). On Unix it gets exactly
    /// <paramref name="unixMode"/> when given. <paramref name="locked"/> holds it exclusively, so
    /// another copy's <see cref="OpenExisting"/> with a lock fails while this one writes.</summary>
    public static FileStream CreateNew(string folder, string name, UnixFileMode? unixMode = null, bool locked = false)
    {
        ThrowIfSealed(folder);
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, name, create: true);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, Share = locked ? FileShare.None : FileShare.Read };
            if (unixMode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            var managed = new FileStream(Path.Combine(folder, name), options);
            ExactMode(managed, unixMode);
            return managed;
        }
        int parent = OpenParent(folder, name, create: true, out string leaf);
        try
        {
            int mode = unixMode is { } exact ? (int)exact : 0b110_110_110;
            int descriptor = LinuxCalls.OpenAt(parent, leaf, LinuxCalls.ReadWrite | LinuxCalls.Create | LinuxCalls.Exclusive | LinuxCalls.NoFollow
                                                     | LinuxCalls.NonBlocking | LinuxCalls.CloseOnExecute | LinuxCalls.NoControllingTerminal, mode);
            if (descriptor < 0) throw Fault(LinuxCalls.LastError, name);
            var file = Wrap(descriptor, FileAccess.ReadWrite, name, locked);
            ExactMode(file, unixMode);
            return file;
        }
        finally { LinuxCalls.Close(parent); }
    }

    /// <summary>Opens the existing regular file <paramref name="name"/>: to write only when it has no
    /// other name, to read only within <paramref name="maxBytes"/> when given.</summary>
    public static FileStream OpenExisting(string folder, string name, FileAccess access, bool locked = false, long maxBytes = -1)
    {
        if (access != FileAccess.Read) ThrowIfSealed(folder);
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, name, create: false);
            string path = Path.Combine(folder, name);
            RefuseSpecial(path, name);
            var managed = new FileStream(path, FileMode.Open, access, locked ? FileShare.None : access == FileAccess.Read ? FileShare.Read : FileShare.ReadWrite);
            if (maxBytes >= 0 && managed.Length > maxBytes) { managed.Dispose(); throw TooLarge(name, managed.Length, maxBytes); }
            return managed;
        }
        int parent = OpenParent(folder, name, create: false, out string leaf);
        try
        {
            RefuseBeforeOpening(parent, leaf, name);
            int flags = (access == FileAccess.Read ? LinuxCalls.ReadOnly : access == FileAccess.Write ? LinuxCalls.WriteOnly : LinuxCalls.ReadWrite)
                        | LinuxCalls.NoFollow | LinuxCalls.NonBlocking | LinuxCalls.CloseOnExecute | LinuxCalls.NoControllingTerminal;
            int descriptor = LinuxCalls.OpenAt(parent, leaf, flags, 0);
            if (descriptor < 0) throw Fault(LinuxCalls.LastError, name);
            long size;
            try { size = CheckOpened(descriptor, name, forWrite: access != FileAccess.Read); }
            catch { LinuxCalls.Close(descriptor); throw; }
            if (maxBytes >= 0 && size > maxBytes) { LinuxCalls.Close(descriptor); throw TooLarge(name, size, maxBytes); }
            return Wrap(descriptor, access, name, locked);
        }
        finally { LinuxCalls.Close(parent); }
    }

    /// <summary>Opens <paramref name="name"/> to read and write, making it when missing (for appending).</summary>
    public static FileStream OpenOrCreate(string folder, string name)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return CreateNew(folder, name); }
            catch (IOException e) when (e is not RefusedFileException and not SealedFolderException && KindOf(folder, name) != FileKind.Missing) { }
            try { return OpenExisting(folder, name, FileAccess.ReadWrite); }
            // Gone between the two opens (rotated away): make it afresh, once.
            catch (FileNotFoundException) when (attempt == 0) { }
        }
    }

    /// <summary>Makes <paramref name="folder"/> (as named) and the folders of <paramref name="name"/>
    /// below it, none of them through a link.</summary>
    public static void CreateFolder(string folder, string name = "")
    {
        ThrowIfSealed(folder);
        Directory.CreateDirectory(folder);
        if (name.Length == 0) return;
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, name + "/x", create: true);
            return;
        }
        LinuxCalls.Close(OpenParent(folder, name + "/x", create: true, out _));
    }

    /// <summary>Removes the name <paramref name="name"/> (a file, or a link: the link goes, what it
    /// points at is never touched). A missing name is no fault; a folder is.</summary>
    public static void Delete(string folder, string name)
    {
        ThrowIfSealed(folder);
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, name, create: false);
            File.Delete(Path.Combine(folder, name));
            return;
        }
        int parent;
        try { parent = OpenParent(folder, name, create: false, out _); }
        catch (DirectoryNotFoundException) { return; }
        try
        {
            if (LinuxCalls.UnlinkAt(parent, LastStep(name), 0) != 0 && LinuxCalls.LastError is int errno && errno != LinuxCalls.NoEntry)
                throw Fault(errno, name);
        }
        finally { LinuxCalls.Close(parent); }
    }

    /// <summary>Removes the folder <paramref name="name"/> and everything in it. A link inside is
    /// removed as a name; nothing is followed. A missing folder is no fault.</summary>
    public static void DeleteTree(string folder, string name)
    {
        ThrowIfSealed(folder);
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, name, create: false);
            string path = Path.Combine(folder, name);
            if (new DirectoryInfo(path) is { Exists: true, LinkTarget: null }) Directory.Delete(path, recursive: true);
            else if (ManagedKind(folder, name) == FileKind.Link) File.Delete(path);
            return;
        }
        int parent;
        try { parent = OpenParent(folder, name, create: false, out _); }
        catch (DirectoryNotFoundException) { return; }
        try { RemoveTree(parent, LastStep(name), name); }
        finally { LinuxCalls.Close(parent); }
    }

    static void RemoveTree(int parent, string leaf, string name)
    {
        if (!LinuxCalls.TryStat(parent, leaf, out var kind, out _, out _)) return;
        if (kind != FileKind.Directory)
        {
            if (LinuxCalls.UnlinkAt(parent, leaf, 0) != 0 && LinuxCalls.LastError != LinuxCalls.NoEntry) throw Fault(LinuxCalls.LastError, name);
            return;
        }
        int descriptor = LinuxCalls.OpenAt(parent, leaf, LinuxCalls.ReadOnly | LinuxCalls.Directory | LinuxCalls.NoFollow | LinuxCalls.CloseOnExecute, 0);
        if (descriptor < 0) throw Fault(LinuxCalls.LastError, name);
        try
        {
            foreach (var entry in Names(descriptor, "*"))
                RemoveTree(descriptor, entry, name + "/" + entry);
        }
        finally { LinuxCalls.Close(descriptor); }
        if (LinuxCalls.UnlinkAt(parent, leaf, LinuxCalls.AtRemoveDir) != 0 && LinuxCalls.LastError != LinuxCalls.NoEntry) throw Fault(LinuxCalls.LastError, name);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> in one step, replacing what
    /// is there (a link there is replaced, never followed).</summary>
    public static void Move(string folder, string from, string to)
    {
        ThrowIfSealed(folder);
        if (!LinuxCalls.Available)
        {
            ManagedCheckSteps(folder, from, create: false);
            ManagedCheckSteps(folder, to, create: false);
            File.Move(Path.Combine(folder, from), Path.Combine(folder, to), overwrite: true);
            return;
        }
        int a = OpenParent(folder, from, create: false, out string fromLeaf);
        try
        {
            int b = OpenParent(folder, to, create: false, out string toLeaf);
            try
            {
                if (LinuxCalls.RenameAt(a, fromLeaf, b, toLeaf) != 0) throw Fault(LinuxCalls.LastError, from);
            }
            finally { LinuxCalls.Close(b); }
        }
        finally { LinuxCalls.Close(a); }
    }

    /// <summary>Gives the finished file <paramref name="from"/> the name <paramref name="to"/> only if
    /// that name is free, in one step, so two processes racing for it cannot both win. False when
    /// something is there already (then <paramref name="from"/> is left as it was).</summary>
    public static bool TryPlaceNew(string folder, string from, string to)
    {
        ThrowIfSealed(folder);
        if (LinuxCalls.Available)
        {
            int a = OpenParent(folder, from, create: false, out string fromLeaf);
            try
            {
                int b = OpenParent(folder, to, create: false, out string toLeaf);
                try
                {
                    // A hard link fails on an existing name, link or not, and never follows one.
                    if (LinuxCalls.LinkAt(a, fromLeaf, b, toLeaf, 0) == 0)
                    {
                        LinuxCalls.UnlinkAt(a, fromLeaf, 0);
                        return true;
                    }
                    if (LinuxCalls.LastError == LinuxCalls.Exists) return false;
                }
                finally { LinuxCalls.Close(b); }
            }
            finally { LinuxCalls.Close(a); }
            // A file system without hard links: a checked rename; one game per folder keeps it from racing.
        }
        if (KindOf(folder, to) != FileKind.Missing) return false;
        try
        {
            if (LinuxCalls.Available) Move(folder, from, to);
            else File.Move(Path.Combine(folder, from), Path.Combine(folder, to), overwrite: false);
            return true;
        }
        catch (IOException) when (KindOf(folder, to) != FileKind.Missing) { return false; }
    }

    /// <summary>The entries of the folder <paramref name="name"/> ("" for <paramref name="folder"/>
    /// itself) whose names match <paramref name="pattern"/>, with what each is, sorted by name.
    /// Empty when the folder is missing; a link on the way is refused.</summary>
    public static List<(string Name, FileKind Kind)> List(string folder, string name, string pattern)
    {
        var list = new List<(string, FileKind)>();
        if (!LinuxCalls.Available)
        {
            string dir = name.Length == 0 ? folder : Path.Combine(folder, name);
            if (name.Length > 0) ManagedCheckSteps(folder, name + "/x", create: false);
            if (!Directory.Exists(dir)) return list;
            foreach (var path in Directory.EnumerateFileSystemEntries(dir, pattern))
            {
                string entry = Path.GetFileName(path);
                list.Add((entry, ManagedKind(dir, entry)));
            }
        }
        else
        {
            int descriptor;
            try { descriptor = name.Length == 0 ? OpenFolder(folder) : OpenParent(folder, name + "/x", create: false, out _); }
            catch (DirectoryNotFoundException) { return list; }
            try
            {
                foreach (var entry in Names(descriptor, pattern))
                    list.Add((entry, LinuxCalls.TryStat(descriptor, entry, out var kind, out _, out _) ? kind : FileKind.Missing));
            }
            finally { LinuxCalls.Close(descriptor); }
        }
        list.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return list;
    }

    // ---- the one-copy lock ---------------------------------------------------------------------------

    /// <summary>Locks <paramref name="folder"/> itself for this process: on Unix the folder, opened
    /// as a folder, is locked (no name planted in it can stand in the way); on Windows, whose folders
    /// cannot be locked, an exclusive handle on <paramref name="windowsLockName"/> in it.
    /// Null when it is not had: <paramref name="heldByAnother"/> tells whether another process holds it,
    /// else <paramref name="why"/> says what stopped it.</summary>
    public static IDisposable? TryLockFolder(string folder, string windowsLockName, out bool heldByAnother, out string? why)
    {
        heldByAnother = false;
        why = null;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                var file = new FileStream(Path.Combine(folder, windowsLockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                if ((File.GetAttributes(file.SafeFileHandle) & FileAttributes.Directory) != 0) { file.Dispose(); throw new RefusedFileException(windowsLockName + " is a folder"); }
                return file;
            }
            var dir = new FileStream(OpenFolderHandle(folder), FileAccess.Read, 1);
            if (Flock(dir.SafeFileHandle) is int errno && errno != 0)
            {
                dir.Dispose();
                heldByAnother = errno == (OperatingSystem.IsLinux() ? LinuxCalls.TryAgain : 35);
                if (!heldByAnother) why = Marshal.GetPInvokeErrorMessage(errno);
                return null;
            }
            return dir;
        }
        catch (IOException e) when (OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) is 32 or 33)
        {
            heldByAnother = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return null;
        }
    }

    static SafeFileHandle OpenFolderHandle(string folder)
    {
        if (LinuxCalls.Available) return new SafeFileHandle(OpenFolder(folder), ownsHandle: true);
        // Elsewhere on Unix a folder opens read-only like a file (flags 0); .NET itself refuses folders.
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"the folder \"{folder}\" does not exist");
        int descriptor = LinuxCalls.Open(folder, LinuxCalls.ReadOnly, 0);
        if (descriptor < 0) throw new IOException($"\"{folder}\": {Marshal.GetPInvokeErrorMessage(LinuxCalls.LastError)}", LinuxCalls.LastError);
        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    static int Flock(SafeFileHandle handle) =>
        LinuxCalls.Flock((int)handle.DangerousGetHandle(), LinuxCalls.LockExclusive | LinuxCalls.LockNonBlocking) == 0 ? 0 : LinuxCalls.LastError;

    // ---- the steps (Linux) ---------------------------------------------------------------------------

    static int OpenFolder(string folder)
    {
        int descriptor = LinuxCalls.Open(folder, LinuxCalls.ReadOnly | LinuxCalls.Directory | LinuxCalls.CloseOnExecute, 0);
        if (descriptor >= 0) return descriptor;
        int errno = LinuxCalls.LastError;
        throw errno == LinuxCalls.NoEntry ? new DirectoryNotFoundException($"the folder \"{folder}\" does not exist")
            : errno == LinuxCalls.NotDirectory ? new IOException($"\"{folder}\" is not a folder", errno)
            : Fault(errno, folder);
    }

    /// <summary>Opens the folder that holds the last step of <paramref name="name"/>, each folder on
    /// the way opened from the one before it and refused when it is a link. <paramref name="create"/>
    /// makes missing folders on the way.</summary>
    static int OpenParent(string folder, string name, bool create, out string leaf)
    {
        var steps = Steps(name);
        leaf = steps[^1];
        if (create) Directory.CreateDirectory(folder);
        int descriptor = OpenFolder(folder);
        for (int i = 0; i < steps.Length - 1; i++)
        {
            string step = steps[i];
            int next = LinuxCalls.OpenAt(descriptor, step, LinuxCalls.ReadOnly | LinuxCalls.Directory | LinuxCalls.NoFollow | LinuxCalls.CloseOnExecute, 0);
            if (next < 0 && LinuxCalls.LastError == LinuxCalls.NoEntry && create)
            {
                if (SealedReason(folder) is string reason) { LinuxCalls.Close(descriptor); throw new SealedFolderException(reason); }
                if (LinuxCalls.MakeFolderAt(descriptor, step, 0b111_111_111) != 0 && LinuxCalls.LastError != LinuxCalls.Exists)
                {
                    int made = LinuxCalls.LastError;
                    LinuxCalls.Close(descriptor);
                    throw Fault(made, string.Join('/', steps[..(i + 1)]));
                }
                next = LinuxCalls.OpenAt(descriptor, step, LinuxCalls.ReadOnly | LinuxCalls.Directory | LinuxCalls.NoFollow | LinuxCalls.CloseOnExecute, 0);
            }
            if (next < 0)
            {
                int errno = LinuxCalls.LastError;
                LinuxCalls.TryStat(descriptor, step, out var kind, out _, out _);
                LinuxCalls.Close(descriptor);
                string at = string.Join('/', steps[..(i + 1)]);
                throw errno == LinuxCalls.NoEntry ? new DirectoryNotFoundException($"the folder \"{at}\" does not exist")
                    : kind == FileKind.Link ? Refused(at, FileKind.Link)
                    : kind != FileKind.Directory && kind != FileKind.Missing ? new RefusedFileException($"\"{at}\" is not a folder")
                    : Fault(errno, at);
            }
            LinuxCalls.Close(descriptor);
            descriptor = next;
        }
        return descriptor;
    }

    /// <summary>A name that is not a plain file: refused before it is opened, so a pipe never blocks
    /// and a device is never touched.</summary>
    static void RefuseBeforeOpening(int parent, string leaf, string name)
    {
        if (LinuxCalls.TryStat(parent, leaf, out var kind, out _, out _) && kind != FileKind.Regular) throw Refused(name, kind);
    }

    /// <summary>The opened file must be a regular file, and one with no other name when written. Its size.</summary>
    static long CheckOpened(int descriptor, string name, bool forWrite)
    {
        if (!LinuxCalls.TryStat(descriptor, "", out var kind, out uint links, out long size)) throw Fault(LinuxCalls.LastError, name);
        if (kind != FileKind.Regular) throw Refused(name, kind);
        if (forWrite && links > 1) throw new RefusedFileException($"\"{name}\" has another name elsewhere (a hard link); it is not written");
        return size;
    }

    static FileStream Wrap(int descriptor, FileAccess access, string name, bool locked)
    {
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (locked && LinuxCalls.Flock(descriptor, LinuxCalls.LockExclusive | LinuxCalls.LockNonBlocking) != 0)
        {
            int errno = LinuxCalls.LastError;
            handle.Dispose();
            throw new IOException($"\"{name}\" is held by another process", errno);
        }
        return new FileStream(handle, access);
    }

    static string[] Steps(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var steps = name.Split('/');
        foreach (var s in steps)
            if (s.Length == 0 || s == "." || s == ".." || s.Contains('\\') || s.Contains('\0'))
                throw new ArgumentException($"\"{name}\" is not a plain name inside the folder", nameof(name));
        return steps;
    }

    static string LastStep(string name) => Steps(name)[^1];

    /// <summary>The entry names of an open folder matching a file-name pattern.</summary>
    static List<string> Names(int descriptor, string pattern)
    {
        // The open folder's own entries, read through its descriptor: the folder checked is the one listed.
        string self = "/proc/self/fd/" + descriptor.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Directory.EnumerateFileSystemEntries(self, pattern, new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true })
            .Select(Path.GetFileName).ToList()!;
    }

    // ---- the steps (elsewhere) --------------------------------------------------------------------------

    static FileKind ManagedKind(string folder, string name)
    {
        try { ManagedCheckSteps(folder, name, create: false); }
        catch (RefusedFileException) { return FileKind.Link; }
        var info = new FileInfo(Path.Combine(folder, name));
        if (info.LinkTarget != null) return FileKind.Link;
        if (!info.Exists) return Directory.Exists(info.FullName) ? FileKind.Directory : FileKind.Missing;
        return FileKind.Regular;
    }

    static void ManagedCheckSteps(string folder, string name, bool create)
    {
        var steps = Steps(name);
        string at = folder;
        for (int i = 0; i < steps.Length; i++)
        {
            at = Path.Combine(at, steps[i]);
            var info = new DirectoryInfo(at);
            if (info.LinkTarget != null || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0) || new FileInfo(at).LinkTarget != null)
                throw Refused(string.Join('/', steps[..(i + 1)]), FileKind.Link);
            if (i < steps.Length - 1 && !info.Exists && create) Directory.CreateDirectory(at);
        }
    }

    static void RefuseSpecial(string path, string name)
    {
        // .NET shows a pipe or device as a file without its kind; a folder it does show.
        if (Directory.Exists(path)) throw Refused(name, FileKind.Directory);
    }

    // ---- shared ------------------------------------------------------------------------------------------

    static void ExactMode(FileStream file, UnixFileMode? unixMode)
    {
        // The create mode is filtered by the umask; set it on the handle so it is exact and no path is followed.
        if (unixMode is not { } exact || OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(file.SafeFileHandle, exact); }
        catch { file.Dispose(); throw; }
    }

    static byte[] ReadBounded(SafeFileHandle handle, string name, long size, long maxBytes)
    {
        if (size > maxBytes) throw TooLarge(name, size, maxBytes);
        // One byte more than the bound shows a file that grew while it was read.
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw TooLarge(name, total, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static RefusedFileException TooLarge(string name, long size, long maxBytes) =>
        new($"\"{name}\" is {size} bytes, more than the {maxBytes} such a file may take; it is not read");

    static RefusedFileException Refused(string name, FileKind kind) => new(kind switch
    {
        FileKind.Link => $"\"{name}\" is a symbolic link; it is not followed",
        FileKind.Directory => $"\"{name}\" is a folder, not a file",
        _ => $"\"{name}\" is not a regular file (a pipe, device or socket); it is not opened",
    });

    static Exception Fault(int errno, string name)
    {
        string text = $"\"{name}\": {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            LinuxCalls.NoEntry => new FileNotFoundException(text),
            LinuxCalls.Access or LinuxCalls.Permission => new UnauthorizedAccessException(text),
            LinuxCalls.Loop => Refused(name, FileKind.Link),
            LinuxCalls.NoDevice => Refused(name, FileKind.Special),
            LinuxCalls.IsDirectory => Refused(name, FileKind.Directory),
            _ => new IOException(text, errno),
        };
    }
}
