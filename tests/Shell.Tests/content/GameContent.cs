/*
 * Prepares sample content for the delivery tests and works out which files a download should
 * fetch. The usual order is CopyGame, so that edits never touch the repository, then Build, then
 * Publish to the server's folder. Changed compares two of the resulting lists, and RepoRoot finds
 * the source for the copy.
 */
using Framework;
using Quenmoor.Pack;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The sample game built by the content pipeline, in copies the tests may change.</summary>
public static class GameContent
{
    /// <summary>
    /// Takes the environment variable if it is set, unchecked against the disk. Otherwise it climbs
    /// from the test binaries to the first folder holding quenmoor.sln, and throws if the root is
    /// reached without one.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            string? fromEnv = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT");
            if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Copies game/ to <paramref name="destination"/>.</summary>
    public static string CopyGame(string destination)
    {
        string source = Path.Combine(RepoRoot, "game");
        // Only files are enumerated, so an empty source folder does not appear in the copy.
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return destination;
    }

    /// <summary>
    /// Callers that omit versionCode get 1 for each build, so such builds differ in their digests
    /// but not in their code.
    /// </summary>
    public static void Build(string game, string output, int versionCode = 1) =>
        new ContentBuilder(new PackOptions { Source = game, Output = output, VersionCode = versionCode, Settings = GameConst.Settings }).Build();

    public static void Publish(string content, string serverRoot) =>
        Publisher.Publish(content, serverRoot, ["StandaloneWindows"], _ => { });

    /// <summary>Paths whose digest differs between two files lists (or that only the second has), in the second's order.</summary>
    public static List<string> Changed(string fromList, string toList)
    {
        // A path listed twice in the first list makes ToDictionary throw.
        var before = Lines(fromList).ToDictionary(l => l[0], l => l[1]);
        // From a|1, b|2 to a|1, b|3, c|4 the result is b, c. Paths found only in the first list
        // are not reported.
        return Lines(toList).Where(l => !before.TryGetValue(l[0], out string? md5) || md5 != l[1]).Select(l => l[0]).ToList();
    }

    private static IEnumerable<string[]> Lines(string list) =>
        File.ReadAllText(list).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|'));
}
