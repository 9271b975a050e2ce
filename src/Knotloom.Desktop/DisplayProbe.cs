using System.Runtime.InteropServices;

namespace Knotloom.Desktop;

/// <summary>Asks for a display before the window is made: raylib carries on after it fails to open
/// one and then dies inside the graphics calls that follow, so a player would see only a crash. On
/// Linux the X server is asked (raylib's native build here draws through X11 only, Wayland through
/// XWayland), and whether it offers OpenGL (GLX, 24-bit colour); elsewhere a window is always tried.</summary>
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
        string? why = null;
        // OpenGL on X goes through the GLX extension; without it the window code dies in a null
        // call instead of failing. A screen shallower than 24 bits offers no visual it can use.
        if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
        {
            int major, firstEvent, firstError;
            fixed (byte* name = "GLX\0"u8)
                if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, name, &major, &firstEvent, &firstError) == 0)
                    why = $"the X server at DISPLAY={display} has no GLX extension, which OpenGL needs." + hint;
        }
        if (why == null && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen) && NativeLibrary.TryGetExport(x11, "XDefaultDepth", out var depth))
        {
            int bits = ((delegate* unmanaged[Cdecl]<nint, int, int>)depth)(connection, ((delegate* unmanaged[Cdecl]<nint, int>)screen)(connection));
            if (bits < 24) why = $"the screen at DISPLAY={display} has {bits}-bit colour; the game needs 24-bit colour." + hint;
        }
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return why;
    }
}
