using Quenmoor.Testing;

namespace Quenmoor.Lua.Tests;

/// <summary>Each row finds the runtime's process-wide hooks unset, then leaves them set for the next row.</summary>
public sealed class HostResetTests : TestHost
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void State_touched_by_one_test_is_gone_for_the_next(int row)
    {
        Assert.True(row > 0);
        Assert.Null(LuaFileLoader.Instance);
        Assert.Null(LuaState.IsAlivePredicate);

        _ = new LuaFileLoader();
        LuaState.IsAlivePredicate = _ => false;
        Assert.NotNull(LuaFileLoader.Instance);
    }
}
