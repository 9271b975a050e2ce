namespace Knotloom.Engine;

/// <summary>The frame loop. One main thread; each frame, in order: pointer input and its events,
/// as many fixed steps as the elapsed time asks for (components' fixed step, then the physics
/// systems: rope solvers, contacts and triggers), the per-frame step, tweens, timers and timed
/// routines, the late step; objects destroyed during the frame are torn down at its end, then a
/// pending scene load is applied. Drawing is the host's business after <see cref="Frame"/>.</summary>
public static class Runtime
{
    static readonly List<Component> s_components = new();
    static readonly List<Component> s_startQueue = new();
    static readonly List<SceneObject> s_destroyObjects = new();
    static readonly List<Component> s_destroyComponents = new();
    static readonly List<Exception> s_errors = new();
    static readonly List<IPhysicsSystem> s_physics = new();
    static double s_fixedAccumulator;
    static bool s_compactPending;

    /// <summary>At most this many fixed steps per frame, so a stall never snowballs.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>When set, an exception thrown by a component is kept and rethrown by the host.</summary>
    public static bool CollectErrors { get; set; }

    /// <summary>Systems stepped after the components' fixed step, in registration order.</summary>
    public static void AddPhysicsSystem(IPhysicsSystem system)
    {
        if (s_physics.Contains(system)) return;
        s_physics.Add(system);
        s_physics.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        s_physicsSnapshot = null;
    }

    public static void RemovePhysicsSystem(IPhysicsSystem system)
    {
        if (s_physics.Remove(system)) s_physicsSnapshot = null;
    }

    static IPhysicsSystem[]? s_physicsSnapshot;

