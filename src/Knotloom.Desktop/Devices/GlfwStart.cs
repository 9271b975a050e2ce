using System.Runtime.InteropServices;
using Knotloom.Engine;

namespace Knotloom.Desktop.Devices;

/// <summary>Starts raylib's window library before raylib does, and tries again when the display
/// turns the connection away: a loaded X server refuses one now and then, even right after the
/// display probe got through, and raylib tries once (then the game could only stop with exit 3).
/// Once started, raylib's own start of it does nothing. The entry point is found in the shipped
/// raylib's symbol table, as <see cref="GlfwMouseHook"/> finds its own; elsewhere this does nothing.</summary>
static unsafe class GlfwStart
{
    const int Tries = 5;

    /// <summary>False when the library would not start after every try; raylib must not be asked then.</summary>
    public static bool TryStart()
    {
        if (!OperatingSystem.IsLinux()) return true;
        delegate* unmanaged[Cdecl]<int> init;
        try
        {
            string? path = GlfwMouseHook.LoadedLibraryPath("libraylib.so");
            if (path == null) return true;
            var symbols = ElfSymbols.Find(path, "glfwInit", "InitWindow");
            if (!symbols.TryGetValue("glfwInit", out ulong at) || !symbols.TryGetValue("InitWindow", out ulong initWindow)) return true;
            nint lib = NativeLibrary.Load(path);
            init = (delegate* unmanaged[Cdecl]<int>)(NativeLibrary.GetExport(lib, "InitWindow") - (nint)initWindow + (nint)at);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            return true; // raylib starts it as it always does
        }
        for (int attempt = 1; ; attempt++)
        {
            if (init() != 0) return true;
            if (attempt == Tries) return false;
            Log.Info($"The display did not take the window's connection (try {attempt} of {Tries}); trying again.");
            Thread.Sleep(200 * attempt);
        }
    }
}
