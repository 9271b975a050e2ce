using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>Asks for a steady 60 frames per second.</summary>
public sealed class UIManager : Component
{
    protected override void Awake() => Application.TargetFrameRate = 60;
}
