[assembly: AssemblyFixture(typeof(Knotloom.Game.Tests.Levels.ShippedLevelsEarlyStart))]

namespace Knotloom.Game.Tests.Levels;

/// <summary>
/// The checks over every shipped level (the exhaustive solve, and the physics replay in the
/// level checker's own processes, for the list and for the reserve) take about a minute each and need none of the engine's state,
/// while the other tests run one at a time on it. Started when the test run starts, they run
/// beside the rest instead of after it. A run of a few chosen tests ends before them, and takes the
/// checker's processes down with it.
/// </summary>
public sealed class ShippedLevelsEarlyStart : IDisposable
{
    public ShippedLevelsEarlyStart()
    {
        LevelReplayTests.StartEarly();
        ShippedLevelsTests.StartEarly();
        ReserveLevelsTests.StartEarly();
    }

    public void Dispose() => LevelReplayTests.StopChecker();
}
