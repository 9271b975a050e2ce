using System.Numerics;

namespace Knotloom.Engine;

/// <summary>Runs the real frame loop of a world of its own without a window: a fixed frame time, a
/// virtual pointer and keyboard, and the loaded scenes open for inspection. The host makes its world
/// current on the flow that made it, and every step runs in its world, so hosts made on one flow
/// can be stepped in turn, and hosts on separate threads side by side. Errors thrown by components during a frame
/// are rethrown by the step that ran them, so a test never passes over a broken behaviour.</summary>
public sealed class HeadlessHost : IDisposable
{
    Vector2 _pointer;
    bool _held;
    World.Scope? _restore;

    /// <summary>A world with a virtual screen of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, stepped <paramref name="frameTime"/> seconds a frame, made current on the calling flow.
    /// The world is the one current on the flow when no host steps it yet (a test's own); after a
    /// host has ended, a new one that takes over its services, as a restart of the program keeps its
    /// data folder and settings; while another host's world runs, a world of its own.</summary>
    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    /// <param name="world">A world of the caller's to step instead (a replay beside the game): it is
    /// current on the calling flow until the host is disposed, then the world before comes back.</param>
    public HeadlessHost(int width = 1080, int height = 1920, float frameTime = 1f / 60f, World? world = null)
    {
        var current = World.CurrentOrNull;
        if (world != null)
        {
            if (!world.TryClaim()) throw new InvalidOperationException("Another host steps this world already.");
            World = world;
            _restore = world.Enter();
        }
        else if (current is { HasEnded: false } && current.TryClaim()) World = current;
        else
        {
            World = new World(current is { HasEnded: true } ? current.Services : null);
            World.TryClaim();
        }
        if (_restore == null) World.MakeCurrent();
        World.Screen.Width = width;
        World.Screen.Height = height;
        FrameTime = frameTime;
        World.Loop.CollectErrors = true;
    }

    /// <summary>The host's world.</summary>
    public World World { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>When false, component errors are only logged.</summary>
    public bool ThrowOnErrors { get; set; } = true;

    public Scene? ActiveScene => World.Scenes.ActiveScene;

    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        using var scope = World.Enter();
        for (int i = 0; i < frames; i++)
        {
            World.Input.SetPointer(_pointer, _held);
            World.Loop.Frame(FrameTime);
            FramesRun++;
            var errors = World.Loop.TakeErrors();
            if (errors.Count > 0 && ThrowOnErrors)
                throw new AggregateException($"{errors.Count} error(s) in frame {FramesRun}", errors);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until the condition holds or the timeout passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        int max = (int)MathF.Ceiling(timeoutSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Loads a scene by build index and runs the frame that applies it.</summary>
    public void LoadScene(int buildIndex)
    {
        World.Scenes.LoadScene(buildIndex);
        Step();
    }

    // ---- pointer ------------------------------------------------------------------

    public Vector2 PointerPosition => _pointer;

    public void PointerDown(Vector2 screen)
    {
        _pointer = screen;
        _held = true;
        Step();
    }

    public void PointerMove(Vector2 screen, int frames = 1)
    {
        var from = _pointer;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            _pointer = Vector2.Lerp(from, screen, i / (float)frames);
            Step();
        }
    }

    public void PointerUp()
    {
        _held = false;
        Step();
    }

    /// <summary>Press and release at one point, a frame apart.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp();
    }

    /// <summary>Screen point of a world point through the main camera.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera in the scene.");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses over a board point, drags to another over <paramref name="seconds"/>, and releases.</summary>
    public void DragOnBoard(Vector3 from, Vector3 to, float seconds = 0.3f)
    {
        PointerDown(ScreenOf(from));
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        for (int i = 1; i <= frames; i++)
        {
            _pointer = ScreenOf(Vector3.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp();
    }

    // ---- keyboard ------------------------------------------------------------------

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
    }

    public void Type(string text)
    {
        World.Input.TypeText(text);
        Step();
    }

    /// <summary>Ends the world (its objects hear their destroy step). It stays current on the calling
    /// flow until another host follows, so what the test reads afterwards (the store, the log) is its.</summary>
    public void Dispose()
    {
        if (World.HasEnded) return;
        using (World.Enter())
        {
            World.Loop.CollectErrors = false;
            World.End();
        }
        _restore?.Dispose();
    }
}
