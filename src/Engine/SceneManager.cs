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
    public static string ActiveScene
    {
        get => GameHost.Current.Scenes.Active;
        private set => GameHost.Current.Scenes.Active = value;
    }

    public static event Action<string>? SceneLoaded
    {
        add => GameHost.Current.Scenes.Loaded += value;
        remove => GameHost.Current.Scenes.Loaded -= value;
    }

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
        GameHost.Current.Scenes.Loaded?.Invoke(name);
        return true;
    }
}
