using Quenmoor.Engine.Scene;

namespace Framework.Utility;

/// <summary>
/// The manager registry: every manager is one component on the persistent object "GameManager",
/// found by its class name. Main thread only.
/// </summary>
public static class Singleton
{
    public const string GameManagerName = "GameManager";

    private static SceneObject? m_ManagerObj;
    private static readonly Dictionary<string, Component?> m_SingletonMap = new(StringComparer.Ordinal);

    /// <summary>The object that received the most recently created manager.</summary>
    public static SceneObject? ManagerObject => m_ManagerObj;

    public static T? GetInstance<T>() where T : Component, new() => GetSingleInstance<T>(GameManagerName, null);

    public static T? GetInstance<T>(string objName) where T : Component, new() => GetSingleInstance<T>(objName, null);

    public static T? GetInstance<T>(SceneObject gameObj) where T : Component, new() => GetSingleInstance<T>(string.Empty, gameObj);

    public static T? GetSingleInstance<T>(string objName, SceneObject? gameObj) where T : Component, new()
    {
        // The socket road asks for the Lua manager once per message: a manager found before is answered at once.
        if (ManagerKey<T>.Generation == m_Generation && ManagerKey<T>.Found is { } found) return found;
        string key = ManagerKey<T>.Name;
        if (!m_SingletonMap.TryGetValue(key, out Component? entry))
        {
            gameObj ??= GetManagerObj(objName);
            m_ManagerObj = gameObj;
            gameObj.MarkPersistent();
            entry = gameObj.AddComponent<T>();
            m_SingletonMap[key] = entry;
            Util.Log("manager {0} created on \"{1}\"", key, gameObj.Name);
        }
        if (entry is null) return null;
        if (entry is T typed)
        {
            ManagerKey<T>.Found = typed;
            ManagerKey<T>.Generation = m_Generation;
            return typed;
        }
        throw new InvalidCastException($"manager \"{key}\" is a {entry.GetType().FullName}, not a {typeof(T).FullName}");
    }

    // Type.Name is looked up by reflection, once per type.
    private static class ManagerKey<T>
    {
        public static readonly string Name = typeof(T).Name;
        public static T? Found;
        public static int Generation = -1;
    }

    // A reset forgets every manager found before.
    private static int m_Generation;

    public static SceneObject GetManagerObj(string objName) => SceneObject.Find(objName) ?? new SceneObject(objName);

    /// <summary>Closes the Lua state and forgets every manager, as a new process starts.</summary>
    internal static void Reset()
    {
        if (m_SingletonMap.TryGetValue(nameof(LuaManager), out Component? lua) && lua is LuaManager manager)
        {
            // The reset may run on another thread than the run it ends; it is the only user of the state now.
            manager.mLuaState?.TakeOver();
            manager.Close();
        }
        m_SingletonMap.Clear();
        m_ManagerObj = null;
        m_Generation++;
    }
}
