/*
 * Pins down the plane geometry in PuzzleRules with hand-worked coordinates, where each Vector2
 * holds x and z on the board. A table drives the crossing test, while the alignment and distance
 * tests assert directly on literal points. Each case stands alone, with no state shared between
 * tests.
 */
using System.Numerics;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

public class PuzzleRulesTests
{
    static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// Touching counts as crossing, even end to end, but segments on one line do not: (0,0)-(2,0)
    /// and (1,0)-(3,0) overlap yet expect false, as does a zero-length segment lying on the other.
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
        // Past the end, distance runs to the endpoint (2,0), giving 1; the endless line would give
        // 0.
        Assert.Equal(1f, PuzzleRules.PointSegmentDistance(P(3, 0), P(0, 0), P(2, 0)), 5);
        Assert.Equal(0f, PuzzleRules.SegmentDistance(P(0, 0), P(2, 2), P(0, 2), P(2, 0)));
        Assert.Equal(0.5f, PuzzleRules.SegmentDistance(P(0, 0), P(2, 0), P(0, 0.5f), P(2, 0.5f)), 5);
        // Length 2 turned by 90 degrees spans z from -1 to 1, so the line at z 0.8 cuts the box
        // and the one at 1.2 misses by 0.2.
        var box = new ObstacleData(ObstacleShape.Box, 0, 0, 2f, 0.3f, 0.2f, 90); // turned: long along z
        Assert.Equal(0f, PuzzleRules.ObstacleDistance(P(-1, 0.8f), P(1, 0.8f), box));
        Assert.Equal(0.2f, PuzzleRules.ObstacleDistance(P(-1, 1.2f), P(1, 1.2f), box), 4);
        var post = new ObstacleData(ObstacleShape.Cylinder, 0, 0, 0.4f, 0.5f, 0.4f, 0);
        // The first size is a diameter: 0.5 to the centre less radius 0.2 leaves 0.3.
        Assert.Equal(0.3f, PuzzleRules.ObstacleDistance(P(-1, 0.5f), P(1, 0.5f), post), 4);
    }
}
