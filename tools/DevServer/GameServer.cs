using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenmoor.DevServer;

/// <summary>
/// The local game server: frames of a 4-byte little-endian length and UTF-8 text, both ways, on 127.0.0.1.
/// A frame is echoed back unless it is a command:
/// "/join" enters the chat room (later frames go to every member), "/leave" leaves it,
/// "/push N [SIZE]" sends N frames of SIZE bytes ("00000042......"), "/split TEXT" sends one frame byte by byte,
/// "/close" closes, "/reset" resets the connection, "/negative" and "/oversize" send a bad length, "/deaf" stops
/// reading for good (a peer whose receive window fills up).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int MaxIncomingFrame = 1 << 20;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly ConcurrentDictionary<int, GameSession> _everSession = new();
    private Task? _acceptLoop;
    private int _nextId;

    private GameServer(TcpListener listener) => _listener = listener;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Sessions in connection order; each is there from its accept until it ends.</summary>
    public IReadOnlyList<GameSession> Sessions => _sessions.Values.OrderBy(s => s.Id).ToList();

    /// <summary>Every session ever accepted (ended ones included).</summary>
    public int AcceptedCount => Volatile.Read(ref _nextId);

    public static GameServer Start(int port = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var server = new GameServer(listener);
        server._acceptLoop = server.AcceptLoop();
        return server;
    }

    /// <summary>Waits for the session with the given accept number (1 = first connection), ended or not.</summary>
    public async Task<GameSession> WaitForSessionAsync(int number, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            if (_everSession.TryGetValue(number, out GameSession? found)) return found;
            await Task.Delay(5, cancel.Token).ConfigureAwait(false);
        }
    }

    internal void Broadcast(byte[] frame)
    {
        foreach (GameSession member in _sessions.Values.Where(s => s.InRoom).OrderBy(s => s.Id)) member.Enqueue(frame);
    }

    internal void Remove(GameSession session) => _sessions.TryRemove(session.Id, out _);

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                client.NoDelay = true;
                int id = Interlocked.Increment(ref _nextId);
                var session = new GameSession(this, id, client, _stop.Token);
                _sessions[id] = session;
                _everSession[id] = session;
                session.Start();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (GameSession session in _sessions.Values) session.Abort();
        if (_acceptLoop is not null) await _acceptLoop.ConfigureAwait(false);
        _stop.Dispose();
    }
}

/// <summary>One client of the game server.</summary>
public sealed class GameSession
{
    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly CancellationToken _stop;
    private readonly System.Threading.Channels.Channel<byte[]> _out = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new() { SingleReader = true });
    private readonly ConcurrentQueue<string> _received = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _outDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal GameSession(GameServer server, int id, TcpClient client, CancellationToken stop)
    {
        _server = server;
        Id = id;
        _client = client;
        _stream = client.GetStream();
        _stop = stop;
    }

    public int Id { get; }

    public bool InRoom { get; private set; }

    /// <summary>Texts of the frames this client sent, commands included, in order.</summary>
    public IReadOnlyCollection<string> Received => _received;

    /// <summary>Every byte this client sent, in order (to check framing on the wire).</summary>
    public MemoryStream RawReceived { get; } = new();

    public Task Ended => _ended.Task;

    public static byte[] Frame(string text)
    {
        byte[] payload = Encoding.UTF8.GetBytes(text);
        byte[] frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Payload of frame <paramref name="index"/> of a push: the index in 8 digits padded with dots.</summary>
    public static string PushPayload(int index, int size)
    {
        string number = index.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        return size <= number.Length ? number[..size] : number + new string('.', size - number.Length);
    }

    /// <summary>Queues raw bytes for the client, after whatever is queued already.</summary>
    public void SendRaw(byte[] bytes) => Enqueue(bytes);

    public void Send(string text) => Enqueue(Frame(text));

    /// <summary>Queues bytes one write each, so they reach the client in separate segments.</summary>
    public void SendSplit(byte[] bytes)
    {
        foreach (byte b in bytes) Enqueue([b]);
    }

    internal void Enqueue(byte[] bytes) => _out.Writer.TryWrite(bytes);

    /// <summary>Closes the connection at once with a reset.</summary>
    public void Abort()
    {
        // The socket is closed before the stream, which would shut it down gracefully first.
        try
        {
            if (_client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _client.Dispose();
    }

    internal void Start()
    {
        _ = Task.Run(WriteLoop);
        _ = Task.Run(ReadLoop);
    }

    private async Task ReadLoop()
    {
        byte[] header = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactly(header).ConfigureAwait(false)) break;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length < 0 || length > GameServer.MaxIncomingFrame) break;
                byte[] payload = new byte[length];
                if (!await ReadExactly(payload).ConfigureAwait(false)) break;
                lock (RawReceived)
                {
                    RawReceived.Write(header);
                    RawReceived.Write(payload);
                }
                string text = Encoding.UTF8.GetString(payload);
                _received.Enqueue(text);
                if (!await Handle(text).ConfigureAwait(false)) return;
            }
            _out.Writer.TryComplete();
            await _outDone.Task.ConfigureAwait(false);
            _client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            _client.Dispose();
        }
        finally
        {
            _server.Remove(this);
            _ended.TrySetResult();
        }
    }

    private async Task<bool> ReadExactly(byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(read), _stop).ConfigureAwait(false);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    // False when the command ended the session.
    private async Task<bool> Handle(string text)
    {
        string[] words = text.Split(' ', 2);
        switch (words[0])
        {
            case "/join":
                InRoom = true;
                _server.Broadcast(Frame("joined " + Id));
                return true;
            case "/leave":
                InRoom = false;
                return true;
            case "/push":
                Push(words.Length > 1 ? words[1] : string.Empty);
                return true;
            case "/split":
                SendSplit(Frame(words.Length > 1 ? words[1] : string.Empty));
                return true;
            case "/negative":
                Enqueue(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x41 });
                return true;
            case "/oversize":
                Enqueue(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x41 });
                return true;
            case "/close":
                _out.Writer.TryComplete();
                await _outDone.Task.ConfigureAwait(false);
                _client.Dispose();
                return false;
            case "/reset":
                Abort();
                return false;
            case "/deaf":
                await Task.Delay(Timeout.Infinite, _stop).ConfigureAwait(false);
                return false;
            default:
                if (InRoom) _server.Broadcast(Frame(text));
                else Enqueue(Frame(text));
                return true;
        }
    }

    private void Push(string args)
    {
        string[] parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int count = parts.Length > 0 && int.TryParse(parts[0], out int n) && n >= 0 ? n : 1;
        int size = parts.Length > 1 && int.TryParse(parts[1], out int s) && s >= 0 ? Math.Min(s, GameServer.MaxIncomingFrame) : 100;
        const int framesPerWrite = 256;
        var batch = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            batch.Write(Frame(PushPayload(i, size)));
            if ((i + 1) % framesPerWrite == 0)
            {
                Enqueue(batch.ToArray());
                batch.SetLength(0);
            }
        }
        if (batch.Length > 0) Enqueue(batch.ToArray());
    }


    private async Task WriteLoop()
    {
        try
        {
            await foreach (byte[] bytes in _out.Reader.ReadAllAsync(_stop).ConfigureAwait(false))
            {
                await _stream.WriteAsync(bytes, _stop).ConfigureAwait(false);
                // One byte per write is sent on its own (no-delay), so the client sees it in separate reads.
                if (bytes.Length == 1) await Task.Delay(1, _stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _outDone.TrySetResult();
        }
    }
}
