/*
 * Opens a TCP connection, sends length-prefixed frames over it and turns what arrives into
 * NetworkManager events. ConnectServer makes a SocketConnection current, and OnConnect then starts
 * one ReadLoop and one WriteLoop for it. Sends pass through Enqueue into that connection's queue;
 * received bytes go through FrameParser and leave as Message events. m_Connection decides who may
 * act: a completion compares its own connection with it under m_Sync and queues nothing when they
 * differ. Whichever side ends a connection, DropConnection runs under the lock and
 * SocketConnection.Close after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework.Utility;
using Quenmoor.Lua;

namespace Framework.Network;

/// <summary>
/// The game's one TCP connection to its game server. Completions run on background threads and only queue
/// events through <see cref="NetworkManager.AddEvent"/>; everything else runs on the main thread.
/// </summary>
public class SocketClient
{
    public const int Max_Read = 8192;
    private const int TimeoutMs = 1000;

    private byte[] m_ByteBuffer = new byte[Max_Read];
    private TcpClient? m_Client;
    private MemoryStream? m_MemStream;
    private NetworkStream? m_OutStream;
    private BinaryReader? m_BinaryReader;

    // Guards the fields above against the completions; an event is queued only while its connection is current.
    private readonly object m_Sync = new();
    /// <summary>
    /// Set and cleared together with m_Client, so a non-null m_Client means this is non-null too.
    /// m_OutStream follows only when the connect has succeeded.
    /// </summary>
    private SocketConnection? m_Connection;
    /// <summary>
    /// True once the stream, reader and read buffer have been given to a connection; from then on
    /// NewConnection makes fresh ones.
    /// </summary>
    private bool m_ReceiveStateUsed;

    public void OnRegister()
    {
        lock (m_Sync)
        {
            m_MemStream = new MemoryStream();
            m_BinaryReader = new BinaryReader(m_MemStream, Encoding.UTF8, leaveOpen: true);
            m_ReceiveStateUsed = false;
        }
    }

    /// <summary>
    /// A later connect still works after this, because NewConnection replaces the null stream and
    /// reader.
    /// </summary>
    public void OnRemove()
    {
        Close();
        lock (m_Sync)
        {
            m_BinaryReader?.Close();
            m_MemStream?.Close();
            m_BinaryReader = null;
            m_MemStream = null;
        }
    }

    public void SendConnect(string socketAddress, int socketPort) => ConnectServer(socketAddress, socketPort);

    /// <summary>Sends the text's UTF-8 form as one frame (nil: an empty one).</summary>
    public void SendMessage(LuaString data)
    {
        // The text's bytes go straight into the frame: a Lua string is read where Lua holds it, never copied first.
        int length = data.Utf8Length;
        // Checked before the frame is allocated, so a message that could never be queued costs no
        // array.
        if (Oversized(length) is { } tooLarge) throw tooLarge;
        // The array starts with arbitrary content, so the header and the slices must fill it
        // completely; they do because the slices add up to Utf8Length.
        byte[] frame = GC.AllocateUninitializedArray<byte>(FrameParser.HeaderBytes + length);
        // The prefix counts the payload only: a text of 5 bytes gets the value 5, whatever the
        // frame's full length.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        int at = FrameParser.HeaderBytes;
        foreach (ReadOnlySpan<byte> slice in data.EnumerateUtf8())
        {
            slice.CopyTo(frame.AsSpan(at));
            at += slice.Length;
        }
        Enqueue(frame);
    }

    /// <summary>
    /// Takes the buffer over: once its bytes are queued it is closed, so the caller must not write
    /// to it again.
    /// </summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Drops the connection, if any; its completions no longer reach the client.</summary>
    public void Close()
    {
        SocketConnection? connection;
        lock (m_Sync)
        {
            // The reference is taken and the fields cleared in one step; a read that fails because
            // of the dispose below then finds itself no longer current and reports no disconnect.
            connection = m_Connection;
            DropConnection();
        }
        connection?.Close();
    }

    private void ConnectServer(string host, int port)
    {
        // Only one connection is current at a time, so a new attempt first ends the old one, even
        // if this attempt then fails.
        Close();
        TcpClient? client = null;
        try
        {
            IPAddress[] addresses = ResolveHost(host);
            if (addresses.Length == 0)
            {
                Util.LogError("Network socket host invalid");
                return;
            }
            int maxFrameBytes = GameConst.Settings.MaxFrameBytes;
            // The socket's address family has to be chosen before connecting, and the first
            // resolved address decides it.
            client = new TcpClient(addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork)
            {
                SendTimeout = TimeoutMs,
                ReceiveTimeout = TimeoutMs,
                NoDelay = true,
            };
            SocketConnection connection;
            lock (m_Sync)
            {
                // The connection becomes current before ConnectAsync starts; otherwise a quick
                // completion would not recognise itself in OnConnect and would give up.
                connection = NewConnection(client, maxFrameBytes);
                m_Connection = connection;
                m_Client = client;
            }
            Task connecting = client.ConnectAsync(host, port);
            connecting.ContinueWith(t => OnConnect(connection, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Close covers a failure after the connection became current, the Dispose below one
            // before that. Failures caught here are only logged, while a failed connect task is
            // reported by OnConnect as an Exception event.
            Close();
            client?.Dispose();
            Util.LogError(e.Message);
        }
    }

    // A new connection starts with an empty accumulation buffer; a late completion of the old one keeps its own.
    private SocketConnection NewConnection(TcpClient client, int maxFrameBytes)
    {
        // Runs with m_Sync held. The first connection uses what OnRegister prepared; each later
        // one gets its own set, so bytes of a half-received frame never reach the next connection.
        if (m_MemStream is null || m_BinaryReader is null || m_ReceiveStateUsed)
        {
            m_MemStream = new MemoryStream();
            m_BinaryReader = new BinaryReader(m_MemStream, Encoding.UTF8, leaveOpen: true);
            m_ByteBuffer = new byte[Max_Read];
        }
        m_ReceiveStateUsed = true;
        return new SocketConnection(client, m_ByteBuffer, m_MemStream, m_BinaryReader, maxFrameBytes, GameConst.Settings.MaxSendQueueBytes);
    }

    private static IPAddress[] ResolveHost(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // An address literal needs no lookup. An unknown name becomes an empty array, which the
        // caller logs as an invalid host; other lookup errors go on to the caller's catch.
        if (IPAddress.TryParse(host, out IPAddress? literal)) return [literal];
        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData)
        {
            return [];
        }
    }

    /// <summary>
    /// Continuation of the connect task on a pool thread, run for success and failure alike.
    /// </summary>
    private void OnConnect(SocketConnection connection, Task connecting)
    {
        NetworkStream stream;
        try
        {
            // Rethrows the connect failure itself rather than an AggregateException, so the
            // message logged below is the real cause.
            connecting.GetAwaiter().GetResult();
            lock (m_Sync)
            {
                // Closed or replaced while connecting: nothing is queued and no loop starts.
                if (!ReferenceEquals(m_Connection, connection) || connection.IsClosed) return;
                stream = connection.Client.GetStream();
                connection.Stream = stream;
                m_OutStream = stream;
                // Queued before the first read starts, so Connect always comes before the first Message.
                NetworkManager.AddEvent(Protocal.Connect, string.Empty);
            }
        }
        catch (Exception e)
        {
            lock (m_Sync)
            {
                if (!ReferenceEquals(m_Connection, connection)) return;
                DropConnection();
                NetworkManager.AddEvent(Protocal.Exception, string.Empty);
            }
            connection.Close();
            Util.LogError(e.Message);
            return;
        }
        // Neither task is awaited, so each loop handles its own errors: ReadLoop around the whole
        // loop, WriteLoop around each write.
        _ = ReadLoop(connection, stream);
        _ = WriteLoop(connection, stream);
    }

    private async Task ReadLoop(SocketConnection connection, NetworkStream stream)
    {
        byte[] buffer = connection.ReadBuffer;
        try
        {
            while (!connection.IsClosed)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(0, Max_Read)).ConfigureAwait(false);
                // A read of zero bytes means the peer has ended its side, which is reported as
                // Disconnect; a thrown error is reported as Exception.
                if (n < 1)
                {
                    OnDisconnected(connection, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                OnReceive(connection, buffer, n);
                // Only the bytes this read wrote can be other than zero.
                Array.Clear(buffer, 0, n);
            }
        }
        catch (Exception e)
        {
            OnDisconnected(connection, DisType.Exception, e.Message);
        }
    }

    /// <summary>
    /// An exception from the parser passes through to ReadLoop, but the payloads completed before
    /// it are queued first. With two good frames and then a bad one, Lua sees two Message events
    /// and then Exception.
    /// </summary>
    private void OnReceive(SocketConnection connection, byte[] bytes, int n)
    {
        List<string> payloads = connection.Payloads;
        try
        {
            FrameParser.Receive(connection.MemStream, connection.Reader, bytes, n, connection.MaxFrameBytes, payloads);
        }
        finally
        {
            if (payloads.Count > 0)
            {
                lock (m_Sync)
                {
                    if (ReferenceEquals(m_Connection, connection)) NetworkManager.AddEvents(Protocal.Message, payloads);
                }
                // The list belongs to the connection and is used again by the next read, so it is
                // emptied even when the events were not queued.
                payloads.Clear();
            }
        }
    }

    /// <summary>
    /// The first caller to find the connection current clears it and queues the event; a second
    /// one, such as a failed send beside a failed read, returns, so a connection ends with at most
    /// one such event.
    /// </summary>
    private void OnDisconnected(SocketConnection connection, DisType dis, string msg)
    {
        lock (m_Sync)
        {
            if (!ReferenceEquals(m_Connection, connection)) return;
            DropConnection();
            NetworkManager.AddEvent(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, string.Empty);
        }
        connection.Close();
        Util.LogError("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    private void WriteMessage(byte[] payload)
    {
        if (Oversized(payload.Length) is { } tooLarge) throw tooLarge;
        Enqueue(FrameParser.Frame(payload));
    }

    // One message that could never fit the queue says so to its sender; the connection is not to blame.
    private InvalidOperationException? Oversized(int payloadLength)
    {
        SocketConnection? connection;
        lock (m_Sync) connection = m_Client is { Connected: true } && m_OutStream is not null ? m_Connection : null;
        // Null also when there is no connection, leaving Enqueue to log that. The limit includes
        // the header: with H header bytes, a payload of MaxQueuedBytes - H still fits and one byte
        // more does not. The long sum cannot overflow near int.MaxValue.
        if (connection is null || (long)payloadLength + FrameParser.HeaderBytes <= connection.MaxQueuedBytes) return null;
        return new InvalidOperationException(
            $"the message of {payloadLength} bytes is larger than MaxSendQueueBytes ({connection.MaxQueuedBytes} bytes, the most that may wait to be sent): it was not sent and the connection stays open");
    }

    private void Enqueue(byte[] frame)
    {
        SocketConnection? connection;
        bool connected;
        lock (m_Sync)
        {
            connection = m_Connection;
            connected = m_Client is { Connected: true } && m_OutStream is not null;
        }
        if (connected)
        {
            try
            {
                // False means the connection was closed after the check above; the frame is then
                // dropped with the same log line as when not connected.
                if (connection!.Enqueue(frame)) return;
            }
            catch (InvalidOperationException e)
            {
                // The queue is over its limit, so the peer is treated as not reading: the
                // connection ends with an Exception event and the sender gets no exception.
                OnDisconnected(connection!, DisType.Exception, e.Message);
                return;
            }
        }
        Util.LogError("client.connected----->>false");
    }

    // One writer per connection keeps frames whole and in the order of the send calls.
    private static async Task WriteLoop(SocketConnection connection, NetworkStream stream)
    {
        // Ends when Close completes the channel. Frames still queued then are read out first;
        // their writes fail on the disposed client and are not logged.
        await foreach (byte[] frame in connection.SendQueue.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await stream.WriteAsync(frame).ConfigureAwait(false);
                // Subtracted only after the write, so the frame being written still counts towards
                // MaxQueuedBytes.
                connection.Written(frame);
            }
            catch (Exception e)
            {
                if (!connection.IsClosed) Util.LogError("OnWrite--->>>" + e.Message);
            }
        }
    }

    /// <summary>
    /// The caller must hold m_Sync and close the SocketConnection itself after leaving the lock.
    /// </summary>
    private void DropConnection()
    {
        m_Connection = null;
        m_Client = null;
        m_OutStream = null;
    }
}
