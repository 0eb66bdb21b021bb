namespace Quenmoor.Engine.Rendering;

/// <summary>The running game's render textures, owned by the host: the named shared ones and the pool of temporary ones.</summary>
internal sealed class RenderTextureState
{
    public readonly Dictionary<string, RenderTexture> Shared = new(StringComparer.Ordinal);
    public readonly Dictionary<RenderTexturePool.Key, List<(RenderTexture Texture, int Since)>> Free = new();
    public readonly HashSet<RenderTexture> Taken = new(ReferenceEqualityComparer.Instance);
    public int FreeCount;

    /// <summary>Frees every texture's backend resources; the state is not used after.</summary>
    public void Release()
    {
        foreach (RenderTexture t in Shared.Values) t.Release();
        foreach (var list in Free.Values)
        {
            foreach (var (t, _) in list) t.Release();
        }
        foreach (RenderTexture t in Taken) t.Release();
    }
}
