namespace Knotloom.Engine;

/// <summary>The frame loop. One main thread; each frame, in order: pointer input and its events,
/// as many fixed steps as the elapsed time asks for (components' fixed step, then the physics
/// systems: rope solvers, contacts and triggers), the per-frame step, tweens, timers and timed
/// routines, the late step; objects destroyed during the frame are torn down at its end, then a
/// pending scene load is applied. Drawing is the host's business after <see cref="Frame"/>.</summary>
public sealed class FrameLoop
{
    readonly World _world;

    internal FrameLoop(World world) => _world = world;

    readonly List<Component> _components = new();
    readonly List<Component> _startQueue = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<Exception> _errors = new();
    readonly List<IPhysicsSystem> _physics = new();
    double _fixedAccumulator;
    bool _compactPending;

    /// <summary>At most this many fixed steps per frame, so a stall never snowballs.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>When set, an exception thrown by a component is kept and rethrown by the host.</summary>
    public bool CollectErrors { get; set; }

    /// <summary>Systems stepped after the components' fixed step, in registration order.</summary>
    public void AddPhysicsSystem(IPhysicsSystem system)
    {
        if (_physics.Contains(system)) return;
        _physics.Add(system);
        _physics.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _physicsSnapshot = null;
    }

    public void RemovePhysicsSystem(IPhysicsSystem system)
    {
        if (_physics.Remove(system)) _physicsSnapshot = null;
    }

    IPhysicsSystem[]? _physicsSnapshot;

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _components.Add(c);
        _startQueue.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _compactPending = true;
    }

    internal void ScheduleDestroy(SceneObject o) => _destroyObjects.Add(o);
    internal void ScheduleDestroy(Component c) => _destroyComponents.Add(c);

    internal void ReportException(Component? c, Exception e)
    {
        Log.Error($"{(c == null ? "engine" : c.ToString())}: {e}");
        if (CollectErrors) _errors.Add(e);
    }

    /// <summary>Errors collected since the last call (when <see cref="CollectErrors"/> is on).</summary>
    public List<Exception> TakeErrors()
    {
        var list = new List<Exception>(_errors);
        _errors.Clear();
        return list;
    }

    /// <summary>Steps one frame of <paramref name="realDeltaTime"/> seconds.</summary>
    public void Frame(float realDeltaTime)
    {
        float dt = realDeltaTime * _world.Clock.TimeScale;
        _world.Clock.UnscaledDeltaTime = realDeltaTime;
        _world.Clock.DeltaTime = dt;
        _world.Clock.FrameCount++;

        RunStarts();
        _world.Pointer.Dispatch();

        _fixedAccumulator += dt;
        int steps = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            FixedStep();
        }

        // The frame's clocks advance after the fixed steps, before the per-frame step.
        _world.Clock.TimeSinceStart += dt;
        _world.Clock.RealtimeSinceStartup += realDeltaTime;
        _world.Clock.ScaledClock += dt;
        _world.Clock.RealtimeClock += realDeltaTime;
        _world.Clock.DeltaTime = dt;

        RunStarts();
        ForEachLive(static c => c.Update(), Component.StepUpdate);
        _world.Scenes.TickAsync();
        _world.Assets.Tick();
        _world.Tweens.Update(dt, realDeltaTime);
        _world.Timers.Tick();
        _world.Routines.Tick(dt, realDeltaTime);
        ForEachLive(static c => c.LateUpdate(), Component.StepLateUpdate);
        EndOfFrame();
        _world.Input.EndFrame();
    }

    void FixedStep()
    {
        _world.Clock.InFixedStep = true;
        _world.Clock.DeltaTime = Clock.FixedDeltaTime;
        RunStarts();
        ForEachLive(static c => c.FixedUpdate(), Component.StepFixedUpdate);
        // A snapshot, rebuilt only when the set changes: a step may add or remove systems.
        _physicsSnapshot ??= _physics.ToArray();
        foreach (var system in _physicsSnapshot)
        {
            try { system.Step(Clock.FixedDeltaTime); }
            catch (Exception e) { ReportException(null, e); }
        }
        _world.Clock.InFixedStep = false;
    }

    void RunStarts()
    {
        // Start steps may create components, which queue for the next pass.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed) continue;
                // An object destroyed during its creation never starts.
                if (IsGoing(c)) continue;
                if (!c.IsActiveAndEnabled) { _deferredStarts.Add(c); continue; }
                c.Started = true;
                Lifecycle.Safe(c, static x => x.Start());
            }
        }
        // Components that were disabled wait in a side list until they first run.
        for (int i = _deferredStarts.Count - 1; i >= 0; i--)
        {
            var c = _deferredStarts[i];
            if (c.IsDestroyed || c.Started) { _deferredStarts.RemoveAt(i); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _deferredStarts.RemoveAt(i);
            c.Started = true;
            Lifecycle.Safe(c, static x => x.Start());
        }
    }

    readonly List<Component> _deferredStarts = new();

    bool IsGoing(Component c)
    {
        if (c.IsDestroyPending) return true;
        for (var t = c.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending) return true;
        return false;
    }

    void ForEachLive(Action<Component> step, int kind)
    {
        // Components added during the pass join from the next pass (they have not started yet).
        // Most components have no step of this kind: they are passed over before anything is asked.
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if ((c.Steps & kind) == 0 || !c.Registered || !c.Started || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { ReportException(c, e); }
        }
    }

    void EndOfFrame()
    {
        FlushDestroyed();
        _world.Scenes.ApplyPending();
        FlushDestroyed();
    }

    internal void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs)
            {
                o.IsDestroyPending = false;
                Lifecycle.TearDown(o);
                o.Transform.DetachFromParent();
            }
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                c.IsDestroyPending = false;
                Lifecycle.TearDown(c);
                c.SceneObject._components.Remove(c);
            }
        }
        if (_compactPending)
        {
            _compactPending = false;
            _components.RemoveAll(static c => !c.Registered);
        }
    }

    /// <summary>All live components in creation order (renderers walk this).</summary>
    public int ComponentCount => _components.Count;
    public Component ComponentAt(int index) => _components[index];

    /// <summary>Tears everything down: every scene, tween, timer and routine of this world.</summary>
    public void Reset()
    {
        _world.Scenes.Reset();
        FlushDestroyed();
        _components.Clear();
        _startQueue.Clear();
        _deferredStarts.Clear();
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _physics.Clear();
        _physicsSnapshot = null;
        _errors.Clear();
        _fixedAccumulator = 0;
        _world.Tweens.KillAll();
        _world.Timers.Reset();
        _world.Routines.Reset();
    }
}

