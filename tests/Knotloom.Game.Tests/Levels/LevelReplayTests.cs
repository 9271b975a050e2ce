using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Scenes;
using Knotloom.Game.Tests.Ropes;
using Knotloom.Hand;
using Knotloom.Puzzle;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The recorded solutions played for real: the gameplay scene, the rope physics, pointer drags.</summary>
public class LevelReplayTests
{
    public static IEnumerable<object[]> ShippedLevels() =>
        Directory.GetFiles(LevelCatalog.DefaultDirectory, LevelCatalog.FilePattern)
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>Every shipped level checked (valid, solved in its fewest moves) and its solution
    /// replayed under real physics, side by side in this process: each replay steps a world of its
    /// own. Started with the test run (see <see cref="ShippedLevelsEarlyStart"/>), it goes on beside
    /// the other tests; the reports by level name.</summary>
    static readonly Lazy<Dictionary<string, LevelReport>> s_reports = new(CheckAll);

    /// <summary>Starts the checks at once; the tests that read them wait for what is left.</summary>
    internal static void StartEarly() => Task.Run(() => s_reports.Value);

    static Dictionary<string, LevelReport> CheckAll()
    {
        var checker = new LevelChecker(PuzzleRules.Default, new LevelReplay());
        return Directory.GetFiles(LevelCatalog.DefaultDirectory, LevelCatalog.FilePattern)
            .AsParallel().WithDegreeOfParallelism(Environment.ProcessorCount)
            .Select(checker.Check)
            .ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelIsWonByItsRecordedSolutionUnderRealPhysics(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        Assert.True(s_reports.Value.TryGetValue(name, out var report), $"no report for {name}");
        Assert.True(report.Ok, report.Line);
        Assert.True(report.Replay is { Won: true }, report.Line);
        Assert.InRange(report.Replay.WonAfterSeconds, 1f, 90f);
    }

    /// <summary>Level 40 as it once shipped: its fifth move, carried straight, swept the rope round
    /// a column, pulled it too long and the game gave the drag up (the replay failed there, as the
    /// pointer did). The hand now goes round the column on the rope's side, and the level is won
    /// at a smooth and at a struggling frame rate.</summary>
    [Fact]
    public void A_move_whose_straight_carry_hooked_the_rope_on_a_column_goes_round_it_and_wins()
    {
        using var env = new GameEnv();
        string file = Path.Combine(AppContext.BaseDirectory, "Fixtures", "drag-pulled-too-long", "level-001.json");
        var result = new LevelReplay().Replay(LevelLoader.Load(file), file);
        Assert.True(result.Won, result.Fault);
    }

    [Fact]
    public void FirstLevelAtRestHasSettledRopesInTheirNormalColourWithTheLaterRopeOnTop()
    {
        using var env = new GameEnv();
        UtilGame.SetInt(UtilGame.LevelKey, 1);
        GameScenes.RegisterAll();
        env.Host.LoadScene(GameplayScene.BuildIndex);
        var manager = LevelManager.Instance!;
        Assert.True(env.Host.RunUntil(() => manager.PlacedLevel.IsAlive(), 10f));
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, "level-001.json"));

        env.Host.Advance(1f);
        var smoothers = manager.PlacedLevel!.GetComponentsInChildren<RopePathSmoother>();
        var atOne = smoothers.Select(s => s.Path.ToArray()).ToList();
        foreach (var t in manager.PlacedLevel.GetComponentsInChildren<RopeTension>())
            Assert.Equal(t.NormalColor, t.CurrentColor);

        // Settled: half a second later every rope still lies where it lay (its particles may
        // still creep along the rope, which changes nothing one can see).
        env.Host.Advance(0.5f);
        for (int r = 0; r < smoothers.Count; r++)
        {
            float moved = smoothers[r].Path.Max(q => DistanceToPath(q, atOne[r]));
            Assert.True(moved < 0.01f, $"rope {r} still moves ({moved:0.000})");
        }

