using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>Sits on a level's root beside the rope solver and keeps every pin of the level, so a
/// clearing detector can ask whether any pin is being dragged.</summary>
public sealed class SolverController : Component
{
    public RopeController[] Nodes = Array.Empty<RopeController>();

    protected override void Start()
    {
        Nodes = GetComponentsInChildren<RopeController>(true).ToArray();
        Application.TargetFrameRate = 60;
    }
}
