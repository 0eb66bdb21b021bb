using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Lua;

namespace Quenmoor.Bench.Network;

/// <summary>
/// Game-server frames of 100 bytes into Lua "Network.OnSocket": the whole road (socket, parser, queue, bus, Lua)
/// against a plain C# reader that cuts the same stream into strings and calls one cached Lua function per message,
/// each side in fresh processes since the loopback figure differs from process to process; then the queued road
/// alone (queue, bus, lookup, call) against the cached call, and what each message allocates beyond its text.
/// </summary>
public static class NetworkBench
{
    /// <summary>
    /// With the four-byte length in front, one frame takes 104 bytes on the wire.
    /// </summary>
    private const int PayloadBytes = 100;

    private const string Script =
        "Network = { n = 0 } function Network.OnSocket(id, text) Network.n = Network.n + 1 end function Network.Count() return Network.n end";

    /// <summary>How long each process warms up before it measures: long enough for the optimised code to be in.</summary>
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(3);

    public static int Run(bool quick)
    {
        int processes = quick ? 3 : 5;
        var ours = new List<double>();
        var plain = new List<double>();
        double allocated = double.MaxValue;
        for (int r = 0; r < processes; r++)
        {
            var (rate, bytes) = Child("ours", quick);
            ours.Add(rate);
            allocated = Math.Min(allocated, bytes);
            plain.Add(Child("plain", quick).Rate);
        }
        BenchReport.Row($"messages into Lua per second, warm (best of 3 after {_warmUp.TotalSeconds:0} s of warm-up), median of {processes} processes (ours {Spread(ours)}, reader {Spread(plain)})",
            Median(ours), "msg/s", "plain reader + cached Lua call", Median(plain), lowerIsBetter: false);
        // A 100-character string: 22 bytes of header and terminator plus two per character, rounded to 8.
        double payloadString = (22 + 2 * PayloadBytes + 7) / 8 * 8;
        BenchReport.Row("managed bytes per message beyond its text", Math.Max(0, allocated - payloadString), "B/msg");
        Queued(quick);
        return 0;
    }

