using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Screens;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Screens;

/// <summary>The gameplay screens as the scene builds them, over a level manager with a list of
/// level names, with the advert network and analytics answered by the test.</summary>
sealed class ScreensRig : IDisposable
{
    public GameEnv Env { get; } = new();
    public HeadlessHost Host => Env.Host;
    public LevelManager Levels { get; }
    public GameplayScreens S { get; }
    public List<string> Calls { get; } = new();
    public List<Action<bool>> Rewards { get; } = new();

    public ScreensRig(int levelCount = 30, Action? beforeBuild = null)
    {
        ScreenServices.ShowInterstitial = status => { Calls.Add("interstitial"); status(); };
        ScreenServices.ShowVideoReward = answer => { Calls.Add("reward?"); Rewards.Add(answer); };
        ScreenServices.ShowBanner = () => Calls.Add("banner");
        ScreenServices.ShowRateApp = _ => { };
        ScreenServices.LogEvent = n => Calls.Add("event " + n);
        ScreenServices.LogWin = l => Calls.Add("win " + l);
        ScreenServices.LogPlay = l => Calls.Add("play " + l);
        ScreenServices.LogReplay = l => Calls.Add("replay " + l);
        ScreenServices.LogPlayAfterClaim = l => Calls.Add("claimed " + l);
        SceneManager.Register(1, "Home", () => new SceneObject("home"));
        beforeBuild?.Invoke();
        Levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
        for (int i = 1; i <= levelCount; i++) Levels.LevelRefs.Add("level_" + i);
        S = GameplayScreens.Build(new SceneObject("Gameplay").Transform);
        Host.Step();
    }

    /// <summary>A level on the board whose last rope has just gone.</summary>
    public SceneObject Win()
    {
        var level = new SceneObject("level", Levels.Transform);
        Levels.PlacedLevel = level;
        PlayState.IsWin = true;
        PlayState.ClicksHeld = true;
        return level;
    }

    /// <summary>Wins and runs until the level-complete screen is up.</summary>
    public void WinAndShow()
    {
        Win();
        Host.Advance(0.9f);
        Assert.True(S.Complete.SceneObject.ActiveSelf);
    }

    public int Money => UtilGame.GetInt(UtilGame.MoneyKey, 100);

    public void Dispose()
    {
        ScreenServices.Reset();
        Env.Dispose();
    }
}
