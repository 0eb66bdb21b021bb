/*
 * Measures what heavy logging costs: a burst of Lua prints in one frame, raw lines into the log
 * file, and chat lines arriving over a local socket. Run calls the three in turn over one
 * temporary folder, and each adds a row to BenchReport beside a plainer way of doing the same
 * work. Start gives the print and chat runs a fresh host and Lua state, with or without the
 * console and the log file. The log's settings are process-wide, so Run saves the console switch
 * and puts it back at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Bench.Network;
using Quenmoor.Bench.UI;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Quenmoor.Bench.Diagnostics;

/// <summary>
/// A chatty script and a chatty server with the log console open and a log file: 20,000 prints in one frame, the
/// log file's line rate, and 100,000 chat lines from a game server that each print in "Network.OnSocket".
/// </summary>
public static class LogBench
{
    /// <summary>
    /// Messages with id 100104 are printed and counted in Network.n; any other id sets
    /// Network.connected. ChatLines polls both, so the names must stay in step with its queries.
    /// </summary>
    private const string ChatScript =
        "Network = { n = 0 } function Network.OnSocket(id, text) if id == 100104 then print('chat: ' .. text) Network.n = Network.n + 1 else Network.connected = true end end";

    public static int Run(bool quick)
    {
        string folder = Directory.CreateTempSubdirectory("quenmoor-logbench-").FullName;
        bool console = EngineLog.WriteToConsole;
        // The bench's own output is its report; the log goes to its file and the console only.
        EngineLog.WriteToConsole = false;
        try
        {
            PrintsInOneFrame(folder, quick);
            FileRate(folder, quick);
            ChatLines(folder, quick);
        }
        finally
        {
            // The order matters: the host is reset, then the log lets go of its file, and only
            // then is the folder holding that file deleted.
            GameHost.Current.Reset();
            EngineLog.SetFile(null);
            EngineLog.WriteToConsole = console;
            Directory.Delete(folder, true);
        }
        return 0;
    }

    /// <summary>
    /// Returns after three frames, so start-up work is over before a caller starts its clock. The
    /// Lua state belongs to the host's LuaManager, and callers do not dispose it.
    /// </summary>
    private static (EngineLoop Loop, LuaState Lua) Start(string folder, bool withConsole)
    {
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(new HeadlessBackend { Record = false });
        AppSettings.TargetFrameRate = 0;
        Resources.Root = TipsBench.AppResourcesFolder;
        // A new name for each start keeps rounds from sharing a file; null leaves the log without
        // one.
        EngineLog.SetFile(withConsole ? Path.Combine(folder, $"run-{Guid.NewGuid():N}.log") : null);
        if (withConsole)
        {
            // Log mode is switched on before the debug view is added, so the view finds it set
            // when it starts.
            GameConst.LogMode = true;
            new SceneObject("Debug").AddComponent<DebugModeView>();
        }
        Singleton<Framework.Core.Facade>.Instance.RegisterCommand(Framework.Core.NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        LuaState lua = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        return (loop, lua);
    }

    /// <summary>One frame whose script prints 20,000 lines, the console open over them and drawn, against the same prints with nothing listening.</summary>
    private static void PrintsInOneFrame(string folder, bool quick)
    {
        const int lines = 20_000;
        int rounds = quick ? 2 : 4;
        double ours = double.MaxValue, bare = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            // Both setups run within each round, so a change in the machine's load touches both
            // figures.
            foreach (bool withConsole in new[] { true, false })
            {
                (EngineLoop loop, LuaState lua) = Start(folder, withConsole);
                lua.DoString($"function Burst() for i = 1, {lines} do print('player ' .. i % 97 .. ' picked up item ' .. i) end end");
                using LuaFunction burst = lua.GetFunction("Burst")!;
                // The clock covers the script call and the one frame that follows, in which the
                // open console is drawn. It is read before the flush, so writing out what is still
                // pending is not counted.
                var clock = Stopwatch.StartNew();
                burst.Call();
                loop.Step(1f / 60f);
                double ms = clock.Elapsed.TotalMilliseconds;
                EngineLog.Flush();
                if (withConsole) ours = Math.Min(ours, ms);
                else bare = Math.Min(bare, ms);
            }
        }
        BenchReport.Row($"{lines} prints in one frame, console open and drawn, log file (goal under 50 ms, best of {rounds})", ours, "ms",
            "same prints, no console or file", bare);
    }

    /// <summary>Lines through the engine log into its file against a buffered writer putting the same stamped lines in a file.</summary>
    private static void FileRate(string folder, bool quick)
    {
        int lines = quick ? 200_000 : 1_000_000;
        int rounds = quick ? 2 : 3;
        // The texts are built in advance and reused in turn, so neither side pays for formatting
        // them.
        string[] texts = Enumerable.Range(0, 1000).Select(i => $"Downloading>>http://127.0.0.1:8080/public/resource/0.8.9/StandaloneWindows/bundle_{i}.unity3d?v=20270102130000").ToArray();
        double ours = 0, plain = 0;
        // No host runs during this test, which leaves the file as the thing measured.
        GameHost.Current.Reset();
        for (int r = 0; r < rounds; r++)
        {
            EngineLog.SetFile(Path.Combine(folder, $"rate-{r}.log"));
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < lines; i++) EngineLog.Info(texts[i % texts.Length]);
            // The flush is inside the timed part, so lines still held in memory cannot make the
            // rate look higher.
            EngineLog.Flush();
            // These are rates, so the highest round is kept, starting from 0; 1,000,000 lines in 2
            // seconds give 500,000.
            ours = Math.Max(ours, lines / clock.Elapsed.TotalSeconds);
            EngineLog.SetFile(null);

            clock.Restart();
            // The using block ends before the clock is read, so closing the writer and emptying
            // its 64 KiB buffer count too, to match the flush above.
            using (var writer = new StreamWriter(Path.Combine(folder, $"plain-{r}.log"), append: false, new UTF8Encoding(false), 1 << 16))
            {
                for (int i = 0; i < lines; i++)
                {
                    writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                    writer.Write("[info] ");
                    writer.WriteLine(texts[i % texts.Length]);
                }
            }
            plain = Math.Max(plain, lines / clock.Elapsed.TotalSeconds);
        }
        BenchReport.Row($"log file lines per second (goal 500000 or more, best of {rounds})", ours, "lines/s",
            "buffered writer of the same stamped lines", plain, lowerIsBetter: false);
    }

    /// <summary>
    /// 100,000 chat lines from a game server, each printed by "Network.OnSocket" with the console open and a log
    /// file, until the last reached Lua; against a plain reader calling the same function for each line.
    /// </summary>
    private static void ChatLines(string folder, bool quick)
    {
        int count = quick ? 30_000 : 100_000;
        byte[] stream = BuildStream(count);
        (EngineLoop loop, LuaState lua) = Start(folder, withConsole: true);
        lua.DoString(ChatScript);
        var manager = Singleton.GetInstance<NetworkManager>()!;

        // The server gets this signal along with the stream; completing it only after Lua has seen
        // the connection keeps connection time out of the result.
        var go = new TaskCompletionSource();
        var (listener, writer) = FrameStream.Serve(stream, go, out int port);
        manager.SendConnect("127.0.0.1", port);
        var clock = Stopwatch.StartNew();
        while (!lua.DoString<bool>("return Network.connected == true") && clock.Elapsed < TimeSpan.FromSeconds(10)) loop.Step(1f / 60f);
        go.SetResult();
        // From here the clock measures delivery alone, up to the frame in which the last line has
        // been counted or 90 seconds have gone by.
        clock.Restart();
        while (lua.DoString<int>("return Network.n") < count && clock.Elapsed < TimeSpan.FromSeconds(90)) loop.Step(1f / 60f);
        double ours = clock.Elapsed.TotalSeconds;
        int reached = lua.DoString<int>("return Network.n");
        manager.SocketClient.Close();
        writer.Wait(TimeSpan.FromSeconds(10));
        listener.Stop();
        // Checked after the socket and listener are closed, so a run that timed out still cleans
        // up first. It also catches a connection that never came about.
        if (reached < count) throw new InvalidOperationException($"only {reached} of {count} chat lines reached Lua within 90 s");

        // The plain reader calls the same function in the same Lua state, so the count has to
        // start from zero again. Its lines are printed with the console and log file still on.
        lua.DoString("Network.n = 0");
        double plain = FrameStream.ReadPlain(lua, stream, count);
        EngineLog.Flush();
        BenchReport.Row($"{count} chat lines from the server into Lua, each printed, console open, log file (goal under 2 s)", ours, "s",
            "plain reader calling the same function", plain);
    }

    /// <summary>
    /// Each frame is a four-byte little-endian length followed by the text in UTF-8.
    /// </summary>
    private static byte[] BuildStream(int count)
    {
        var all = new MemoryStream();
        // Allocated once outside the loop, since stack memory taken inside it would pile up until
        // the method returns.
        Span<byte> header = stackalloc byte[4];
        for (int i = 0; i < count; i++)
        {
            byte[] text = Encoding.UTF8.GetBytes($"player{i % 97}: 今晚八点打副本 see you at {i}");
            // The length counts bytes, not characters: the seven Chinese characters take 21 bytes,
            // so the text for i = 0 is 43 bytes long and its frame 47.
            BinaryPrimitives.WriteInt32LittleEndian(header, text.Length);
            all.Write(header);
            all.Write(text);
        }
        return all.ToArray();
    }
}