        // Where two ropes' segments cross, the later rope lies on the earlier one and both touch.
        var handlers = manager.PlacedLevel.GetComponentsInChildren<RopeCollisionHandler>();
        int crossings = 0;
        for (int a = 0; a < level.Ropes.Count; a++)
            for (int b = a + 1; b < level.Ropes.Count; b++)
            {
                var (pa, qa) = Segment(level, a);
                var (pb, qb) = Segment(level, b);
                if (!PuzzleRules.Crosses(pa, qa, pb, qb)) continue;
                crossings++;
                var at = Intersection(pa, qa, pb, qb);
                float under = HeightNear(smoothers[a].Path, at), over = HeightNear(smoothers[b].Path, at);
                Assert.True(over - under > LevelBuilder.RopeRadius * 1.5f, $"rope {b} at {over:0.00} should lie on rope {a} at {under:0.00}");
                Assert.Contains(handlers[b].Rope!, handlers[a].HitRopes);
                Assert.Contains(handlers[a].Rope!, handlers[b].HitRopes);
            }
        Assert.True(crossings > 0, "level 1 starts with crossing ropes");
    }

    /// <summary>A rope on the board reads as touching a foreign pin or a column exactly where the
    /// puzzle rules say it does: inside the clearance it touches, a little outside it is free.</summary>
    [Theory]
    [InlineData(false, -0.05f, true)]
    [InlineData(false, 0.05f, false)]
    [InlineData(true, -0.05f, true)]
    [InlineData(true, 0.05f, false)]
    public void ARopeBesideAPinOrColumnTouchesItAsTheRulesSay(bool column, float offset, bool touches)
    {
        var rules = PuzzleRules.Default;
        float d = (column ? rules.ColumnClearance : rules.PinClearance) + offset;
        // Rope 0 lies along z = 0; hole 2 (a column, or rope 1's pin) stands d from it.
        HoleData[] holes = [new(-1.2f, 0), new(1.2f, 0), new(0, d), new(0, d + 1.2f), new(1.2f, 1.6f)];
        var level = column
            ? PuzzleRig.Make(holes, [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(3, 4, 1)], columns: [2])
            : PuzzleRig.Make(holes, [PuzzleRig.Rope(0, 1), PuzzleRig.Rope(2, 3, 1)]);
        Assert.Equal(!touches, new PuzzleBoard(level).IsFree(new PuzzleBoard(level).Start(), 0));

        using var p = new PuzzleRig(level, pinContacts: false);
        p.Host.Advance(1f);
        var handler = p.Handlers[0];
        Assert.Equal(0, handler.GetRopeHitCount());
        Assert.Equal(touches ? 1 : 0, handler.GetHitColliderCount());
    }

    [Fact]
    public void ASolutionThatStopsShortIsNoWinAndTheFaultNamesTheRopesLeft()
    {
        using var env = new GameEnv();
        string folder = Path.Combine(env.Folder, "levels");
        Directory.CreateDirectory(folder);
        // Two crossing ropes; the one move keeps them crossed.
        string file = Path.Combine(folder, "level-001.json");
        File.WriteAllText(file, """
            {
              "version": 1,
              "holes": [ { "x": 0, "z": -1.5 }, { "x": 0, "z": 1.5 }, { "x": -1.5, "z": 0 }, { "x": 1.5, "z": 0 }, { "x": -0.9, "z": 0.9 } ],
              "ropes": [ { "color": "Red_E5373F", "a": 0, "b": 1 }, { "color": "Blue_2887E5", "a": 2, "b": 3 } ],
              "solution": [ { "rope": 1, "end": "A", "hole": 4 } ]
            }
            """);
        var result = new LevelReplay().Replay(LevelLoader.Load(file), file);
        Assert.False(result.Won);
        Assert.Contains("leaves rope 0 (touching rope 1", result.Fault);
        Assert.Contains("rope 1 (touching rope 0", result.Fault);
        Assert.Equal(LevelCatalog.DefaultDirectory, LevelBuilder.Directory);
    }

    static (Vector2, Vector2) Segment(LevelData level, int rope) =>
        (level.Holes[level.Ropes[rope].HoleA].Board, level.Holes[level.Ropes[rope].HoleB].Board);

    static Vector2 Intersection(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 r = b - a, s = d - c;
        float t = ((c.X - a.X) * s.Y - (c.Y - a.Y) * s.X) / (r.X * s.Y - r.Y * s.X);
        return a + r * t;
    }

    static float DistanceToPath(Vector3 p, Vector3[] path)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            Vector3 a = path[i], ab = path[i + 1] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    static float HeightNear(IReadOnlyList<Vector3> path, Vector2 board) =>
        path.OrderBy(p => Vector2.Distance(new Vector2(p.X, p.Z), board)).First().Y;
}
