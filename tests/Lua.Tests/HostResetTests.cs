/*
 * Checks that static hooks set by one test are gone before the next, and that the runtime does not
 * reference the engine, shell or window assemblies. The first test has two rows with the same
 * body, so whichever runs second fails if the other's hooks are still set.
 */
namespace Quenmoor.Lua.Tests;

/// <summary>Each row finds the runtime's process-wide hooks unset, then leaves them set for the next row.</summary>
public sealed class HostResetTests : LuaTestHost
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void State_touched_by_one_test_is_gone_for_the_next(int row)
    {
        Assert.True(row > 0);
        Assert.Null(LuaFileLoader.Instance);
        Assert.Null(LuaState.IsAlivePredicate);

        // The result can be dropped because constructing a loader is what sets
        // LuaFileLoader.Instance.
        _ = new LuaFileLoader();
        LuaState.IsAlivePredicate = _ => false;
        Assert.NotNull(LuaFileLoader.Instance);
    }

    [Fact]
    public void The_runtime_is_tested_without_the_engine_the_shell_or_the_window_library()
    {
        var referenced = new[] { typeof(HostResetTests).Assembly, typeof(LuaState).Assembly }
            .SelectMany(a => a.GetReferencedAssemblies()).Select(a => a.Name).ToHashSet();
        // Proves that the reference list was really gathered; the check below would pass on an
        // empty one.
        Assert.Contains("Quenmoor.Lua", referenced);
        Assert.DoesNotContain(referenced, name => name is "Quenmoor.Engine" or "Quenmoor.Shell" or "Quenmoor.TestHost" or "Raylib-cs");
    }
}
