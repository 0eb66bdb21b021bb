/*
 * Proves that ShellStateTest puts the shell's static state back between tests. The one test runs
 * twice: it first asserts the start-up values, then changes that same state and cleans nothing up.
 * Whichever row runs second fails if a change of the other survives. New static state therefore
 * needs both an assertion in the first half and a change in the second.
 */
using Framework;
using Framework.Core;
using Framework.Network;
using Framework.Utility;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>Each row finds the shell as at start-up, then leaves it changed for the next row.</summary>
public sealed class ShellStateTests : ShellStateTest
{
    /// <summary>
    /// Does nothing when executed; it only gives the test a command type to register.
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
        Assert.Null(Singleton.ManagerObject);
        Assert.Null(SceneObject.Find(Singleton.GameManagerName));
        Assert.False(Singleton<Facade>.Instance.HasCommand("Ping"));
        Assert.Equal((false, false, true, "tap_apk"), (GameConst.DebugMode, GameConst.LogMode, GameConst.UpdateMode, GameConst.Platform));
        Assert.NotEqual(PlatformId.IOS, PlatformFacts.Platform);
        Assert.Null(NetworkLua.Override);
        Assert.Equal(0, NetworkManager.PendingEvents);
        Assert.Null(LuaFileLoader.Instance);
        Assert.Null(LuaState.IsAlivePredicate);
        Assert.Equal(PlatformFacts.ApplicationDataPath + "/Lua", LuaConst.luaDir);
        Assert.Null(CircleGuidance.instance);
        Assert.Null(RectGuidance.instance);
        // The field is read here, because GetIns returns an instance even where none existed. In
        // the same way Existing can be null where Instance is not.
        Assert.Null(RenderTextureMgr.mgr);
        Assert.False(Quenmoor.Ads.AdSdk.IsInitialized);
        Assert.Null(Quenmoor.Ads.AdPlayer.SelfPlay);
        Assert.Null(Quenmoor.Ads.AdPlayer.Existing);

        // Fetching the manager also sets LuaFileLoader.Instance, which was null above, so this has
        // to come after the checks.
        LuaManager lua = Singleton.GetInstance<LuaManager>()!;
        Assert.NotNull(lua.mLuaState);
        Assert.NotNull(LuaFileLoader.Instance);
        Singleton<Facade>.Instance.RegisterCommand("Ping", typeof(Ping));
        GameConst.DebugMode = true;
        GameConst.LogMode = true;
        GameConst.UpdateMode = false;
        GameConst.Platform = "ios";
        PlatformFacts.Platform = PlatformId.IOS;
        NetworkLua.Override = (_, _) => { };
        NetworkManager.AddEvent(Protocal.Message, "left behind");
        LuaState.IsAlivePredicate = _ => false;
        LuaConst.luaDir = "/elsewhere";
        // Adding the two components is what fills their static instance fields, and the scene
        // object is left in place on purpose.
        var masks = new SceneObject("Masks");
        masks.AddComponent<CircleGuidance>();
        masks.AddComponent<RectGuidance>();
        Assert.NotNull(CircleGuidance.instance);
        Assert.NotNull(RenderTextureMgr.GetIns());
        Quenmoor.Ads.AdSdk.Init(new Uri("http://127.0.0.1:9/"), TimeSpan.FromSeconds(1));
        Quenmoor.Ads.AdPlayer.SelfPlay = false;
        Assert.NotNull(Quenmoor.Ads.AdPlayer.Instance);
    }
}
