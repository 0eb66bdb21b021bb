using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>
/// Inactive copies of one object template kept under the root object "Pool@" + name and handed out again,
/// the one returned last first. The template is a live scene object or a stored template. Main thread only.
/// </summary>
public class GameObjectPool
{
    private Node? m_PoolRoot;
    private int m_InitSize;
    private string m_PoolName;
    private object m_Prefab;
    private Stack<SceneObject> m_PoolStack;

    /// <summary>Called with each object on its way back, before it is deactivated.</summary>
    public Action<SceneObject>? RecyleHandler;

    public GameObjectPool(string poolName, SceneObject prefab, int initCount) : this(poolName, (object)prefab, initCount)
    {
    }

    public GameObjectPool(string poolName, Template prefab, int initCount) : this(poolName, (object)prefab, initCount)
    {
    }

    private GameObjectPool(string poolName, object prefab, int initCount)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        m_PoolStack = new Stack<SceneObject>();
        m_PoolName = poolName ?? string.Empty;
        m_Prefab = prefab;
        m_InitSize = initCount;
        for (int i = 0; i < initCount; i++) RecyleToPool(Copy(null));
    }

    public string PoolName => m_PoolName;

    /// <summary>The number of copies made when the pool was built.</summary>
    public int InitSize => m_InitSize;

    /// <summary>Objects waiting in the pool now.</summary>
    public int Count => m_PoolStack.Count;

    /// <summary>The parent of the pool's objects; made again when the scene took the old one with it.</summary>
    public Node PoolRoot
    {
        get
        {
            if (m_PoolRoot is null || !m_PoolRoot.SceneObject.IsAlive)
            {
                var root = new SceneObject("Pool@" + m_PoolName);
                root.Node.LocalScale = System.Numerics.Vector3.One;
                root.Node.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRoot = root.Node;
            }
            return m_PoolRoot;
        }
    }

    /// <summary>An active object, still under the pool root: the one returned last, or a new copy.</summary>
    public SceneObject GetGameObject()
    {
        SceneObject? go = null;
        // An object destroyed while it lay in the pool (its root went with a scene) cannot be handed out.
        while (go is null && m_PoolStack.Count > 0)
        {
            SceneObject top = m_PoolStack.Pop();
            if (top.IsAlive) go = top;
        }
        go ??= Copy(PoolRoot);
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes the object back: the handler runs, then it is deactivated and kept under the root with its local placement.</summary>
    public void RecyleToPool(SceneObject? gameObj)
    {
        if (!EngineObject.IsAlive(gameObj)) return;
        RecyleHandler?.Invoke(gameObj!);
        if (!gameObj!.IsAlive) return;
        gameObj.SetActive(false);
        m_PoolStack.Push(gameObj);
        gameObj.Node.SetParent(PoolRoot, keepWorldPlacement: false);
    }

    private SceneObject Copy(Node? parent) => m_Prefab switch
    {
        Template template => SceneObject.Instantiate(template, parent),
        SceneObject live => SceneObject.Instantiate(live, parent),
        _ => throw new InvalidOperationException($"pool \"{m_PoolName}\" has no template"),
    };
}
