namespace Engine;

/// <summary>
/// A list of parameterless listeners that a widget raises (a button's click, for example).
/// Listeners run in the order they were added; a listener added or removed while the event is
/// being raised takes effect from the next raise.
/// </summary>
public class UIEvent : IFreshOnCopy
{
    readonly List<Action> _listeners = new();

    /// <summary>The number of listeners now attached.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of the listener; nothing when it is not attached.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A copied template starts without the listeners its original got at run time.</summary>
    public object FreshCopy() => GetType() == typeof(UIEvent) ? new UIEvent() : (UIEvent)Activator.CreateInstance(GetType())!;

    /// <summary>Runs every listener attached at the moment of the call.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener();
    }
}

/// <summary>A list of listeners that receive one value (a slider's new value, for example).</summary>
public class UIEvent<T> : IFreshOnCopy
{
    readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public object FreshCopy() => Activator.CreateInstance(GetType())!;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener(value);
    }
}
