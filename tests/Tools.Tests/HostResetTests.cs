using Framework;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

/// <summary>Each row finds the settings the content pipeline reads as shipped, then leaves others applied for the next row.</summary>
public sealed class HostResetTests : TestHost
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void State_touched_by_one_test_is_gone_for_the_next(int row)
    {
        Assert.True(row > 0);
        ShellSettings shipped = ShellSettings.Load(ShellSettings.DefaultPath);
        Assert.Equal((shipped.WebUrl, shipped.LuaEncryptOffset, shipped.BundleEncryptOffest), (GameConst.WebUrl, GameConst.LuaEncryptOffset, GameConst.BundleEncryptOffest));
        Assert.False(GameConst.DebugMode);

        GameConst.Apply(GameConst.Settings with { LuaEncryptOffset = GameConst.Settings.LuaEncryptOffset + 1 });
        GameConst.DebugMode = true;
    }
}
