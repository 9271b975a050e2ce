namespace Knotloom.Engine.UI;

/// <summary>A widget's listener list. Listeners belong to the widget they were added to: a copy of
/// the widget (an instantiated template) starts with none.</summary>
public sealed class UiEvent
{
    readonly object _owner;
    readonly List<Action> _listeners = new();

    internal UiEvent(object owner) => _owner = owner;
    internal bool BelongsTo(object owner) => ReferenceEquals(_owner, owner);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Runtime.ReportException(_owner as Component, e); }
        }
    }
}

/// <summary>A widget's listener list for changes carrying a value.</summary>
public sealed class UiEvent<T>
{
    readonly object _owner;
    readonly List<Action<T>> _listeners = new();

    internal UiEvent(object owner) => _owner = owner;
    internal bool BelongsTo(object owner) => ReferenceEquals(_owner, owner);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Runtime.ReportException(_owner as Component, e); }
        }
    }
}
