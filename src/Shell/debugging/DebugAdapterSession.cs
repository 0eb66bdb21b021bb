/*
 * Serves debugger requests by taking JSON messages from the connection, turning each into calls on
 * the Lua debugger, and sending back a response plus any events. While the game runs, Pump drains
 * the queue; when the debugger stops, it calls OnStopped, which blocks and takes the messages
 * itself. Both paths go through Handle, which calls Answer and reports failures. A stop lasts
 * until Resume or ClientLeft fills m_Resume, and m_Stop is set only for that time, so requests
 * that need a paused game check it. Dispose must run before another session takes over the same
 * connection.
 */
using System.Text.Json.Nodes;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Framework;

/// <summary>
/// The Debug Adapter Protocol over the game's Lua debugger, on the main thread: requests are answered between
/// frames, or in the loop that holds the game while it is stopped. Sources are the files under the game's Lua
/// folder (the launch argument "luaRoot"), whose paths relative to it are the chunk names the game loads.
/// </summary>
public sealed class DebugAdapterSession : IDisposable
{
    /// <summary>
    /// The one thread id reported by the threads request and carried by the stopped and continued
    /// events; they must agree for the client to match them.
    /// </summary>
    public const int ThreadId = 1;
    public const string UncaughtFilter = "uncaught";

    private readonly LuaDebugger m_Debugger;
    private readonly DebugAdapterConnection m_Connection;
    /// <summary>
    /// Kept absolute by GetFullPath wherever it is assigned, because ChunkOf and SourceOf convert
    /// paths against it.
    /// </summary>
    private string m_LuaRoot;
    private DebugStop? m_Stop;
    /// <summary>
    /// Null keeps the loop in OnStopped turning; a value ends it and becomes the debugger's answer.
    /// </summary>
    private DebugResume? m_Resume;
    /// <summary>
    /// Volatile because the connection's callback writes it while the main thread polls it.
    /// </summary>
    private volatile bool m_ClientLeft;

    public DebugAdapterSession(LuaDebugger debugger, DebugAdapterConnection connection, string luaRoot)
    {
        m_Debugger = debugger;
        m_Connection = connection;
        m_LuaRoot = Path.GetFullPath(luaRoot);
        m_Debugger.Stopped = OnStopped;
        // Only raises a flag. The debugger is detached later by Pump or the stop loop, so its
        // state is not changed from inside this callback.
        m_Connection.ConnectionChanged += connected => { if (!connected) m_ClientLeft = true; };
        // A pause must reach a game busy in Lua, whose main thread would not take the request before it stopped.
        m_Connection.Arriving = message =>
        {
            // This only requests the pause; the client's response still comes from Answer once the
            // message is taken.
            if ((string?)message["command"] == "pause") m_Debugger.RequestPause();
        };
        DebuggerLog.Written += OnDebuggerLog;
        Log.MessageReceived += OnLog;
    }

    /// <summary>The client said it has set its breakpoints (configurationDone).</summary>
    public bool IsConfigured { get; private set; }

    public string LuaRoot => m_LuaRoot;

    /// <summary>Called at each stop and while waiting; draws what the window shows meanwhile.</summary>
    public Action<string>? WhileHeld { get; set; }

    /// <summary>Answers what arrived since the last call; between frames, on the main thread.</summary>
    public void Pump()
    {
        // During a stop the loop in OnStopped owns the queue, so a nested Pump must not take
        // messages from it.
        if (m_Debugger.IsStopped) return;
        // Comes before the queue is drained, so the departed client is detached first and a
        // waiting initialize then attaches afresh. In the other order, initialize would clear the
        // flag and the old client's cleanup would be skipped.
        if (m_ClientLeft) ClientLeft();
        while (m_Connection.TryTake(out JsonObject message, 0)) Handle(message);
        m_Debugger.StopIfPauseIsPending(PauseGraceMilliseconds);
    }

    /// <summary>How long a pause waits for a line of the game's code before it stops between frames.</summary>
    public const int PauseGraceMilliseconds = 250;

