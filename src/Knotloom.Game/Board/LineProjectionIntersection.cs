using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>The crossing test of a clearing detector: does this rope's straight segment cross
/// another rope's segment on the board plane? The puzzle rules' test (<see cref="PuzzleRules.Crosses"/>),
/// so the level checker and the game decide it alike.</summary>
public sealed class LineProjectionIntersection : Component
{
    public Transform? PointA, PointB, PointC, PointD;
    /// <summary>The last answer: true when the segments did not cross.</summary>
    public bool IsClear;

    /// <summary>True when segment A-B does not cross segment C-D (x and z only), false when it does,
    /// endpoints included. Parallel segments, even overlapping collinear ones, never cross.</summary>
    public bool CheckRelativePositionTwoRope(Transform? posA, Transform? posB, Transform? posC, Transform? posD)
    {
        PointA = posA; PointB = posB; PointC = posC; PointD = posD;
        if (posA == null || posB == null || posC == null || posD == null) return false;
        IsClear = !PuzzleRules.Crosses(PuzzleRules.Flat(posA.Position), PuzzleRules.Flat(posB.Position),
            PuzzleRules.Flat(posC.Position), PuzzleRules.Flat(posD.Position));
        return IsClear;
    }
}
