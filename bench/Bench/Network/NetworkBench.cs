using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Bench.Network;

/// <summary>
/// Game-server frames of 100 bytes into Lua "Network.OnSocket" (socket, parser, queue, bus, Lua) against a
/// plain C# reader that cuts the same stream into strings, and what each message allocates beyond its text.
/// </summary>
public static class NetworkBench
{
    private const int PayloadBytes = 100;

    public static int Run(bool quick)
    {
        int count = quick ? 50_000 : 300_000;
        int rounds = quick ? 2 : 5;
        byte[] stream = BuildStream(count);
        Log.WriteToConsole = false;
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(new HeadlessBackend());
        var facade = Singleton<Framework.Core.Facade>.Instance;
        facade.RegisterCommand(Framework.Core.NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        var lua = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        var manager = Singleton.GetInstance<NetworkManager>()!;
        lua.DoString("Network = { n = 0 } function Network.OnSocket(id, text) Network.n = Network.n + 1 end");

        double ours = 0, baseline = 0, allocated = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            lua.DoString("Network.n = 0");
            var (rate, bytes) = Ours(loop, manager, lua, stream, count);
            ours = Math.Max(ours, rate);
            allocated = Math.Min(allocated, bytes);
            baseline = Math.Max(baseline, Plain(stream, count));
        }
        // A 100-character string: 22 bytes of header and terminator plus two per character, rounded to 8.
        double payloadString = (22 + 2 * PayloadBytes + 7) / 8 * 8;
        BenchReport.Row("messages into Lua per second", ours, "msg/s", "plain C# reader", baseline, lowerIsBetter: false);
        BenchReport.Row("managed bytes per message beyond its text", Math.Max(0, allocated - payloadString), "B/msg");
        return 0;
    }

    private static byte[] BuildStream(int count)
    {
        var all = new MemoryStream();
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, PayloadBytes);
        for (int i = 0; i < count; i++)
        {
            all.Write(header);
            all.Write(Encoding.ASCII.GetBytes(i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture).PadRight(PayloadBytes, '.')));
        }
        return all.ToArray();
    }

    /// <summary>A listener that writes the prepared stream to its first client once told to go.</summary>
    private static (TcpListener, Task) Serve(byte[] stream, TaskCompletionSource go, out int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task writer = Task.Run(async () =>
        {
            using TcpClient client = await listener.AcceptTcpClientAsync();
            await go.Task;
            await client.GetStream().WriteAsync(stream);
            await Task.Delay(200);
        });
        return (listener, writer);
    }

    private static (double Rate, double Bytes) Ours(EngineLoop loop, NetworkManager manager, Quenmoor.Lua.LuaState lua, byte[] stream, int count)
    {
        var go = new TaskCompletionSource();
        var (listener, writer) = Serve(stream, go, out int port);
        manager.SendConnect("127.0.0.1", port);
        var clock = Stopwatch.StartNew();
        // The first OnSocket is Connect.
        while (lua.DoString<int>("return Network.n") == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) loop.Step(1f / 60f);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        go.SetResult();
        clock.Restart();
        int received = 0;
        while (received < count && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            loop.Step(1f / 60f);
            received = lua.DoString<int>("return Network.n") - 1;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        manager.SocketClient.Close();
        writer.Wait(TimeSpan.FromSeconds(10));
        listener.Stop();
        if (received < count) throw new InvalidOperationException($"only {received} of {count} messages reached Lua");
        return (count / seconds, (double)bytes / count);
    }

    private static double Plain(byte[] stream, int count)
    {
        var go = new TaskCompletionSource();
        var (listener, writer) = Serve(stream, go, out int port);
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, port);
        NetworkStream net = client.GetStream();
        var buffer = new byte[1 << 16];
        int filled = 0, received = 0;
        long checksum = 0;
        go.SetResult();
        var clock = Stopwatch.StartNew();
        while (received < count)
        {
            int n = net.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            int pos = 0;
            while (filled - pos >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos));
                if (filled - pos - 4 < length) break;
                checksum += Encoding.UTF8.GetString(buffer, pos + 4, length).Length;
                pos += 4 + length;
                received++;
            }
            Buffer.BlockCopy(buffer, pos, buffer, 0, filled - pos);
            filled -= pos;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        writer.Wait(TimeSpan.FromSeconds(10));
        listener.Stop();
        if (checksum != (long)count * PayloadBytes) throw new InvalidOperationException("the plain reader lost messages");
        return count / seconds;
    }
}
