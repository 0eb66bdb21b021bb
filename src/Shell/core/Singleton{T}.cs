/*
 * Builds the object when Instance is first read, locking per T, and hands ShellState a callback
 * that sets it back to null.
 */
namespace Framework.Utility;

/// <summary>One lazily created plain object per type.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? m_Instance;

    public static readonly object LockObj = new();

    static Singleton() => ShellState.Track(() => m_Instance = null);

    public static T Instance
    {
        get
        {
            if (m_Instance is null)
            {
                lock (LockObj)
                {
                    // The second test keeps a thread that waited from replacing the instance.
                    m_Instance ??= new T();
                }
            }
            return m_Instance;
        }
        set => m_Instance = value;
    }
}
