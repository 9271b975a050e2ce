[assembly: AssemblyFixture(typeof(Knotloom.Game.Tests.Levels.ShippedLevelsEarlyStart))]

namespace Knotloom.Game.Tests.Levels;

/// <summary>
/// The checks over every shipped level (the exhaustive solve, and the physics replay of the list
/// and of the reserve, each replay in a world of its own) take about a minute each. Started when the test run starts, they
/// run beside the rest instead of after it. A run of a few chosen tests ends before them, and its
/// process takes them down with it.
/// </summary>
public sealed class ShippedLevelsEarlyStart
{
    public ShippedLevelsEarlyStart()
    {
        LevelReplayTests.StartEarly();
        ShippedLevelsTests.StartEarly();
        ReserveLevelsTests.StartEarly();
    }
}
