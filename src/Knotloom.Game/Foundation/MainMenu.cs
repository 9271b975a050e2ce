using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>Bound to buttons in the scene data: loads a scene by name in place of the current one.</summary>
public sealed class MainMenu : Component
{
    public void SceneButtonOnClick(string sceneName) => SceneManager.LoadScene(sceneName);
}
