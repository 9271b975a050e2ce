using System.Collections;

namespace Knotloom.Engine;

/// <summary>A behaviour attached to a scene object. The engine calls the lifecycle steps in this
/// order: <see cref="Awake"/> at creation (when first active), <see cref="OnEnable"/>, <see cref="Start"/>
/// before the component's first frame, then every frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/>, <see cref="LateUpdate"/>; <see cref="OnDisable"/> when disabled or deactivated,
/// and <see cref="OnDestroy"/> at teardown.</summary>
public abstract class Component
{
    bool _enabled = true;
    SceneObject? _object;

    internal bool Awoken, Started, EnabledCalled, Registered;
    internal bool IsDestroyPending;

    internal const int StepFixedUpdate = 1, StepUpdate = 2, StepLateUpdate = 4;
    internal const int StepContactEnter = 8, StepContactStay = 16, StepContactExit = 32;
    internal const int StepTriggerEnter = 64, StepTriggerStay = 128, StepTriggerExit = 256;

    int _steps = -1;

    /// <summary>Which of the per-frame steps and physics callbacks this component's type overrides:
    /// the engine passes over the rest, which would do nothing.</summary>
    internal int Steps => _steps >= 0 ? _steps : _steps = s_steps.GetOrAdd(GetType(), static type =>
        (Overrides(type, nameof(FixedUpdate), null) ? StepFixedUpdate : 0) |
        (Overrides(type, nameof(Update), null) ? StepUpdate : 0) |
        (Overrides(type, nameof(LateUpdate), null) ? StepLateUpdate : 0) |
        (Overrides(type, nameof(OnContactEnter), typeof(Collider)) ? StepContactEnter : 0) |
        (Overrides(type, nameof(OnContactStay), typeof(Collider)) ? StepContactStay : 0) |
        (Overrides(type, nameof(OnContactExit), typeof(Collider)) ? StepContactExit : 0) |
        (Overrides(type, nameof(OnTriggerEnter), typeof(Collider)) ? StepTriggerEnter : 0) |
        (Overrides(type, nameof(OnTriggerStay), typeof(Collider)) ? StepTriggerStay : 0) |
        (Overrides(type, nameof(OnTriggerExit), typeof(Collider)) ? StepTriggerExit : 0));

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_steps = new();

    static bool Overrides(Type type, string step, Type? argument) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            argument == null ? Type.EmptyTypes : [argument])?.DeclaringType != typeof(Component);

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => _object != null;
    internal void Attach(SceneObject o) => _object = o;
    internal Component CloneShallow() => (Component)MemberwiseClone();
    internal void AttachClone(SceneObject o)
    {
        _object = o;
        Awoken = Started = EnabledCalled = Registered = IsDestroyPending = false;
        IsDestroyed = false;
        DropRuntimeState();
    }

    /// <summary>Called on a fresh copy (before its references are pointed at the copied tree): let go
    /// of whatever the original built while it ran, which the copy must build anew for itself.</summary>
    internal virtual void DropRuntimeState() { }

    /// <summary>An enabled component on an active object runs; a disabled one keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || !_object.IsLive || !_object.ActiveInHierarchy) return;
            if (value) Lifecycle.Activate(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _object != null && _object.IsLive && _object.ActiveInHierarchy && !IsDestroyed;

    // ---- lifecycle steps -------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    // ---- pointer over this object's collider or widget ---------------------------------
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    /// <summary>Every frame while a press that began on this object is held.</summary>
    protected internal virtual void OnPointerDrag(PointerEvent e) { }

    // ---- physics callbacks (fixed step) --------------------------------------------------
    protected internal virtual void OnContactEnter(Collider other) { }
    protected internal virtual void OnContactStay(Collider other) { }
    protected internal virtual void OnContactExit(Collider other) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- shortcuts ---------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- method timers (game time) -------------------------------------------------------
    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(Action action, float delay) => Timers.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Timers.Add(this, action, delay, rate);

    /// <summary>Cancels the pending calls of <paramref name="action"/>, or all of this component's when null.</summary>
    public void CancelInvoke(Action? action = null) => Timers.Cancel(this, action);

    public bool IsInvoking(Action? action = null) => Timers.IsPending(this, action);

    // ---- timed routines ----------------------------------------------------------------
    /// <summary>Runs a routine: yield <c>null</c> for one frame, <see cref="Wait.Seconds"/> for game time,
    /// <see cref="Wait.RealSeconds"/> for real time, or another routine to wait for it.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllRoutines() => Routines.StopAll(this);

    public override string ToString() => $"{(_object?.Name ?? "?")} ({GetType().Name})";
}
