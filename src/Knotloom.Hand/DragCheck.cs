using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Engine.Tweening;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Scenes;
using Knotloom.Puzzle;

namespace Knotloom.Hand;

/// <summary>One drop on which the real drag and the puzzle rules part: at a position of the level
/// (the start is 0, after the first recorded move 1, ...), a pin carried to a hole. Where the drag
/// dropped it in another hole than the one it was carried towards, that one is CarriedTo.</summary>
public sealed record DragDisagreement(string Level, int Position, PinRef Pin, int Hole, float PartnerDistance, string Drag, string Rules, int? CarriedTo = null)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} position {Position}: {Pin} -> hole {Hole} ({PartnerDistance:0.00} from its partner): the drag {Drag}; the rules {Rules}");
}

/// <summary>What <see cref="DragCheck"/> found on one level, and what it cost.</summary>
/// <param name="Level">The level's name.</param>
/// <param name="Disagreements">Every drop on which the drag and the rules part.</param>
/// <param name="Positions">Positions checked: the start and each one along the recorded solution.</param>
/// <param name="Driven">Drags made.</param>
/// <param name="Asserted">Pin and hole pairs left undriven because no drag can reach the hole (see <see cref="DragCheck.Unreachable"/>).</param>
/// <param name="Placements">Positions placed on the board (once per position and again after each drag that changed it).</param>
/// <param name="Frames">Frames run.</param>
/// <param name="Seconds">Wall time.</param>
/// <param name="Fault">Why the check could not be made, or null.</param>
public sealed record DragCheckReport(string Level, IReadOnlyList<DragDisagreement> Disagreements, int Positions, int Driven, int Asserted,
    int Placements, long Frames, double Seconds, string? Fault = null)
{
    public bool Ok => Fault == null && Disagreements.Count == 0;

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{Level}: {Disagreements.Count} disagreement(s), {Positions} positions, {Driven} drags, {Asserted} holes out of any drag's reach, {Placements} placements, {Frames} frames in {Seconds:0.0} s")
        + (Fault != null ? "; " + Fault : "");
}

/// <summary>How <see cref="DragCheck"/> brings a position onto the board.</summary>
public enum DragPositions
{
    /// <summary>The level is placed and its recorded solution played up to the position, with the
    /// same hand: the ropes lie as a player following the solution finds them.</summary>
    Played,
    /// <summary>The position is placed as a level of its own (<see cref="DragCheck.PositionLevel"/>):
    /// quicker, and blind to how the ropes came there, so it also finds verdicts that hang on a
    /// rope's history (which side of a pin it was pushed to).</summary>
    Placed,
}

/// <summary>
/// Holds the puzzle rules against the real drag. At the level's start and at each position along
/// its recorded solution, every movable pin (not static, not locked, its rope still there) is
/// carried by the autoplay's hand (<see cref="PinDrag"/>, exactly as <see cref="LevelReplay"/>
/// drags) towards every hole with neither a pin nor a column in it, locked holes included, in the
/// real gameplay scene with the real rope physics. The drag's drop must be taken exactly when the
/// rules list the move (<see cref="PuzzleBoard.Judge"/>), and the ropes that clear after it must be
/// the ones <see cref="PuzzleBoard.Play"/> clears. A drag that ends in another hole than it was
/// carried to is a drop into that hole and is judged as one.
/// <para>Every drag gets a world of its own, brought to its position by placing the level and
/// playing the recorded solution up to it with the same hand (or, with
/// <see cref="DragPositions.Placed"/>, by placing the position as a level of its own). After a drop
/// the check waits until the check loop the drop started has run out, the rechecks it left have
/// come and the ropes it freed have gone: only those passes judge ropes, so nothing else can clear
/// until the next press. A drag that brings the pin home needs no such wait: its rope is let land.
/// A hole farther from the partner than any held pin's reach is not driven (<see cref="Unreachable"/>).</para>
/// </summary>
public sealed class DragCheck
{
    public PuzzleRules Rules { get; init; } = PuzzleRules.Default;

