/*
 * Runs the network manager against a local game server, with a real Lua module receiving the
 * calls. The first class replaces the global Network with a small recording module, drives the
 * manager through the Lua global net, and reads back what arrived with Count and Events. Socket
 * events reach Lua only while a frame runs, so the tests queue or send first and then call Step or
 * PumpUntil. The second class loads the sample's own Network.lua and lets it log in through the
 * web service and join the chat room.
 */
using Framework;
using Framework.Network;
using Framework.Utility;
using Quenmoor.DevServer;
using Quenmoor.Lua;

namespace Quenmoor.Shell.Tests.Network;

/// <summary>The whole road into a real Lua "Network" module, driven from Lua through the bindings.</summary>
public sealed class LuaNetworkTests : NetworkTest
{
    /// <summary>
    /// OnSocket stores each event as id and text, so a message hi becomes 100104:hi. The HTTP
    /// functions only pass their arguments on to the callbacks given to Post; started and bad are
    /// counters that single tests read.
    /// </summary>
    private const string NetworkModule = """
        Network = { events = {}, replies = {}, started = 0, bad = 0 }
        function Network.Start() Network.started = Network.started + 1 end
        function Network.OnSocket(id, text)
            local e = Network.events
            e[#e + 1] = id .. ":" .. text
        end
        function Network.OnHttpMessage(body, onOk, onNotOk, temp) onOk(body, temp) end
        function Network.OnHttpError(code, reason, body, onOk, onNotOk) onNotOk(code, reason) end
        """;

    private readonly GameServer _server = GameServer.Start();
    private readonly LuaState _state;

    public LuaNetworkTests()
    {
        // The base constructor installed an override that records the calls in C#; clearing it
        // lets them reach the Lua module defined below.
        NetworkLua.Override = null;
        _state = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        _state.Set("net", Manager);
        _state.DoString(NetworkModule);
    }

    public override void Dispose()
    {
        // The manager goes first, so the client side is closed before the server is asked to stop.
        base.Dispose();
        Assert.True(Finished(_server.DisposeAsync().AsTask()));
    }

    private int Count(string table) => _state.DoString<int>($"return #Network.{table}");

    /// <summary>
    /// Lua arrays start at 1, hence the range.
    /// </summary>
    private string[] Events() => Enumerable.Range(1, Count("events")).Select(i => _state.DoString<string>($"return Network.events[{i}]")!).ToArray();

    [Fact]
    public void A_number_sent_as_a_message_goes_out_as_its_text_as_Lua_would_convert_it()
    {
        _state.DoString($"net:OnInit() net:SendConnect('127.0.0.1', {_server.Port})");
        PumpUntil(() => Count("events") == 1, "Connect in Lua");
        _state.DoString("net:SendNetMessage(123) net:SendNetMessage(2.5)");
        PumpUntil(() => Count("events") == 3, "the echoes in Lua");
        // 100101 is the connect event, with empty text, and 100104 a message.
        Assert.Equal(new[] { "100101:", "100104:123", "100104:2.5" }, Events());
    }

    [Fact]
    public void Scripts_connect_send_and_receive_through_OnSocket()
    {
        _state.DoString($"net:OnInit() net:SendConnect('127.0.0.1', {_server.Port})");
        PumpUntil(() => Count("events") == 1, "Connect in Lua");
        // The script's own event goes in first: the echo may come back before the next Lua line runs.
        _state.DoString("Framework.NetworkManager.AddEvent(7, 'mine') net:SendNetMessage('hi 世界')");
        PumpUntil(() => Count("events") == 3, "the echo in Lua");
        Assert.Equal(new[] { "100101:", "7:mine", "100104:hi 世界" }, Events());
        Assert.Equal(1, _state.DoString<int>("return Network.started"));
    }

    [Fact]
    public void Scripts_may_send_only_text_not_a_ByteBuffer()
    {
        // The arguments are refused before a connection would matter, so the test makes none.
        var error = Assert.Throws<LuaScriptException>(() => _state.DoString("net:SendNetMessage(Framework.Network.ByteBuffer.New())"));
        Assert.Contains("invalid arguments to method: Framework.NetworkManager.SendNetMessage", error.Message);
    }

    [Fact]
    public void Three_events_from_another_thread_reach_Lua_in_order_in_the_next_frame()
    {
        var writer = new Thread(() =>
        {
            for (int i = 1; i <= 3; i++) NetworkManager.AddEvent(Protocal.Message, "e" + i);
        });
        writer.Start();
        // Joining before the step puts all three events in the queue, so one frame has to deliver
        // them.
        Assert.True(writer.Join(WallLimit));
        Step();
        Assert.Equal(new[] { "100104:e1", "100104:e2", "100104:e3" }, Events());
    }

