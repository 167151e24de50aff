namespace Engine;

/// <summary>
/// A list of parameterless listeners that a widget raises (a button's click, for example).
/// Listeners run in the order they were added; a listener added or removed while the event is
/// being raised takes effect from the next raise.
/// </summary>
public class UIEvent : IFreshOnCopy
{
    // Most events have one listener (each card of a long list wires its own): it is kept without a
    // list, which is made only for a second one.
    Action? _one;
    List<Action>? _many;

    /// <summary>The number of listeners now attached.</summary>
    public int ListenerCount => _many?.Count ?? (_one != null ? 1 : 0);

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_many != null) _many.Add(listener);
        else if (_one == null) _one = listener;
        else
        {
            _many = [_one, listener];
            _one = null;
        }
    }

    /// <summary>Removes the most recently added occurrence of the listener; nothing when it is not attached.</summary>
    public void RemoveListener(Action listener)
    {
        if (_many == null)
        {
            if (_one != null && _one.Equals(listener)) _one = null;
            return;
        }
        int i = _many.LastIndexOf(listener);
        if (i >= 0) _many.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        _one = null;
        _many?.Clear();
    }

    /// <summary>A copied template starts without the listeners its original got at run time.</summary>
    public object FreshCopy() => GetType() == typeof(UIEvent) ? new UIEvent() : (UIEvent)Activator.CreateInstance(GetType())!;

    /// <summary>Runs every listener attached at the moment of the call.</summary>
    public void Invoke()
    {
        if (_many == null)
        {
            _one?.Invoke();
            return;
        }
        if (_many.Count == 0) return;
        foreach (var listener in _many.ToArray()) listener();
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
