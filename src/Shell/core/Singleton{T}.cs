/*
 * Creates T on the first read of Instance, checking again under LockObj so that racing readers
 * share one object; the callback given to ShellState.Track clears it, and the next read builds
 * another.
 */
namespace Framework.Utility;

/// <summary>One lazily created plain object per type.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    public static readonly object LockObj = new();

    static Singleton() => ShellState.Track(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (LockObj)
                {
                    _instance ??= new T();
                }
            }
            return _instance;
        }
        set => _instance = value;
    }
}
