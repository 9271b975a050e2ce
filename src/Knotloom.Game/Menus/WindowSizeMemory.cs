using System.Globalization;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>The desktop window's last size, kept in the store so the next start opens the window
/// as the player left it. Stored as "WIDTHxHEIGHT" under <see cref="WindowSize"/>.</summary>
public static class WindowSizeMemory
{
    public const string WindowSize = "WINDOW_SIZE";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    public static void Remember(int width, int height)
    {
        if (!Valid(width, height)) return;
        UtilGame.SetString(WindowSize, width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The remembered size; false when none is stored or the entry is not a usable size.</summary>
    public static bool TryRecall(out int width, out int height)
    {
        width = height = 0;
        var parts = UtilGame.GetString(WindowSize, "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && Valid(width, height);
    }

    static bool Valid(int width, int height) =>
        width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;
}
