namespace Quenmoor.Engine.Scene;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : LiveObject
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Node Node => SceneObject.Node;

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal void SetOwner(SceneObject owner) => _owner = owner;

    /// <summary>Runs right after the component joins its object.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>The object's active-in-hierarchy state may have changed.</summary>
    internal virtual void SyncActivation()
    {
    }

    internal virtual void RunDisablePhase()
    {
    }

    internal virtual void RunDestroyPhase() => MarkDestroyed();
}
