namespace Knotloom.Engine.Assets;

/// <summary>Where a load stands: running (None), or finished with or without its result.</summary>
public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>A load started through <see cref="AssetLoader"/>. It finishes on the main thread in a
/// later frame than the one that started it; <see cref="Completed"/> is raised then, once.</summary>
public sealed class AssetLoadHandle
{
    internal AssetLoadHandle(string key, Transform? parent, bool instantiate)
    {
        Key = key;
        Parent = parent;
        Instantiate = instantiate;
    }

    /// <summary>The reference the load was asked for.</summary>
    public string Key { get; }

    public AsyncOperationStatus Status { get; private set; }

    /// <summary>The template (for a load) or the placed copy (for an instantiation); null until it succeeds.</summary>
    public SceneObject? Result { get; private set; }

    /// <summary>Why the load failed, when it did.</summary>
    public string? Error { get; private set; }

    public bool IsDone => Status != AsyncOperationStatus.None;

    /// <summary>False once released: the handle no longer holds its template.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>Raised once when the load finishes. A listener added after that is called at once.</summary>
    public event Action<AssetLoadHandle>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    Action<AssetLoadHandle>? _completed;

    internal Transform? Parent { get; }
    internal bool Instantiate { get; }
    internal int StartFrame;
    internal SceneObject? Template;

    internal void Finish(AsyncOperationStatus status, SceneObject? result, string? error)
    {
        Status = status;
        Result = result;
        Error = error;
        var listeners = _completed;
        _completed = null;
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<AssetLoadHandle>)d)(this); }
            catch (Exception e) { Log.Error($"Asset load '{Key}' completion failed: {e}"); }
        }
    }

    public override string ToString() => $"{Key} ({Status})";
}
