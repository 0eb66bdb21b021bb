namespace Quenmoor.Engine;

/// <summary>Base of everything that lives in the scene and can be destroyed: scene objects and components.</summary>
public abstract class LiveObject
{
    private static int s_nextId;

    private bool m_Destroyed;

    protected LiveObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !m_Destroyed;

    internal void MarkDestroyed() => m_Destroyed = true;
}

public static class EngineObject
{
    /// <summary>False for null and for destroyed scene objects or components; true for any other object.</summary>
    public static bool IsAlive(object? o) => o switch
    {
        null => false,
        LiveObject e => e.IsAlive,
        _ => true,
    };
}
