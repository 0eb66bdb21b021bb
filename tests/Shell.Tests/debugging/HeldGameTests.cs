/*
 * Runs a Lua function into a breakpoint on the main thread while a second thread plays the editor
 * over a local socket. The main thread waits for the client's configuration, runs one frame and
 * calls Held.Tick, which does not return until the client sends continue. Meanwhile the client
 * inspects the stack and copies the held screen's text and the frame count into captured locals.
 * The main thread asserts on those locals only after joining the client. Send and ReadUntil carry
 * the length-prefixed JSON messages.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Framework;
using Quenmoor.Engine.Rendering;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Shell.Tests.Debugging;

/// <summary>
/// The session in the shell's own frame loop, with a plain protocol client on a thread of its own: while the game
/// is stopped no frame runs, and what the window shows says where it stopped.
/// </summary>
public sealed class HeldGameTests : Diagnostics.ConsoleFixture
{
    private const string Source = """
        Held = {}
        function Held.Tick(n)
          local doubled = n * 2
          return doubled
        end
        """;

    private readonly string _luaRoot = Path.Combine(Path.GetTempPath(), $"quenmoor-held-{Guid.NewGuid():N}");
    private readonly LuaState _lua = new();
    private readonly LuaDebugger _debugger;
    private readonly DebugAdapterConnection _connection = new(0);
    private readonly DebugAdapterSession _session;

    public HeldGameTests()
    {
        _lua.DoString(Source, "@Logic/Held.lua");
        _debugger = new LuaDebugger(_lua);
        _session = new DebugAdapterSession(_debugger, _connection, _luaRoot) { WhileHeld = HeldScreen.Draw };
    }

    [Fact]
    public void A_stopped_game_runs_no_frame_and_the_window_says_where_it_stopped()
    {
        string file = Path.Combine(_luaRoot, "Logic", "Held.lua");
        var seen = new List<JsonObject>();
        string? heldText = null;
        // No real frame count is -1, so the later comparison cannot pass by chance if the client
        // never got as far as reading it.
        int framesWhileHeld = -1;
        Exception? failure = null;
        var client = new Thread(() =>
        {
          // An exception that escapes a thread's own method ends the whole test process, so it is
          // kept here and asserted on the main thread.
          try
          {
            using var tcp = new TcpClient("127.0.0.1", _connection.Port);
            using NetworkStream stream = tcp.GetStream();
            Send(stream, 1, "initialize", new JsonObject { ["adapterID"] = "quenmoor" });
            Send(stream, 2, "launch", new JsonObject { ["luaRoot"] = _luaRoot });
            // The breakpoint goes in before configurationDone, since that request is what lets the
            // main thread go on to the Lua call.
            Send(stream, 3, "setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = file },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 4 }),
            });
            Send(stream, 4, "configurationDone", null);
            JsonObject stopped = ReadUntil(stream, m => (string?)m["event"] == "stopped", seen);
            Assert.Equal("breakpoint", (string?)stopped["body"]!["reason"]);
            Send(stream, 5, "stackTrace", new JsonObject { ["threadId"] = 1 });
            JsonObject trace = ReadUntil(stream, m => (string?)m["command"] == "stackTrace", seen);
            JsonObject top = (JsonObject)trace["body"]!["stackFrames"]![0]!;
            Assert.Equal(file, (string?)top["source"]!["path"]);
            Assert.Equal(4, (int?)top["line"]);
            Send(stream, 6, "evaluate", new JsonObject { ["expression"] = "doubled", ["frameId"] = (int)top["id"]! });
            JsonObject value = ReadUntil(stream, m => (string?)m["command"] == "evaluate", seen);
            Assert.Equal("42", (string?)value["body"]!["result"]);
            // The held loop draws a few times a second; give it time to draw once.
            Thread.Sleep(300);
            heldText = HeldScreen.LastText;
            framesWhileHeld = Quenmoor.Engine.EngineTime.FrameCount;
            Send(stream, 7, "continue", new JsonObject { ["threadId"] = 1 });
            ReadUntil(stream, m => (string?)m["command"] == "continue", seen);
          }
          catch (Exception e)
          {
              failure = e;
          }
        }) { IsBackground = true };
        client.Start();

        _session.WaitForConfiguration();
        Step();
        // Both counters are read after the ordinary frame and before the Lua call, so any later
        // change belongs to the stop.
        int drawnBefore = Backend.FramesDrawn;
        int frame = Quenmoor.Engine.EngineTime.FrameCount;
        double answer = _lua.DoString<double>("return Held.Tick(21)");
        Assert.True(client.Join(TimeSpan.FromSeconds(30)), "the client did not finish: " + string.Join("\n", seen.Select(m => m.ToJsonString())));
        Assert.Null(failure);

        Assert.Equal(42, answer);
        Assert.Equal("Paused in the debugger at Logic/Held.lua:4: continue from the editor", heldText);
        // No frame of the game ran while it was stopped; the held screen drew frames of its own, saying so.
        Assert.Equal(frame, framesWhileHeld);
        Assert.True(Backend.FramesDrawn > drawnBefore);
        Assert.Contains(Backend.LastTexts, t => t.Text == heldText);
        Assert.Contains(seen, m => (string?)m["event"] == "initialized");
        // ReadUntil also stores the messages it passes over, so this covers answers the client
        // never waited for by name, such as the one to setBreakpoints.
        Assert.All(seen.Where(m => (string?)m["type"] == "response"), m => Assert.True((bool)m["success"]!, m.ToJsonString()));
    }

    private static void Send(Stream stream, int seq, string command, JsonObject? arguments)
    {
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null) message["arguments"] = arguments;
        // The header counts encoded bytes, not characters, so the body is encoded before its
        // length is written.
        byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
        stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        stream.Write(body);
    }

    /// <summary>
    /// A message that does not match goes into seen and is not offered to a later call, so the
    /// waits must follow the order in which messages arrive.
    /// </summary>
    private static JsonObject ReadUntil(Stream stream, Func<JsonObject, bool> wanted, List<JsonObject> seen)
    {
        while (true)
        {
            int length = 0;
            string line;
            while ((line = ReadLine(stream)).Length > 0)
            {
                // The prefix is 15 characters long: "Content-Length: 52" leaves " 52", which is
                // trimmed and parsed to 52.
                if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            byte[] body = new byte[length];
            stream.ReadExactly(body);
            var message = (JsonObject)JsonNode.Parse(body)!;
            seen.Add(message);
            if (wanted(message)) return message;
        }
    }

    /// <summary>
    /// Trimming the carriage return makes the blank line after the headers come back as an empty
    /// string, which ends the header loop. End of stream throws, even after a partial line, so
    /// ReadUntil cannot spin on a closed connection.
    /// </summary>
    private static string ReadLine(Stream stream)
    {
        var text = new StringBuilder();
        int b;
        while ((b = stream.ReadByte()) >= 0 && b != '\n') text.Append((char)b);
        if (b < 0) throw new EndOfStreamException("the debugger closed the connection");
        return text.ToString().TrimEnd('\r');
    }

    public override void Dispose()
    {
        // Released in reverse order of creation, so each object goes before the one it was built
        // on.
        _session.Dispose();
        _connection.Dispose();
        _debugger.Dispose();
        _lua.Dispose();
        base.Dispose();
    }
}
