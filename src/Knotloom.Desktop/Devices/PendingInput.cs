using System.Numerics;
using EKey = Knotloom.Engine.Key;

namespace Knotloom.Desktop.Devices;

/// <summary>Pointer and key events in the order they happened, handed to the engine a frame at a
/// time. The engine sees one pointer state per frame, so a press and its release that came in
/// between the same two frames reach it a frame apart instead of cancelling out.</summary>
public sealed class PendingInput
{
    enum Kind { PointerDown, PointerUp, KeyDown, KeyUp }

    readonly record struct InputEvent(Kind Kind, Vector2 Position, EKey Key);

    readonly Queue<InputEvent> _events = new();
    bool _held;
    Vector2 _lastPosition;

    /// <summary>The pointer state the engine was last given.</summary>
    public bool PointerHeld => _held;

    /// <summary>Events not yet handed on.</summary>
    public int Pending => _events.Count;

    public void PointerDown(Vector2 position) => _events.Enqueue(new(Kind.PointerDown, position, EKey.None));
    public void PointerUp(Vector2 position) => _events.Enqueue(new(Kind.PointerUp, position, EKey.None));
    public void KeyDown(EKey key) => _events.Enqueue(new(Kind.KeyDown, default, key));
    public void KeyUp(EKey key) => _events.Enqueue(new(Kind.KeyUp, default, key));

    /// <summary>Gives the engine this frame's share of the queue: events in order, up to the second
    /// change of the pointer, which waits for the next frame (and with it everything after it). With
    /// nothing queued the pointer keeps its state at <paramref name="livePosition"/>.</summary>
    /// <param name="livePosition">Where the pointer is now, in view pixels.</param>
    /// <param name="toView">Maps a queued window position to view pixels.</param>
    public void Deliver(Vector2 livePosition, Func<Vector2, Vector2> toView)
    {
        bool changed = false;
        Vector2 position = livePosition;
        while (_events.TryPeek(out var e))
        {
            if (e.Kind is Kind.KeyDown or Kind.KeyUp)
            {
                Engine.Input.SetKey(e.Key, e.Kind == Kind.KeyDown);
                _events.Dequeue();
                continue;
            }
            bool held = e.Kind == Kind.PointerDown;
            if (held == _held)
            {
                // A state the engine already has (the window lost a release, say): nothing to pass on.
                _events.Dequeue();
                continue;
            }
            if (changed) break;
            _held = held;
            changed = true;
            position = toView(e.Position);
            _events.Dequeue();
        }
        // While a change waits, the pointer stays where the last one happened.
        if (!changed && _events.Count > 0) position = _lastPosition;
        _lastPosition = position;
        Engine.Input.SetPointer(position, _held);
    }

    /// <summary>Hands on the keys only and drops the pointer's events: the scripted player has the pointer.</summary>
    public void DeliverKeysOnly()
    {
        while (_events.TryDequeue(out var e))
            if (e.Kind is Kind.KeyDown or Kind.KeyUp) Engine.Input.SetKey(e.Key, e.Kind == Kind.KeyDown);
    }
}
