using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Sits on a level's root beside the rope solver and keeps every pin of the level, so a
/// clearing detector can ask whether any pin is being dragged.</summary>
public sealed class SolverController : Component
{
    public RopeControll[] listNode = Array.Empty<RopeControll>();

    protected override void Start()
    {
        listNode = GetComponentsInChildren<RopeControll>(true).ToArray();
        Application.TargetFrameRate = 60;
    }
}
