namespace Quenmoor.Engine;

/// <summary>Base of everything that lives in the scene and can be destroyed: scene objects and components.</summary>
public abstract class LiveObject
{
    private static int _nextId;

    private bool _destroyed;

    protected LiveObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !_destroyed;

    internal void MarkDestroyed() => _destroyed = true;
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
