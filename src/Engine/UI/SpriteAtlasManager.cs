using Quenmoor.Engine.Assets;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Late-bound atlases: an image that names a sprite of an atlas nobody has supplied yet raises
/// <see cref="AtlasRequested"/> with the atlas tag; a handler loads it and answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas>>> _waiting = new(StringComparer.Ordinal);

    /// <summary>Raised with (tag, answer) once per tag while the atlas is missing.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>The atlas that has arrived for <paramref name="tag"/>, or null.</summary>
    public static SpriteAtlas? Get(string tag) => _atlases.GetValueOrDefault(tag);

    /// <summary>Adds an atlas directly (no request needed).</summary>
    public static void Register(string tag, SpriteAtlas atlas) => Deliver(tag, atlas);

    /// <summary>Calls <paramref name="onReady"/> now when the atlas is known, otherwise when a handler answers.</summary>
    public static void Request(string tag, Action<SpriteAtlas> onReady)
    {
        if (_atlases.TryGetValue(tag, out SpriteAtlas? known))
        {
            onReady(known);
            return;
        }
        if (_waiting.TryGetValue(tag, out List<Action<SpriteAtlas>>? list))
        {
            list.Add(onReady);
            return;
        }
        _waiting[tag] = [onReady];
        AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    /// <summary>Asks again for every atlas still missing (after a handler subscribed late).</summary>
    public static void RetryWaiting()
    {
        foreach (string tag in _waiting.Keys.ToArray()) AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    private static void Deliver(string tag, SpriteAtlas? atlas)
    {
        if (atlas is null) return;
        _atlases[tag] = atlas;
        if (!_waiting.Remove(tag, out List<Action<SpriteAtlas>>? list)) return;
        foreach (Action<SpriteAtlas> a in list) a(atlas);
    }

    internal static void Reset()
    {
        _atlases.Clear();
        _waiting.Clear();
        AtlasRequested = null;
    }
}
