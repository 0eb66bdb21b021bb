using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine;

/// <summary>
/// Scenes are templates at "scenes/&lt;name&gt;" in the resources whose root entry stands for the scene: its children
/// become the root objects. Loading a scene destroys every non-persistent object first.
/// </summary>
public static class SceneManager
{
    public static string ActiveScene { get; private set; } = string.Empty;

    public static event Action<string>? SceneLoaded;

    /// <summary>Loads a scene; false (logged) when it does not exist, in which case the current scene stays.</summary>
    public static bool Load(string name)
    {
        if (Resources.Load<Template>("scenes/" + name) is not { } scene)
        {
            Log.Error($"SceneManager.Load: scene \"{name}\" not found");
            return false;
        }
        foreach (SceneObject root in World.Roots.ToArray())
        {
            if (!root.IsPersistent) SceneObject.Destroy(root);
        }
        ActiveScene = name;
        scene.InstantiateChildren();
        SceneLoaded?.Invoke(name);
        return true;
    }

    internal static void ResetState()
    {
        ActiveScene = string.Empty;
        SceneLoaded = null;
    }
}
