using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Core;

namespace Knotloom.Game.Ropes;

/// <summary>The pin moves of the level being played, newest last, for undo. Only moves that stood
/// (the pin stayed in its new hole) are kept. A clearing cuts the history: the moves before it
/// built the position the rope went from, and the rope does not come back.</summary>
public static class MoveHistory
{
    readonly record struct Move(RopeController Pin, Vector3 From);

    static readonly List<Move> s_moves = new();

    /// <summary>Raised when the history changes, for the undo button.</summary>
    public static event Action? Changed;

    /// <summary>True once a rope of this level has cleared (so the moves before it are kept no more).</summary>
    public static bool CutByClearing { get; private set; }

    static SceneObject? CurrentLevel => LevelManager.Instance?.PlacedLevel;

    /// <summary>Moves that can be taken back now.</summary>
    public static int Count
    {
        get
        {
            Forget();
            return s_moves.Count;
        }
    }

    public static void Record(RopeController pin, Vector3 from)
    {
        Forget();
        s_moves.Add(new Move(pin, from));
        Changed?.Invoke();
    }

    /// <summary>A rope has begun to clear.</summary>
    public static void Cut()
    {
        Forget();
        s_moves.Clear();
        CutByClearing = true;
        Changed?.Invoke();
    }

    public static void Clear()
    {
        s_moves.Clear();
        CutByClearing = false;
        Changed?.Invoke();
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
            s_pins.Clear();
            level.GetComponentsInChildren(s_pins);
            bool atRest = true;
            foreach (var pin in s_pins)
                if (pin.IsDrag || pin.IsClearing || pin.IsSettling) { atRest = false; break; }
            s_pins.Clear();
            return atRest;
        }
    }

    static readonly List<RopeController> s_pins = new();

    /// <summary>Sends the last moved pin back to the hole it came from. False when nothing was done.</summary>
    public static bool Undo()
    {
        if (!CanUndo) return false;
        var move = s_moves[^1];
        s_moves.RemoveAt(s_moves.Count - 1);
        move.Pin.TakeBack(move.From);
        Changed?.Invoke();
        return true;
    }

    // A level no longer placed (a restart, the next level) takes its moves and its cut with it.
    static void Forget()
    {
        var level = CurrentLevel;
        if (level == s_level) return;
        s_level = level;
        s_moves.Clear();
        CutByClearing = false;
    }

    static SceneObject? s_level;
}
