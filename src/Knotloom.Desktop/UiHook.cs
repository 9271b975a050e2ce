using System.Reflection;

namespace Knotloom.Desktop;

/// <summary>Where the interface layer plugs into the frame: loaded after the window opens, drawn after
/// the 3-D pass inside the game view (Screen.Width × Screen.Height pixels, origin top left, the same
/// pixels the pointer is reported in), unloaded at exit. The interface code may set these itself;
/// otherwise <see cref="Bind"/> finds its static UiFonts.Load, UiRenderer.Draw and UiRenderer.Unload.</summary>
static class UiHook
{
    public static Action? Load, Draw, Unload;

    public static void Bind()
    {
        var asm = typeof(UiHook).Assembly;
        Load ??= Find(asm, "Knotloom.Desktop.Ui.UiFonts", "Load");
        Draw ??= Find(asm, "Knotloom.Desktop.Ui.UiRenderer", "Draw");
        Unload ??= Find(asm, "Knotloom.Desktop.Ui.UiRenderer", "Unload");
    }

    static Action? Find(Assembly asm, string type, string method)
    {
        var m = asm.GetType(type)?.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        return m == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), m);
    }
}
