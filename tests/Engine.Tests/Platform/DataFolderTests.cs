/*
 * Checks PlatformFacts.UserDataRoot by passing it a platform name, an environment lookup, a home
 * folder and a callback for the local data folder, so each row runs without touching the real
 * machine.
 */
using Quenmoor.Engine.Platform;

namespace Quenmoor.Engine.Tests.Platform;

/// <summary>Each platform's user data folder, by its own convention.</summary>
public sealed class DataFolderTests
{
    [Theory]
    [InlineData("linux", null, null, "/home/ann/.local/share")]
    [InlineData("linux", "/data/xdg", null, "/data/xdg")]
    [InlineData("linux", "", null, "/home/ann/.local/share")]
    [InlineData("linux", "relative/xdg", null, "/home/ann/.local/share")]
    [InlineData("windows", null, @"C:\Users\ann\AppData\Local", @"C:\Users\ann\AppData\Local")]
    [InlineData("windows", "/data/xdg", null, @"D:\Profiles\ann\Local")]
    [InlineData("macos", "/data/xdg", null, "/home/ann/Library/Application Support")]
    public void The_data_root_follows_the_platform(string system, string? xdg, string? localAppData, string expected)
    {
        // An unset variable is stored as a null value, so the lookup answers null just as it does
        // for a missing key.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["LOCALAPPDATA"] = localAppData };
        string root = PlatformFacts.UserDataRoot(system, name => environment.GetValueOrDefault(name), "/home/ann", () => @"D:\Profiles\ann\Local");
        // Both sides get the host's separator, so the rows pass on either kind of system.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), root.Replace('/', Path.DirectorySeparatorChar));
    }
}
