using System.Net.Sockets;
using System.Threading.Channels;

namespace Framework.Network;

/// <summary>
/// One connection attempt and everything its completions use: once it is no longer the client's current
/// connection, its completions find that out and end without touching the client or queueing events.
/// </summary>
internal sealed class SocketConnection
{
    private readonly Channel<byte[]> m_SendQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private volatile bool m_Closed;
    private long m_QueuedBytes;

    public SocketConnection(TcpClient client, byte[] readBuffer, MemoryStream memStream, BinaryReader reader, int maxFrameBytes, int maxQueuedBytes)
    {
        MaxQueuedBytes = maxQueuedBytes;
        Client = client;
        ReadBuffer = readBuffer;
        MemStream = memStream;
        Reader = reader;
        MaxFrameBytes = maxFrameBytes;
    }

    public TcpClient Client { get; }

    public byte[] ReadBuffer { get; }

    public MemoryStream MemStream { get; }

    public BinaryReader Reader { get; }

    public int MaxFrameBytes { get; }

    /// <summary>Most bytes waiting to be written; a peer that stops reading must not grow the queue without end.</summary>
    public int MaxQueuedBytes { get; }

    /// <summary>Frames of one read, handed to the event queue together.</summary>
    public List<string> Payloads { get; } = new();

    public NetworkStream? Stream { get; set; }

    public bool IsClosed => m_Closed;

    public ChannelReader<byte[]> SendQueue => m_SendQueue.Reader;

    /// <summary>Queues a frame for the writer; false when the connection is closed.</summary>
    /// <exception cref="InvalidOperationException">The frame would take the queue past <see cref="MaxQueuedBytes"/>.</exception>
    public bool Enqueue(byte[] frame)
    {
        if (Interlocked.Add(ref m_QueuedBytes, frame.Length) > MaxQueuedBytes)
        {
            Interlocked.Add(ref m_QueuedBytes, -frame.Length);
            throw new InvalidOperationException(
                $"more than {MaxQueuedBytes} bytes wait to be sent (MaxSendQueueBytes): the server is not reading");
        }
        if (m_SendQueue.Writer.TryWrite(frame)) return true;
        Interlocked.Add(ref m_QueuedBytes, -frame.Length);
        return false;
    }

    /// <summary>The writer has handed a frame to the socket.</summary>
    public void Written(byte[] frame) => Interlocked.Add(ref m_QueuedBytes, -frame.Length);

    public void Close()
    {
        if (m_Closed) return;
        m_Closed = true;
        m_SendQueue.Writer.TryComplete();
        Client.Dispose();
    }
}
