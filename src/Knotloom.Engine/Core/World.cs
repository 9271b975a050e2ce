using Knotloom.Engine.Assets;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Engine;

/// <summary>One running game: its frame loop, clocks, input, scenes, colliders, tweens, timers,
/// routines, assets, interface, cameras, lights, rope colliders, audio backend and the services the
/// game hands in. Nothing of a world lives in static state, so two worlds step side by side in one
/// process (the tests run in parallel, each with its own; a level replay runs beside the game).
/// <para>The static faces (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/> ...)
/// read the world current on the calling flow: a host makes its world current with <see cref="Enter"/>
/// (or <see cref="MakeCurrent"/>) before it builds or steps anything. The current world flows
/// with the call, into tasks and threads started from it, and not into other tests' flows.</para></summary>
public sealed class World
{
    static readonly AsyncLocal<World?> s_current = new();

    /// <summary>A fresh world; with <paramref name="services"/>, one that takes over another's services
    /// (a restart of the game keeps its data folder, settings and session).</summary>
    public World(ServiceRegistry? services = null)
    {
        Loop = new FrameLoop(this);
        Scenes = new SceneSet(this);
        Physics = new PhysicsScene(this);
        Ui = new UiLayout(this);
        Services = services ?? new ServiceRegistry();
    }

    int _hosted;

    /// <summary>A host steps this world.</summary>
    public bool IsHosted => Volatile.Read(ref _hosted) != 0;

    /// <summary>Takes the world for a host; false when another host has it already.</summary>
    internal bool TryClaim() => Interlocked.Exchange(ref _hosted, 1) == 0;

    /// <summary>Its host has ended it: its objects are torn down and it steps no more.</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>The world of the calling flow; there is none until a host makes one current.</summary>
    public static World Current => s_current.Value ?? throw new InvalidOperationException(
        "No world is current here: a host makes one (new World().MakeCurrent()) before scene objects are made or stepped.");

    /// <summary>The world of the calling flow, or null where none is (a worker thread of its own).</summary>
    public static World? CurrentOrNull => s_current.Value;

    /// <summary>Makes this the current world of the calling flow until the returned scope ends, then puts
    /// the one before back.</summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Makes this the current world of the calling flow (a host's boot, a test's start).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Leaves the calling flow without a current world, if this one is it.</summary>
    public void Leave()
    {
        if (s_current.Value == this) s_current.Value = null;
    }

    /// <summary>Ends a <see cref="Enter"/>: the world current before comes back.</summary>
    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => s_current.Value = previous;
    }

    public FrameLoop Loop { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenSize Screen { get; } = new();
    public PointerRouter Pointer { get; } = new();
    public PhysicsScene Physics { get; }
    public SceneSet Scenes { get; }
    public TweenRunner Tweens { get; } = new();
    internal TimerQueue Timers { get; } = new();
    internal RoutineRunner Routines { get; } = new();
    public AssetStore Assets { get; } = new();
    public UiLayout Ui { get; }
    public UiRaycaster UiRaycaster { get; } = new();
    public RopeColliderRegistry RopeColliders { get; } = new();
    internal List<Camera> Cameras { get; } = new();
    internal List<Light> Lights { get; } = new();

    /// <summary>Where sounds go; a world plays silently (and records what it played) until a host hands in its own.</summary>
    public IAudioBackend AudioBackend { get; set; } = new SilentAudioBackend();

    /// <summary>How the interface measures text: the window's fonts, or a headless estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new HeadlessTextMeasurer();

    /// <summary>The services the host and the game hand in (options, store, clock, ads, analytics ...),
    /// one of each type.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Tears down every scene, tween, timer and routine of this world; it steps no more.</summary>
    public void End()
    {
        Loop.Reset();
        HasEnded = true;
    }
}

/// <summary>A world's services, one instance per type: handed in by the host (<see cref="Set{T}"/>),
/// or made on first use where the type has a default (<see cref="Get{T}"/>).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();
    readonly Lock _lock = new();

    /// <summary>The world's <typeparamref name="T"/>, made with its default constructor the first time.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_lock)
        {
            if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The world's <typeparamref name="T"/> if one was handed in or made.</summary>
    public T? Find<T>() where T : class
    {
        lock (_lock) return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Hands in the world's <typeparamref name="T"/>, replacing any before it.</summary>
    public void Set<T>(T service) where T : class
    {
        lock (_lock) _services[typeof(T)] = service;
    }
}
