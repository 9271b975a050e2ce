using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>On a placed level's root: the level data it was built from and its pins by slot
/// (rope * 2 + end), so the board can be read back as a puzzle position.</summary>
public sealed class PlacedPuzzle : Component
{
    public LevelData? Level;
    public List<RopeController> Pins = new();
}
