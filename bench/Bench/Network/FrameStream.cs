using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quenmoor.Lua;

namespace Quenmoor.Bench.Network;

/// <summary>A prepared stream of length-prefixed frames served on loopback, and the plain reader socket rows compare with.</summary>
internal static class FrameStream
{
    /// <summary>A listener that writes the prepared stream to its first client once told to go.</summary>
    public static (TcpListener, Task) Serve(byte[] stream, TaskCompletionSource go, out int port)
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

    /// <summary>
    /// The floor: read, cut, decode, and one call of a cached reference to "Network.OnSocket" per frame. Returns the
    /// seconds from the first read to the last frame.
    /// </summary>
    public static double ReadPlain(LuaState lua, byte[] stream, int count)
    {
        using LuaFunction onSocket = lua.GetFunction("Network.OnSocket")!;
        var go = new TaskCompletionSource();
        var (listener, writer) = Serve(stream, go, out int port);
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, port);
        NetworkStream net = client.GetStream();
        var buffer = new byte[1 << 16];
        int filled = 0, received = 0;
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
                onSocket.Call(Framework.Network.Protocal.Message, Encoding.UTF8.GetString(buffer, pos + 4, length));
                pos += 4 + length;
                received++;
            }
            Buffer.BlockCopy(buffer, pos, buffer, 0, filled - pos);
            filled -= pos;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        writer.Wait(TimeSpan.FromSeconds(10));
        listener.Stop();
        return seconds;
    }
}
