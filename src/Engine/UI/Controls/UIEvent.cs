namespace Quenmoor.Engine.UI;

/// <summary>
/// A control's event with listeners added at run time. Invoking walks a snapshot, so listeners may add or
/// remove listeners while it runs. An exception from a listener leaves Invoke (the event dispatch logs it).
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> m_Listeners = new();
    private TDelegate[] m_Snapshot = [];
    private bool m_SnapshotStale;

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(TDelegate listener)
    {
        m_Listeners.Add(listener);
        m_SnapshotStale = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (m_Listeners.Remove(listener)) m_SnapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_SnapshotStale = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (m_SnapshotStale)
        {
            m_Snapshot = m_Listeners.ToArray();
            m_SnapshotStale = false;
        }
        return m_Snapshot;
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
