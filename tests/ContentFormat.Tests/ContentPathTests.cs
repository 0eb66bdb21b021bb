/*
 * Pins down which relative paths ContentPath.IsSafeRelative lets through, with one table of
 * accepted and one of refused spellings.
 */
namespace Quenmoor.ContentFormat.Tests;

public class ContentPathTests
{
    /// <summary>
    /// Two dots matter only as a whole segment, so "a..b/c" passes.
    /// </summary>
    [Theory]
    [InlineData("version.bytes")]
    [InlineData("assets_dir/assets_dir")]
    [InlineData("lua/lua_logic_battle")]
    [InlineData("assets_dir/ui main.png")]
    [InlineData("a..b/c")]
    public void Paths_inside_the_root_are_safe(string path) => Assert.True(ContentPath.IsSafeRelative(path));

    /// <summary>
    /// "lua//x" and "lua/" climb nowhere but are refused too, and spaces around the dots don't hide
    /// a parent step.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/etc/hostname")]
    [InlineData("..")]
    [InlineData("../outside.txt")]
    [InlineData("lua/../../x")]
    [InlineData("lua/ .. /x")]
    [InlineData(".")]
    [InlineData("./a.txt")]
    [InlineData("lua/./x")]
    [InlineData("lua//x")]
    [InlineData("lua/")]
    [InlineData("sub\\..\\..\\x")]
    [InlineData("C:/x.txt")]
    [InlineData("http://host/x")]
    [InlineData("a\0b")]
    public void Paths_that_leave_the_root_or_are_ambiguous_are_refused(string? path) => Assert.False(ContentPath.IsSafeRelative(path));
}
