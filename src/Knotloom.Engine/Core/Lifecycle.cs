namespace Knotloom.Engine;

/// <summary>Creation, enabling, disabling and teardown of components, in the engine's order.</summary>
internal static class Lifecycle
{
    /// <summary>A component on an active object becomes live: creation step once, then enabled.</summary>
    internal static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Runtime.Register(c);
            Safe(c, static x => x.Awake());
            // The creation step may have destroyed or deactivated the object.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnable());
        }
    }

    internal static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.OnDisable());
        Routines.StopAll(c);
    }

    internal static void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // Iterate over a copy: a creation step may add components.
        var comps = o._components.ToArray();
        foreach (var c in comps) Activate(c);
        var children = o.Transform.Children.ToArray();
        foreach (var child in children) ActivateTree(child.SceneObject);
    }

    internal static void DeactivateTree(SceneObject o)
    {
        var comps = o._components.ToArray();
        foreach (var c in comps) Disable(c);
        var children = o.Transform.Children.ToArray();
        foreach (var child in children)
            if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
    }

    /// <summary>Teardown of a whole tree: children first, then the object itself.</summary>
    internal static void TearDown(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var children = o.Transform.Children.ToArray();
        foreach (var child in children) TearDown(child.SceneObject);
        var comps = o._components.ToArray();
        foreach (var c in comps) TearDown(c);
        o.MarkDestroyed();
        if (o.Transform.Parent == null) o.Scene?.RemoveRoot(o);
    }

    internal static void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        Timers.Cancel(c, null);
        Routines.StopAll(c);
        Runtime.Unregister(c);
    }

    /// <summary>A failing component must not take the frame down with it: log and go on.</summary>
    internal static void Safe(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { Runtime.ReportException(c, e); }
    }
}
