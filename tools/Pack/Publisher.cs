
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
        Path.Combine(Path.GetFullPath(serverRoot), "public", "resource", ContentLayout.VersionNumber, platform);

    /// <summary>
    /// Publishes <paramref name="content"/> for each platform; only the listed files and the list are copied, and with
    /// <paramref name="signing"/> the list's signature is written beside it, else any old signature is removed.
    /// </summary>
    public static int Publish(string content, string serverRoot, IReadOnlyList<string> platforms, Action<string> progress, ContentSigning? signing = null)
    {
        string listPath = Path.Combine(content, ContentLayout.VersionBytes);
        if (!File.Exists(listPath)) throw new PackException($"{content} is not a packaged content folder: {ContentLayout.VersionBytes} is missing");
        byte[] list = File.ReadAllBytes(listPath);
        List<FilesList.Entry> entries;
        try
        {
            entries = FilesList.Parse(File.ReadAllText(listPath));
        }
        catch (FormatException e)
        {
            throw new PackException($"{listPath} {e.Message}", e);
        }
        foreach (string platform in platforms)
        {
            if (!Platforms.Contains(platform, StringComparer.Ordinal))
                throw new PackException($"unknown platform \"{platform}\"; choose from {string.Join(", ", Platforms)}");
        }
        byte[]? signature = null;
        if (signing is not null)
        {
            var statement = signing.Statement(list, platforms.Select(p => Path.Combine(PlatformFolder(serverRoot, p), ContentSignature.FileName)));
            signature = statement.Sign(signing.Keys);
            progress($"signed {ContentLayout.VersionBytes}: sequence {statement.Sequence}, expires {statement.Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss}Z, " +
                $"key {string.Join(", ", signing.Keys.Select(ContentKeys.IdOf))}");
        }
        int copied = 0;
        foreach (string platform in platforms)
        {
            var output = new OutputFolder(PlatformFolder(serverRoot, platform));
            foreach (FilesList.Entry e in entries)
            {
                string source = Path.Combine(content, e.Path);
                if (!File.Exists(source)) throw new PackException($"{listPath} lists {e.Path}, which is not in {content}");
                if (output.Put(e.Path, File.ReadAllBytes(source))) copied++;
            }
            output.Put(ContentLayout.VersionBytes, list);
            // Last, so a list and its signature are together again as soon as possible.
            if (signature is not null) output.Put(ContentSignature.FileName, signature);
            else File.Delete(Path.Combine(output.Root, ContentSignature.FileName));
            output.RemoveStale(ContentLayout.AssetsDir);
            output.RemoveStale(ContentBuilder.LuaFolder);
            progress($"published {entries.Count + 1} files to {output.Root}");
        }
        return copied;
    }
}
