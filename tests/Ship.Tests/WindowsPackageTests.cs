namespace Quenmoor.Ship.Tests;

/// <summary>
/// The win-x64 package's .exe under Debian's Wine, in a Wine folder of the test's own, with Xvfb for the window. Paths
/// reach it with drive letters and backslashes, as on Windows.
/// </summary>
[Trait("Category", "Package")]
public sealed class WindowsPackageTests : IClassFixture<ShippedGame>
{
    private readonly ShippedGame _game;

    public WindowsPackageTests(ShippedGame game) => _game = game;

    [Fact]
    public void The_exe_extracts_updates_and_shows_the_main_window_then_runs_headless_with_its_chinese_log_intact()
    {
        string package = _game.Ship("win-x64");
        string unpacked = Path.Combine(_game.Root, "windows");
        var unzip = Run.Program("unzip", ["-q", package, "-d", unpacked]);
        Assert.True(unzip.ExitCode == 0, unzip.Describe("unzip"));
        string exe = Path.Combine(Directory.GetDirectories(unpacked).Single(), "quenmoor.exe");
        string prefix = Path.Combine(_game.Root, "wine");
        var wine = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
            // A crash ends the run with its exit code instead of waiting in Wine's debugger.
            ["WINEDLLOVERRIDES"] = "winedbg.exe=d",
            // Wine cannot give the runtime the double-mapped memory its W^X code heaps use on Windows: freeing jitted
            // code then fails inside the runtime. Windows itself has it; only the run under Wine turns it off.
            ["DOTNET_EnableWriteXorExecute"] = "0",
            // Wine's fonts have no Chinese; Windows has Microsoft YaHei, found where Windows keeps it.
            ["QUENMOOR_FONT"] = WindowsPath("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc") + "#2",
        };
        try
        {
            string shot = Path.Combine(_game.Root, "windows-shot.png");
            string log = Path.Combine(_game.Root, "windows.log");
            var window = Run.Program("xvfb-run", ["-a", "-n", "411", "-s", "-screen 0 1920x1080x24", "wine", exe,
                "--accept-updates", "--frames", "600", "--screenshot", WindowsPath(shot), "--log", WindowsPath(log)], wine, seconds: 150);
            Assert.True(window.ExitCode == 0, window.Describe("the .exe in a window"));
            string logged = File.ReadAllText(log);
            // The data folder is the user's %LOCALAPPDATA%\quenmoor.
            string local = Directory.GetDirectories(Path.Combine(prefix, "drive_c/users")).Select(u => Path.Combine(u, "AppData/Local/quenmoor/quenmoor"))
                .Single(Directory.Exists);
            Assert.True(File.Exists(Path.Combine(local, "versionCode.bytes")), "nothing was extracted into " + local);
            Assert.Matches(@"当下数据目录：C:/users/[^/]+/AppData/Local/quenmoor/quenmoor/", logged);
            Assert.Contains("正在解包文件:>version.bytes", logged);
            Assert.Contains("解包完成!!!", logged);
            Assert.Contains(ShippedGame.UpdatedLine, logged);
            Assert.Contains("CreateUI::>> MainPanel", logged);
            Assert.Matches(@"Lua runtime: LuaJIT \S+ \(Z:.*\\lua51\.dll\), JIT on", logged);
            // The console carries the same Chinese lines, not the code page's question marks.
            Assert.Contains("解包完成!!!", window.Output);
            MainWindowShot.Check(shot);

            string data = Path.Combine(_game.Root, "windows-data-headless");
            var headless = Run.Program("wine", [exe, "--headless", "--frames", "300", "--data-root", WindowsPath(data)], wine, seconds: 180);
            Assert.True(headless.ExitCode == 0, headless.Describe("the .exe headless"));
            Assert.Contains(ShippedGame.UpdatedLine, headless.Output);
            Assert.True(File.Exists(Path.Combine(data, "quenmoor/versionCode.bytes")), "--data-root " + WindowsPath(data) + " was not used");

            // Lua 5.1 is the package's other "lua51.dll": the glue and CJSON bind to whichever was loaded.
            var lua51 = Run.Program("wine", [exe, "--headless", "--frames", "300", "--data-root", WindowsPath(data + "-lua51")],
                new Dictionary<string, string?>(wine) { ["QUENMOOR_LUA"] = "lua51" }, seconds: 180);
            Assert.True(lua51.ExitCode == 0, lua51.Describe("the .exe headless on Lua 5.1"));
            Assert.Contains(ShippedGame.UpdatedLine, lua51.Output);
            Assert.Matches(@"Lua runtime: Lua 5\.1 \(Z:.*\\lua5\.1\\lua51\.dll\)", lua51.Output);
        }
        finally
        {
            Run.Program("wineserver", ["-k"], wine, seconds: 30);
        }
    }

    /// <summary>The path as a Windows program under Wine sees it: drive Z: is the Linux root.</summary>
    private static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');
}
