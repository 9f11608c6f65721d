namespace Engine.UI;

/// <summary>
/// A list of listeners invoked synchronously. Adding or removing allocates; invoking does not.
/// A listener removed while the list is being invoked does not run afterwards, and a listener
/// added during an invocation first runs on the next one.
/// </summary>
public class UIEventBase<TAction> where TAction : Delegate
{
    TAction[] _listeners = [];
    int _removals;

    public int ListenerCount => _listeners.Length;

    public void AddListener(TAction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TAction[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of this listener (delegates compare by target and method).</summary>
    public void RemoveListener(TAction listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new TAction[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
        _removals++;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Length == 0) return;
        _listeners = [];
        _removals++;
    }

    /// <summary>The listeners to call now, and the removal count to compare against while calling.</summary>
    protected TAction[] Snapshot(out int removals) { removals = _removals; return _listeners; }

    /// <summary>Whether a listener of the snapshot may still run (it was not removed meanwhile).</summary>
    protected bool StillListening(TAction listener, int removalsAtStart) =>
        removalsAtStart == _removals || Array.IndexOf(_listeners, listener) >= 0;
}

/// <summary>An event without arguments (button clicks).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var list = Snapshot(out int removals);
        for (int i = 0; i < list.Length; i++)
            if (StillListening(list[i], removals)) list[i]();
    }
}

/// <summary>An event with one argument (value changes, end of editing).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Snapshot(out int removals);
        for (int i = 0; i < list.Length; i++)
            if (StillListening(list[i], removals)) list[i](value);
    }
}
