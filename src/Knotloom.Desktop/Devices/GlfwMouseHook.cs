using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Knotloom.Engine;

namespace Knotloom.Desktop.Devices;

/// <summary>Queues every mouse-button change as the window reports it. Raylib keeps one button
/// state per frame, so a click whose press and release arrive before the same frame (a touchpad
/// tap, a slow frame) never shows in it; the window library's own button callback sees both. The
/// bindings do not export that library, so its entry point is looked up in the shipped raylib's
/// symbol table (Linux); where that is not possible the host reads raylib's per-frame state.</summary>
static unsafe class GlfwMouseHook
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    static PendingInput? s_queue;

    /// <summary>Installs the callback for the open window; false when this platform's raylib does not allow it.</summary>
    public static bool TryInstall(PendingInput queue)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null) return false;
            var symbols = ElfSymbols.Find(path, "glfwSetMouseButtonCallback", "InitWindow");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter) || !symbols.TryGetValue("InitWindow", out ulong init))
                return false;
            nint lib = NativeLibrary.Load(path);
            nint initAt = NativeLibrary.GetExport(lib, "InitWindow");
            // The exported function tells where the library was placed; the hidden one sits at the same offset from it.
            nint setterAt = initAt - (nint)init + (nint)setter;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setterAt;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            s_queue = queue;
            s_previous = set(window, &OnMouseButton);
            if (s_previous == null)
            {
                // Not raylib's window callback after all: put things back as they were.
                set(window, null);
                s_queue = null;
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            Log.Info($"Mouse buttons are read once a frame ({ex.Message}).");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Raylib first: it keeps its own state and its cursor position is the one of this event.
        s_previous(window, button, action, mods);
        if (button != 0 || s_queue == null) return;
        try
        {
            var p = Raylib.GetMousePosition();
            if (action == 1) s_queue.PointerDown(p);
            else if (action == 0) s_queue.PointerUp(p);
        }
        catch (Exception ex)
        {
            // Nothing may cross back into native code.
            Log.Error($"Mouse button event lost: {ex.Message}");
        }
    }

    internal static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}
