using System.Collections;

namespace Knotloom.Engine;

/// <summary>What a routine can wait for. Yield <c>null</c> to wait one frame.</summary>
public abstract class Wait
{
    internal abstract bool KeepWaiting(float dt, float realDt);

    /// <summary>Waits this many seconds of game (scaled) time.</summary>
    public static Wait Seconds(float seconds) => new ForSeconds(seconds, false);

    /// <summary>Waits this many seconds of real time.</summary>
    public static Wait RealSeconds(float seconds) => new ForSeconds(seconds, true);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ForCondition(condition);

    /// <summary>Measured against the clocks, so a wait begun mid-frame lasts the full time.
    /// Make a new one at every yield.</summary>
    sealed class ForSeconds(float seconds, bool real) : Wait
    {
        readonly double _end = (real ? Time.RealtimeClock : Time.ScaledClock) + seconds;
        internal override bool KeepWaiting(float dt, float realDt) =>
            (real ? Time.RealtimeClock : Time.ScaledClock) < _end - 1e-6;
    }

    sealed class ForCondition(Func<bool> condition) : Wait
    {
        internal override bool KeepWaiting(float dt, float realDt) => !condition();
    }
}

/// <summary>A running timed routine; stop it through its owner.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal bool FirstStepDone;
    public bool IsDone { get; internal set; }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> _running = new();

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled) { r.IsDone = true; return r; }
        _running.Add(r);
        // Like a call: the body runs up to its first yield at once.
        Advance(r, 0f, 0f);
        r.FirstStepDone = true;
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r != null) r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Tick(float dt, float realDt)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Waiting != null)
            {
                if (r.Waiting.KeepWaiting(dt, realDt)) continue;
                r.Waiting = null;
            }
            if (r.WaitingFor != null)
            {
                if (!r.WaitingFor.IsDone) continue;
                r.WaitingFor = null;
            }
            Advance(r, dt, realDt);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    void Advance(Routine r, float dt, float realDt)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            if (r.Owner.IsDestroyed) { r.IsDone = true; return; }
            bool moved;
            try { moved = r.Stack.Peek().MoveNext(); }
            catch (Exception e)
            {
                r.IsDone = true;
                Runtime.ReportException(r.Owner, e);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (r.Stack.Peek().Current)
            {
                case null: return; // one frame
                case Wait w: r.Waiting = w; return;
                case Routine other: r.WaitingFor = other; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return;
            }
        }
        r.IsDone = true;
    }

    internal void Reset() => _running.Clear();
}

/// <summary>The current world's routines, for the components that start them.</summary>
internal static class Routines
{
    static RoutineRunner Runner => World.Current.Routines;
    internal static Routine Start(Component owner, IEnumerator body) => Runner.Start(owner, body);
    internal static void Stop(Routine? r) => Runner.Stop(r);
    internal static void StopAll(Component owner) => Runner.StopAll(owner);
}
