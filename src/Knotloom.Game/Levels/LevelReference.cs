using Knotloom.Engine;
using Knotloom.Puzzle;

namespace Knotloom.Game.Core;

/// <summary>The asset a level reference loads to: the level's data, which the level manager builds
/// straight into the scene (<see cref="LevelBuilder.Place"/>).</summary>
public sealed class LevelReference : Component
{
    public LevelData? Level;
}
