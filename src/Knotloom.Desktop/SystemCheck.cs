using System.Runtime.InteropServices;

namespace Knotloom.Desktop;

/// <summary>What the bundled raylib needs of the system, asked before it is loaded: on Linux it is
/// built against glibc 2.35, and on an older one the loader would only say that a symbol version is
/// missing, in the middle of opening the window.</summary>
static partial class SystemCheck
{
    /// <summary>The exit status when the system is too old for the game.</summary>
    public const int TooOldExitCode = 5;

    public static readonly Version LeastGlibc = new(2, 35);

    /// <summary>Null when the game can run here; otherwise what is missing, for the player.</summary>
    public static string? WhyNotHere()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var glibc = GlibcVersion();
        // No glibc at all (musl): the runtime itself would not have started, so this is not reached.
        if (glibc == null) return null;
        return WhyNot(glibc);
    }

    public static string? WhyNot(Version glibc) => glibc >= LeastGlibc
        ? null
        : $"Knotloom needs the GNU C library {LeastGlibc} or newer (Ubuntu 22.04, Debian 12, Fedora 36 or later); this system has {glibc}.";

    static Version? GlibcVersion()
    {
        try
        {
            var text = Marshal.PtrToStringUTF8(GnuGetLibcVersion());
            return text != null && Version.TryParse(text, out var v) ? v : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "gnu_get_libc_version")]
    private static partial nint GnuGetLibcVersion();
}
