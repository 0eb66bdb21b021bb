namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Temporary render textures by size and format. A texture given back is handed out again for the same key;
/// one left unused for <see cref="IdleFrames"/> frames is freed.
/// </summary>
public static class RenderTexturePool
{
    public const int IdleFrames = 120;

    internal readonly record struct Key(int Width, int Height, int Depth, RenderTextureFormat Format);

    private static RenderTextureState S => GameHost.Current.RenderTextures;

    /// <summary>Textures handed out and not given back.</summary>
    public static int TakenCount => S.Taken.Count;

    /// <summary>Textures waiting to be handed out again.</summary>
    public static int FreeCount => S.FreeCount;

    internal static RenderTexture Take(int width, int height, int depth, RenderTextureFormat format)
    {
        var key = new Key(width, height, depth, format);
        RenderTexture texture;
        if (S.Free.TryGetValue(key, out var list) && list.Count > 0)
        {
            texture = list[^1].Texture;
            list.RemoveAt(list.Count - 1);
            S.FreeCount--;
        }
        else
        {
            texture = new RenderTexture(width, height, depth, format, $"TempBuffer {width}x{height}");
        }
        S.Taken.Add(texture);
        return texture;
    }

    internal static void Give(RenderTexture? texture)
    {
        if (texture is null || !S.Taken.Remove(texture)) return;
        var key = new Key(texture.Width, texture.Height, texture.Depth, texture.Format);
        if (!S.Free.TryGetValue(key, out var list)) S.Free[key] = list = new List<(RenderTexture, int)>();
        list.Add((texture, EngineTime.FrameCount));
        S.FreeCount++;
    }

    /// <summary>Frees the textures that waited too long; the frame loop calls it once a frame.</summary>
    internal static void Trim()
    {
        if (S.FreeCount == 0) return;
        int now = EngineTime.FrameCount;
        foreach (var list in S.Free.Values)
        {
            // The oldest sit first.
            int stale = 0;
            while (stale < list.Count && now - list[stale].Since >= IdleFrames) list[stale++].Texture.Release();
            if (stale == 0) continue;
            list.RemoveRange(0, stale);
            S.FreeCount -= stale;
        }
    }
}
