using System.Numerics;

namespace Knotloom.Engine;

/// <summary>Keys the game and hosts care about.</summary>
public enum Key { None, Escape, R, F11, Enter, Backspace, Left, Right, Up, Down, Space, Delete, Home, End, Tab, W, A, S, D, Z, Control }

/// <summary>One pointer (mouse or touch) and the keyboard, as fed by the host each frame.
/// Screen positions are in pixels of the game view, origin top-left, y down.</summary>
public static class Input
{
    static readonly HashSet<Key> s_held = new();
    static readonly HashSet<Key> s_down = new();
    static readonly System.Text.StringBuilder s_typed = new();

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerPressedThisFrame { get; private set; }
    public static bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel movement this frame, positive away from the player.</summary>
    public static float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => s_typed.ToString();

    public static void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerPressedThisFrame = true;
        if (!held && PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    public static void AddScroll(float delta) => ScrollDelta += delta;

    public static void SetKey(Key key, bool held)
    {
        if (held && s_held.Add(key)) s_down.Add(key);
        if (!held) s_held.Remove(key);
    }

    public static void TypeText(string text) => s_typed.Append(text);

    public static bool GetKey(Key key) => s_held.Contains(key);
    public static bool GetKeyDown(Key key) => s_down.Contains(key);

    internal static void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = 0;
        s_down.Clear();
        s_typed.Clear();
    }

    internal static void Reset()
    {
        EndFrame();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        s_held.Clear();
    }
}

/// <summary>The game view's size in pixels. Headless runs use the canvas reference size.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;
    public static int Height { get; set; } = 1920;

    internal static void Reset()
    {
        Width = 1080;
        Height = 1920;
    }
}

/// <summary>What a pointer event tells a component.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector3 WorldPoint);
