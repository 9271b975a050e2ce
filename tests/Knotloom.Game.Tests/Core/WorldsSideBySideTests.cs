using System.Globalization;
using System.Numerics;
using System.Text;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Tests.Ropes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Core;

/// <summary>Two games in one process: each world keeps its own clock, pointer, scenes, colliders,
/// rope solver and play state, so a level played beside another plays exactly as it plays alone.</summary>
public class WorldsSideBySideTests
{
    // A small level and a larger one, so the two worlds differ in every count they keep.
    const string Small = "level-003.json", Large = "level-120.json";

    static LevelData Load(string file) => LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, file));

    /// <summary>A level on the real board with its real physics, played by its recorded first move.</summary>
    sealed class Game : IDisposable
    {
        readonly PuzzleRig _rig;
        readonly LevelData _level;
        Vector3 _from, _to;
        int _frame;

        public Game(string file)
        {
            _level = Load(file);
            _rig = new PuzzleRig(_level, pinContacts: false);
        }

        public World World => _rig.Host.World;
        public StringBuilder Trace { get; } = new();

        /// <summary>One frame of the first recorded move: settle, press on the pin, carry it to its
        /// hole over half a second, hold it there a moment, let go, watch the rope; each frame's pins and rope points traced.</summary>
        public void Frame()
        {
            var host = _rig.Host;
            // Reading the board between steps goes through the static faces, so it runs in this world.
            using (World.Enter())
            {
                var move = _level.Solution[0];
                int f = _frame++;
                if (f == 30)
                {
                    _from = _rig.Pin(move.Pin.Rope, move.Pin.End).Transform.Position;
                    _to = _rig.HolePos(move.Hole);
                    // Where the camera sees the pin's top, as a player presses it.
                    host.PointerDown(HeadlessHost.ScreenOf(_from + new Vector3(0, 0.4f, 0)));
                }
                else if (f is > 30 and <= 60) host.PointerMove(HeadlessHost.ScreenOf(Vector3.Lerp(_from, _to, (f - 30) / 30f)));
                else if (f == 85) host.PointerUp();
                else host.Step();
                Record(f);
            }
        }

        void Record(int frame)
        {
            Trace.Append(CultureInfo.InvariantCulture, $"{frame} t={Time.TimeSinceStart:F4} win={PlayState.IsWin} moves={MoveHistory.Count}:");
            foreach (var pin in _rig.Pins)
            {
                var p = pin.Transform.Position;
                Trace.Append(CultureInfo.InvariantCulture, $" {p.X:F4},{p.Y:F4},{p.Z:F4}");
            }
            foreach (var smoother in _rig.Level.GetComponentsInChildren<RopePathSmoother>())
                foreach (var q in smoother.Path) Trace.Append(CultureInfo.InvariantCulture, $" {q.X:F4},{q.Y:F4},{q.Z:F4}");
            Trace.Append('\n');
        }

        public void Dispose()
        {
            using (World.Enter()) _rig.Dispose();
        }
    }

    const int Frames = 200;

    /// <summary>A traced frame without its frame number and time.</summary>
    static string Board(string line) => line[line.IndexOf(" win=", StringComparison.Ordinal)..];

    static string Alone(string file)
    {
        using var game = new Game(file);
        for (int i = 0; i < Frames; i++) game.Frame();
        return game.Trace.ToString();
    }

    [Fact]
    public void Two_worlds_with_different_levels_stepped_in_turn_on_one_thread_match_each_played_alone()
    {
        string small = Alone(Small), large = Alone(Large);
        Assert.NotEqual(small, large);
        // The move was played: the board at the end is not the board at rest before the press.
        Assert.All(new[] { small, large }, trace =>
        {
            var lines = trace.Split('\n');
            Assert.NotEqual(Board(lines[29]), Board(lines[^2]));
        });

        using var a = new Game(Small);
        using var b = new Game(Large);
        Assert.NotSame(a.World, b.World);
        for (int i = 0; i < Frames; i++)
        {
            a.Frame();
            b.Frame();
        }
        Assert.Equal(small, a.Trace.ToString());
        Assert.Equal(large, b.Trace.ToString());
    }

    [Fact]
    public async Task Two_worlds_with_different_levels_stepped_at_once_on_two_threads_match_each_played_alone()
    {
        string small = Alone(Small), large = Alone(Large);
        // Each thread starts with a world of its own, as a test or a program does.
        var both = await Task.WhenAll(new[] { Small, Large }.Select(file => Task.Run(() =>
        {
            new World().MakeCurrent();
            return Alone(file);
        })));
        Assert.Equal(small, both[0]);
        Assert.Equal(large, both[1]);
    }
}
