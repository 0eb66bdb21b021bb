using Quenmoor.Engine.Assets;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Late-bound atlases: an image that names a sprite of an atlas nobody has supplied yet raises
/// <see cref="AtlasRequested"/> with the atlas tag; a handler loads it and answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    private static UIState S => GameHost.Current.UserInterface;

    /// <summary>Raised with (tag, answer) once per tag while the atlas is missing.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => S.AtlasRequested += value;
        remove => S.AtlasRequested -= value;
    }

    /// <summary>The atlas that has arrived for <paramref name="tag"/>, or null.</summary>
    public static SpriteAtlas? Get(string tag) => S.Atlases.GetValueOrDefault(tag);

    /// <summary>Adds an atlas directly (no request needed).</summary>
    public static void Register(string tag, SpriteAtlas atlas) => Deliver(tag, atlas);

    /// <summary>Calls <paramref name="onReady"/> now when the atlas is known, otherwise when a handler answers.</summary>
    public static void Request(string tag, Action<SpriteAtlas> onReady)
    {
        if (S.Atlases.TryGetValue(tag, out SpriteAtlas? known))
        {
            onReady(known);
            return;
        }
        if (S.AtlasWaiters.TryGetValue(tag, out List<Action<SpriteAtlas>>? list))
        {
            list.Add(onReady);
            return;
        }
        S.AtlasWaiters[tag] = [onReady];
        S.AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    /// <summary>Asks again for every atlas still missing (after a handler subscribed late).</summary>
    public static void RetryWaiting()
    {
        foreach (string tag in S.AtlasWaiters.Keys.ToArray()) S.AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    private static void Deliver(string tag, SpriteAtlas? atlas)
    {
        if (atlas is null) return;
        S.Atlases[tag] = atlas;
        if (!S.AtlasWaiters.Remove(tag, out List<Action<SpriteAtlas>>? list)) return;
        foreach (Action<SpriteAtlas> a in list) a(atlas);
    }
}