    /// <summary>Holds the game until a client has connected and finished its configuration, or the game quits.</summary>
    public void WaitForConfiguration()
    {
        string text = $"Waiting for a debugger on 127.0.0.1:{m_Connection.Port}";
        // Lowers the first letter only, giving "quenmoor: waiting for a debugger on ..." in the
        // log while the window keeps the capital.
        Log.Info("quenmoor: " + text.ToLowerInvariant()[..1] + text[1..]);
        // A disconnect or terminate request also ends the wait, since ClientLeft sets
        // IsConfigured. Nothing sets it back to false, so a later wait on this session returns at
        // once.
        while (!IsConfigured && !AppSettings.QuitRequested && !(GameHost.Current.Backend?.QuitRequested ?? false))
        {
            if (m_Connection.TryTake(out JsonObject message, 50)) Handle(message);
            WhileHeld?.Invoke(text);
        }
    }

    private DebugResume OnStopped(DebugStop stop)
    {
        m_Stop = stop;
        // Must be cleared before the loop, or the value left by the previous stop would end this
        // one immediately.
        m_Resume = null;
        try
        {
            string where = Describe(stop);
            Log.Info($"quenmoor: paused in the debugger ({stop.Reason}) at {where}");
            Send(Event("stopped", new JsonObject
            {
                ["reason"] = stop.Reason,
                ["threadId"] = ThreadId,
                ["allThreadsStopped"] = true,
                ["description"] = stop.Reason == "exception" ? "Lua error" : null,
                ["text"] = stop.Text.Length > 0 ? stop.Text : null,
            }));
            string text = $"Paused in the debugger at {where}: continue from the editor";
            while (m_Resume is null)
            {
                // Tested on every pass before waiting for a message, so a lost client or a
                // quitting game cannot leave the main thread held here.
                if (m_ClientLeft || !m_Connection.IsConnected || AppSettings.QuitRequested || (GameHost.Current.Backend?.QuitRequested ?? false))
                {
                    ClientLeft();
                    return DebugResume.Continue;
                }
                // After a handled message the loop condition is checked straight away, so a resume
                // takes effect without another wait; the window is drawn only when no message
                // came.
                if (m_Connection.TryTake(out JsonObject message, 50)) Handle(message);
                else WhileHeld?.Invoke(text);
            }
            return m_Resume.Value;
        }
        finally
        {
            // Runs on an exception too, so later requests do not reach into a stop that is over.
            m_Stop = null;
        }
    }

    private static string Describe(DebugStop stop)
    {
        JsonArray frames = stop.Stack();
        if (frames.Count == 0 || frames[0] is not JsonObject top) return "(no Lua frame)";
        string source = (string?)top["source"] ?? "?";
        return (source.StartsWith('@') ? source[1..] : source) + ":" + (top["line"]?.ToString() ?? "?");
    }

    private void Handle(JsonObject message)
    {
        if ((string?)message["type"] != "request") return;
        string command = (string?)message["command"] ?? string.Empty;
        // Missing arguments become an empty object, so a required value that is absent fails with
        // a named error instead of a null reference.
        JsonObject args = message["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            JsonNode? body = Answer(command, args);
            // Sent after Answer returns, so for continue and the step requests the continued event
            // goes out before this response.
            Send(Response(message, command, true, body, null));
            // Follows the response because the protocol uses this event to tell the client it may
            // now send its breakpoints and other configuration.
            if (command == "initialize") Send(Event("initialized", null));
        }
        catch (Exception e) when (e is RequestFailed or LuaScriptException or InvalidOperationException or FormatException or ArgumentException)
        {
            // JSON casts throw InvalidOperationException for a value of the wrong type, so a
            // malformed request gets a failed response and the session carries on.
            Send(Response(message, command, false, null, e.Message));
        }
    }

