using System.Reflection;
using Knotloom.Engine;

namespace Knotloom.Desktop;

/// <summary>Starts the game: Knotloom.Game.GameBoot.Start(string[] args) when the game offers it
/// (it reads its own options, such as --level, from the command line), else Start(). Returns false
/// when there is no game to start, or it registered no scene.</summary>
static class GameEntry
{
    public static bool Start(string[] args)
    {
        var boot = Type.GetType("Knotloom.Game.GameBoot, Knotloom.Game");
        if (boot == null) return false;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var withArgs = boot.GetMethod("Start", flags, new[] { typeof(string[]) });
        var plain = boot.GetMethod("Start", flags, Type.EmptyTypes);
        try
        {
            if (withArgs != null) withArgs.Invoke(null, new object[] { args });
            else if (plain != null) plain.Invoke(null, null);
            else return false;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return SceneManager.SceneCountInBuildSettings > 0;
    }
}
