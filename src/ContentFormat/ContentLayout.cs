namespace Quenmoor.ContentFormat;

/// <summary>The fixed names and numbers of packaged and published content.</summary>
public static class ContentLayout
{
    /// <summary>The content root's folder under the writable data folder.</summary>
    public const string GameName = "quenmoor";

    /// <summary>The bundle folder, and the name of the manifest bundle inside it.</summary>
    public const string AssetsDir = "assets_dir";

    public const string BundleSuffix = "";

    /// <summary>The Lua bundles' folder.</summary>
    public const string LuaFolder = "lua";

    /// <summary>The content version in every server path.</summary>
    public const string VersionNumber = "0.8.9";

    /// <summary>The files list.</summary>
    public const string VersionBytes = "version.bytes";

    /// <summary>One decimal integer: the packaged content's version code.</summary>
    public const string VersionCode = "versionCode.bytes";
}
