using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Joins the start-up order now; its services arrive with their subsystem.</summary>
public class ResourceManager : ScriptComponent
{
    public void LoadPrefab(string abName, string assetName, Action<object?[]>? func)
    {
    }

    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
    }
}
