/*
 * Runs component callbacks once their time on Time.ScaledClock has come, from one static list that
 * Tick walks. Cancel only marks entries, so a callback may call it mid-loop; Tick drops marked
 * entries after the loop.
 */
namespace Knotloom.Engine;

/// <summary>Method timers of components: once after a delay, or repeating. Game time.</summary>
internal static class Timers
{
    sealed class Entry
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        /// <summary>
        /// Seconds between runs; zero or less runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    static readonly List<Entry> s_entries = new();

    internal static void Add(Component owner, Action action, float delay, float rate) =>
        s_entries.Add(new Entry { Owner = owner, Action = action, Due = Time.ScaledClock + Math.Max(0f, delay), Rate = rate });

    /// <summary>
    /// A null action matches every timer of the owner.
    /// </summary>
    internal static void Cancel(Component owner, Action? action)
    {
        foreach (var e in s_entries)
            if (e.Owner == owner && (action == null || e.Action == action)) e.Cancelled = true;
    }

    internal static bool IsPending(Component owner, Action? action)
    {
        foreach (var e in s_entries)
            if (!e.Cancelled && e.Owner == owner && (action == null || e.Action == action)) return true;
        return false;
    }

    internal static void Tick()
    {
        // Entries added by a callback wait for the next frame.
        int count = s_entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = s_entries[i];
            if (e.Cancelled) continue;
            // Tolerates rounding that leaves the clock just short of Due.
            if (Time.ScaledClock < e.Due - 1e-6) continue;
            // Updated before the call, so a callback can cancel its own repeat. Stepping from Due,
            // not the clock, avoids drift: due 1.0, rate 0.5, run at 1.02, next 1.5.
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            try { e.Action(); }
            catch (Exception ex) { Runtime.ReportException(e.Owner, ex); }
        }
        s_entries.RemoveAll(static e => e.Cancelled);
    }

    internal static void Reset() => s_entries.Clear();
}
