using Quenmoor.Engine.Assets;

namespace Quenmoor.Engine.UI;

/// <summary>
/// The running game's UI, owned by the host: the canvases and their drawing layers, whether the layout must run
/// again and for which screen size, and the sprite atlases that arrived or are waited for.
/// </summary>
internal sealed class UIState
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<Canvas> Layers = new();
    public int NextOrder;
    public int LastDrawnGraphics;
    public EventSystem? EventSystem;

    public bool LayoutDirty = true;
    public int LaidOutWidth = -1;
    public int LaidOutHeight = -1;
    public bool LayoutCaching = true;
    public bool WalkCaching = true;

    public readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Action<SpriteAtlas>>> AtlasWaiters = new(StringComparer.Ordinal);
    public Action<string, Action<SpriteAtlas>>? AtlasRequested;
}
