/*
 * Runs the sample game from packaged content with updating off, then acts on the live GameManager
 * through notifications, application hooks and destruction. The constructor builds the content,
 * which has to exist before RunGame or StartApp. RunGame returns once Lua has logged its ready
 * line, and the tests judge what follows by flags and log counts.
 */
using Framework;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The game manager around the running sample game: its flags, the application hooks and its end.</summary>
public sealed class GameManagerTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";

    public GameManagerTests()
    {
        GameContent.Build(GameContent.CopyGame(Root.File("game")), Packaged);
        GameConst.UpdateMode = false;
    }

    private static void Send(string name, object? body = null) => Singleton<Facade>.Instance.SendNotification(name, body);

    private void RunGame()
    {
        StartApp();
        StepUntil(() => Logs(OnInit), "GameManager.OnInit");
    }

    [Fact]
    public void The_confirmation_and_the_file_end_only_set_their_flags()
    {
        RunGame();
        Game.IsUnpackOrDownload = false;
        Game.IsDownOk = false;
        // Taken after the start, so the later comparison shows that neither notification
        // initialised the content again.
        int inits = Count("Initialize OK!!!");
        Send(NotifyName.UnpackOrDownload, "a body");
        Send(NotifyName.UnpackOrDownload);
        Send(NotifyName.DownloadUpdate, "2048");
        Send(NotifyName.DownloadUpdate, "2048");
        Assert.True(Game.IsUnpackOrDownload);
        Assert.True(Game.IsDownOk);
        Frames(3);
        Assert.Equal(inits, Count("Initialize OK!!!"));
    }

    [Fact]
    public void Pause_and_focus_before_the_game_runs_are_lost_and_stop_nothing()
    {
        // Both hooks fire before the ready line. Their messages are still absent once the game
        // runs, so the calls are dropped and not queued.
        StartApp();
        World.SendApplicationPause(true);
        World.SendApplicationFocus(false);
        StepUntil(() => Logs(OnInit), "GameManager.OnInit after an early pause");
        Assert.DoesNotContain(Messages(), m => m.StartsWith("GameManager.OnApplication", StringComparison.Ordinal));

        World.SendApplicationPause(true);
        World.SendApplicationFocus(true);
        Assert.Contains("GameManager.OnApplicationPause: true", Messages());
        Assert.Contains("GameManager.OnApplicationFocus: true", Messages());
    }

    [Fact]
    public void ResourceInited_again_repeats_the_Lua_start()
    {
        RunGame();
        Send(NotifyName.ResourceInited);
        // The log is not cleared between the two starts, so the count has to reach 2.
        StepUntil(() => Count(OnInit) == 2, "the second GameManager.OnInit");
        Assert.Equal(2, Count("Initialize OK!!!"));
        Assert.Empty(Messages(LogLevel.Error));
        Assert.Empty(Messages(LogLevel.Exception));
    }

    [Fact]
    public void Destroying_the_GameManager_closes_Lua_before_its_last_line()
    {
        RunGame();
        // Fetched while the game still runs, because the handler needs this reference during the
        // destruction.
        LuaManager lua = Singleton.GetInstance<LuaManager>()!;
        // Stays null if the last line is never logged, and Assert.False fails on null, so a
        // missing line cannot pass as a closed Lua.
        bool? luaOpenAtLastLine = null;
        void Watch(LogEntry e)
        {
            // The handler samples the Lua state at the moment of logging; a check after the
            // destruction could not tell the order.
            if (e.Message == "~GameManager was destroyed") luaOpenAtLastLine = lua.mLuaState is not null;
        }
        Log.MessageReceived += Watch;
        try
        {
            SceneObject.DestroyComponent(Game);
            Frames(2);
        }
        finally
        {
            // Unsubscribes even when the destruction throws, so the handler does not go on hearing
            // later log entries.
            Log.MessageReceived -= Watch;
        }
        Assert.False(luaOpenAtLastLine);
    }
}
