using System.Runtime.InteropServices;

namespace Knotloom.Files;

/// <summary>The few libc calls the door needs on Linux: the *at family, so each step of a path is
/// opened from the folder before it and a link is never followed, and statx, whose layout is the
/// same on every architecture. Open flags that differ between architectures are chosen here.</summary>
static unsafe partial class LinuxCalls
{
    /// <summary>True where the door uses these calls; elsewhere it checks paths with .NET's own API.</summary>
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    static readonly bool s_arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    public const int Create = 0x40, Exclusive = 0x80, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExecute = 0x80000;
    public static int Directory => s_arm ? 0x4000 : 0x10000;
    public static int NoFollow => s_arm ? 0x8000 : 0x20000;

    public const int AtSymlinkNoFollow = 0x100, AtRemoveDir = 0x200, AtEmptyPath = 0x1000;
    public const int LockExclusive = 2, LockNonBlocking = 4;

    public const int NoEntry = 2, NoDevice = 6, TryAgain = 11, Access = 13, Exists = 17, NotDirectory = 20, IsDirectory = 21,
        Invalid = 22, ReadOnlyFileSystem = 30, NameTooLong = 36, NoSystemCall = 38, NotEmpty = 39, Loop = 40, NotSupported = 95, Permission = 1;

    const uint StatMask = 0x1 | 0x2 | 0x4 | 0x200; // type, mode, link count, size

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "openat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int OpenAt(int folder, string name, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "mkdirat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int MakeFolderAt(int folder, string name, int mode);

    [LibraryImport("libc", EntryPoint = "unlinkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int UnlinkAt(int folder, string name, int flags);

    [LibraryImport("libc", EntryPoint = "renameat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RenameAt(int fromFolder, string from, int toFolder, string to);

    [LibraryImport("libc", EntryPoint = "linkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int LinkAt(int fromFolder, string from, int toFolder, string to, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int descriptor, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string name, int flags, uint mask, byte* buffer);

    public static int LastError => Marshal.GetLastPInvokeError();

    /// <summary>Type, link count and size of <paramref name="name"/> in <paramref name="folder"/>
    /// ("" for the open file <paramref name="folder"/> itself), links not followed. False with the errno set on failure.</summary>
    public static bool TryStat(int folder, string name, out FileKind kind, out uint links, out long size)
    {
        byte* buffer = stackalloc byte[256];
        int flags = AtSymlinkNoFollow | (name.Length == 0 ? AtEmptyPath : 0);
        if (Statx(folder, name, flags, StatMask, buffer) != 0)
        {
            kind = FileKind.Missing;
            links = 0;
            size = 0;
            return false;
        }
        // struct statx: stx_nlink at 16, stx_mode (16 bits) at 28, stx_size at 40.
        links = *(uint*)(buffer + 16);
        ushort mode = *(ushort*)(buffer + 28);
        size = *(long*)(buffer + 40);
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
        return true;
    }
}
