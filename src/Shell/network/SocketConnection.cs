using System.Net.Sockets;
using System.Threading.Channels;

namespace Framework.Network;

/// <summary>
/// One connection attempt and everything its completions use: once it is no longer the client's current
/// connection, its completions find that out and end without touching the client or queueing events.
/// </summary>
internal sealed class SocketConnection
{
    private readonly Channel<byte[]> m_sendQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private volatile bool m_closed;

    public SocketConnection(TcpClient client, byte[] readBuffer, MemoryStream memStream, BinaryReader reader, int maxFrameBytes)
    {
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

    /// <summary>Frames of one read, handed to the event queue together.</summary>
    public List<string> Payloads { get; } = new();

    public NetworkStream? Stream { get; set; }

    public bool IsClosed => m_closed;

    public ChannelReader<byte[]> SendQueue => m_sendQueue.Reader;

    public bool Enqueue(byte[] frame) => m_sendQueue.Writer.TryWrite(frame);

    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        m_sendQueue.Writer.TryComplete();
        Client.Dispose();
    }
}
