using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Framework;

/// <summary>
/// The Debug Adapter Protocol's wire: a TCP listener on 127.0.0.1 that takes one client at a time, messages framed
/// by a "Content-Length" header. Messages read on the client's thread wait in a queue for the main thread;
/// <see cref="Arrived"/> tells the main thread there is something to take.
/// </summary>
public sealed class DebugAdapterConnection : IDisposable
{
    private const int MaxMessageBytes = 16 << 20;

    private readonly TcpListener m_Listener;
    private readonly BlockingCollection<JsonObject> m_Incoming = new();
    private readonly object m_WriteLock = new();
    private readonly Thread m_AcceptThread;
    private Stream? m_Stream;
    private TcpClient? m_Client;
    private int m_Seq;
    private volatile bool m_Disposed;

    public DebugAdapterConnection(int port)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Start(1);
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_AcceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        m_AcceptThread.Start();
    }

    /// <summary>The port listened on (the one asked for, or the one the system chose for 0).</summary>
    public int Port { get; }

    public bool IsConnected => Volatile.Read(ref m_Stream) is not null;

    /// <summary>Raised on the client's thread after a message was queued, and when the client leaves.</summary>
    public event Action? Arrived;

    /// <summary>Sees each message on the client's thread before it is queued, for what cannot wait for the main thread.</summary>
    public Action<JsonObject>? Arriving { get; set; }

    /// <summary>Raised on the client's thread when a client connects or leaves.</summary>
    public event Action<bool>? ConnectionChanged;

    public bool TryTake(out JsonObject message, int timeoutMilliseconds)
    {
        try
        {
            return m_Incoming.TryTake(out message!, timeoutMilliseconds);
        }
        catch (ObjectDisposedException)
        {
            message = null!;
            return false;
        }
    }

    public void Send(JsonObject message)
    {
        Stream? stream = Volatile.Read(ref m_Stream);
        if (stream is null) return;
        lock (m_WriteLock)
        {
            message["seq"] = ++m_Seq;
            byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
            byte[] header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // The client left; its reader notices and ends the session.
            }
        }
    }

    private void AcceptLoop()
    {
        while (!m_Disposed)
        {
            TcpClient client;
            try
            {
                client = m_Listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            client.NoDelay = true;
            m_Client = client;
            Volatile.Write(ref m_Stream, client.GetStream());
            ConnectionChanged?.Invoke(true);
            try
            {
                ReadLoop(client.GetStream());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidDataException or System.Text.Json.JsonException)
            {
                Quenmoor.Engine.Diagnostics.Log.Warning("quenmoor: the debugger's connection ended: " + e.Message);
            }
            Volatile.Write(ref m_Stream, null);
            client.Dispose();
            m_Client = null;
            ConnectionChanged?.Invoke(false);
            Arrived?.Invoke();
        }
    }

    private void ReadLoop(Stream stream)
    {
        var header = new StringBuilder();
        while (!m_Disposed)
        {
            int length = -1;
            while (true)
            {
                string? line = ReadHeaderLine(stream, header);
                if (line is null) return;
                if (line.Length == 0)
                {
                    if (length >= 0) break;
                    continue;
                }
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    if (!int.TryParse(line.AsSpan(15).Trim(), out length) || length < 0 || length > MaxMessageBytes)
                        throw new InvalidDataException($"bad Content-Length header \"{line}\"");
                }
            }
            byte[] body = new byte[length];
            stream.ReadExactly(body);
            if (JsonNode.Parse(body) is JsonObject message)
            {
                m_Incoming.Add(message);
                Arrived?.Invoke();
            }
        }
    }

    private static string? ReadHeaderLine(Stream stream, StringBuilder line)
    {
        line.Clear();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return line.ToString().TrimEnd('\r');
            line.Append((char)b);
            if (line.Length > 1024) throw new InvalidDataException("a header line of the debugger's message is too long");
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Listener.Stop();
        m_Client?.Dispose();
        m_Incoming.CompleteAdding();
    }
}
