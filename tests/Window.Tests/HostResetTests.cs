/*
 * Checks that TestHost gives every test case fresh engine state by running one body twice. The row
 * that runs second would fail on whatever the first left behind, so the order of the rows does not
 * matter.
 */
using Framework;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Testing;

namespace Quenmoor.Window.Tests;

/// <summary>Each row finds the game as at start-up, then leaves scene, managers, bus and facts changed for the next row.</summary>
public sealed class HostResetTests : TestHost
{
    /// <summary>
    /// Execute stays empty because only the registration of the command is checked.
    /// </summary>
    private sealed class Ping : SimpleCommand
    {
        public override void Execute(Framework.Interfaces.INotification message)
        {
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void State_touched_by_one_test_is_gone_for_the_next(int row)
    {
        Assert.True(row > 0);
        Assert.Empty(World.Roots);
        Assert.Null(Singleton.ManagerObject);
        Assert.False(Singleton<Facade>.Instance.HasCommand("Ping"));
        Assert.Equal((0, false), (EngineTime.FrameCount, GameConst.DebugMode));
        Assert.NotEqual(SystemLanguage.Korean, PlatformFacts.Language);

        Singleton.GetInstance<ResourceManager>();
        Singleton<Facade>.Instance.RegisterCommand("Ping", typeof(Ping));
        GameConst.DebugMode = true;
        PlatformFacts.Language = SystemLanguage.Korean;
        // One step moves the frame count off zero, which the other row would notice.
        Loop.Step(1f / 60f);
    }
}
