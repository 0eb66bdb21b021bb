using Framework.Utility;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Lua;

namespace Framework;

/// <summary>Reads Lua files out of the Lua bundles under the content root, or out of loose files.</summary>
public class LuaLoader : LuaFileLoader
{
    public LuaLoader()
    {
        BundleMode = GameConst.LuaBundleMode;
    }

    /// <summary>Opens "lua/..." under the content root and registers it under its key; a missing or bad file is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        string path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!InsideContentRoot(path))
        {
            Util.LogError($"Lua bundle \"{bundleName}\" is not opened: its path leaves the content folder");
            return;
        }
        if (!File.Exists(path)) return;
        int offset = GameConst.LuaEncryptOffset;
        string? note = GameConst.DebugMode
            ? null
            : $" (unscrambled with the LuaEncryptOffset of {ShellSettings.FileName}, {offset} bytes; content built with another offset fails like this)";
        byte[]? bytes = GameConst.DebugMode ? ReadAll(path) : Util.LuaOffsetDecrypt(path, offset);
        if (bytes is null)
        {
            Util.LogError($"Lua bundle \"{bundleName}\" could not be read (unreadable, or shorter than its scramble){note}");
            return;
        }
        var bundle = ContentBundle.LoadFromMemory(bytes, bundleName, note);
        if (bundle is null) return;
        string key = bundleName.Replace("lua/", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        AddBundle(key, new LuaBundle(bundle));
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    // Bundle names come from the scripts, which are downloaded content.
    private static bool InsideContentRoot(string path)
    {
        return FolderPaths.IsInside(Util.DataPath, path);
    }

    private static byte[]? ReadAll(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A content bundle whose text assets are Lua sources.</summary>
    private sealed class LuaBundle(ContentBundle bundle) : ILuaBundle
    {
        public byte[]? LoadAsset(string assetName) => bundle.LoadAsset<TextAsset>(assetName)?.Bytes;
    }
}
