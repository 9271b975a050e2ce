using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Board;

/// <summary>The gameplay scene's loading overlay, reached from anywhere: the overlay object and its
/// bar. It does nothing by itself; the level manager shows and hides it.</summary>
public sealed class LoadDataGamePlay : Singleton<LoadDataGamePlay>
{
    public UiSlideLoadingToGame? SlideLoadingToGame;
    public SceneObject? CanvasLoading;
}