    /// <summary>Child-process entry: "ours" or "plain" over loopback, printed as "rate;bytes".</summary>
    public static int RunChild(string side, bool quick)
    {
        int count = quick ? 50_000 : 300_000;
        byte[] stream = BuildStream(count);
        Log.WriteToConsole = false;
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(new HeadlessBackend());
        Singleton<Framework.Core.Facade>.Instance.RegisterCommand(Framework.Core.NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        LuaState lua = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        var manager = Singleton.GetInstance<NetworkManager>()!;
        lua.DoString(Script);
        // Warm-up runs until the tiered compiler has had time to optimise the hot code, then the best of three.
        var warm = Stopwatch.StartNew();
        for (int r = 0; r < 2 || warm.Elapsed < _warmUp; r++)
        {
            lua.DoString("Network.n = 0");
            _ = side == "ours" ? Ours(loop, manager, lua, stream, count) : (Plain(lua, stream, count), 0);
        }
        (double Rate, double Bytes) figure = (0, double.MaxValue);
        for (int r = 0; r < 3; r++)
        {
            lua.DoString("Network.n = 0");
            var run = side == "ours" ? Ours(loop, manager, lua, stream, count) : (Plain(lua, stream, count), 0);
            figure = (Math.Max(figure.Rate, run.Item1), Math.Min(figure.Bytes, run.Item2));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure.Rate};{figure.Bytes}"));
        return 0;
    }

    /// <summary>
    /// Starts this executable again for one side and reads its result. The child's last output line
    /// counts, so earlier lines do no harm; a nonzero exit code or a wait over three minutes
    /// throws.
    /// </summary>
    private static (double Rate, double Bytes) Child(string side, bool quick)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("network-child");
        info.ArgumentList.Add(side);
        if (quick) info.ArgumentList.Add("--quick");
        using Process child = Process.Start(info) ?? throw new InvalidOperationException("cannot start the network bench process");
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)) || child.ExitCode != 0)
            throw new InvalidOperationException($"the network bench process ({side}) failed:\n{output}");
        string[] values = output.Trim().Split('\n')[^1].Split(';');
        return (double.Parse(values[0], CultureInfo.InvariantCulture), double.Parse(values[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Events already queued, drained into Lua in one frame, against the same texts handed straight to a cached
    /// reference of the same function: what the queue, the bus and the lookup by name add per message.
    /// </summary>
    private static void Queued(bool quick)
    {
        int count = quick ? 50_000 : 200_000;
        int rounds = quick ? 3 : 7;
        Log.WriteToConsole = false;
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(new HeadlessBackend());
        Singleton<Framework.Core.Facade>.Instance.RegisterCommand(Framework.Core.NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        LuaState lua = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        Singleton.GetInstance<NetworkManager>();
        lua.DoString(Script);
        using LuaFunction onSocket = lua.GetFunction("Network.OnSocket")!;
        // Texts are prepared outside the clock and have the same form as the socket payloads:
        // index 7 becomes 00000007 followed by 92 dots.
        string[] texts = Enumerable.Range(0, count).Select(i => i.ToString("D8", CultureInfo.InvariantCulture).PadRight(PayloadBytes, '.')).ToArray();

        double ours = double.MaxValue, baseline = double.MaxValue, bytes = double.MaxValue;
        // One extra round runs first as warm-up and is skipped by the check on r below, though its
        // messages still count in Lua.
        for (int r = 0; r < rounds + 1; r++)
        {
            // Everything is queued before the clock starts, so the cost of adding events is left
            // out.
            foreach (string text in texts) NetworkManager.AddEvent(Framework.Network.Protocal.Message, text);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            // This single step has to drain the whole queue, since the time is divided by count;
            // the check after the rounds catches messages that never came.
            loop.Step(1f / 60f);
            double ns = clock.Elapsed.TotalNanoseconds / count;
            double b = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / count;
            clock.Restart();
            // The same strings go to the same function, so what differs is the path and not the
            // data.
            foreach (string text in texts) onSocket.Call(Framework.Network.Protocal.Message, text);
            double plainNs = clock.Elapsed.TotalNanoseconds / count;
            if (r == 0) continue;
            ours = Math.Min(ours, ns);
            baseline = Math.Min(baseline, plainNs);
            bytes = Math.Min(bytes, b);
        }
        // Each text reaches Lua twice per round, once by the queue and once directly: 50,000 texts
        // in 3 + 1 rounds make 400,000.
        if (lua.DoString<int>("return Network.n") != 2 * count * (rounds + 1)) throw new InvalidOperationException("queued messages were lost");
        BenchReport.Row($"queued message into Lua, best of {rounds}", ours, "ns/msg", "cached Lua call", baseline);
        BenchReport.Row("managed bytes per queued message into Lua", bytes, "B/msg");
        GameHost.Current.Reset();
    }

    /// <summary>
    /// Gives lowest and highest rate in millions: 1,200,000 and 1,500,000 become "1.20-1.50 M".
    /// </summary>
    private static string Spread(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"{values.Min() / 1e6:0.00}-{values.Max() / 1e6:0.00} M");

    /// <summary>
    /// Sorts into a new list, so the caller's order stays. An even count averages the two middle
    /// values; an empty list would fail on the index.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Joins all frames into one array, each a little-endian length of 100 followed by that many
    /// ASCII bytes. Plain reads the length in the same byte order.
    /// </summary>
    private static byte[] BuildStream(int count)
    {
        var all = new MemoryStream();
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, PayloadBytes);
        for (int i = 0; i < count; i++)
        {
            all.Write(header);
            all.Write(Encoding.ASCII.GetBytes(i.ToString("D8", CultureInfo.InvariantCulture).PadRight(PayloadBytes, '.')));
        }
        return all.ToArray();
    }

    private static (double Rate, double Bytes) Ours(EngineLoop loop, NetworkManager manager, LuaState lua, byte[] stream, int count)
    {
        var go = new TaskCompletionSource();
        var (listener, writer) = FrameStream.Serve(stream, go, out int port);
        manager.SendConnect("127.0.0.1", port);
        using LuaFunction counted = lua.GetFunction("Network.Count")!;
        var clock = Stopwatch.StartNew();
        // The first OnSocket is Connect.
        while (Count(counted) == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) loop.Step(1f / 60f);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        go.SetResult();
        clock.Restart();
        int received = 0;
        while (received < count && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            loop.Step(1f / 60f);
            received = Count(counted) - 1;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        manager.SocketClient.Close();
        writer.Wait(TimeSpan.FromSeconds(10));
        listener.Stop();
        if (received < count) throw new InvalidOperationException($"only {received} of {count} messages reached Lua");
        return (count / seconds, (double)bytes / count);
    }

    private static int Count(LuaFunction counted) => counted.Invoke<int>();

    /// <summary>The floor: read, cut, decode, and one call of a cached reference to the same Lua function.</summary>
    private static double Plain(LuaState lua, byte[] stream, int count)
    {
        double seconds = FrameStream.ReadPlain(lua, stream, count);
        if (lua.DoString<int>("return Network.n") != count) throw new InvalidOperationException("the plain reader lost messages");
        return count / seconds;
    }
}
