namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Temporary render textures by size and format. A texture given back is handed out again for the same key;
/// one left unused for <see cref="IdleFrames"/> frames is freed.
/// </summary>
public static class RenderTexturePool
{
    public const int IdleFrames = 120;

    private readonly record struct Key(int Width, int Height, int Depth, RenderTextureFormat Format);

    private static readonly Dictionary<Key, List<(RenderTexture Texture, int Since)>> _free = new();
    private static readonly HashSet<RenderTexture> _taken = new(ReferenceEqualityComparer.Instance);
    private static int _freeCount;

    /// <summary>Textures handed out and not given back.</summary>
    public static int TakenCount => _taken.Count;

    /// <summary>Textures waiting to be handed out again.</summary>
    public static int FreeCount => _freeCount;

    internal static RenderTexture Take(int width, int height, int depth, RenderTextureFormat format)
    {
        var key = new Key(width, height, depth, format);
        RenderTexture texture;
        if (_free.TryGetValue(key, out var list) && list.Count > 0)
        {
            texture = list[^1].Texture;
            list.RemoveAt(list.Count - 1);
            _freeCount--;
        }
        else
        {
            texture = new RenderTexture(width, height, depth, format, $"TempBuffer {width}x{height}");
        }
        _taken.Add(texture);
        return texture;
    }

    internal static void Give(RenderTexture? texture)
    {
        if (texture is null || !_taken.Remove(texture)) return;
        var key = new Key(texture.Width, texture.Height, texture.Depth, texture.Format);
        if (!_free.TryGetValue(key, out var list)) _free[key] = list = new List<(RenderTexture, int)>();
        list.Add((texture, EngineTime.FrameCount));
        _freeCount++;
    }

    /// <summary>Frees the textures that waited too long; the frame loop calls it once a frame.</summary>
    internal static void Trim()
    {
        if (_freeCount == 0) return;
        int now = EngineTime.FrameCount;
        foreach (var list in _free.Values)
        {
            // The oldest sit first.
            int stale = 0;
            while (stale < list.Count && now - list[stale].Since >= IdleFrames) list[stale++].Texture.Release();
            if (stale == 0) continue;
            list.RemoveRange(0, stale);
            _freeCount -= stale;
        }
    }

    internal static void Reset()
    {
        foreach (var list in _free.Values)
        {
            foreach (var (t, _) in list) t.Release();
        }
        foreach (RenderTexture t in _taken) t.Release();
        _free.Clear();
        _taken.Clear();
        _freeCount = 0;
    }
}
