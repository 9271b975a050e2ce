using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game;

/// <summary>Lists the pins and clearing detectors of the placed level and runs the check loop:
/// after a drop every detector checks its rope at once and then every 0.2 s for five seconds,
/// unless a pin is picked up again. The loop clears nothing itself.</summary>
public sealed class RopeManager : Component
{
    public float checkTimeStep = 0.2f;
    /// <summary>Kept for the designers; the loop always runs five seconds.</summary>
    public float checkEatRopeDuration = 5;
    public List<RopeControll> m_RopeList = new();
    public List<CheckEat> m_CheckEatList = new();
    public float countDownCheckTime;
    public Tweener? delayCallTween;
    public RopeControll? currentRopeControl;

    const float LoopDuration = 5f;

    public List<RopeControll> RopeList => m_RopeList;
    public List<CheckEat> CheckEatList => m_CheckEatList;

    /// <summary>Passes made since the scene started; the check loop's own count, for tests and tools.</summary>
    public int PassCount { get; private set; }

    protected override void OnEnable()
    {
        RopeControll.OnRopeCheckEat += OnRopeCheckEatHandler;
        LevelManager.OnLoadNewLevel += OnLoadNewLevelHandler;
    }

    protected override void OnDisable()
    {
        RopeControll.OnRopeCheckEat -= OnRopeCheckEatHandler;
        LevelManager.OnLoadNewLevel -= OnLoadNewLevelHandler;
    }

    /// <summary>The loop goes with the manager: a pending pass would otherwise go on checking the
    /// detectors of a scene that has been left.</summary>
    protected override void OnDestroy()
    {
        delayCallTween?.Kill();
        delayCallTween = null;
    }

    void OnLoadNewLevelHandler() => InitData();

    /// <summary>Rebuilds both lists from the placed level, in hierarchy order.</summary>
    public void InitData()
    {
        m_RopeList.Clear();
        m_CheckEatList.Clear();
        var level = LevelManager.Instance?.curLevel;
        if (!level.IsAlive()) return;
        level!.GetComponentsInChildren(m_RopeList);
        level.GetComponentsInChildren(m_CheckEatList);
    }

    public void OnRopeCheckEatHandler(RopeControll rope)
    {
        currentRopeControl = rope;
        countDownCheckTime = Math.Clamp(countDownCheckTime + LoopDuration, 0f, LoopDuration);
        delayCallTween?.Kill();
        Log.Info(IdOf(currentRopeControl) + " KILL");
        delayCallTween = Tween.DelayedCall(0f, StartCheckEatLoop);
    }

    /// <summary>One pass: every detector checks its rope, then the next pass is scheduled.</summary>
    public void StartCheckEatLoop()
    {
        if (CheckHasRopeDrag())
        {
            delayCallTween?.Kill();
            Log.Info(IdOf(currentRopeControl) + " KILL");
            countDownCheckTime = 0;
            return;
        }
        PassCount++;
        foreach (var checkEat in m_CheckEatList.ToArray()) checkEat.Check();
        delayCallTween = Tween.DelayedCall(checkTimeStep, () =>
        {
            countDownCheckTime -= checkTimeStep;
            if (countDownCheckTime > 0) StartCheckEatLoop();
        }).OnUpdate(() => Log.Info(IdOf(currentRopeControl) + " Check Time : " + countDownCheckTime.ToString(CultureInfo.InvariantCulture)));
    }

    public bool CheckHasRopeDrag()
    {
        foreach (var pin in m_RopeList)
            if (pin != null && pin.isDrag) return true;
        return false;
    }

    /// <summary>Detectors still alive whose rope is not being cleared.</summary>
    public int GetCheckEatCount()
    {
        int count = 0;
        foreach (var checkEat in m_CheckEatList)
            if (checkEat.IsAlive() && !checkEat.isEat) count++;
        return count;
    }

    /// <summary>Whether the loop has a pass pending.</summary>
    public bool IsLooping => delayCallTween != null && delayCallTween.IsActive;

    static string IdOf(RopeControll? pin) =>
        pin == null ? "0" : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pin).ToString(CultureInfo.InvariantCulture);
}
