using System.Numerics;

namespace Knotloom.Engine;

/// <summary>Keys the game and hosts care about.</summary>
public enum Key { None, Escape, R, F11, Enter, Backspace, Left, Right, Up, Down, Space, Delete, Home, End, Tab, W, A, S, D, Z, Control }

/// <summary>A world's pointer (mouse or touch) and keyboard, as fed by the host each frame.
/// Screen positions are in pixels of the game view, origin top-left, y down.</summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _down = new();
    readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel movement this frame, positive away from the player.</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typed.ToString();

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerPressedThisFrame = true;
        if (!held && PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void SetKey(Key key, bool held)
    {
        if (held && _held.Add(key)) _down.Add(key);
        if (!held) _held.Remove(key);
    }

    public void TypeText(string text) => _typed.Append(text);

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = 0;
        _down.Clear();
        _typed.Clear();
    }

}

/// <summary>A world's game view size in pixels. Headless runs use the canvas reference size.</summary>
public sealed class ScreenSize
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

}

/// <summary>The current world's pointer and keyboard, for the classes that read them by name.</summary>
public static class Input
{
    static InputState State => World.Current.Input;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressedThisFrame => State.PointerPressedThisFrame;
    public static bool PointerReleasedThisFrame => State.PointerReleasedThisFrame;
    public static float ScrollDelta => State.ScrollDelta;
    public static string TypedText => State.TypedText;
    public static void SetPointer(Vector2 position, bool held) => State.SetPointer(position, held);
    public static void AddScroll(float delta) => State.AddScroll(delta);
    public static void SetKey(Key key, bool held) => State.SetKey(key, held);
    public static void TypeText(string text) => State.TypeText(text);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
}

/// <summary>The current world's view size, for the classes that read it by name.</summary>
public static class Screen
{
    public static int Width { get => World.Current.Screen.Width; set => World.Current.Screen.Width = value; }
    public static int Height { get => World.Current.Screen.Height; set => World.Current.Screen.Height = value; }
}

/// <summary>What a pointer event tells a component.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector3 WorldPoint);
