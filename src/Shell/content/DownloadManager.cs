using System.Diagnostics;
using System.Globalization;
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;

namespace Framework;

/// <summary>
/// Turns "DownloadFile" into an HTTP download off the main thread. A worker thread takes queued requests; the
/// transfer reports "DownloadSpeed" and, done or not, "DownloadUpdate" from the client's threads.
/// </summary>
public class DownloadManager : View
{
    /// <summary>
    /// Guards m_ThreadEvents, which callers fill and the worker empties.
    /// </summary>
    public static readonly object LockObj = new();

    private readonly Stopwatch m_StopWatch = new();
    private Queue<string[]?> m_ThreadEvents = new();
    private Thread? m_Thread;
    /// <summary>
    /// Volatile because the worker writes it and the transfer's completion callback reads it on
    /// another thread.
    /// </summary>
    private volatile string m_FileSize = string.Empty;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly AutoResetEvent m_Wake = new(false);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> m_Digests = new(StringComparer.Ordinal);

    // Downloads in flight report their completions in the order they were started, so the progress view, the update
    // and the log see the same sequence as with one download at a time. Guarded by m_Order.
    private readonly object m_Order = new();
    private long m_NextStarted;
    private long m_NextReported;
    private readonly SortedDictionary<long, (string Url, string File, string Size, string? Error)> m_Finished = new();
    // One speed figure for everything in flight: bytes of the finished ones plus what the others received so far.
    private readonly Dictionary<long, long> m_Received = new();
    private long m_FinishedBytes;

    protected override void Awake()
    {
        MessageArray = [NotifyName.DownloadFile];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
        m_Thread = new Thread(OnUpdate) { IsBackground = true, Name = "DownloadManager" };
        m_ThreadEvents = new Queue<string[]?>();
    }

    /// <summary>
    /// Requests that arrive between Awake and this call wait in the queue.
    /// </summary>
    protected override void Start() => m_Thread?.Start();

    public override void OnMessage(INotification message)
    {
        if (message.Name != NotifyName.DownloadFile) return;
        AddDownloadEvent((string[]?)message.Body);
    }

    /// <summary>
    /// The digest the next download into <paramref name="file"/> must have; the request itself carries only the URL,
    /// the path and the size.
    /// </summary>
    public static void ExpectDigest(string file, string md5) => m_Digests[file] = md5;

    /// <summary>
    /// Affects only requests not yet picked up: OnDownloadFile has already taken the digest of a
    /// started one.
    /// </summary>
    internal static void ForgetDigests() => m_Digests.Clear();

    public void AddDownloadEvent(string[]? eventParams)
    {
        lock (LockObj) m_ThreadEvents.Enqueue(eventParams);
        m_Wake.Set();
    }

    /// <summary>Most downloads that were in flight at once.</summary>
    internal int MostInFlight => Volatile.Read(ref m_MostInFlight);

    private int m_InFlight;
    private int m_MostInFlight;

    private void OnUpdate()
    {
        CancellationToken stop = m_Stop.Token;
        WaitHandle[] waits = [stop.WaitHandle, m_Wake];
        while (!stop.IsCancellationRequested)
        {
            // At ParallelDownloads 1 one request starts per pass, as soon as it is taken (the update step asks for one
            // file at a time); above 1 requests fill the free places at once and the rest wait for one to end.
            int limit = GameConst.Settings.ParallelDownloads;
            lock (LockObj)
            {
                do
                {
                    if (m_ThreadEvents.Count == 0 || (limit > 1 && Volatile.Read(ref m_InFlight) >= limit)) break;
                    string[]? request = m_ThreadEvents.Dequeue();
                    try
                    {
                        OnDownloadFile(request);
                    }
                    catch (Exception e)
                    {
                        Util.LogError(e.Message);
                    }
                }
                while (limit > 1);
            }
            WaitHandle.WaitAny(waits, 1);
        }
    }

