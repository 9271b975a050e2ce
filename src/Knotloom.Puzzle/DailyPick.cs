namespace Knotloom.Puzzle;

/// <summary>
/// The daily level: the same one for everyone on a date, drawn from a list of proven levels by a
/// generator of our own (SplitMix64 over the date's day number), whose output is fixed by tests;
/// a seeded System.Random is not promised to draw the same numbers on another runtime.
/// </summary>
public static class DailyPick
{
    /// <summary>The index into a list of <paramref name="count"/> levels for <paramref name="date"/>.</summary>
    public static int IndexFor(DateOnly date, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return (int)(Mix((ulong)date.DayNumber) % (ulong)count);
    }

    /// <summary>SplitMix64's output for state <paramref name="x"/>: every bit of the day number
    /// reaches every bit of the draw, so days in a row draw far-apart levels.</summary>
    public static ulong Mix(ulong x)
    {
        ulong z = x + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
