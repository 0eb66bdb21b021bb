namespace Quenmoor.Engine;

/// <summary>The running game's scene, owned by the host: which one is loaded and who hears of the next.</summary>
internal sealed class SceneState
{
    public string Active = string.Empty;
    public Action<string>? Loaded;
}
