using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Scenes;
using Knotloom.Puzzle;

namespace Knotloom.Hand;

/// <summary>
/// Plays a level's recorded solution in the real gameplay scene, with the real rope physics, the
/// way a player would: the scene starts with the level's number stored, the loading bar runs, the
/// level is placed and left to settle, and each move is the drag of <see cref="PinDrag"/> (the
/// desktop autoplay's hand): a press over the pin, a carry at a hand's pace to the hole and a
/// release. It plays once per entry of <see cref="FrameTimes"/>, so a slow machine's coarse frames,
/// where a pin jumps further each frame, are covered too. Between moves it waits for the ropes the move frees to clear
/// (the puzzle rules say which), as a player waits for the board to calm down. The level is won
/// when the last rope's clearing stores "IS_WIN"; the time is counted from the level's placement.
/// </summary>
public sealed class LevelReplay : ILevelReplay
{
    /// <summary>Seconds the level is left alone after it is placed, so the ropes come to rest.</summary>
    public float SettleSeconds { get; init; } = 1f;

    /// <summary>The frame times the solution is played at: a smooth 60 frames a second, and 20
    /// for a machine that struggles. The won-after time reported is that of the first.</summary>
    public IReadOnlyList<float> FrameTimes { get; init; } = [1f / 60f, 1f / 20f];

    /// <summary>The check loop asks for five seconds after a drop; a rope that has not cleared by then never will.</summary>
    public float ClearTimeoutSeconds { get; init; } = 5.5f;

    public PuzzleRules Rules { get; init; } = PuzzleRules.Default;

    public ReplayResult Replay(LevelData level, string file)
    {
        ReplayResult? first = null;
        foreach (float frameTime in FrameTimes)
        {
            var result = ReplayAt(level, file, frameTime);
            if (!result.Won)
                return FrameTimes.Count == 1 ? result
                    : result with { Fault = string.Create(CultureInfo.InvariantCulture, $"at {1f / frameTime:0} frames a second, {result.Fault}") };
            first ??= result;
        }
        return first ?? new ReplayResult(false, 0, "no frame time to replay at");
    }

