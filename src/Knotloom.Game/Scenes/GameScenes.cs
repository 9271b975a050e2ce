using Knotloom.Engine;

namespace Knotloom.Game.Scenes;

/// <summary>The game's scenes by build index: 0 the loading scene, 1 the home scene, 2 the gameplay scene.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(LoadingScene.BuildIndex, LoadingScene.Name, LoadingScene.Build);
        SceneManager.Register(HomeScene.BuildIndex, HomeScene.Name, HomeScene.Build);
        SceneManager.Register(GameplayScene.BuildIndex, GameplayScene.Name, GameplayScene.Build);
    }
}
