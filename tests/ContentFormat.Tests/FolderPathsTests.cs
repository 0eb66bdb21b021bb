/*
 * Fixes what FolderPaths.IsInside counts as below a folder: ".." is resolved first, a trailing
 * slash changes nothing, the folder is not inside itself, and a shared name prefix such as "gamex"
 * is not enough.
 */
namespace Quenmoor.ContentFormat.Tests;

public sealed class FolderPathsTests
{
    [Theory]
    [InlineData("/data/game", "/data/game/lua/a.lua", true)]
    [InlineData("/data/game/", "/data/game/lua/a.lua", true)]
    [InlineData("/data/game", "/data/game/../game/x", true)]
    [InlineData("/data/game", "/data/game", false)]
    [InlineData("/data/game", "/data/game/", false)]
    [InlineData("/data/game", "/data/gamex/a", false)]
    [InlineData("/data/game", "/data/game/../other/a", false)]
    [InlineData("/data/game", "/data", false)]
    public void A_path_is_inside_a_folder_only_strictly_below_it(string folder, string path, bool inside) =>
        Assert.Equal(inside, FolderPaths.IsInside(folder, path));

    [Fact]
    public void Names_differing_in_case_are_one_name_where_the_file_system_ignores_case()
    {
        bool ignoresCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        Assert.Equal(ignoresCase, FolderPaths.IsInside("/data/Game", "/data/game/a"));
        // Drive letters and backslash separators have this meaning on Windows alone, so elsewhere
        // the same pair must give false.
        Assert.Equal(OperatingSystem.IsWindows(), FolderPaths.IsInside("C:\\Data\\Game", "c:/data/game/lua/a.lua"));
    }
}
