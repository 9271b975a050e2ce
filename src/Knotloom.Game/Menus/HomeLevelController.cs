using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Menus;

/// <summary>One badge of the home screen's level preview: its number, the highlight of the
/// current level and the padlock of a level still ahead. The play panel sets them.</summary>
public sealed class HomeLevelController : Component
{
    public SceneObject? LevelOutLine;
    public SceneObject? LevelLock;
    public Text? HomeLevelText;
}
