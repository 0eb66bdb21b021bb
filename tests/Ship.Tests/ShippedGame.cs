using System.Text.RegularExpressions;
using Quenmoor.DevServer;

namespace Quenmoor.Ship.Tests;

/// <summary>
/// The sample game shipped once per target by ./ship.sh, against a real content server on 127.0.0.1 that serves a
/// newer edition, signed with the key the packages trust. A change of the game's scripts on the server ("edition 2"
/// in the log) shows that an update reached the running game.
/// </summary>
public sealed partial class ShippedGame : IAsyncLifetime
{
    public const string UpdatedLine = "quenmoor package test: edition 2";

    // Two builds at once would build the same projects into the same folders.
    private static readonly SemaphoreSlim _oneBuild = new(1, 1);

    private readonly ContentServer _server = new() { RequestLog = _ => { } };

    public string Root { get; } = Directory.CreateTempSubdirectory("quenmoor-ship-").FullName;

    public string ServerUrl { get; private set; } = "";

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
            throw new InvalidOperationException("cannot find the checkout (quenmoor.sln) above " + AppContext.BaseDirectory);
        }
    }

    private static string PackTool => Path.Combine(RepoRoot, "tools/Pack/bin/Release/net10.0/quenmoor-pack");

    private string Key => Path.Combine(Root, "key/content.pem");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Key)!);
        Pack("keygen", "--key", Key);
        CopyGame(Path.Combine(Root, "game"));
        string edition2 = CopyGame(Path.Combine(Root, "game2"));
        string script = Path.Combine(edition2, "lua/Logic/GameManager.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("GameManager = {}\n", $"GameManager = {{}}\nprint(\"{UpdatedLine}\")\n", StringComparison.Ordinal));
        Pack("build", "--source", edition2, "--out", Path.Combine(Root, "v2"));
        Pack("publish", "--content", Path.Combine(Root, "v2"), "--server", Path.Combine(Root, "server"), "--sign-key", Key);
        Uri address = await _server.StartAsync(Path.Combine(Root, "server"), 0);
        ServerUrl = new Uri(address, "public/resource/").ToString();
    }

    /// <summary>Makes the package of <paramref name="target"/> with ./ship.sh and returns its path.</summary>
    public string Ship(string target)
    {
        string output = Path.Combine(Root, "packages");
        _oneBuild.Wait();
        Run.Result result;
        try
        {
            result = Run.Program("bash", [Path.Combine(RepoRoot, "ship.sh"), "--target", target, "--out", output, "--game", Path.Combine(Root, "game"),
            "--server", ServerUrl, "--public-key", Key + ".pub"], new Dictionary<string, string?> { ["QUENMOOR_NO_SETUP"] = "1" }, seconds: 600);
        }
        finally
        {
            _oneBuild.Release();
        }
        Assert.True(result.ExitCode == 0, result.Describe("./ship.sh --target " + target));
        Match made = PackageLine().Match(result.Output);
        Assert.True(made.Success, "./ship.sh did not name its package:\n" + result.Output);
        Console.WriteLine(result.Output);
        return made.Groups[1].Value;
    }

    [GeneratedRegex(@"^ship\.sh: (/\S+\.(?:tar\.gz|zip)): [0-9.]+ MiB", RegexOptions.Multiline)]
    private static partial Regex PackageLine();

    private static void Pack(params string[] arguments)
    {
        var result = Run.Program(PackTool, arguments);
        Assert.True(result.ExitCode == 0, result.Describe("quenmoor-pack " + arguments[0]));
    }

    /// <summary>The sample game, its first start's tutorial taken as done so the main window shows plainly.</summary>
    private static string CopyGame(string destination)
    {
        string source = Path.Combine(RepoRoot, "game");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string guide = Path.Combine(destination, "lua/View/Tutorial.lua");
        File.WriteAllText(guide, File.ReadAllText(guide).Replace("function Tutorial.IsDone()\n", "function Tutorial.IsDone()\n    do return true end\n", StringComparison.Ordinal));
        return destination;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
