using Knotloom.Engine;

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
    public Action<IAdsManager.STATUS_INTERTITAL>? HeldStatus;
    public Action<bool>? HeldReward;

    public bool Check_Remote_Is_Show_Intertital_By_Time() => ByTime;

    public void Show_Intertital(bool isInGame, bool isWin, int score, Action<IAdsManager.STATUS_INTERTITAL> onStatus)
    {
        Calls.Add($"level {isInGame} {isWin} {score}");
        Hold(onStatus);
    }

    public void Show_Intertital_By_Time(Action<IAdsManager.STATUS_INTERTITAL> onStatus)
    {
        Calls.Add("time");
        Hold(onStatus);
    }

    void Hold(Action<IAdsManager.STATUS_INTERTITAL> onStatus)
    {
        HeldStatus = onStatus;
        if (AnswerAtOnce) onStatus(IAdsManager.STATUS_INTERTITAL.CLOSE);
        if (Failure != null) throw Failure;
    }

    public void ShowVideoReward(Action<bool> onComplete)
    {
        Calls.Add("reward");
        HeldReward = onComplete;
        if (AnswerAtOnce) onComplete(RewardAnswer);
        if (Failure != null) throw Failure;
    }

    public void Show_Banner() => Calls.Add("show banner");

    public void Hide_Banner() => Calls.Add("hide banner");

    public IReadOnlyList<int> SettingShowRate => RateLevels;
}

/// <summary>A manager that lives on a scene object, as the real one does.</summary>
public sealed class SceneAdsManager : Component, IAdsManager
{
    public readonly FakeAdsManager Inner = new();
    public bool Check_Remote_Is_Show_Intertital_By_Time() => Inner.Check_Remote_Is_Show_Intertital_By_Time();
    public void Show_Intertital(bool isInGame, bool isWin, int score, Action<IAdsManager.STATUS_INTERTITAL> onStatus) => Inner.Show_Intertital(isInGame, isWin, score, onStatus);
    public void Show_Intertital_By_Time(Action<IAdsManager.STATUS_INTERTITAL> onStatus) => Inner.Show_Intertital_By_Time(onStatus);
    public void ShowVideoReward(Action<bool> onComplete) => Inner.ShowVideoReward(onComplete);
    public void Show_Banner() => Inner.Show_Banner();
    public void Hide_Banner() => Inner.Hide_Banner();
    public IReadOnlyList<int> SettingShowRate => Inner.SettingShowRate;
}
