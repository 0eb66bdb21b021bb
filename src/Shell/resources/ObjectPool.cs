using Framework.Utility;

namespace Framework;

/// <summary>Idle plain objects of one type, handed out again the one returned last first.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    // The counters keep the names callers already use.
#pragma warning disable IDE1006
    /// <summary>Elements the pool has made.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;
#pragma warning restore IDE1006

    public T Get()
    {
        T? element = m_Stack.Count > 0 ? m_Stack.Pop() : null;
        if (element is null)
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Recyle(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Util.LogError("Internal error. Trying to destroy object that is already recyle to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