    internal static void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        s_components.Add(c);
        s_startQueue.Add(c);
    }

    internal static void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        s_compactPending = true;
    }

    internal static void ScheduleDestroy(SceneObject o) => s_destroyObjects.Add(o);
    internal static void ScheduleDestroy(Component c) => s_destroyComponents.Add(c);

    internal static void ReportException(Component? c, Exception e)
    {
        Log.Error($"{(c == null ? "engine" : c.ToString())}: {e}");
        if (CollectErrors) s_errors.Add(e);
    }

    /// <summary>Errors collected since the last call (when <see cref="CollectErrors"/> is on).</summary>
    public static List<Exception> TakeErrors()
    {
        var list = new List<Exception>(s_errors);
        s_errors.Clear();
        return list;
    }

    /// <summary>Steps one frame of <paramref name="realDeltaTime"/> seconds.</summary>
    public static void Frame(float realDeltaTime)
    {
        float dt = realDeltaTime * Time.TimeScale;
        Time.UnscaledDeltaTime = realDeltaTime;
        Time.DeltaTime = dt;
        Time.FrameCount++;

        RunStarts();
        PointerSystem.Dispatch();

        s_fixedAccumulator += dt;
        int steps = 0;
        while (s_fixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            s_fixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame) { s_fixedAccumulator = 0; break; }
            FixedStep();
        }

        // The frame's clocks advance after the fixed steps, before the per-frame step.
        Time.TimeSinceStart += dt;
        Time.RealtimeSinceStartup += realDeltaTime;
        Time.ScaledClock += dt;
        Time.RealtimeClock += realDeltaTime;
        Time.DeltaTime = dt;

        RunStarts();
        ForEachLive(static c => c.Update(), Component.StepUpdate);
        SceneManager.TickAsync();
        Assets.AssetLoader.Tick();
        Tweening.TweenEngine.Update(dt, realDeltaTime);
        Timers.Tick();
        Routines.Tick(dt, realDeltaTime);
        ForEachLive(static c => c.LateUpdate(), Component.StepLateUpdate);
        EndOfFrame();
        Input.EndFrame();
    }

    static void FixedStep()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedDeltaTime;
        RunStarts();
        ForEachLive(static c => c.FixedUpdate(), Component.StepFixedUpdate);
        // A snapshot, rebuilt only when the set changes: a step may add or remove systems.
        s_physicsSnapshot ??= s_physics.ToArray();
        foreach (var system in s_physicsSnapshot)
        {
            try { system.Step(Time.FixedDeltaTime); }
            catch (Exception e) { ReportException(null, e); }
        }
        Time.InFixedStep = false;
    }

    static void RunStarts()
    {
        // Start steps may create components, which queue for the next pass.
        while (s_startQueue.Count > 0)
        {
            var batch = s_startQueue.ToArray();
            s_startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed) continue;
                // An object destroyed during its creation never starts.
                if (IsGoing(c)) continue;
                if (!c.IsActiveAndEnabled) { s_deferredStarts.Add(c); continue; }
                c.Started = true;
                Lifecycle.Safe(c, static x => x.Start());
            }
        }
        // Components that were disabled wait in a side list until they first run.
        for (int i = s_deferredStarts.Count - 1; i >= 0; i--)
        {
            var c = s_deferredStarts[i];
            if (c.IsDestroyed || c.Started) { s_deferredStarts.RemoveAt(i); continue; }
            if (!c.IsActiveAndEnabled) continue;
            s_deferredStarts.RemoveAt(i);
            c.Started = true;
            Lifecycle.Safe(c, static x => x.Start());
        }
    }

    static readonly List<Component> s_deferredStarts = new();

    static bool IsGoing(Component c)
    {
        if (c.IsDestroyPending) return true;
        for (var t = c.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending) return true;
        return false;
    }

    static void ForEachLive(Action<Component> step, int kind)
    {
        // Components added during the pass join from the next pass (they have not started yet).
        // Most components have no step of this kind: they are passed over before anything is asked.
        int count = s_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = s_components[i];
            if ((c.Steps & kind) == 0 || !c.Registered || !c.Started || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { ReportException(c, e); }
        }
    }

    static void EndOfFrame()
    {
        FlushDestroyed();
        SceneManager.ApplyPending();
        FlushDestroyed();
    }

    internal static void FlushDestroyed()
    {
        while (s_destroyObjects.Count > 0 || s_destroyComponents.Count > 0)
        {
            var objs = s_destroyObjects.ToArray();
            s_destroyObjects.Clear();
            foreach (var o in objs)
            {
                o.IsDestroyPending = false;
                Lifecycle.TearDown(o);
                o.Transform.DetachFromParent();
            }
            var comps = s_destroyComponents.ToArray();
            s_destroyComponents.Clear();
            foreach (var c in comps)
            {
                c.IsDestroyPending = false;
                Lifecycle.TearDown(c);
                c.SceneObject._components.Remove(c);
            }
        }
        if (s_compactPending)
        {
            s_compactPending = false;
            s_components.RemoveAll(static c => !c.Registered);
        }
    }

    /// <summary>All live components in creation order (renderers walk this).</summary>
    public static int ComponentCount => s_components.Count;
    public static Component ComponentAt(int index) => s_components[index];

    /// <summary>Tears everything down: every scene, tween, timer and routine. Hosts call it at start.</summary>
    public static void Reset(bool keepSceneBuilds = false)
    {
        SceneManager.Reset(keepSceneBuilds);
        FlushDestroyed();
        s_components.Clear();
        s_startQueue.Clear();
        s_deferredStarts.Clear();
        s_destroyObjects.Clear();
        s_destroyComponents.Clear();
        s_physics.Clear();
        s_physicsSnapshot = null;
        s_errors.Clear();
        s_fixedAccumulator = 0;
        Tweening.TweenEngine.KillAll();
        Timers.Reset();
        Routines.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        PointerSystem.Reset();
        Physics.Reset();
        Ropes.RopeColliderWorld.Reset();
        Camera.ResetAll();
        Audio.Reset();
    }
}

/// <summary>A system stepped in each fixed step after the components' own fixed step.</summary>
public interface IPhysicsSystem
{
    /// <summary>Lower runs first: rope solvers (0) before contact and trigger callbacks (100).</summary>
    int Order { get; }
    void Step(float dt);
}
