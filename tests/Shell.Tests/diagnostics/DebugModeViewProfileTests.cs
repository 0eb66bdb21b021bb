/*
 * Checks the console's profile view by spinning a named Lua function for a known time and reading
 * the listing back, both as text and as drawn. The Lua state is registered with the static
 * LuaDiagnostics before the view is switched on, and withdrawn before it is disposed.
 */
using Framework;
using Quenmoor.Engine.Rendering;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Shell.Tests.Diagnostics;

public sealed class DebugModeViewProfileTests : ConsoleFixture
{
    private readonly DebugModeView _console;
    private readonly LuaState _lua = new();

    public DebugModeViewProfileTests()
    {
        GameConst.LogMode = true;
        _console = DebugObject.AddComponent<DebugModeView>();
        LuaDiagnostics.Use(_lua);
        _lua.DoString("function Spin(t) local s, e = 0, os.clock() + t while os.clock() < e do s = s + math.sqrt(s + 1) end return s end", "@Logic/Spin.lua");
        Step();
    }

    [Fact]
    public void The_profile_view_starts_the_profiler_and_lists_the_busiest_function_of_the_last_second()
    {
        Assert.False(_console.ShowsProfile);
        _console.ToggleProfile();
        Assert.True(_console.ShowsProfile);
        Assert.True(LuaDiagnostics.Profiler!.IsRunning);
        // Spin loops until os.clock has advanced by 0.2 seconds, so it should top the list; its
        // name there comes from the chunk name given at load.
        _lua.DoString("Spin(0.2)");
        Step();
        string[] lines = _console.ProfileText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Lua self time over the last second", lines[0]);
        Assert.Matches(@"^\s+\d+\.\d ms  Logic/Spin\.lua:Spin$", lines[1]);
        // The view draws the profile where the log was, and the switch back says "Logs".
        Assert.Contains(Backend.LastTexts, t => t.Text.Contains("Logic/Spin.lua:Spin", StringComparison.Ordinal));
        Assert.Contains(Backend.LastTexts, t => t.Text == "Logs");
        _console.ToggleProfile();
        Assert.False(_console.ShowsProfile);
    }

    public override void Dispose()
    {
        // The registration is static and would otherwise outlive this test, pointing at a disposed
        // state.
        LuaDiagnostics.Use(null);
        _lua.Dispose();
        base.Dispose();
    }
}
