using Quenmoor.Engine.Content;

namespace Framework;

/// <summary>An open content bundle and the number of uses handed out from it.</summary>
public class AssetBundleInfo
{
    public ContentBundle mAssetBundle;
    public int ReferencedCount;

    public AssetBundleInfo(ContentBundle assetBundle)
    {
        mAssetBundle = assetBundle;
        ReferencedCount = 0;
    }
}
