using Framework.Utility;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>
/// Named scene object pools and one plain-object pool per type, shared by everyone who knows the name.
/// Pools are never removed. Main thread only.
/// </summary>
public class PoolManager : ScriptComponent
{
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The pool called <paramref name="poolName"/>; made with <paramref name="initSize"/> copies only when there is none yet.</summary>
    public GameObjectPool CreatePool(string poolName, SceneObject prefab, int initSize)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool)) return pool;
        pool = new GameObjectPool(poolName, prefab, initSize);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool CreatePool(string poolName, Template prefab, int initSize)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool)) return pool;
        pool = new GameObjectPool(poolName, prefab, initSize);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string? poolName) => Find(poolName);

    public SceneObject? GetGameObject(string? poolName)
    {
        if (Find(poolName) is { } pool) return pool.GetGameObject();
        Util.LogError("Invalid pool name specified: " + poolName);
        return null;
    }

    public void Recyle(string? poolName, SceneObject? go)
    {
        if (Find(poolName) is { } pool) pool.RecyleToPool(go);
        else Util.LogWarning("No pool available with name: " + poolName);
    }

    // A script's nil name is one no pool has.
    private GameObjectPool? Find(string? poolName) => poolName is null ? null : m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>A new plain-object pool for <typeparamref name="T"/>, replacing the one it had.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRecyle) where T : class, new()
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRecyle);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() where T : class, new() =>
        m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    public T? Get<T>() where T : class, new() => GetPool<T>()?.Get();

    public void Recyle<T>(T obj) where T : class, new() => GetPool<T>()?.Recyle(obj);
}
