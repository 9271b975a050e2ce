using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>The holes of a level, for its pins and the gameplay screen.</summary>
public sealed class SetPointManager : Component
{
    public List<SceneObject> SetPoints = new();
}
