using System.Diagnostics;

namespace Knotloom.Puzzle;

/// <summary>What a walk spent, stage by stage, so the generator's cost can be told apart.</summary>
public sealed class WalkCost
{
    /// <summary>Mutations drawn, and those that failed to lay out (no search spent on them).</summary>
    public int Drawn, Unlaid;

    /// <summary>Steps dropped unsearched because they shared more ropes with the kin than the walk had come down to.</summary>
    public int Back;

    /// <summary>Searches run, those that left the fewest-move window, and those kept as the walk's next step.</summary>
    public int Searched, OutOfWindow, Kept;

    /// <summary>Searches that reached the state cap, and the states they spent.</summary>
    public int OverCap;
    public long OverCapStates;

    /// <summary>States the searches visited, and the time they took.</summary>
    public long States;
    public TimeSpan SearchTime, LayoutTime;

    public void Add(WalkCost other)
    {
        Drawn += other.Drawn; Unlaid += other.Unlaid; Back += other.Back;
        Searched += other.Searched; OutOfWindow += other.OutOfWindow; Kept += other.Kept;
        OverCap += other.OverCap; OverCapStates += other.OverCapStates;
        States += other.States; SearchTime += other.SearchTime; LayoutTime += other.LayoutTime;
    }
}

public static partial class SparseClimb
{
    /// <summary>
    /// A new level as deep as a known one: from <paramref name="start"/> (a proven level on the
    /// lattice) random re-layings of ropes, spare holes, props and locks are taken one at a time
    /// as long as the level stays inside the target's fewest-move window, until it shares fewer than
    /// <paramref name="mostShared"/> ropes with every level of <paramref name="kin"/> (mirrored,
    /// turned or shifted). Starting deep is what makes this cheap: a climb from a random layout
    /// seldom gets past eight moves, while about two steps in five of a walk stay at ten and more,
    /// and a step that falls short is mostly found short early in its search. Most of the steps
    /// re-lay a rope still shared with a kin level. Null when the walk ran out of steps first.
    /// </summary>
    public static (LevelData?, int) Walk(LevelData start, SparseTarget target, Random rng, IReadOnlyList<LevelSet.Footprint> kin, int mostShared,
        WalkCost? cost = null)
    {
        var cur = PlanOf(start);
        if (cur == null) return (null, -1);
        target = target with { MinSpare = Math.Min(target.MinSpare, cur.Spare.Count), MaxSpare = Math.Max(target.MaxSpare, cur.Spare.Count) };
        cost ??= new WalkCost();
        var clock = new Stopwatch();
        int sharedNow = int.MaxValue;
        var toMove = SharedWithKin(cur.Build(), kin, mostShared);
        for (int step = 0; step < target.Steps; step++)
        {
            cost.Drawn++;
            clock.Restart();
            var next = toMove.Count > 0 && rng.NextDouble() < MoveSharedShare ? Relay(cur, rng, toMove[rng.Next(toMove.Count)]) : Mutate(target, cur, rng);
            // The walk only goes away from its kin: a step that lays a rope back on one of theirs is
            // dropped before its search, which is where the time goes.
            int shared = next == null ? 0 : Shared(next.Build(), kin);
            cost.LayoutTime += clock.Elapsed;
            if (next == null) { cost.Unlaid++; continue; }
            if (shared > sharedNow) { cost.Back++; continue; }
            clock.Restart();
            var (level, fewest, states) = Scored(next, target.StateCap);
            cost.SearchTime += clock.Elapsed;
            if (states > 0) cost.Searched++;
            cost.States += states;
            if (states >= target.StateCap) { cost.OverCap++; cost.OverCapStates += states; }
            if (fewest < target.MinMoves || fewest > target.MaxMoves) { if (states > 0) cost.OutOfWindow++; continue; }
            cost.Kept++;
            cur = next;
            sharedNow = shared;
            toMove = SharedWithKin(level, kin, mostShared);
            if (shared < mostShared) return (level, fewest);
        }
        return (null, -1);
    }

    /// <summary>How often a step re-lays one of the ropes still shared with a kin level, rather than
    /// any change at all: most of the way goes on those ropes, yet the rest keeps the walk free to
    /// move the props and locks a deep level may need.</summary>
    const double MoveSharedShare = 0.6;

    /// <summary>Rope <paramref name="rope"/> laid elsewhere, one end kept half the time, as the climb re-lays one.</summary>
    static Plan? Relay(Plan cur, Random rng, int rope)
    {
        var next = cur.Copy();
        var keep = rng.Next(2) == 0 ? next.Ropes[rope].A : next.Ropes[rope].B;
        var placed = PlaceRope(next, rng, rope, needCrossing: true, keepEnd: rng.Next(2) == 0 ? keep : -1);
        if (placed == null) return null;
        next.Ropes[rope] = placed.Value;
        return PropsClear(next) && EveryRopeCrosses(next) ? next : null;
    }

    /// <summary>The ropes of <paramref name="level"/> that lie on ropes of a kin level sharing <paramref name="least"/> or more.</summary>
    static List<int> SharedWithKin(LevelData level, IReadOnlyList<LevelSet.Footprint> kin, int least)
    {
        var print = LevelSet.Footprint.Of(level);
        var ropes = new HashSet<int>();
        foreach (var f in kin) ropes.UnionWith(LevelSet.RopesShared(f, print, least));
        return [.. ropes.Order()];
    }

    /// <summary>The most ropes <paramref name="level"/> shares with one of <paramref name="kin"/>; a layout of theirs counts as all shared.</summary>
    static int Shared(LevelData level, IReadOnlyList<LevelSet.Footprint> kin)
    {
        if (kin.Count == 0) return 0;
        var print = LevelSet.Footprint.Of(level);
        return kin.Max(f => f.Key == print.Key ? int.MaxValue : LevelSet.SharedRopes(f, print));
    }
}
