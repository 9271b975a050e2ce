using System.Globalization;
using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>The game's entry for a host: registers the scenes in build order and sets the frame
/// rate. With "--level N" the stored level becomes N, so play starts there.</summary>
public static class GameBoot
{
    public static void Start(string[] args)
    {
        GameScenes.RegisterAll();
        Application.TargetFrameRate = 60;
        int at = Array.IndexOf(args, "--level");
        if (at < 0) return;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1)
            UtilGame.SetInt(UtilGame.LEVEL_KEY, level);
        else
            Log.Error("--level needs a whole number of at least 1; the stored level is kept.");
    }
}
