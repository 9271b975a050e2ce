/*
 * Drives the tutorial overlay on a small two-rope board: its hand and line keep moving until a
 * press lands on a movable pin that the tutorial lists, and from then on the overlay is hidden.
 * The test plays the presses through the rig and steps the host between them so that each one can
 * take effect.
 */
using Knotloom.Game.Board;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Ropes;

public class TutorialTests
{
    static PuzzleRig WithTutorial() => new(PuzzleRig.Make(PuzzleRig.Grid(4, 3), [PuzzleRig.Rope(0, 2), PuzzleRig.Rope(8, 10, 1)],
        statics: [new PinRef(1, PinEnd.A)],
        tutorial: new TutorialData(new PinRef(0, PinEnd.B), 3, [new PinRef(0, PinEnd.B), new PinRef(1, PinEnd.A)])));

    [Fact]
    public void The_tutorial_shows_until_one_of_its_pins_is_dragged()
    {
        using var p = WithTutorial();
        // With one hit each, both ropes still count as crossed, so neither is cleared during the
        // waits below.
        p.SetRopeHits(0, 1); p.SetRopeHits(1, 1);
        var tutorial = p.Level.GetComponentInChildren<TutorialGame>()!;
        var line = tutorial.Line!;
        var hand = tutorial.TutorialObj!.Transform.Position;
        p.Host.Advance(0.7f);
        Assert.True(tutorial.InitialValue > -0.5f);
        Assert.Equal(tutorial.InitialValue, line.GetPosition(1).X, 3);
        Assert.NotEqual(hand, tutorial.TutorialObj.Transform.Position);

        // Not a drag: another rope's pin, and a press on a static pin among the four.
        p.Press(p.Pin(0, PinEnd.A)); p.Release(); p.Host.Advance(0.4f);
        p.Press(p.Pin(1, PinEnd.A)); p.Release();
        Assert.True(tutorial.SceneObject.ActiveSelf);

        p.Press(p.Pin(0, PinEnd.B));
        p.Host.Step();
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.False(tutorial.LineTween!.IsActive);
        p.Release();
        // Letting go of the pin must not bring the overlay back.
        p.Host.Advance(0.5f);
        Assert.False(tutorial.SceneObject.ActiveSelf);
    }
}