    /// <summary>The frame time the hand drags at: the smooth 60 frames a second of the replay.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>How each position is brought onto the board.</summary>
    public DragPositions Positions { get; init; } = DragPositions.Played;

    /// <summary>Seconds a placed position is left alone, so its ropes come to rest (as the replay does).</summary>
    public float SettleSeconds { get; init; } = 1f;

    /// <summary>Longest wait for a drop's clearings: the check loop's five seconds, a last recheck
    /// one second after its last pass and the half second a clearing rope takes to go.</summary>
    public float ClearTimeoutSeconds { get; init; } = 7.5f;

    /// <summary>Hears one line per drag (position, move, what the drag did, what went): for looking into a disagreement.</summary>
    public Action<string>? Trace { get; init; }

    /// <summary>Whether no drag can drop a pin whose partner stands at <paramref name="partner"/> into
    /// the hole at <paramref name="hole"/>: a held pin stays within the hold radius of its partner
    /// and a hole becomes its target only within the target reach of it, so a hole farther than
    /// both together from the partner is out of every drag's reach (asserted, not driven).</summary>
    public bool Unreachable(Vector2 partner, Vector2 hole) => Vector2.Distance(partner, hole) >= Rules.HoldRadius + Rules.TargetReach;

    /// <summary>Checks <paramref name="level"/> (named <paramref name="name"/> in the lines);
    /// <paramref name="found"/> hears each disagreement as it is found.</summary>
    public DragCheckReport Check(LevelData level, string name, Action<DragDisagreement>? found = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "knotloom-drag-check-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        Run? run = null;
        // The check's session (store, log) in a world of its own, beside whatever runs on this flow;
        // every drag's world takes it over.
        var session = new World();
        using var inSession = session.Enter();
        try
        {
            ProtectedPrefs.Configure(folder);
            Log.Output = (lvl, line) => { if (lvl >= LogLevel.Warn && errors.Count < 5) errors.Add(line); };
            UtilGame.SetInt(UtilGame.LevelKey, 1);
            run = new Run(this, level, name, found, session);
            string? fault = run.Go();
            if (fault != null && errors.Count > 0) fault += " (logged: " + string.Join(" | ", errors) + ")";
            return run.Report(clock.Elapsed.TotalSeconds, fault);
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException)
        {
            string fault = "the scene failed: " + (e.InnerException ?? e).Message;
            return run?.Report(clock.Elapsed.TotalSeconds, fault) ?? new DragCheckReport(name, [], 0, 0, 0, 0, 0, clock.Elapsed.TotalSeconds, fault);
        }
        finally
        {
            run?.Dispose();
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The level as it stands at a position of play: the ropes not yet cleared with their
    /// pins in <paramref name="pins"/>' holes, the same holes, columns and props, and only the locks
    /// still closed (key rope there, clamped pin's rope there). <paramref name="ropeOf"/> gives each
    /// rope's number in <paramref name="level"/>. No tutorial and no solution.</summary>
    public static LevelData PositionLevel(LevelData level, ReadOnlySpan<byte> pins, out int[] ropeOf)
    {
        var kept = new List<int>();
        for (int r = 0; r < level.Ropes.Count; r++)
            if (!PuzzleBoard.IsCleared(pins, r)) kept.Add(r);
        ropeOf = kept.ToArray();
        var newIndex = new Dictionary<int, int>();
        for (int k = 0; k < kept.Count; k++) newIndex[kept[k]] = k;
        var ropes = new List<RopeData>();
        foreach (int r in kept) ropes.Add(level.Ropes[r] with { HoleA = pins[2 * r], HoleB = pins[2 * r + 1] });
        var statics = level.StaticPins.Where(p => newIndex.ContainsKey(p.Rope)).Select(p => p with { Rope = newIndex[p.Rope] }).ToList();
        var locks = new List<LockData>();
        foreach (var l in level.Locks)
        {
            if (!newIndex.TryGetValue(l.Key, out int key)) continue;
            if (l.Pin is { } pin)
            {
                if (!newIndex.TryGetValue(pin.Rope, out int rope)) continue;
                locks.Add(LockData.OnPin(pin with { Rope = rope }, key));
            }
            else locks.Add(LockData.OnHole(l.Hole!.Value, key));
        }
        return level with { Ropes = ropes, StaticPins = statics, Tutorial = null, Solution = [], Locks = locks };
    }

    /// <summary>One level's check in the gameplay scene.</summary>
    sealed class Run : IDisposable
    {
        readonly DragCheck _options;
        HeadlessHost _host = null!;
        long _framesBefore;
        readonly LevelData _level;
        readonly string _name;
        readonly Action<DragDisagreement>? _found;
        readonly PuzzleBoard _board;
        readonly List<DragDisagreement> _disagreements = new();
        readonly Func<string, SceneObject?> _provider;
        readonly Action _onPlaced;
        LevelData? _placing;
        string _placingKey = "";
        int _dropFrame;
        // Per rope of the level: the frame after the drop at which it began to clear.
        readonly Dictionary<int, int> _clearFrom = new();
        int _placedCount, _placements, _driven, _asserted, _positions;
        readonly List<byte[]> _states = new();

        // The placed position: its pins by slot, its holes, the rope number in the level of each of its ropes.
        List<RopeController> _pins = new();
        ClearingDetector?[] _detectors = [];
        List<SceneObject> _holes = new();
        int[] _ropeOf = [];

        readonly World _session;

        public Run(DragCheck options, LevelData level, string name, Action<DragDisagreement>? found, World session)
        {
            _session = session;
            _options = options;
            _level = level;
            _name = name;
            _found = found;
            _board = new PuzzleBoard(level, options.Rules);
            // The positions come through the asset loader like any level, under keys of their own:
            // asked first, this provider answers only those.
            _provider = key => key == _placingKey && _placing != null ? LevelBuilder.Reference(_placing, key) : null;
            _onPlaced = () => _placedCount++;
            LevelManager.OnLoadNewLevel += _onPlaced;
        }

        public void Dispose()
        {
            _host?.Dispose();
            LevelManager.OnLoadNewLevel -= _onPlaced;
        }

        public DragCheckReport Report(double seconds, string? fault) =>
            new(_name, _disagreements.ToList(), _positions, _driven, _asserted, _placements, _framesBefore + (_host?.FramesRun ?? 0), seconds, fault);

        LevelManager Manager => LevelManager.Instance ?? throw new InvalidOperationException("the gameplay scene has no level manager");

        /// <summary>
        /// A new world with the gameplay scene loaded and no level in it. Every drag gets one: the
        /// ropes are a history as well as a position (a rope picked up and put back comes down on
        /// top of the others, one pushed aside by a pin lies on the side it was pushed to), and even
        /// the engine's registry hands a level's colliders out in the order the last level's were
        /// freed, which the rope solver's contacts follow. A drag judged on what another left behind
        /// would be judged on that history.
        /// </summary>
        string? NewWorld()
        {
            if (_host != null)
            {
                _framesBefore += _host.FramesRun;
                _host.Dispose();
            }
            _host = new HeadlessHost(frameTime: _options.FrameTime, world: new World(_session.Services));
            AssetLoader.RegisterProvider(_provider);
            GameScenes.RegisterAll();
            _host.LoadScene(GameplayScene.BuildIndex);
            var manager = Manager;
            // The loading bar would place the stored level three seconds in; the positions are placed instead.
            var loading = LoadDataGamePlay.Instance;
            if (!_host.RunUntil(() => loading?.SlideLoadingToGame?.LoadingTween != null, 1f)) return "the loading bar never started";
            loading!.SlideLoadingToGame!.LoadingTween!.Kill();
            manager.LevelRefs.Add("");
            return null;
        }

        public string? Go()
        {
            // The rules' position before each recorded move, and after the last.
            _states.Add(_board.Start());
            string? broken = null;
            foreach (var move in _level.Solution)
            {
                var next = _states[^1].ToArray();
                if (_board.Play(next, move) != MoveOutcome.Accepted)
                {
                    broken = $"recorded move {_states.Count} ({move}) breaks the puzzle rules";
                    break;
                }
                _states.Add(next);
            }
            var moves = new List<MoveData>();
            for (int m = 0; m < _states.Count && !PuzzleBoard.IsWon(_states[m]); m++)
            {
                _positions++;
                string? fault = CheckPosition(m, moves);
                if (fault != null) return $"position {m}: {fault}";
            }
            return broken;
        }

        /// <summary>Every drag of one position, each in a world of its own brought to the position.</summary>
        string? CheckPosition(int position, List<MoveData> listed)
        {
            var state = _states[position];
            _board.Moves(state, listed);
            var trials = new List<MoveData>();
            ulong taken = _board.Taken(state);
            for (int slot = 0; slot < state.Length; slot++)
            {
                var pin = PinRef.FromSlot(slot);
                if (state[slot] == PuzzleBoard.Cleared || _level.IsStatic(pin) || _board.IsPinLocked(state, slot)) continue;
                var partner = _board.Hole(state[slot ^ 1]);
                for (int hole = 0; hole < _board.HoleCount; hole++)
                {
                    if ((taken & (1UL << hole)) != 0) continue;
                    var move = new MoveData(pin, hole);
                    if (!listed.Contains(move) && _options.Unreachable(partner, _board.Hole(hole)))
                    {
                        _asserted++;
                        continue;
                    }
                    trials.Add(move);
                }
            }
            foreach (var move in trials)
            {
                string? fault = Reach(position);
                if (fault != null) return fault;
                fault = Trial(position, state, move);
                if (fault != null) return $"{move}: {fault}";
            }
            return null;
        }

        /// <summary>Brings a new world to a position: placed as it stands, or the level placed and
        /// its recorded solution played up to it.</summary>
        string? Reach(int position)
        {
            string? fresh = NewWorld();
            if (fresh != null) return fresh;
            if (_options.Positions == DragPositions.Placed) return Place(_states[position]);
            string? placed = Place(_states[0]);
            if (placed != null) return placed;
            for (int k = 0; k < position; k++)
            {
                string? fault = PlayRecorded(k);
                if (fault != null) return $"the recorded move {k + 1} ({_level.Solution[k]}) on the way {fault}";
            }
            return null;
        }

        /// <summary>Plays recorded move <paramref name="k"/> as the replay does: the drag, then a wait
        /// for the ropes the rules clear to go and for the board to come to rest.</summary>
        string? PlayRecorded(int k)
        {
            var move = _level.Solution[k];
            var pin = _pins[move.Pin.Slot];
            if (!pin.IsAlive()) return "found its rope gone";
            var goneBefore = Going();
            string did = Drag(pin, move.Hole, out int landed);
            if (landed != move.Hole) return "was not taken: the drag " + did;
            var after = _states[k + 1];
            bool RulesClearsGone()
            {
                for (int r = 0; r < _ropeOf.Length; r++)
                    if (PuzzleBoard.IsCleared(after, _ropeOf[r]) && _pins[2 * r].IsAlive()) return false;
                return true;
            }
            if (!_host.RunUntil(() => RulesClearsGone() && Landed() && !AnyClearing(), _options.ClearTimeoutSeconds))
                return "left a rope the rules clear on the board";
            var extra = Going();
            extra.RemoveWhere(r => PuzzleBoard.IsCleared(after, r));
            return extra.Count == 0 ? null : "cleared " + Ropes(extra) + ", which the rules keep";
        }

        bool AnyClearing()
        {
            foreach (var p in _pins)
                if (p.IsAlive() && p.IsClearing) return true;
            return false;
        }

        /// <summary>Places a position as a level of its own and lets it settle.</summary>
        string? Place(byte[] state)
        {
            var manager = Manager;
            PlayState.Reset();
            _placing = PositionLevel(_level, state, out _ropeOf);
            _placingKey = "drag-check-" + _placements.ToString(CultureInfo.InvariantCulture);
            _placements++;
            manager.LevelRefs[^1] = _placingKey;
            int before = _placedCount;
            manager.LoadLevelRef(manager.LevelRefs.Count - 1);
            if (!_host.RunUntil(() => _placedCount > before && manager.PlacedLevel.IsAlive(), 2f)) return "the position was never placed";
            var placed = manager.PlacedLevel!.GetComponent<PlacedPuzzle>();
            if (placed == null) return "the placed position has no pins";
            _pins = placed.Pins;
            _detectors = Enumerable.Range(0, _ropeOf.Length).Select(k => _pins[2 * k].GetComponent<ClearingDetector>()).ToArray();
            _holes = manager.PlacedLevel.GetComponent<SetPointManager>()?.SetPoints ?? new List<SceneObject>();
            if (_holes.Count != _level.Holes.Count) return $"the placed position has {_holes.Count} holes, the level {_level.Holes.Count}";
            _host.Advance(_options.SettleSeconds);
            return null;
        }

        /// <summary>One drag and its verdicts; why it could not be made, or null.</summary>
        string? Trial(int position, byte[] state, MoveData move)
        {
            _driven++;
            int home = state[move.Pin.Slot];
            int slot = Array.IndexOf(_ropeOf, move.Pin.Rope) * 2 + (move.Pin.End == PinEnd.A ? 0 : 1);
            if (slot < 0 || slot >= _pins.Count) return "the pin is not on the placed board";
            var pin = _pins[slot];
            if (!pin.IsAlive()) return "the pin is gone from the placed board";

            var goneBefore = Going();
            string did = Drag(pin, move.Hole, out int landed);
            if (landed < 0) landed = home;
            // The ropes the drop cleared, as the rules would have them and as they went.
            var expected = new HashSet<int>();
            var played = state.ToArray();
            var landedMove = move with { Hole = landed };
            var landedVerdict = landed == home ? MoveOutcome.Refused : _board.Judge(state, landedMove);
            if (landed != home && landedVerdict == MoveOutcome.Accepted)
            {
                _board.Play(played, landedMove);
                for (int r = 0; r < _level.Ropes.Count; r++)
                    if (!PuzzleBoard.IsCleared(state, r) && PuzzleBoard.IsCleared(played, r)) expected.Add(r);
            }
            var cleared = landed == home ? WaitForLanding() : WaitForClearing();
            if (cleared == null) return "the board never came to rest";
            cleared.ExceptWith(goneBefore);

            var aimed = _board.Judge(state, move);
            _options.Trace?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"{_name} position {position}, frame {_host.FramesRun}, placement {_placements}: {move}: {did}{Clears(cleared)}; the rules {aimed}{Clears(Cleared(state, move))}"));
            if (aimed == MoveOutcome.Accepted && landed != move.Hole)
                Disagree(position, state, move, move.Hole, did + ClearsTimed(cleared), "list the move" + Clears(Cleared(state, move)));
            if (landed != home && landedVerdict != MoveOutcome.Accepted)
                Disagree(position, state, move, landed, did + ClearsTimed(cleared), "refuse it (" + Reason(landedVerdict) + ")");
            else if (landed != home && !cleared.SetEquals(expected))
                Disagree(position, state, move, landed, did + ClearsTimed(cleared), "clear " + Ropes(expected));
            else if (landed == home && cleared.Count > 0)
                Disagree(position, state, move, move.Hole, did + ClearsTimed(cleared), aimed == MoveOutcome.Accepted ? "list the move" : "refuse it (" + Reason(aimed) + ") and clear nothing");
            return null;
        }

        HashSet<int> Cleared(byte[] state, MoveData move)
        {
            var played = state.ToArray();
            var set = new HashSet<int>();
            if (_board.Play(played, move) != MoveOutcome.Accepted) return set;
            for (int r = 0; r < _level.Ropes.Count; r++)
                if (!PuzzleBoard.IsCleared(state, r) && PuzzleBoard.IsCleared(played, r)) set.Add(r);
            return set;
        }

        void Disagree(int position, byte[] state, MoveData move, int hole, string drag, string rules)
        {
            float distance = Vector2.Distance(_board.Hole(state[move.Pin.Slot ^ 1]), _board.Hole(hole));
            var d = new DragDisagreement(_name, position, move.Pin, hole, distance, drag, rules, hole != move.Hole ? move.Hole : null);
            _disagreements.Add(d);
            _found?.Invoke(d);
        }

        static string Reason(MoveOutcome o) => o switch
        {
            MoveOutcome.Refused => "the rope would be too long",
            MoveOutcome.OutOfReach => "out of reach",
            MoveOutcome.HoleLocked => "the hole is locked",
            MoveOutcome.HoleTaken => "the hole is taken",
            MoveOutcome.PinLocked => "the pin is locked",
            MoveOutcome.PinStatic => "the pin is static",
            _ => o.ToString(),
        };

        static string Clears(HashSet<int> ropes) => ropes.Count == 0 ? ", clearing nothing" : ", clearing " + Ropes(ropes);

        /// <summary>The ropes a drop cleared, with when each began to: a late one is a sign of a board still moving.</summary>
        string ClearsTimed(HashSet<int> ropes)
        {
            if (ropes.Count == 0) return ", clearing nothing";
            return ", clearing " + string.Join(", ", ropes.Order().Select(r => _clearFrom.TryGetValue(r, out int f)
                ? string.Create(CultureInfo.InvariantCulture, $"rope {r} ({f * _host.FrameTime:0.0} s after the drop)") : $"rope {r}"));
        }

        static string Ropes(HashSet<int> ropes) => ropes.Count == 0 ? "nothing" : "rope " + string.Join(", ", ropes.Order());

        /// <summary>Press over the pin, carry it towards the hole, hold, let go, as the replay does.
        /// Says what became of the pin; <paramref name="landed"/> is the hole it was dropped in, or
        /// -1 when it went back to its own.</summary>
        string Drag(RopeController pin, int holeIndex, out int landed)
        {
            landed = -1;
            var inv = CultureInfo.InvariantCulture;
            var hole = _holes[holeIndex].Transform.Position;
            var home = pin.StartPosition;
            if (!PinDrag.Press(_host, pin))
            {
                _host.PointerUp();
                return "could not pick it up";
            }
            string? lost = null;
            // The longest the rope was pulled: an over-stretch gives the drag up, and the pin is on
            // its way home by the time the drag is seen to be over.
            float longest = 0;
            foreach (var point in PinDrag.Along(PinDrag.RouteFor(pin, hole), () => _host.FrameTime))
            {
                _host.PointerMove(HeadlessHost.ScreenOf(point));
                longest = MathF.Max(longest, PinDrag.RopeLength(pin));
                if (!pin.IsDrag) { lost = $"gave it up on the way (the rope pulled {longest.ToString("0.00", inv)} long)"; break; }
            }
            if (lost == null)
            {
                // The hold, frame by frame as the host's Advance runs it.
                int frames = Math.Max(1, (int)MathF.Ceiling(PinDrag.HoldSeconds / _host.FrameTime - 1e-4f));
                for (int f = 0; f < frames; f++)
                {
                    _host.Step();
                    longest = MathF.Max(longest, PinDrag.RopeLength(pin));
                }
                if (!pin.IsDrag) lost = $"gave it up over the hole (the rope pulled {longest.ToString("0.00", inv)} long)";
            }
            // Where the pin is headed as it is let go: a drop target, or home.
            var headed = pin.NextPosition;
            _host.PointerUp();
            // The release slide and the drop check.
            _host.Advance(0.2f);
            if (lost != null) return lost;
            if (!pin.IsAlive()) return "lost the pin";
            int target = HoleAt(headed);
            landed = Vector3.DistanceSquared(pin.StartPosition, home) > 1e-8f ? HoleAt(pin.StartPosition) : -1;
            if (landed >= 0) return landed == holeIndex ? "dropped it there" : $"dropped it in hole {landed} (carried to hole {holeIndex})";
            if (target >= 0 && Vector3.DistanceSquared(headed, home) > 1e-8f)
                return $"slid it back from hole {target} (the rope {Length(pin)} long)";
            return "took it home (no drop target when let go)";
        }

        int HoleAt(Vector3 p)
        {
            for (int h = 0; h < _holes.Count; h++)
                if (_holes[h].IsAlive() && Vector3.DistanceSquared(_holes[h].Transform.Position, p) < 1e-6f) return h;
            return -1;
        }

        static string Length(RopeController pin) => PinDrag.RopeLength(pin).ToString("0.00", CultureInfo.InvariantCulture);

        bool Landed()
        {
            var solver = Manager.Solver;
            if (solver == null) return true;
            foreach (var actor in solver.Actors)
                if (actor.PassThrough || actor.IsLanding) return false;
            return true;
        }

        bool PinsHome()
        {
            foreach (var p in _pins)
                if (p.IsAlive() && !p.IsClearing && (p.IsDrag || Vector3.DistanceSquared(p.Transform.Position, p.StartPosition) > 1e-8f)) return false;
            return true;
        }

        /// <summary>The level's ropes of the placed position that have cleared or begun to.</summary>
        HashSet<int> Going()
        {
            var set = new HashSet<int>();
            for (int k = 0; k < _ropeOf.Length; k++)
                if (IsGoing(k)) set.Add(_ropeOf[k]);
            return set;
        }

        /// <summary>Whether rope <paramref name="k"/> of the placed position is gone, clearing, or
        /// judged free (its detector's verdict is taken up on the next frame).</summary>
        bool IsGoing(int k)
        {
            var a = _pins[2 * k];
            return !a.IsAlive() || a.IsClearing || _detectors[k] is { } d && d.IsAlive() && d.IsCleared;
        }

        /// <summary>Notes the frame at which each rope is first seen going.</summary>
        void NoteGoing()
        {
            for (int k = 0; k < _ropeOf.Length; k++)
                if (!_clearFrom.ContainsKey(_ropeOf[k]) && IsGoing(k)) _clearFrom[_ropeOf[k]] = _host.FramesRun - _dropFrame;
        }

        /// <summary>A pin that went home: once its rope is down, the ropes that went meanwhile (none, as a rule).</summary>
        HashSet<int>? WaitForLanding() =>
            _host.RunUntil(() => Landed() && PinsHome(), 2f) ? Going() : null;

        /// <summary>After a drop: waits until the check loop the drop started has run its five
        /// seconds, every recheck it left has come and every rope it freed has gone; then nothing
        /// more can clear until the next press, since only the loop's passes and their rechecks
        /// judge ropes. Returns the ropes that went, or null when the board never came to rest.</summary>
        HashSet<int>? WaitForClearing()
        {
            var manager = Manager.ActiveRopeManager;
            _dropFrame = _host.FramesRun;
            _clearFrom.Clear();
            bool Over()
            {
                NoteGoing();
                if (!Landed() || (manager != null && manager.IsLooping)) return false;
                for (int k = 0; k < _ropeOf.Length; k++)
                {
                    var a = _pins[2 * k];
                    if (a.IsAlive() && a.IsClearing) return false;
                    if (_detectors[k] is { } d && d.IsAlive() && (d.IsCleared || Tween.IsTweening(d))) return false;
                }
                return true;
            }
            if (!_host.RunUntil(Over, _options.ClearTimeoutSeconds) && !Landed()) return null;
            return Going();
        }
    }
}
