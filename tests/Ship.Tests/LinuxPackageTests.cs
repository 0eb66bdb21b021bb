using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quenmoor.Ship.Tests;

/// <summary>
/// The linux-x64 package unpacked into a fresh folder and run where the .NET SDK, Debian's Lua libraries, the checkout
/// and the build caches cannot be seen: a private mount namespace lays empty folders over them and /dev/null over each
/// Lua library file.
/// </summary>
[Trait("Category", "Package")]
public sealed class LinuxPackageTests : IClassFixture<ShippedGame>
{
    private readonly ShippedGame _game;

    public LinuxPackageTests(ShippedGame game) => _game = game;

    [Fact]
    public void From_an_empty_data_folder_it_extracts_updates_and_shows_the_main_window_then_runs_headless()
    {
        string package = _game.Ship("linux-x64");
        string unpacked = Path.Combine(_game.Root, "linux");
        Directory.CreateDirectory(unpacked);
        var untar = Run.Program("tar", ["-xzf", package, "-C", unpacked]);
        Assert.True(untar.ExitCode == 0, untar.Describe("tar"));
        string app = Directory.GetDirectories(unpacked).Single();
        string exe = Path.Combine(app, "quenmoor");
        using (var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "quenmoor.settings.json"))))
        {
            // A player's build takes the shipping pace, not the one-file-a-frame default.
            Assert.Equal(8, settings.RootElement.GetProperty("ExtractFrameBudgetMs").GetInt32());
            Assert.Equal(4, settings.RootElement.GetProperty("ParallelDownloads").GetInt32());
        }

        string data = Path.Combine(_game.Root, "linux-data");
        string shot = Path.Combine(_game.Root, "linux-shot.png");
        string log = Path.Combine(_game.Root, "linux.log");
        var window = Hidden(["xvfb-run", "-a", "-n", "311", "-s", "-screen 0 1920x1080x24",
            "env", "XDG_DATA_HOME=" + data, exe, "--accept-updates", "--frames", "600", "--screenshot", shot, "--log", log]);
        Assert.True(window.ExitCode == 0, window.Describe("the package in a window"));
        string logged = File.ReadAllText(log);
        Assert.Contains("当下数据目录：" + data + "/quenmoor/quenmoor/", logged);
        Assert.Contains("解包完成!!!", logged);
        Assert.Contains(ShippedGame.UpdatedLine, logged);
        Assert.Contains("CreateUI::>> MainPanel", logged);
        // Up to the Lua state's close at quit, whose debugging hook is in the package's own glue.
        Assert.DoesNotContain("[exception]", logged);
        // The package's own runtime, not the system's, with its JIT on.
        Assert.Matches(@"Lua runtime: LuaJIT \S+ \(" + Regex.Escape(app + "/libluajit-5.1.so.2") + @"\), JIT on", logged);
        MainWindowShot.Check(shot);

        var headless = Hidden(["env", "XDG_DATA_HOME=" + Path.Combine(_game.Root, "linux-data-headless"), exe, "--headless", "--frames", "300"]);
        Assert.True(headless.ExitCode == 0, headless.Describe("the package headless"));
        Assert.Contains(ShippedGame.UpdatedLine, headless.Output);
        Assert.Contains("CreateUI::>> MainPanel", headless.Output);

        // On the package's Lua 5.1, with the window run's content marked older than the package's: it unpacks again.
        File.WriteAllText(Path.Combine(data, "quenmoor/quenmoor/versionCode.bytes"), "0");
        var older = Hidden(["env", "XDG_DATA_HOME=" + data, "QUENMOOR_LUA=lua51", exe, "--headless", "--frames", "300"]);
        Assert.True(older.ExitCode == 0, older.Describe("the package headless on Lua 5.1"));
        Assert.Contains("解包完成!!!", older.Output);
        Assert.Contains($"Lua runtime: Lua 5.1 ({app}/liblua5.1.so.0)", older.Output);
        Assert.Contains(ShippedGame.UpdatedLine, older.Output);
        Assert.Equal("1", File.ReadAllText(Path.Combine(data, "quenmoor/quenmoor/versionCode.bytes")).Trim());
    }

    /// <summary>Runs the command in a mount namespace of its own, where what a player's machine lacks is hidden.</summary>
    private Run.Result Hidden(IEnumerable<string> command)
    {
        string dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "../../.."));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders = [dotnetRoot, ShippedGame.RepoRoot, Path.Combine(home, ".nuget"), Path.Combine(home, ".dotnet"),
            Path.Combine(home, ".cache/quenmoor"), "/opt/nuget", "/usr/lib/dotnet"];
        string script = Path.Combine(_game.Root, "hide.sh");
        File.WriteAllText(script, $$"""
            set -e
            mount --make-rprivate /
            for folder in {{string.Join(' ', folders.Select(Quote))}}; do
              if [ -d "$folder" ]; then mount -t tmpfs -o ro,size=1m hidden "$folder"; fi
            done
            for lib in /usr/lib/*/liblua5.1* /usr/lib/*/libluajit-5.1* /usr/local/lib/liblua* /usr/local/lib/libluajit*; do
              if [ -f "$lib" ] && [ ! -L "$lib" ]; then mount --bind /dev/null "$lib"; fi
            done
            # Nothing of the SDK or the checkout is left to find.
            if command -v dotnet >/dev/null || [ -e {{Quote(Path.Combine(ShippedGame.RepoRoot, "ship.sh"))}} ]; then echo "hide.sh: not hidden" >&2; exit 90; fi
            unset DOTNET_ROOT QUENMOOR_REPO_ROOT QUENMOOR_FONT
            exec "$@"
            """.Replace("\r\n", "\n"));
        string[] unshare = Environment.UserName == "root" ? ["--mount"] : ["--user", "--map-root-user", "--mount"];
        return Run.Program("unshare", [.. unshare, "bash", script, .. command], seconds: 180);
    }

    private static string Quote(string path) => "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