    [Fact]
    public void A_Lua_error_in_OnSocket_leaves_the_rest_queued_for_the_next_frame()
    {
        _state.DoString("function Network.OnSocket(id, text) if text == 'boom' then error('boom') end Network.events[#Network.events + 1] = text end");
        NetworkManager.AddEvent(1, "a");
        NetworkManager.AddEvent(1, "boom");
        NetworkManager.AddEvent(1, "c");
        // The first frame delivers a, takes boom off the queue and stops at its error. Only c is
        // left pending, and boom is not tried again in the second frame.
        Step();
        Assert.Equal(new[] { "a" }, Events());
        Assert.Equal(1, NetworkManager.PendingEvents);
        Step();
        Assert.Equal(new[] { "a", "c" }, Events());
    }

    [Fact]
    public void Events_a_script_adds_while_the_queue_drains_arrive_in_the_same_frame_after_those_queued_before()
    {
        _state.DoString("""
            function Network.OnSocket(id, text)
                Network.events[#Network.events + 1] = text
                if text == 'a' then Framework.NetworkManager.AddEvent(1, 'added by a') end
            end
            """);
        NetworkManager.AddEvent(1, "a");
        NetworkManager.AddEvent(1, "b");
        // The queue holds a and b when the drain starts; the handler for a appends behind b, and
        // the drain goes on until the queue is empty.
        Step();
        Assert.Equal(new[] { "a", "b", "added by a" }, Events());
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void A_post_from_Lua_hands_the_reply_and_the_temp_to_the_scripts_callback()
    {
        WebService w = Await(WebService.StartAsync(0, _server.Port));
        try
        {
            // With two dollar signs only double braces interpolate, so the Lua table's single
            // braces stay as they are.
            _state.DoString($$"""
                local function ok(body, temp) Network.replies[#Network.replies + 1] = temp.name .. '|' .. body end
                local function notOk(code, reason) Network.replies[#Network.replies + 1] = code .. '|' .. reason end
                net:Post('{{w.BaseUrl}}echo', 'a=1&b=2', ok, notOk, { name = 'first' })
                net:Post('{{w.BaseUrl}}status/404', 'a=1', ok, notOk)
                """);
            PumpUntil(() => Count("replies") == 2, "both replies in Lua");
            // The two requests may finish in either order, so the replies are sorted; 404 comes
            // before first.
            string[] replies = Enumerable.Range(1, 2).Select(i => _state.DoString<string>($"return Network.replies[{i}]")!).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(new[] { "404|Not Found", "first|a=1&b=2" }, replies);
        }
        finally
        {
            Assert.True(Finished(w.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public void Pushed_frames_all_reach_Lua_in_order()
    {
        const int count = 100_000;
        // The check runs inside Lua, so 100,000 texts need not be stored: frame 42 must start with
        // 00000042 and be 100 bytes long, else bad grows. A lost frame would put the later numbers
        // out of step.
        _state.DoString("""
            Network.n = 0
            Network.connected = false
            function Network.OnSocket(id, text)
                if id == 100101 then Network.connected = true end
                if id == 100104 then
                    if text:sub(1, 8) ~= string.format('%08d', Network.n) or #text ~= 100 then Network.bad = Network.bad + 1 end
                    Network.n = Network.n + 1
                end
            end
            """);
        _state.DoString($"net:SendConnect('127.0.0.1', {_server.Port})");
        // A send before the connection is up would only be logged, so the push waits for the
        // connect event.
        PumpUntil(() => _state.DoString<bool>("return Network.connected"), "Connect in Lua");
        _state.DoString($"net:SendNetMessage('/push {count} 100')");
        PumpUntil(() => _state.DoString<int>("return Network.n") >= count, "every pushed frame in Lua");
        Assert.Equal(0, _state.DoString<int>("return Network.bad"));
    }
}

/// <summary>The sample game's Network.lua against both local servers.</summary>
public sealed class SampleGameNetworkTests : NetworkTest
{
    [Fact]
    public void The_sample_logs_in_over_http_and_joins_the_chat_room()
    {
        GameServer game = GameServer.Start();
        WebService web = Await(WebService.StartAsync(0, game.Port));
        try
        {
            NetworkLua.Override = null;
            LuaState state = Singleton.GetInstance<LuaManager>()!.mLuaState!;
            // Set before the script is loaded and before OnInit, so the sample finds the local web
            // service's address.
            state.DoString($"NetworkConfig = {{ webUrl = '{web.BaseUrl}' }}");
            string root = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT") ?? FindRepoRoot();
            state.DoString(File.ReadAllText(Path.Combine(root, "game", "lua", "Network.lua")), "Network.lua");
            // The sample reaches its manager through the registry; it is this test's manager.
            Assert.Same(Manager, LuaHelper.GetNetManager());
            Manager.OnInit();

            // Judged from the server's side: the script has to log in and join by itself after
            // OnInit.
            PumpUntil(() => game.Sessions.Any(s => s.InRoom), "the sample to join the room");
            Assert.Equal("player", state.DoString<string>("return Network.user"));
        }
        finally
        {
            Singleton.GetInstance<LuaManager>()?.Close();
            Assert.True(Finished(web.DisposeAsync().AsTask()));
            Assert.True(Finished(game.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds quenmoor.sln; used only when
    /// QUENMOOR_REPO_ROOT is not set.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no quenmoor.sln above " + AppContext.BaseDirectory);
    }
}