    private JsonNode? Answer(string command, JsonObject args)
    {
        switch (command)
        {
            case "initialize":
                m_ClientLeft = false;
                m_Debugger.Attach();
                return new JsonObject
                {
                    ["supportsConfigurationDoneRequest"] = true,
                    ["supportsConditionalBreakpoints"] = true,
                    ["supportsEvaluateForHovers"] = true,
                    ["supportsTerminateRequest"] = true,
                    ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
                    {
                        ["filter"] = UncaughtFilter,
                        ["label"] = "Uncaught Lua errors",
                        ["description"] = "Stop where a Lua error no script caught was raised",
                        ["default"] = true,
                    }),
                };
            case "launch":
            case "attach":
                // A missing or empty luaRoot keeps the current folder.
                if ((string?)args["luaRoot"] is { Length: > 0 } root) m_LuaRoot = Path.GetFullPath(root);
                m_Debugger.BreakOnError = true;
                return null;
            case "setBreakpoints":
                return SetBreakpoints(args);
            case "setExceptionBreakpoints":
                // Replaces the setting made at launch; a missing or empty filter list turns
                // stopping on errors off.
                m_Debugger.BreakOnError = args["filters"] is JsonArray filters && filters.Any(f => (string?)f == UncaughtFilter);
                return null;
            case "configurationDone":
                IsConfigured = true;
                return null;
            case "threads":
                return new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "Lua" }) };
            case "pause":
                m_Debugger.RequestPause();
                return null;
            case "continue":
                Resume(DebugResume.Continue);
                return new JsonObject { ["allThreadsContinued"] = true };
            case "next":
                Resume(DebugResume.StepOver);
                return null;
            case "stepIn":
                Resume(DebugResume.StepIn);
                return null;
            case "stepOut":
                Resume(DebugResume.StepOut);
                return null;
            case "stackTrace":
                return StackTrace();
            case "scopes":
                return new JsonObject { ["scopes"] = Stopped().Scopes(Int(args, "frameId")) };
            case "variables":
                return new JsonObject { ["variables"] = Stopped().Variables(Int(args, "variablesReference")) };
            case "evaluate":
                return Evaluate(args);
            case "disconnect":
                ClientLeft();
                return null;
            case "terminate":
                ClientLeft();
                AppSettings.Quit();
                return null;
            default:
                throw new RequestFailed($"the quenmoor debugger does not support the request \"{command}\"");
        }
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        string? path = (string?)args["source"]?["path"];
        if (string.IsNullOrEmpty(path)) throw new RequestFailed("setBreakpoints needs source.path");
        // ToList reads every entry now, so one without a line fails the whole request before the
        // debugger's breakpoints are touched.
        var requested = (args["breakpoints"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(b => new LuaBreakpoint(Int(b, "line"), (string?)b["condition"])).ToList();
        string? chunk = ChunkOf(path);
        var answer = new JsonArray();
        // An empty list is passed on too, which is how a client clears the last breakpoint of a
        // file.
        if (chunk is not null) m_Debugger.SetBreakpoints(chunk, requested);
        foreach (LuaBreakpoint bp in requested)
        {
            // One entry per requested breakpoint, in the same order, as the protocol expects.
            // "verified" says only that the file lies under the Lua folder, not that the line
            // holds code.
            var entry = new JsonObject { ["verified"] = chunk is not null, ["line"] = bp.Line, ["source"] = new JsonObject { ["path"] = path } };
            if (chunk is null) entry["message"] = $"{path} is not under the game's Lua folder {m_LuaRoot}";
            answer.Add(entry);
        }
        return new JsonObject { ["breakpoints"] = answer };
    }

    /// <summary>"Logic/GameManager.lua" for a file under the Lua folder; null for one outside it.</summary>
    public string? ChunkOf(string path)
    {
        string relative = Path.GetRelativePath(m_LuaRoot, Path.GetFullPath(path)).Replace('\\', '/');
        // With the root /game/lua, /game/other/a.lua becomes "../other/a.lua" and is refused. A
        // path on another Windows drive has no relative form and stays rooted, hence the last
        // test.
        if (relative.StartsWith("../", StringComparison.Ordinal) || relative == ".." || Path.IsPathRooted(relative)) return null;
        return relative;
    }

    private JsonObject? SourceOf(string source)
    {
        // Lua marks file chunks with "@" and other named chunks with "=", so "=[C]" is shown as
        // "[C]" and gets no path to open.
        if (!source.StartsWith('@')) return new JsonObject { ["name"] = source.TrimStart('='), ["presentationHint"] = "deemphasize" };
        string chunk = source[1..];
        if (chunk.StartsWith("quenmoor/", StringComparison.Ordinal))
            return new JsonObject { ["name"] = chunk, ["presentationHint"] = "deemphasize" };
        if (!chunk.EndsWith(".lua", StringComparison.Ordinal)) chunk += ".lua";
        string path = Path.GetFullPath(Path.Combine(m_LuaRoot, chunk));
        return new JsonObject { ["name"] = Path.GetFileName(chunk), ["path"] = path };
    }

    private JsonObject StackTrace()
    {
        var frames = new JsonArray();
        if (m_Stop is { } stop)
        {
            int id = 0;
            foreach (JsonNode? node in stop.Stack())
            {
                // Counted before the skip, so an id remains the frame's one-based place in the
                // stack even when a node is left out; scopes and evaluate receive it back as
                // frameId.
                id++;
                if (node is not JsonObject frame) continue;
                var entry = new JsonObject
                {
                    ["id"] = id,
                    ["name"] = (string?)frame["name"] ?? "?",
                    ["line"] = Math.Max(0, (int?)frame["line"] ?? 0),
                    ["column"] = 1,
                };
                if ((string?)frame["what"] == "C") entry["presentationHint"] = "subtle";
                else if (SourceOf((string?)frame["source"] ?? "?") is { } source) entry["source"] = source;
                frames.Add(entry);
            }
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count };
    }

    private JsonObject Evaluate(JsonObject args)
    {
        string expression = (string?)args["expression"] ?? throw new RequestFailed("evaluate needs an expression");
        // Without a stop there are no frames, so the expression is evaluated against the globals;
        // during one, a missing frameId is passed as 0.
        JsonNode? answer = m_Stop is { } stop ? stop.Evaluate(expression, (int?)args["frameId"] ?? 0) : m_Debugger.EvaluateGlobal(expression);
        if (answer is not JsonObject result) throw new RequestFailed("the expression gave no value");
        if ((string?)result["error"] is { } error) throw new RequestFailed(error);
        return new JsonObject
        {
            ["result"] = (string?)result["value"] ?? "nil",
            ["type"] = (string?)result["type"],
            ["variablesReference"] = (int?)result["variablesReference"] ?? 0,
        };
    }

    private DebugStop Stopped() => m_Stop ?? throw new RequestFailed("the game is running; stop it first");

    private void Resume(DebugResume resume)
    {
        // A resume request that arrives while the game runs changes nothing, yet Answer still
        // reports success.
        if (m_Stop is null) return;
        m_Resume = resume;
        Send(Event("continued", new JsonObject { ["threadId"] = ThreadId, ["allThreadsContinued"] = true }));
    }

    /// <summary>The client went away: the game runs on as if no debugger had come.</summary>
    private void ClientLeft()
    {
        m_ClientLeft = false;
        m_Debugger.BreakOnError = false;
        m_Debugger.Detach();
        // Releases a held game, for instance when disconnect arrives during a stop.
        if (m_Stop is not null) m_Resume = DebugResume.Continue;
        // Lets WaitForConfiguration return, so the game starts although no configuration was
        // completed.
        IsConfigured = true;
    }

    private static int Int(JsonObject args, string name) =>
        (int?)args[name] ?? throw new RequestFailed($"the request needs the number \"{name}\"");

    private void OnDebuggerLog(LuaLogLevel level, string message) => Output(level == LuaLogLevel.Error ? "stderr" : "console", message);

    private void OnLog(LogEntry entry) => Output(entry.Level is LogLevel.Error or LogLevel.Exception ? "stderr" : "stdout", entry.Message);

    private void Output(string category, string text)
    {
        if (!m_Connection.IsConnected) return;
        Send(Event("output", new JsonObject { ["category"] = category, ["output"] = text + "\n" }));
    }

    private void Send(JsonObject message) => m_Connection.Send(message);

    private static JsonObject Event(string name, JsonObject? body)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null)
        {
            // Optional fields are left out instead of being sent as null: a stop without an error
            // loses its "description". The keys are copied first because the object cannot be
            // changed while it is enumerated.
            foreach (string key in body.Where(p => p.Value is null).Select(p => p.Key).ToList()) body.Remove(key);
            message["body"] = body;
        }
        return message;
    }

    private static JsonObject Response(JsonObject request, string command, bool success, JsonNode? body, string? error)
    {
        var message = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = (int?)request["seq"] ?? 0,
            ["success"] = success,
            ["command"] = command,
        };
        if (body is not null) message["body"] = body;
        if (error is not null) message["message"] = error;
        return message;
    }

    /// <summary>
    /// Unhooks the static log events, which would otherwise keep this session alive and sending
    /// output beside its successor. The connection is left open, as ScriptDebugging hands it to the
    /// next session.
    /// </summary>
    public void Dispose()
    {
        DebuggerLog.Written -= OnDebuggerLog;
        Log.MessageReceived -= OnLog;
        m_Debugger.Stopped = null;
    }

    /// <summary>
    /// Thrown for requests that cannot be met; Handle sends its message to the client, so word it
    /// for the person debugging.
    /// </summary>
    private sealed class RequestFailed(string message) : Exception(message);
}
