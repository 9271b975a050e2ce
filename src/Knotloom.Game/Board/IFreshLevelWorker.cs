namespace Knotloom.Game.Board;

/// <summary>Makes and proves new levels away from the game's thread and writes each one that
/// passes into a folder (see <see cref="FreshLevels"/>). The game only ever reads that folder.</summary>
public interface IFreshLevelWorker
{
    /// <summary>True while a run is still going.</summary>
    bool IsRunning { get; }

    /// <summary>True once runs have failed often enough that starting another is pointless this session.</summary>
    bool HasGivenUp { get; }

    /// <summary>Starts a run that makes the levels of seeds <paramref name="firstSeed"/> onward,
    /// <paramref name="count"/> of them, into <paramref name="folder"/>.</summary>
    void Start(string folder, int firstSeed, int count);

    /// <summary>Ends a run at once; nothing half-written is left where the game looks.</summary>
    void Stop();
}
