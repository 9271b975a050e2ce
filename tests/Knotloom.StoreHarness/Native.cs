/*
 * Calls libc's link and mkfifo for the hostile trials, returning false on Windows before any
 * native call and elsewhere when libc answers non-zero, which the trials take as a plant to skip.
 */
using System.Runtime.InteropServices;

namespace Knotloom.StoreHarness;

/// <summary>The two plants .NET cannot make itself: a hard link and a named pipe.</summary>
static partial class Native
{
    public static bool Link(string existing, string newName) => !OperatingSystem.IsWindows() && LinkCall(existing, newName) == 0;

    /// <summary>
    /// The mode is octal 666: read and write for everyone, less the process's umask.
    /// </summary>
    public static bool MakePipe(string path) => !OperatingSystem.IsWindows() && MakeFifo(path, 0b110_110_110) == 0;

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinkCall(string existing, string newName);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);
}
