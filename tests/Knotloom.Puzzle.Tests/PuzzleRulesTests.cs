/*
 * Pins down the plane geometry and drag rules of PuzzleRules with small inputs worked out by hand.
 * Segments, pins and obstacles are laid out in board x and z, and the expected crossing, distance,
 * reach or drop target is compared with what the rules answer. Larger sets of cases sit in tables
 * whose first column names the case, and the theory puts that name in its failure message. The
 * tests share no changing state, so they can run in any order.
 */
using System.Numerics;

namespace Knotloom.Puzzle.Tests;

public class PuzzleRulesTests
{
    /// <summary>
    /// The board's z goes into Vector2.Y, since the plane tests leave height out.
    /// </summary>
    static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// Columns are the ends of the first segment, the ends of the second, then the answer. A
    /// touching end counts as a crossing, but parallel, collinear and zero-length segments do not,
    /// even when they share points: (1, 1) lies on the line from (0, 0) to (2, 2) and still gives
    /// false. So false does not mean the segments are apart.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, bool> Crossings => new()
    {
        { "crossing", P(0, 0), P(2, 2), P(0, 2), P(2, 0), true },
        { "apart", P(0, 0), P(1, 0), P(0, 1), P(1, 1), false },
        { "endpoint touching the other segment", P(0, 0), P(2, 0), P(1, 0), P(1, 2), true },
        { "endpoints meeting", P(0, 0), P(1, 1), P(1, 1), P(2, 0), true },
        { "would cross beyond an end", P(0, 0), P(1, 0), P(2, -1), P(2, 1), false },
        { "parallel", P(0, 0), P(2, 0), P(0, 0.5f), P(2, 0.5f), false },
        { "collinear overlapping", P(0, 0), P(2, 0), P(1, 0), P(3, 0), false },
        { "degenerate segment", P(1, 1), P(1, 1), P(0, 0), P(2, 2), false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void CrossingTest(string what, Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool crosses)
    {
        Assert.True(PuzzleRules.Crosses(a, b, c, d) == crosses, what);
        // The answer must not depend on which segment is given first.
        Assert.True(PuzzleRules.Crosses(c, d, a, b) == crosses, what + ", swapped");
    }

    /// <summary>
    /// In the false case each x and each z is shared by just two of the four pins, so no three
    /// stand in a row or column.
    /// </summary>
    [Fact]
    public void AlignedPinsAreTheThreeOnOneLineCases()
    {
        Assert.True(PuzzleRules.PinsAligned(P(1, -1), P(0, 0), P(1, 0), P(1, 2)));   // A, C, D share x
        Assert.True(PuzzleRules.PinsAligned(P(0, 0), P(2, 0), P(1, 0), P(1, 2)));    // C, A, B share z
        Assert.False(PuzzleRules.PinsAligned(P(0, 0), P(2, 2), P(0, 2), P(2, 0)));
    }

    [Fact]
    public void DistancesToPinsRopesAndObstacles()
    {
        Assert.Equal(0.5f, PuzzleRules.PointSegmentDistance(P(1, 0.5f), P(0, 0), P(2, 0)), 5);
        // The point lies past the end, so the distance is to the end (2, 0), 3 - 2 = 1; measured
        // to the endless line it would be 0.
        Assert.Equal(1f, PuzzleRules.PointSegmentDistance(P(3, 0), P(0, 0), P(2, 0)), 5);
        Assert.Equal(0f, PuzzleRules.SegmentDistance(P(0, 0), P(2, 2), P(0, 2), P(2, 0)));
        Assert.Equal(0.5f, PuzzleRules.SegmentDistance(P(0, 0), P(2, 0), P(0, 0.5f), P(2, 0.5f)), 5);
        // Turned by 90 degrees, the 2 long side reaches z = 1, so the segment at z = 0.8 cuts the
        // box and the one at 1.2 misses it by 0.2.
        var box = new ObstacleData(ObstacleShape.Box, 0, 0, 2f, 0.3f, 0.2f, 90); // turned: long along z
        Assert.Equal(0f, PuzzleRules.ObstacleDistance(P(-1, 0.8f), P(1, 0.8f), box));
        Assert.Equal(0.2f, PuzzleRules.ObstacleDistance(P(-1, 1.2f), P(1, 1.2f), box), 4);
        // The 0.4 is a width across, so the radius is 0.2 and the segment at z = 0.5 passes 0.5 -
        // 0.2 = 0.3 away.
        var post = new ObstacleData(ObstacleShape.Cylinder, 0, 0, 0.4f, 0.5f, 0.4f, 0);
        Assert.Equal(0.3f, PuzzleRules.ObstacleDistance(P(-1, 0.5f), P(1, 0.5f), post), 4);
    }
    // The partner stands at the origin; distances on the board plane, the drag's own strict test.
    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(1f, 3f, true)]        // one across, three along: 3.162
    [InlineData(2.2f, 2.2f, true)]    // 3.111
    [InlineData(0f, 3.199f, true)]
    [InlineData(0f, 3.2f, false)]
    [InlineData(2f, 3f, false)]       // 3.606
    public void A_hole_is_in_reach_when_it_lies_less_than_3_2_from_the_partner(float x, float z, bool inReach)
    {
        Assert.Equal(inReach, PuzzleRules.Default.InReach(P(0, 0), P(x, z)));
    }

    // The drag's target choice over holes in list order, the held pin lifted 0.7 at `held` (board
    // x, z), the partner at the origin. Holes: 0 (0, 0) under the partner, 1 (2, 0), 2 (3.3, 0)
    // out of the partner's reach, 3 (2, 1), 4 (2.5, 0.5). `taken` lists holes with a pin in them.
    public static TheoryData<string, float, float, int[], int, int, bool> Targets => new()
    {
        { "over a free hole in reach, none before", 2f, 0f, [0], -1, 1, true },
        { "a hole out of the partner's reach never becomes the first target", 3.3f, 0f, [0], -1, -1, false },
        { "a nearer hole out of reach leaves the kept target, and the drop goes there", 3.3f, 0f, [0], 1, 1, true },
        { "a nearer hole in reach takes over", 2f, 0f, [0], 3, 1, true },
        { "a hole farther than the target does not take over", 2.15f, 0.6f, [0], 4, 4, true },
        { "the walk stops at the first free hole near the pin", 2.35f, 0.3f, [0], -1, 1, true },
        { "a taken hole is passed over", 2.35f, 0.3f, [0, 1], -1, 4, true },
        { "away from every hole the target is kept but the drop goes home", 0.8f, 1.8f, [0], 1, 1, false },
    };

    /// <summary>
    /// A target of -1 stands for none, both before and after the choice. List order can beat
    /// distance: with the pin at (2.35, 0.3), hole 1 is 0.46 away and hole 4 only 0.25, yet hole 1
    /// wins because it is met first. Once hole 1 is taken, hole 3 at 0.78 is passed over and hole 4
    /// is chosen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void The_drop_target_is_chosen_as_the_drag_chooses_it(string what, float x, float z, int[] taken, int current, int target, bool overHole)
    {
        // The indices are the hole numbers in the table, so reordering this list changes the
        // expected targets.
        Vector3[] holes = [new(0, 0, 0), new(2, 0, 0), new(3.3f, 0, 0), new(2, 0, 1), new(2.5f, 0, 0.5f)];
        var free = holes.Select((_, i) => !taken.Contains(i)).ToArray();
        var rules = PuzzleRules.Default;
        int got = rules.PickDropTarget(new Vector3(x, rules.LiftHeight, z), Vector3.Zero, holes, free, current, out bool over);
        // Target and flag are checked together because they can differ: a kept target with no hole
        // under the pin gives 1 and false.
        Assert.True(got == target && over == overHole, $"{what}: target {got}, over a hole {over}");
    }
}
