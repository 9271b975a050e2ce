using Knotloom.Engine;
using Knotloom.Game.Services;

namespace Knotloom.Game.Tests.Services;

/// <summary>An ad manager whose answers each test sets: it records the requests, holds the
/// callbacks it was handed, and can answer them, throw, or both.</summary>
public class FakeAdsManager : IAdsManager
{
    public bool ByTime;
    public List<int> RateLevels = new();
    /// <summary>Thrown by every full-screen request (after answering, when <see cref="AnswerAtOnce"/> is set).</summary>
    public Exception? Failure;
    /// <summary>Answer the request before returning (interstitial: CLOSE; reward: <see cref="RewardAnswer"/>).</summary>
    public bool AnswerAtOnce;
    public bool RewardAnswer = true;

    public readonly List<string> Calls = new();
    public Action<IAdsManager.InterstitialStatus>? HeldStatus;
    public Action<bool>? HeldReward;

    public bool CheckRemoteShowInterstitialByTime() => ByTime;

    public void ShowInterstitial(bool isInGame, bool isWin, int score, Action<IAdsManager.InterstitialStatus> onStatus)
    {
        Calls.Add($"level {isInGame} {isWin} {score}");
        Hold(onStatus);
    }

    public void ShowInterstitialByTime(Action<IAdsManager.InterstitialStatus> onStatus)
    {
        Calls.Add("time");
        Hold(onStatus);
    }

    void Hold(Action<IAdsManager.InterstitialStatus> onStatus)
    {
        HeldStatus = onStatus;
        if (AnswerAtOnce) onStatus(IAdsManager.InterstitialStatus.Close);
        if (Failure != null) throw Failure;
    }

    public void ShowVideoReward(Action<bool> onComplete)
    {
        Calls.Add("reward");
        HeldReward = onComplete;
        if (AnswerAtOnce) onComplete(RewardAnswer);
        if (Failure != null) throw Failure;
    }

    public void ShowBanner() => Calls.Add("show banner");

    public void HideBanner() => Calls.Add("hide banner");

    public IReadOnlyList<int> SettingShowRate => RateLevels;
}

/// <summary>A manager that lives on a scene object, as the real one does.</summary>
public sealed class SceneAdsManager : Component, IAdsManager
{
    public readonly FakeAdsManager Inner = new();
    public bool CheckRemoteShowInterstitialByTime() => Inner.CheckRemoteShowInterstitialByTime();
    public void ShowInterstitial(bool isInGame, bool isWin, int score, Action<IAdsManager.InterstitialStatus> onStatus) => Inner.ShowInterstitial(isInGame, isWin, score, onStatus);
    public void ShowInterstitialByTime(Action<IAdsManager.InterstitialStatus> onStatus) => Inner.ShowInterstitialByTime(onStatus);
    public void ShowVideoReward(Action<bool> onComplete) => Inner.ShowVideoReward(onComplete);
    public void ShowBanner() => Inner.ShowBanner();
    public void HideBanner() => Inner.HideBanner();
    public IReadOnlyList<int> SettingShowRate => Inner.SettingShowRate;
}
