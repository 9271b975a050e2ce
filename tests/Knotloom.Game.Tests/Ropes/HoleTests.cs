/*
 * Checks how a hole's IsContact follows what stands in it, and how that steers a drop. Pins set
 * and free it as they come and go, while a column also sets IsContactStatic, which holds the hole
 * taken until it is reset. Contacts are read only after some frames have run.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class HoleTests
{
    [Fact]
    public void A_pin_in_a_hole_takes_it_and_lifting_the_pin_frees_it()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)]));
        // The hit keeps the rope from clearing, so its pins stay to be tested.
        p.SetRopeHits(0, 1);
        p.Host.Step(2);
        var holes = p.Holes;
        Assert.True(holes[0].IsContact);
        Assert.True(holes[2].IsContact);
        Assert.False(holes[1].IsContact);
        Assert.Same(holes[2].SceneObject, p.Pin(0, PinEnd.B).OldSetPoint);

        p.Press(p.Pin(0, PinEnd.B));
        p.Host.Advance(0.3f);
        Assert.False(holes[2].IsContact);
        Assert.True(holes[2].Inside!.ActiveSelf);    // marks where the held pin came from
        // Released without a move, the pin settles back into hole 2.
        p.Release();
        p.Host.Advance(0.4f);
        Assert.True(holes[2].IsContact);
        Assert.False(holes[2].Inside!.ActiveSelf);
    }

    [Fact]
    public void A_column_keeps_its_hole_taken_even_after_it_is_gone()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2)], columns: [5]));
        p.Host.Step(3);
        var hole = p.Holes[5];
        Assert.True(hole.IsContactStatic);
        Assert.True(hole.IsContact);
        // The object goes at the end of the frame, so the steps below let the hole run without its
        // column.
        SceneObject.Destroy(p.Level.Transform.Find("Column")!.SceneObject);
        p.Host.Step(3);
        Assert.True(hole.IsContact);
        // With the column gone, this flag alone still holds IsContact true.
        hole.IsContactStatic = false;                // what the gameplay screen does on a win
        p.Host.Step(2);
        Assert.False(hole.IsContact);
    }

    [Fact]
    public void A_taken_hole_is_never_a_drop_target()
    {
        using var p = new PuzzleRig(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(1, 9, 1)]));
        p.SetRopeHits(0, 1);
        p.SetRopeHits(1, 1);
        p.SetLength(0, 2f);
        var pin = p.Pin(0, PinEnd.B);
        var home = pin.Transform.Position;
        p.Drag(pin, p.HolePos(1));                   // rope 1's pin A stands there
        p.Host.Advance(0.3f);
        // The refused drop sends the pin back to the hole it left.
        Assert.True(Vector3.Distance(home, pin.Transform.Position) < 1e-3f);
    }
}