    private void OnDownloadFile(string[]? eventParams)
    {
        if (eventParams is not { Length: >= 3 })
            throw new ArgumentException($"download request needs a URL, a file path and a size, got {eventParams?.Length.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        string url = eventParams[0];
        string fileName = eventParams[1];
        m_FileSize = eventParams[2];
        m_Digests.TryRemove(fileName, out string? md5);
        if (!ListedSize.TryParse(m_FileSize, out long listedSize))
            throw new ArgumentException($"download of {url}: size \"{m_FileSize}\" is not a whole number of bytes");
        var client = new FileDownload(new Uri(url, UriKind.Absolute), fileName, listedSize, md5)
        {
            StallTimeout = TimeSpan.FromSeconds(GameConst.Settings.StallTimeoutSeconds),
        };
        string size = m_FileSize;
        long sequence;
        lock (m_Order)
        {
            sequence = m_NextStarted++;
            m_Received[sequence] = 0;
            m_StopWatch.Start();
        }
        int inFlight = Interlocked.Increment(ref m_InFlight);
        int most;
        while (inFlight > (most = Volatile.Read(ref m_MostInFlight)) && Interlocked.CompareExchange(ref m_MostInFlight, inFlight, most) != most)
        {
        }
        client.Completed += error =>
        {
            Interlocked.Decrement(ref m_InFlight);
            DownloadFileCompleted(sequence, url, fileName, size, listedSize, error);
            m_Wake.Set();
        };
        client.ProgressChanged += received => ProgressChanged(sequence, received);
        client.Start(m_Stop.Token);
    }

    private void ProgressChanged(long sequence, long bytesReceived)
    {
        long total;
        double seconds;
        lock (m_Order)
        {
            if (!m_Received.ContainsKey(sequence)) return;
            m_Received[sequence] = bytesReceived;
            total = m_FinishedBytes;
            foreach (long received in m_Received.Values) total += received;
            seconds = m_StopWatch.Elapsed.TotalSeconds;
        }
        string? text = SpeedText(total, seconds);
        if (!string.IsNullOrEmpty(text)) SendNotification(NotifyName.DownloadSpeed, text);
    }

    private void DownloadFileCompleted(long sequence, string url, string fileName, string size, long listedSize, string? error)
    {
        var ready = new List<(string Url, string File, string Size, string? Error)>();
        lock (m_Order)
        {
            m_Received.Remove(sequence);
            m_FinishedBytes += listedSize;
            // Each file is timed from 0 once nothing is in flight any more.
            if (m_Received.Count == 0)
            {
                m_StopWatch.Reset();
                m_FinishedBytes = 0;
            }
            m_Finished[sequence] = (url, fileName, size, error);
            while (m_Finished.Remove(m_NextReported, out var next))
            {
                ready.Add(next);
                m_NextReported++;
            }
            // Reported under the lock: two completion threads must not interleave their turns.
            foreach (var (doneUrl, doneFile, doneSize, doneError) in ready) Report(doneUrl, doneFile, doneSize, doneError);
        }
    }

    private void Report(string url, string fileName, string size, string? error)
    {
        if (error is not null)
        {
            Util.LogWarning("download of {0} failed: {1}", url, error);
            // Before the completion, so whoever counts completions already knows this one is not content.
            SendNotification(NotifyName.DownloadFailed, new[] { url, fileName, error });
        }
        SendNotification(NotifyName.DownloadUpdate, size);
    }

    /// <summary>"{0} kb/s" with two decimals; none before any time has passed.</summary>
    public static string? SpeedText(long bytesReceived, double seconds)
    {
        if (seconds <= 0) return null;
        // For example, 1048576 bytes in 2 seconds are 1024 / 2, shown as "512.00 kb/s".
        double speed = bytesReceived * (1.0 / 1024.0) / seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        // Cancelling comes first: it wakes the waiting worker, so the join below can succeed, and
        // it ends running transfers.
        m_Stop.Cancel();
        if (m_Thread is { IsAlive: true } thread && !thread.Join(TimeSpan.FromSeconds(2)))
            Util.LogWarning("download worker did not stop within 2 s");
        m_Thread = null;
    }
}
