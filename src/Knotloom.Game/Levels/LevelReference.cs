using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Levels;

/// <summary>The asset a level reference loads to: the level's data, which the level manager builds
/// straight into the scene (<c>LevelBuilder.Place</c>).</summary>
public sealed class LevelReference : Component
{
    public LevelData? Level;
}
