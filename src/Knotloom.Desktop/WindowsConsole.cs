using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Knotloom.Desktop;

/// <summary>The Windows build is a windowed program, so no console opens beside the game; started
/// from a command prompt, it writes to that prompt's console (--help, --version, errors).</summary>
[SupportedOSPlatform("windows")]
static partial class WindowsConsole
{
    const int ParentProcess = -1;

    public static void AttachToParent() => AttachConsole(ParentProcess);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
