using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game.Board;

/// <summary>Lists the pins and clearing detectors of the placed level and runs the check loop:
/// after a drop every detector checks its rope at once and then every 0.2 s for five seconds,
/// unless a pin is picked up again. The loop clears nothing itself.</summary>
public sealed class RopeManager : Component
{
    public float CheckTimeStep = 0.2f;
    /// <summary>Kept for the designers; the loop always runs five seconds.</summary>
    public float CheckClearRopeDuration = 5;
    public List<RopeController> Ropes = new();
    public List<ClearingDetector> Detectors = new();
    public float CountDownCheckTime;
    public Tweener? DelayCallTween;
    public RopeController? CurrentRopeController;

    const float LoopDuration = 5f;

    public List<RopeController> RopeList => Ropes;
    public List<ClearingDetector> ClearingDetectors => Detectors;

    /// <summary>Passes made since the scene started; the check loop's own count, for tests and tools.</summary>
    public int PassCount { get; private set; }

    protected override void OnEnable()
    {
        RopeController.ClearCheckRequested += OnClearCheckRequested;
        LevelManager.OnLoadNewLevel += OnLoadNewLevelHandler;
    }

    protected override void OnDisable()
    {
        RopeController.ClearCheckRequested -= OnClearCheckRequested;
        LevelManager.OnLoadNewLevel -= OnLoadNewLevelHandler;
    }

    /// <summary>The loop goes with the manager: a pending pass would otherwise go on checking the
    /// detectors of a scene that has been left.</summary>
    protected override void OnDestroy() => StopCheckLoop();

    void OnLoadNewLevelHandler() => InitData();

    /// <summary>Ends the loop with no further pass: its level is going. A new level's ropes are
    /// checked only once one of its own pins has been dropped.</summary>
    public void StopCheckLoop()
    {
        DelayCallTween?.Kill();
        DelayCallTween = null;
        CountDownCheckTime = 0;
    }

    /// <summary>Rebuilds both lists from the placed level, in hierarchy order. A loop still running
    /// for the level before is stopped, or its passes would check this one while it settles.</summary>
    public void InitData()
    {
        StopCheckLoop();
        Ropes.Clear();
        Detectors.Clear();
        var level = LevelManager.Instance?.PlacedLevel;
        if (!level.IsAlive()) return;
        level!.GetComponentsInChildren(Ropes);
        level.GetComponentsInChildren(Detectors);
    }

    /// <summary>A press stops the pending pass and the rechecks earlier passes left behind: they
    /// judged a board the press is about to change, and one coming due after the drop would judge
    /// the new board on a stale reading.</summary>
    public void CancelPendingChecks()
    {
        DelayCallTween?.Kill();
        foreach (var detector in Detectors)
            if (detector.IsAlive()) detector.CancelRechecks();
    }

    public void OnClearCheckRequested(RopeController rope)
    {
        CurrentRopeController = rope;
        CountDownCheckTime = Math.Clamp(CountDownCheckTime + LoopDuration, 0f, LoopDuration);
        DelayCallTween?.Kill();
        DelayCallTween = Tween.DelayedCall(0f, StartCheckLoop);
    }

    /// <summary>One pass: every detector checks its rope, then the next pass is scheduled.</summary>
    public void StartCheckLoop()
    {
        if (CheckHasRopeDrag())
        {
            DelayCallTween?.Kill();
            Log.Debug($"{IdOf(CurrentRopeController)}: a pin is held, the check loop stops");
            CountDownCheckTime = 0;
            return;
        }
        PassCount++;
        foreach (var checkEat in Detectors.ToArray()) checkEat.Check();
        DelayCallTween = Tween.DelayedCall(CheckTimeStep, () =>
        {
            CountDownCheckTime -= CheckTimeStep;
            if (CountDownCheckTime > 0) StartCheckLoop();
        });
    }

    public bool CheckHasRopeDrag()
    {
        foreach (var pin in Ropes)
            if (pin != null && pin.IsDrag) return true;
        return false;
    }

    /// <summary>Detectors still alive whose rope is not being cleared.</summary>
    public int GetUnclearedCount()
    {
        int count = 0;
        foreach (var checkEat in Detectors)
            if (checkEat.IsAlive() && !checkEat.IsCleared) count++;
        return count;
    }

    /// <summary>Whether the loop has a pass pending.</summary>
    public bool IsLooping => DelayCallTween != null && DelayCallTween.IsActive;

    static string IdOf(RopeController? pin) =>
        pin == null ? "0" : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pin).ToString(CultureInfo.InvariantCulture);
}
