using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Board;

/// <summary>The pin moves of the level being played, newest last, for undo. Only moves that stood
/// (the pin stayed in its new hole) are kept. A clearing cuts the history: the moves before it
/// built the position the rope went from, and the rope does not come back.</summary>
public static class MoveHistory
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly List<Move> Moves = new();
        public Action? Changed;
        public bool CutByClearing { get; set; }
        public readonly List<RopeController> Pins = new();
        public SceneObject? Level;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    readonly record struct Move(RopeController Pin, Vector3 From);


    /// <summary>Raised when the history changes, for the undo button.</summary>
    public static event Action? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    /// <summary>True once a rope of this level has cleared (so the moves before it are kept no more).</summary>
    public static bool CutByClearing { get => State.CutByClearing; private set => State.CutByClearing = value; }

    static SceneObject? CurrentLevel => LevelManager.Instance?.PlacedLevel;

    /// <summary>Moves that can be taken back now.</summary>
    public static int Count
    {
        get
        {
            Forget();
            return State.Moves.Count;
        }
    }

    public static void Record(RopeController pin, Vector3 from)
    {
        Forget();
        State.Moves.Add(new Move(pin, from));
        State.Changed?.Invoke();
    }

    /// <summary>A rope has begun to clear.</summary>
    public static void Cut()
    {
        Forget();
        State.Moves.Clear();
        CutByClearing = true;
        State.Changed?.Invoke();
    }

    public static void Clear()
    {
        State.Moves.Clear();
        CutByClearing = false;
        State.Changed?.Invoke();
    }

    /// <summary>Whether the last move can be taken back at this moment.</summary>
    public static bool CanUndo => Count > 0 && IsBoardAtRest;

    /// <summary>No pin held, moving back or clearing, the level placed and still in play.</summary>
    public static bool IsBoardAtRest
    {
        get
        {
            if (PlayState.IsWin || PlayState.IsClearing || PlayState.IsCreatingLevel) return false;
            var level = CurrentLevel;
            if (level == null) return false;
            // Asked every frame by the HUD: one list kept for the walk, so asking costs no allocation.
            State.Pins.Clear();
            level.GetComponentsInChildren(State.Pins);
            bool atRest = true;
            foreach (var pin in State.Pins)
                if (pin.IsDrag || pin.IsClearing || pin.IsSettling) { atRest = false; break; }
            State.Pins.Clear();
            return atRest;
        }
    }


    /// <summary>Sends the last moved pin back to the hole it came from. False when nothing was done.</summary>
    public static bool Undo()
    {
        if (!CanUndo) return false;
        var move = State.Moves[^1];
        State.Moves.RemoveAt(State.Moves.Count - 1);
        move.Pin.TakeBack(move.From);
        State.Changed?.Invoke();
        return true;
    }

    // A level no longer placed (a restart, the next level) takes its moves and its cut with it.
    static void Forget()
    {
        var level = CurrentLevel;
        if (level == State.Level) return;
        State.Level = level;
        State.Moves.Clear();
        CutByClearing = false;
    }

}
