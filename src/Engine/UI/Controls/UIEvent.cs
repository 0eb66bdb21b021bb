namespace Quenmoor.Engine.UI;

/// <summary>
/// A control's event with listeners added at run time. Invoking walks a snapshot, so listeners may add or
/// remove listeners while it runs. An exception from a listener leaves Invoke (the event dispatch logs it).
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = [];
    private bool _snapshotStale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (_listeners.Remove(listener)) _snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }
        return _snapshot;
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (Action a in Snapshot()) a();
    }
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (Action<T> a in Snapshot()) a(value);
    }
}