    /// <summary>One replay with every frame <paramref name="frameTime"/> seconds long.</summary>
    public ReplayResult ReplayAt(LevelData level, string file, float frameTime)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(file))!;
        string key = Path.GetFileNameWithoutExtension(file);
        string folder = Path.Combine(Path.GetTempPath(), "knotloom-replay-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        try
        {
            // A world of its own, beside whatever world runs on this flow (the game, a test).
            using var host = new HeadlessHost(frameTime: frameTime, world: new World());
            LevelBuilder.Directory = directory;
            int index = LevelBuilder.References().IndexOf(key);
            if (index < 0) return new ReplayResult(false, 0, $"the level \"{key}\" is not a level reference of {directory}");

            ProtectedPrefs.Configure(folder);
            Log.Output = (level, line) => { if (level >= LogLevel.Warn && errors.Count < 5) errors.Add(line); };
            // Straight to the level: number index + 1, and the same index should the list's last
            // level be played as a random one.
            UtilGame.SetInt(UtilGame.LevelKey, index + 1);
            UtilGame.SetInt(UtilGame.LevelRandomKey, index);
            GameScenes.RegisterAll();
            host.LoadScene(GameplayScene.BuildIndex);
            var play = new Play(this, host, level);
            return play.Run(errors);
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException)
        {
            return new ReplayResult(false, 0, "the scene failed: " + (e.InnerException ?? e).Message);
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One replay: the placed level, its pins and holes, and the rules' view of the board.</summary>
    sealed class Play(LevelReplay options, HeadlessHost host, LevelData level)
    {
        readonly PuzzleBoard _board = new(level, options.Rules);
        RopeController[] _pins = [];
        RopeCollisionHandler?[] _handlers = [];
        List<SceneObject> _holes = new();
        int _placedFrame;

        float Elapsed => (host.FramesRun - _placedFrame) * host.FrameTime;

        public ReplayResult Run(List<string> errors)
        {
            var manager = LevelManager.Instance;
            if (manager == null) return new ReplayResult(false, 0, "the gameplay scene has no level manager");
            if (!host.RunUntil(() => manager.PlacedLevel.IsAlive(), 10f))
                return new ReplayResult(false, 0, "the level was never placed" + ErrorNote(errors));
            _placedFrame = host.FramesRun;
            var root = manager.PlacedLevel!;
            _pins = root.GetComponentsInChildren<RopeController>().ToArray();
            if (_pins.Length != level.Ropes.Count * 2)
                return new ReplayResult(false, 0, $"the placed level has {_pins.Length} pins, the file {level.Ropes.Count * 2}");
            _handlers = Enumerable.Range(0, level.Ropes.Count).Select(r => _pins[2 * r].Rope?.GetComponent<RopeCollisionHandler>()).ToArray();
            _holes = root.GetComponent<SetPointManager>()?.SetPoints ?? new List<SceneObject>();
            host.Advance(options.SettleSeconds);

            var state = _board.Start();
            for (int m = 0; m < level.Solution.Count; m++)
            {
                var move = level.Solution[m];
                string what = $"move {m + 1} ({move})";
                if (Won()) return new ReplayResult(false, Elapsed, $"the level was won before {what}");
                var pin = _pins[move.Pin.Slot];
                if (!pin.IsAlive()) return new ReplayResult(false, Elapsed, $"{what}: that rope has already cleared" + ClearedNote(state));
                var stillThere = CheckCleared(state);
                if (stillThere != null) return new ReplayResult(false, Elapsed, $"before {what}: {stillThere}");

                if (_board.Play(state, move) != MoveOutcome.Accepted)
                    return new ReplayResult(false, Elapsed, $"{what} breaks the puzzle rules");
                string? refused = Drag(pin, move.Hole);
                if (refused != null) return new ReplayResult(false, Elapsed, $"{what} was refused: {refused}");

                // Wait for what the move frees, as the rules see it; the last move frees everything.
                bool last = m == level.Solution.Count - 1;
                bool done = host.RunUntil(() => last ? Won() : AllClearedAsRules(state) && !AnyClearing(), options.ClearTimeoutSeconds);
                if (!done)
                {
                    string why = CheckCleared(state) ?? (!last ? "a rope was still clearing"
                        : PuzzleBoard.IsWon(state) ? "every rope cleared but the win flags were not set"
                        : "the solution leaves " + Remaining(state) + " on the board");
                    return new ReplayResult(false, Elapsed, $"after {what}: {why}" + ErrorNote(errors));
                }
            }
            if (!Won()) return new ReplayResult(false, Elapsed, "the solution ran out without a win");
            return new ReplayResult(true, Elapsed);
        }

        static bool Won() => PlayState.IsWin;

        bool AnyClearing() => _pins.Any(p => p.IsAlive() && p.IsClearing);

        bool AllClearedAsRules(byte[] state)
        {
            for (int r = 0; r < level.Ropes.Count; r++)
                if (PuzzleBoard.IsCleared(state, r) && _pins[2 * r].IsAlive()) return false;
            return true;
        }

        /// <summary>Why a rope the rules have cleared is still on the board, or null when none is.</summary>
        string? CheckCleared(byte[] state)
        {
            for (int r = 0; r < level.Ropes.Count; r++)
            {
                if (!PuzzleBoard.IsCleared(state, r) || !_pins[2 * r].IsAlive()) continue;
                return $"rope {r} never cleared ({Touching(r)})";
            }
            return null;
        }

        string Remaining(byte[] state) => string.Join(", ", Enumerable.Range(0, level.Ropes.Count)
            .Where(r => !PuzzleBoard.IsCleared(state, r)).Select(r => $"rope {r} ({Touching(r)})"));

        string ClearedNote(byte[] state)
        {
            var early = Enumerable.Range(0, level.Ropes.Count).Where(r => !PuzzleBoard.IsCleared(state, r) && !_pins[2 * r].IsAlive()).ToList();
            return early.Count == 0 ? "" : "; cleared earlier than the rules say: rope " + string.Join(", rope ", early);
        }

        /// <summary>What a rope touches now, named for a level designer.</summary>
        string Touching(int rope)
        {
            var h = _handlers[rope];
            if (h == null) return "it has no contact record";
            var parts = new List<string>();
            foreach (var other in h.HitRopes) parts.Add(other == h.Rope ? "itself" : RopeName(other));
            foreach (var c in h.HitColliders) parts.Add(ColliderName(c));
            var inv = CultureInfo.InvariantCulture;
            var smoother = _pins[2 * rope].Rope?.GetComponent<RopePathSmoother>();
            string length = smoother != null ? ", length " + smoother.SmoothLength.ToString("0.00", inv) : "";
            return parts.Count == 0 ? "touching nothing, so its segment crosses another rope's" + length : "touching " + string.Join(", ", parts) + length;
        }

        string RopeName(RopeActor actor)
        {
            for (int r = 0; r < level.Ropes.Count; r++)
                if (_handlers[r]?.Rope == actor) return "rope " + r;
            return "a rope";
        }

        string ColliderName(RopeCollider c)
        {
            var pin = c.GetComponent<RopeController>();
            int slot = pin != null ? Array.IndexOf(_pins, pin) : -1;
            if (slot >= 0) return "the pin of " + PinRef.FromSlot(slot);
            return c.SceneObject.Name.ToLowerInvariant();
        }

        /// <summary>Press over the pin, carry it to the hole, hold, let go; null when the drop was taken.</summary>
        string? Drag(RopeController pin, int holeIndex)
        {
            var hole = _holes[holeIndex].Transform.Position;
            var from = pin.Transform.Position;
            if (!PinDrag.Press(host, pin)) return "the press did not pick the pin up";
            var at = from;
            foreach (var point in PinDrag.Along(PinDrag.RouteFor(pin, hole), () => host.FrameTime))
            {
                host.PointerMove(HeadlessHost.ScreenOf(point));
                at = point;
                if (!pin.IsDrag) return DragLost(pin, at, hole);
            }
            host.Advance(PinDrag.HoldSeconds);
            if (!pin.IsDrag) return DragLost(pin, at, hole);
            if (pin.SetPointNext == null || pin.SetPointNext.SceneObject != _holes[holeIndex])
                return "the hole was not offered as the drop target" + (pin.SetPointNext != null ? $" (hole {_holes.IndexOf(pin.SetPointNext.SceneObject)} was)" : "");
            host.PointerUp();
            // The release slide and the drop check.
            host.Advance(0.2f);
            if (pin.IsAlive() && Vector3.DistanceSquared(pin.StartPosition, hole) > 1e-8f)
                return $"the rope was {Length(pin)} long after the drop";
            return null;
        }

        /// <summary>The drag was given up on the way: the pull made the rope too long.</summary>
        string DragLost(RopeController pin, Vector3 at, Vector3 hole)
        {
            float left = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(hole.X, hole.Z));
            return string.Create(CultureInfo.InvariantCulture,
                $"the drag was given up, the rope was pulled too long ({Length(pin)} long, {left:0.00} short of the hole)");
        }

        static string Length(RopeController pin) => PinDrag.RopeLength(pin).ToString("0.00", CultureInfo.InvariantCulture);

        static string ErrorNote(List<string> errors) => errors.Count == 0 ? "" : " (logged: " + string.Join(" | ", errors) + ")";
    }
}
