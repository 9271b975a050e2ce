using System.Runtime.InteropServices;

namespace Knotloom.Desktop;

/// <summary>Asks for a display before the window is made: raylib carries on after it fails to open
/// one and then dies inside the graphics calls that follow, so a player would see only a crash. On
/// Linux the X server is asked (raylib's native build here draws through X11 only, Wayland through
/// XWayland); elsewhere a window is always tried.</summary>
static unsafe class DisplayProbe
{
    /// <summary>The exit status when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Null when a window can be tried; otherwise why there can be none, for the player.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const string hint = " Start it from a desktop session, or under xvfb-run for a virtual screen.";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return "no display (DISPLAY is not set" + (wayland ? "; on Wayland it needs XWayland" : "") + ")." + hint;
        }
        // Without libX11 there is nothing to ask with; raylib then finds out for itself. The
        // library stays loaded: the window code loads it again straight after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        nint connection = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null); // null: the one DISPLAY names
        if (connection == 0) return $"no display (no X server answers at DISPLAY={display})." + hint;
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return null;
    }
}
