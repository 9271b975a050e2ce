namespace Knotloom.Engine.Tweening;

/// <summary>Steps every running tween once per frame, after the components' per-frame step.
/// Tweens made or killed by callbacks during a step are safe: a tween made during a step first
/// advances in the next one, and so does a tween made earlier in a frame than that frame's step.
/// Nothing is allocated per step beyond what the callbacks do.</summary>
public static class TweenEngine
{
    static readonly List<Tweener> s_tweens = new();
    static int s_lastStepFrame;   // Time.FrameCount at the last step
    static bool s_stepping;

    /// <summary>Running and paused tweens.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Advances every tween by the frame's scaled or real seconds, as each one asks.</summary>
    public static void Update(float scaledDeltaTime, float realDeltaTime)
    {
        if (s_stepping) return;   // a callback that steps the engine again is ignored
        s_stepping = true;
        s_lastStepFrame = Time.FrameCount;
        try
        {
            // Tweens added by callbacks land past the end and wait for the next step; killed ones
            // stay in place until the sweep below, so walking by index needs no copy.
            int count = s_tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = s_tweens[i];
                if (t.IsActive) t.Advance(t.IndependentUpdate ? realDeltaTime : scaledDeltaTime);
            }
        }
        finally { s_stepping = false; }
        s_tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Drops every tween without calling anything (the engine's reset).</summary>
    public static void KillAll()
    {
        foreach (var t in s_tweens) t.End();
        if (!s_stepping) s_tweens.Clear();
        s_lastStepFrame = 0;
    }

    internal static void Add(Tweener t)
    {
        // Made during a frame whose tween step has not run yet: it sits that step out.
        if (Time.FrameCount != s_lastStepFrame) t.HoldFor(Time.FrameCount);
        s_tweens.Add(t);
    }

    internal static int KillMatching(object? targetOrId, bool complete)
    {
        // Kill callbacks may add tweens (past the end) or kill others (left in place), so index walking is safe.
        int n = 0, count = s_tweens.Count;
        for (int i = 0; i < count && i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (!t.IsActive || (targetOrId != null && !Matches(t, targetOrId))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static bool AnyMatching(object targetOrId)
    {
        foreach (var t in s_tweens)
            if (t.IsActive && Matches(t, targetOrId)) return true;
        return false;
    }

    static bool Matches(Tweener t, object key) => Equals(t.Target, key) || Equals(t.Id, key);
}
