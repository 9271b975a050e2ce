using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>What lives only for the level being played or the press in progress. It is kept in
/// memory, never in the preference store: a crash or a restart of the game should start a level
/// clean, and writing these through the enciphered, flushed store on every drop and win cost a
/// disk write each time.</summary>
public static class PlayState
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public bool IsWin { get; set; }
        public bool IsCreatingLevel { get; set; }
        public bool ClicksHeld { get; set; }
        public bool IsClearing { get; set; }
        public bool IsBuying { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>The last rope of the level has cleared; the HUD takes the win up once.</summary>
    public static bool IsWin { get => State.IsWin; set => State.IsWin = value; }

    /// <summary>A new level (restart or next) has been asked for and is not placed yet.</summary>
    public static bool IsCreatingLevel { get => State.IsCreatingLevel; set => State.IsCreatingLevel = value; }

    /// <summary>Buttons ignore presses: the win is on its way, or a level is being placed.</summary>
    public static bool ClicksHeld { get => State.ClicksHeld; set => State.ClicksHeld = value; }

    /// <summary>A rope is in its clearing timeline right now.</summary>
    public static bool IsClearing { get => State.IsClearing; set => State.IsClearing = value; }

    /// <summary>The shared purchase lock: a purchase's coin flight is running.</summary>
    public static bool IsBuying { get => State.IsBuying; set => State.IsBuying = value; }

    /// <summary>Everything back to a fresh level's state.</summary>
    public static void Reset()
    {
        IsWin = false;
        IsCreatingLevel = false;
        ClicksHeld = false;
        IsClearing = false;
        IsBuying = false;
    }
}
