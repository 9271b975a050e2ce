namespace Knotloom.Engine;

/// <summary>An object of a scene: a transform, a list of components, a name, tag and layer,
/// and an active flag. Objects made with <see cref="CreateTemplate"/> (or under a template)
/// are templates: they never run, they are only copied by <see cref="Instantiate"/>.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;

    /// <summary>Creates a live object in the current scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent, parent?.SceneObject.IsTemplate ?? false) { }

    SceneObject(string name, Transform? parent, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        if (parent != null)
        {
            Transform.SetParent(parent, false);
            Scene = parent.SceneObject.Scene;
        }
        else if (!template)
        {
            Scene = SceneManager.ActiveSceneForNewObjects;
            Scene?.AddRoot(this);
        }
    }

    /// <summary>Makes the root of a template tree: an inert blueprint for <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31. Interface widgets live on layer 5.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; }

    /// <summary>True once the object has been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was called; teardown comes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Runs lifecycle steps only for objects that belong to a running scene.</summary>
    internal bool IsLive => !IsTemplate && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("Component already belongs to an object.");
        c.Attach(this);
        _components.Add(c);
        if (IsLive && ActiveInHierarchy) Lifecycle.Activate(c);
        return c;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (!IsLive) { _activeSelf = value; return; }
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.ActivateTree(this);
        else Lifecycle.DeactivateTree(this);
    }

    internal void OnParentChanged()
    {
        // A root moved under another object is no longer a scene root, and the other way round.
        if (IsTemplate || IsDestroyed) return;
        var newScene = Transform.Parent?.SceneObject.Scene ?? Scene ?? SceneManager.ActiveSceneForNewObjects;
        if (Scene != null && Scene != newScene) Scene.RemoveRoot(this);
        SetSceneRecursive(newScene);
        if (Transform.Parent == null) Scene?.AddRoot(this);
        else Scene?.RemoveRoot(this);
    }

    void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    // ---- look-ups -------------------------------------------------------------

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsTemplate) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component found depth first, this object included.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        // By index: a foreach over the read-only children list would allocate an enumerator per object.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T in this tree, in hierarchy order (depth first, parents first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- statics ----------------------------------------------------------------

    /// <summary>Schedules the object and its whole tree for teardown at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj.IsTemplate) { obj.IsDestroyed = true; return; }
        obj.IsDestroyPending = true;
        Runtime.ScheduleDestroy(obj);
    }

    /// <summary>Schedules one component for teardown at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.IsDestroyPending) return;
        c.IsDestroyPending = true;
        Runtime.ScheduleDestroy(c);
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(SceneManager.PersistentScene);
        SceneManager.PersistentScene.AddRoot(root);
    }

    /// <summary>Copies an object tree (a template or a live object). References between objects and
    /// components inside the tree are pointed at their copies; references outside stay as they are.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Cloner.Instantiate(original.SceneObject, parent, worldPositionStays, out var map);
        return (T)map[original];
    }

    internal static SceneObject CreateForClone(string name, bool template) => new(name, null, template);

    /// <summary>Finds an active object by name among the loaded scenes' objects.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>All live components of type T in loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }
}

/// <summary>The liveness test: a torn-down object counts as absent even while a reference remains.</summary>
public static class Liveness
{
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
