using Framework;

namespace Quenmoor.Pack;

/// <summary>
/// Copies a packaged content folder into a static server tree at "public/resource/0.8.9/PLATFORM/", so any HTTP
/// server serving the tree's root serves the content where the shell asks for it.
/// </summary>
public static class Publisher
{
    public const string ResourcePath = "public/resource";

    public static readonly string[] Platforms = ["StandaloneWindows", "Android", "iOS"];

    public static string PlatformFolder(string serverRoot, string platform) =>
        Path.Combine(Path.GetFullPath(serverRoot), "public", "resource", GameConst.VersionNumber, platform);

    /// <summary>Publishes <paramref name="content"/> for each platform; only the listed files and the list are copied.</summary>
    public static int Publish(string content, string serverRoot, IReadOnlyList<string> platforms, Action<string> progress)
    {
        string listPath = Path.Combine(content, GameConst.VersionBytes);
        if (!File.Exists(listPath)) throw new PackException($"{content} is not a packaged content folder: {GameConst.VersionBytes} is missing");
        var entries = FilesList.Parse(File.ReadAllText(listPath), listPath);
        int copied = 0;
        foreach (string platform in platforms)
        {
            if (!Platforms.Contains(platform, StringComparer.Ordinal))
                throw new PackException($"unknown platform \"{platform}\"; choose from {string.Join(", ", Platforms)}");
            var output = new OutputFolder(PlatformFolder(serverRoot, platform));
            foreach (FilesList.Entry e in entries)
            {
                string source = Path.Combine(content, e.Path);
                if (!File.Exists(source)) throw new PackException($"{listPath} lists {e.Path}, which is not in {content}");
                if (output.Put(e.Path, File.ReadAllBytes(source))) copied++;
            }
            output.Put(GameConst.VersionBytes, File.ReadAllBytes(listPath));
            output.RemoveStale(GameConst.AssetsDir);
            output.RemoveStale(ContentBuilder.LuaFolder);
            progress($"published {entries.Count + 1} files to {output.Root}");
        }
        return copied;
    }
}
