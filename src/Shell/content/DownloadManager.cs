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
    public static readonly object LockObj = new();

    private readonly Stopwatch m_StopWatch = new();
    private Queue<string[]?> m_ThreadEvents = new();
    private Thread? m_Thread;
    private volatile string m_FileSize = string.Empty;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly AutoResetEvent m_Wake = new(false);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> m_Digests = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        MessageArray = [NotifyName.DownloadFile];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
        m_Thread = new Thread(OnUpdate) { IsBackground = true, Name = "DownloadManager" };
        m_ThreadEvents = new Queue<string[]?>();
    }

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

    internal static void ForgetDigests() => m_Digests.Clear();

    public void AddDownloadEvent(string[]? eventParams)
    {
        lock (LockObj) m_ThreadEvents.Enqueue(eventParams);
        m_Wake.Set();
    }

    private void OnUpdate()
    {
        CancellationToken stop = m_Stop.Token;
        WaitHandle[] waits = [stop.WaitHandle, m_Wake];
        while (!stop.IsCancellationRequested)
        {
            lock (LockObj)
            {
                if (m_ThreadEvents.Count > 0)
                {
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
        m_StopWatch.Start();
        client.Completed += error => DownloadFileCompleted(url, fileName, error);
        client.ProgressChanged += ProgressChanged;
        client.Start(m_Stop.Token);
    }

    private void ProgressChanged(long bytesReceived)
    {
        string? text = SpeedText(bytesReceived, m_StopWatch.Elapsed.TotalSeconds);
        if (!string.IsNullOrEmpty(text)) SendNotification(NotifyName.DownloadSpeed, text);
    }

    private void DownloadFileCompleted(string url, string fileName, string? error)
    {
        m_StopWatch.Reset();
        if (error is not null)
        {
            Util.LogWarning("download of {0} failed: {1}", url, error);
            // Before the completion, so whoever counts completions already knows this one is not content.
            SendNotification(NotifyName.DownloadFailed, new[] { url, fileName, error });
        }
        SendNotification(NotifyName.DownloadUpdate, m_FileSize);
    }

    /// <summary>"{0} kb/s" with two decimals; none before any time has passed.</summary>
    public static string? SpeedText(long bytesReceived, double seconds)
    {
        if (seconds <= 0) return null;
        double speed = bytesReceived * (1.0 / 1024.0) / seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        m_Stop.Cancel();
        if (m_Thread is { IsAlive: true } thread && !thread.Join(TimeSpan.FromSeconds(2)))
            Util.LogWarning("download worker did not stop within 2 s");
        m_Thread = null;
    }
}
