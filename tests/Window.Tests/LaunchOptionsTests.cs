/*
 * Checks that LaunchOptions.Parse turns argument arrays into the expected options, and that bad
 * input throws a FormatException whose message helps the user find the mistake.
 */
using Quenmoor.App;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Window.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void All_options_parse()
    {
        LaunchOptions o = LaunchOptions.Parse(["--frames", "30", "--screenshot", "s.png", "--data-root", "/tmp/d", "--web-url", "http://127.0.0.1:8080/public/resource/", "--log", "l.txt", "--language", "chinesesimplified"]);
        // Compares whole objects by value, so an option that was set by accident fails the test as
        // well as one that was missed.
        Assert.Equal(new LaunchOptions { Frames = 30, ScreenshotPath = "s.png", DataRoot = "/tmp/d", WebUrl = "http://127.0.0.1:8080/public/resource/", LogPath = "l.txt", Language = SystemLanguage.ChineseSimplified }, o);
        Assert.True(LaunchOptions.Parse(["--headless"]).Headless);
        Assert.True(LaunchOptions.Parse(["--log-console"]).LogConsole);
        // An empty argument list must give the same values as a newly constructed object.
        Assert.Equal(new LaunchOptions(), LaunchOptions.Parse([]));
        Assert.Equal(new LaunchOptions { DebugPort = 0, DebugWait = true, DebugLuaRoot = "game/lua", ProfilePath = "p.json" },
            LaunchOptions.Parse(["--debug-port", "0", "--debug-wait", "--debug-lua-root", "game/lua", "--profile", "p.json"]));
    }

    /// <summary>
    /// The cases cover missing values, values out of range, unknown names and options that conflict
    /// or need another one. In "--log --headless" the second option must not be taken as the log's
    /// path.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "positive")]
    [InlineData("--frames ten", "ten")]
    [InlineData("--web-url ftp://x", "http")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--log --headless", "--log")]
    [InlineData("--headless --screenshot a.png", "--headless")]
    [InlineData("--language Klingon", "ChineseSimplified")]
    [InlineData("--language 3", "ChineseSimplified")]
    [InlineData("--unpaced", "--headless")]
    [InlineData("--screenshot a.tga", ".png, .bmp, .jpg, .qoi")]
    [InlineData("--debug-port 70000", "0 to 65535")]
    [InlineData("--debug-port -1", "--debug-port")]
    [InlineData("--debug-wait", "--debug-port")]
    [InlineData("--profile", "--profile")]
    public void Bad_options_name_what_is_wrong(string line, string mention)
    {
        // Splitting at spaces means that no case can hold a value containing a space.
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(mention, e.Message);
    }
}
