namespace Knotloom.Engine.Tweening;

/// <summary>Steps every running tween once per frame, after the components' per-frame step.
/// Tweens made or killed by callbacks during a step are safe: a tween made during a step first
/// advances in the next one, and so does a tween made earlier in a frame than that frame's step.
/// Nothing is allocated per step beyond what the callbacks do.</summary>
public sealed class TweenRunner
{
    readonly List<Tweener> _tweens = new();
    int _lastStepFrame;   // Time.FrameCount at the last step
    bool _stepping;

    /// <summary>Running and paused tweens.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Advances every tween by the frame's scaled or real seconds, as each one asks.</summary>
    public void Update(float scaledDeltaTime, float realDeltaTime)
    {
        if (_stepping) return;   // a callback that steps the engine again is ignored
        _stepping = true;
        _lastStepFrame = Time.FrameCount;
        try
        {
            // Tweens added by callbacks land past the end and wait for the next step; killed ones
            // stay in place until the sweep below, so walking by index needs no copy.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive) t.Advance(t.IndependentUpdate ? realDeltaTime : scaledDeltaTime);
            }
        }
        finally { _stepping = false; }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Drops every tween without calling anything (the engine's reset).</summary>
    public void KillAll()
    {
        foreach (var t in _tweens) t.End();
        if (!_stepping) _tweens.Clear();
        _lastStepFrame = 0;
    }

    internal void Add(Tweener t)
    {
        // Made during a frame whose tween step has not run yet: it sits that step out.
        if (Time.FrameCount != _lastStepFrame) t.HoldFor(Time.FrameCount);
        _tweens.Add(t);
    }

    internal int KillMatching(object? targetOrId, bool complete)
    {
        // Kill callbacks may add tweens (past the end) or kill others (left in place), so index walking is safe.
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || (targetOrId != null && !Matches(t, targetOrId))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool AnyMatching(object targetOrId)
    {
        foreach (var t in _tweens)
            if (t.IsActive && Matches(t, targetOrId)) return true;
        return false;
    }

    bool Matches(Tweener t, object key) => Equals(t.Target, key) || Equals(t.Id, key);
}

/// <summary>The current world's tweens, for the classes that reach them by name.</summary>
public static class TweenEngine
{
    static TweenRunner Tweens => World.Current.Tweens;
    public static int ActiveCount => Tweens.ActiveCount;
    public static void Update(float scaledDeltaTime, float realDeltaTime) => Tweens.Update(scaledDeltaTime, realDeltaTime);
    public static void KillAll() => Tweens.KillAll();
    internal static void Add(Tweener t) => Tweens.Add(t);
    internal static int KillMatching(object? targetOrId, bool complete) => Tweens.KillMatching(targetOrId, complete);
    internal static bool AnyMatching(object targetOrId) => Tweens.AnyMatching(targetOrId);
}