/// <summary>The frame loop of the current world, for the classes that reach it by name.</summary>
public static class Runtime
{
    public const int MaxFixedStepsPerFrame = FrameLoop.MaxFixedStepsPerFrame;
    static FrameLoop Loop => World.Current.Loop;
    public static bool CollectErrors { get => Loop.CollectErrors; set => Loop.CollectErrors = value; }
    public static void AddPhysicsSystem(IPhysicsSystem system) => Loop.AddPhysicsSystem(system);
    public static void RemovePhysicsSystem(IPhysicsSystem system) => Loop.RemovePhysicsSystem(system);
    internal static void Register(Component c) => Loop.Register(c);
    internal static void Unregister(Component c) => Loop.Unregister(c);
    internal static void ScheduleDestroy(SceneObject o) => Loop.ScheduleDestroy(o);
    internal static void ScheduleDestroy(Component c) => Loop.ScheduleDestroy(c);
    internal static void ReportException(Component? c, Exception e)
    {
        // An error raised where no world is current (a worker thread) still reaches the log.
        if (World.CurrentOrNull is { } world) world.Loop.ReportException(c, e);
        else Log.Error($"{(c == null ? "engine" : c.ToString())}: {e}");
    }
    public static List<Exception> TakeErrors() => Loop.TakeErrors();
    public static void Frame(float realDeltaTime) => Loop.Frame(realDeltaTime);
    internal static void FlushDestroyed() => Loop.FlushDestroyed();
    public static int ComponentCount => Loop.ComponentCount;
    public static Component ComponentAt(int index) => Loop.ComponentAt(index);
}

/// <summary>A system stepped in each fixed step after the components' own fixed step.</summary>
public interface IPhysicsSystem
{
    /// <summary>Lower runs first: rope solvers (0) before contact and trigger callbacks (100).</summary>
    int Order { get; }
    void Step(float dt);
}
