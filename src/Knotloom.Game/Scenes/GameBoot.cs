using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

namespace Knotloom.Game.Scenes;

/// <summary>The game's entry for a host: fills the world's <see cref="GameSession"/> from the
/// command line, registers the scenes in build order and sets the frame rate. With "--level N"
/// the stored level becomes N, so play starts there; "--levels DIR" plays the level files of
/// another folder; "--ads on|off|fail" and "--ads-config URL" set up the advert network.</summary>
public static class GameBoot
{
    public static void Start(string[] args)
    {
        var session = GameSession.Current;
        // "--levels DIR" plays another folder of level files (a designer's work in progress).
        int dir = Array.IndexOf(args, "--levels");
        if (dir >= 0 && dir + 1 < args.Length)
        {
            if (Directory.Exists(args[dir + 1])) session.LevelDirectory = Path.GetFullPath(args[dir + 1]);
            else Log.Warn("--levels: that folder does not exist; playing the shipped levels.");
        }
        AdsSetup.FromArgs(args);
        // "--pin-controller physics|keyboard|mouse" moves the pins with a development controller.
        int pc = Array.IndexOf(args, "--pin-controller");
        if (pc >= 0 && pc + 1 < args.Length)
        {
            if (Enum.TryParse<PinControllerMode>(args[pc + 1], ignoreCase: true, out var mode) && Enum.IsDefined(mode)) session.PinControllers = mode;
            else Log.Error("--pin-controller is drag, physics, keyboard or mouse; the pins are dragged.");
        }
        // "--test-tools" turns the test switch on: the level loader and the show/hide tool appear.
        if (args.Contains("--test-tools")) session.TestTools = true;
        GameScenes.RegisterAll();
        Application.TargetFrameRate = 60;
        int at = Array.IndexOf(args, "--level");
        if (at < 0) return;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= UtilGame.MaxLevel)
            UtilGame.SetInt(UtilGame.LevelKey, level);
        else
            Log.Warn($"--level needs a whole number from 1 to {UtilGame.MaxLevel}; the stored level is kept.");
    }
}
