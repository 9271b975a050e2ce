/*
 * Runs delayed and repeating callbacks on the scaled clock. Add stores an absolute due time, Tick
 * runs entries that have come due, and cancelling only marks an entry, which Tick removes after
 * its pass. The static class forwards to the current world's queue, and the queue reads that
 * world's clock, so adding and ticking need a current world.
 */
namespace Knotloom.Engine;

/// <summary>Method timers of components: once after a delay, or repeating. Game time.</summary>
internal sealed class TimerQueue
{
    sealed class Entry
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    readonly List<Entry> _entries = new();

    /// <summary>
    /// A negative delay counts as zero; a rate of zero or less fires once.
    /// </summary>
    internal void Add(Component owner, Action action, float delay, float rate) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = Time.ScaledClock + Math.Max(0f, delay), Rate = rate });

    internal void Cancel(Component owner, Action? action)
    {
        // Marks rather than removes, so a callback can cancel timers while Tick walks the list.
        foreach (var e in _entries)
            if (e.Owner == owner && (action == null || e.Action == action)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, Action? action)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (action == null || e.Action == action)) return true;
        return false;
    }

    internal void Tick()
    {
        // Entries added by a callback wait for the next frame.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (Time.ScaledClock < e.Due - 1e-6) continue;
            // Counts from the old due time, so lateness doesn't add up: due 1.0, rate 0.5, run at
            // 1.2, next due 1.5. Done before the callback, so a one-shot is no longer pending
            // inside it.
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            try { e.Action(); }
            catch (Exception ex) { Runtime.ReportException(e.Owner, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void Reset() => _entries.Clear();
}

/// <summary>The current world's timers, for the components that start them.</summary>
internal static class Timers
{
    static TimerQueue Queue => World.Current.Timers;
    internal static void Add(Component owner, Action action, float delay, float rate) => Queue.Add(owner, action, delay, rate);
    internal static void Cancel(Component owner, Action? action) => Queue.Cancel(owner, action);
    internal static bool IsPending(Component owner, Action? action) => Queue.IsPending(owner, action);
}
