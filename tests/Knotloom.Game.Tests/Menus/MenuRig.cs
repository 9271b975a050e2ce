using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Sdk.Analytics;
using Knotloom.Game.Menus;
using Knotloom.Game.Scenes;
using Knotloom.Game.Services;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Menus;

/// <summary>An ad manager the test answers: interstitials wait for <see cref="AnswerInterstitials"/>;
/// the banner shows and hides; an app-open advert may be held.</summary>
sealed class FakeAds : IAdsManager, IAppOpenAds
{
    public bool AppOpenHeld;
    public bool BannerShown;
    public int Interstitials, AppOpenShown, BannerHides;
    readonly List<Action<IAdsManager.InterstitialStatus>> _pending = new();

    public int Pending => _pending.Count;

    public void AnswerInterstitials()
    {
        var answers = _pending.ToArray();
        _pending.Clear();
        foreach (var a in answers) a(IAdsManager.InterstitialStatus.Close);
    }

    public bool CheckRemoteShowInterstitialByTime() => false;

    public void ShowInterstitial(bool isInGame, bool isWin, int score, Action<IAdsManager.InterstitialStatus> onStatus)
    {
        Interstitials++;
        _pending.Add(onStatus);
    }

    public void ShowInterstitialByTime(Action<IAdsManager.InterstitialStatus> onStatus) => ShowInterstitial(true, true, 0, onStatus);
    public void ShowVideoReward(Action<bool> onComplete) => onComplete(false);
    public void ShowBanner() => BannerShown = true;
    public void HideBanner() { BannerShown = false; BannerHides++; }
    public IReadOnlyList<int> SettingShowRate { get; } = Array.Empty<int>();

    public bool IsAdAvailable => AppOpenHeld;

    public void ShowAdOpenIfAvailable()
    {
        if (!AppOpenHeld) return;
        AppOpenShown++;
        AppOpenHeld = false;
    }
}

/// <summary>The game's real scenes under a headless host, a fresh store, analytics writing into the
/// test's folder, and optionally a test ad manager.</summary>
sealed class MenuRig : IDisposable
{
    public GameEnv Env { get; } = new();
    public HeadlessHost Host => Env.Host;
    public FakeAds? Ads { get; private set; }

    public MenuRig(bool withAds = false, int width = 1080, int height = 1920)
    {
        AnalyticsService.Reset();
        AnalyticsService.FolderOverride = Env.Folder;
        Screen.Width = width;
        Screen.Height = height;
        Rand.Seed(8);
        GameBoot.Start(Array.Empty<string>());
        if (withAds) IAdsManager.Instance = Ads = new FakeAds();
    }

    public int SceneIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;

    public static SilentAudioBackend Audio => Engine.Audio.Silent!;

    /// <summary>Starts the game at the loading scene and runs until the home scene is up.</summary>
    public void LaunchToHome()
    {
        Host.LoadScene(0);
        Assert.True(Host.RunUntil(() => SceneIndex == 1, 40f), "the loading screen never led home");
        Host.Step();
    }

    /// <summary>The run's objects from the loading scene, then the home scene at once.</summary>
    public UIHomeController OpenHome()
    {
        Host.LoadScene(0);
        Host.LoadScene(1);
        Host.Step();
        return UIHomeController.Instance!;
    }

    /// <summary>Presses and releases over the middle of a widget.</summary>
    public void Click(Component widget)
    {
        UiSystem.Rebuild();
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>()!;
        Host.Click(canvas.CanvasToScreen(widget.GetComponent<UiRect>()!.CanvasRect.Center));
    }

    public int Clicks => Audio.Events.Count(e => e.Action == "oneshot" && e.Clip == "click");

    public void Dispose()
    {
        IAdsManager.Instance = null;
        Env.Dispose();
        AnalyticsService.Reset();
    }
}
