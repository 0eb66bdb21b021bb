using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>
    /// Covers whatever yields no usable response: network failures, missing files, time-outs,
    /// aborts and bodies over the limit.
    /// </summary>
    ConnectionError,
    /// <summary>
    /// The server answered, but with a status outside 200 to 299.
    /// </summary>
    ProtocolError,
}

/// <summary>
/// A GET of an http(s) URL, a file:// URL, a path, or an Android "jar:file://...!/assets/..." URL (read from the
/// packaged content folder). Runs on a worker; the result appears on the main thread at a frame boundary.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        // The client is shared by all requests, so its own time-out is off and each request brings
        // its limits through cancellation.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Cancelled by both Abort and the overall timer; _aborted tells the two apart afterwards.
    /// </summary>
    private readonly CancellationTokenSource _cancel = new();
    private ITimer? _timeout;
    /// <summary>
    /// Set only while an HTTP fetch runs; for file reads it stays null and KeepWaiting does
    /// nothing.
    /// </summary>
    private CancellationTokenSource? _stall;
    private WebRequestOperation? _operation;
    private long _received;
    /// <summary>
    /// Stays -1 while the length is unknown, which DownloadProgress reports as 0.
    /// </summary>
    private long _expected = -1;
    private string? _text;
    private volatile bool _aborted;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string Url { get; }

    /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Seconds without a byte from the server (before the headers or inside the body) after which the request fails; 0 never.</summary>
    public int StallTimeoutSeconds { get; set; }

    /// <summary>Largest body, in bytes after decoding, the request keeps; a larger one fails it. 0 is no limit.</summary>
    public long MaxBytes { get; set; }

    /// <summary>What the time-out and the stall limit count by: the host's clock unless set.</summary>
    public TimeProvider Clock { get; set; } = GameHost.Current.Clock;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>The HTTP status; 200 for a file read, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The body (also of an error response); empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>
    /// Decoded on the first read after completion and cached; the empty string returned earlier is
    /// not cached.
    /// </summary>
    public string Text => IsDone ? _text ??= TextAsset.DecodeUtf8(Bytes) : string.Empty;

    public long DownloadedBytes => Interlocked.Read(ref _received);

    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            // With 81920 of 163840 bytes received this gives 0.5; an unknown or zero length gives
            // 0 until the request is done.
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Starts the request (once); yield the operation, or the request itself, from a task.</summary>
    public WebRequestOperation Send()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestOperation(this);
        if (TimeoutSeconds > 0)
            _timeout = Clock.CreateTimer(static cancel => ((CancellationTokenSource)cancel!).Cancel(), _cancel, TimeSpan.FromSeconds(TimeoutSeconds), Timeout.InfiniteTimeSpan);
        Action<Action> post = MainThread.PosterForThisRun();
        _ = Task.Run(() => RunAsync(post));
        return _operation;
    }

    public void Abort()
    {
        // The flag goes up before the cancellation, so Describe, which may run on the worker at
        // once, reports an abort and not a time-out.
        _aborted = true;
        _cancel.Cancel();
    }

    private async Task RunAsync(Action<Action> post)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Describe(e);
        }
        _timeout?.Dispose();
        post(() => Complete(outcome));
    }

    private Task<Outcome> FetchAsync()
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return FetchHttpAsync(uri);
        string? path = LocalPath(Url, out string? problem);
        return path is null ? Task.FromResult(new Outcome(WebRequestResult.ConnectionError, 0, problem, [])) : ReadFileAsync(path);
    }

    private async Task<Outcome> FetchHttpAsync(Uri uri)
    {
        // Starts without a deadline; KeepWaiting sets one when StallTimeoutSeconds is above 0.
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, stall.Token);
        _stall = stall;
        try
        {
            // The linked token stops the fetch on an abort, the overall time-out or a stall,
            // whichever comes first.
            return await FetchHttpAsync(uri, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !_cancel.IsCancellationRequested)
        {
            // Reached only when the stall source alone fired; other cancellations pass on to
            // Describe.
            return new Outcome(WebRequestResult.ConnectionError, 0, $"the server sent nothing for {StallTimeoutSeconds} s", []);
        }
        finally
        {
            // Cleared before the using declarations dispose the source.
            _stall = null;
        }
    }

    private async Task<Outcome> FetchHttpAsync(Uri uri, CancellationToken cancellation)
    {
        KeepWaiting();
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        // No range is ever asked for, so a part of the body is never the body.
        if (response.StatusCode == HttpStatusCode.PartialContent)
            return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version.Major}.{response.Version.Minor} 206 Partial Content answers a request for the whole body", []);
        long length = -1;
        if (response.Content.Headers.ContentLength is { } announced)
        {
            if (MaxBytes > 0 && announced > MaxBytes) return TooLarge();
            Interlocked.Exchange(ref _expected, announced);
            length = announced;
        }
        byte[]? body = await ReadAllAsync(await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false), length, cancellation).ConfigureAwait(false);
        if (body is null) return TooLarge();
        if (code is >= 200 and < 300) return new Outcome(WebRequestResult.Success, code, null, body);
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}", body);
    }

    private async Task<Outcome> ReadFileAsync(string path)
    {
        if (!File.Exists(path)) return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: file not found " + path, []);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        if (MaxBytes > 0 && stream.Length > MaxBytes) return TooLarge();
        Interlocked.Exchange(ref _expected, stream.Length);
        byte[]? body = await ReadAllAsync(stream, stream.Length, _cancel.Token).ConfigureAwait(false);
        return body is null ? TooLarge() : new Outcome(WebRequestResult.Success, 200, null, body);
    }

    /// <summary>
    /// Reports code 0 and no body even if the server had answered with a status.
    /// </summary>
    private Outcome TooLarge() =>
        new(WebRequestResult.ConnectionError, 0, $"the response is larger than the limit of {MaxBytes} bytes", []);

    /// <summary>
    /// The whole body, or null as soon as it passes <see cref="MaxBytes"/>. A body of the announced length is read into
    /// one array of that length and handed over as it is, not copied.
    /// </summary>
    private async Task<byte[]?> ReadAllAsync(Stream stream, long announced, CancellationToken cancellation)
    {
        using var memory = announced is > 0 and <= int.MaxValue ? new MemoryStream((int)announced) : new MemoryStream();
        byte[] buffer = new byte[81920];
        while (true)
        {
            KeepWaiting();
            int read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false);
            if (read == 0) break;
            if (MaxBytes > 0 && memory.Length + read > MaxBytes) return null;
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    /// <summary>Restarts the silence count: called before every wait for the server.</summary>
    private void KeepWaiting()
    {
        // CancelAfter replaces the earlier deadline, so only an unbroken silence of the full
        // length cancels the fetch.
        if (StallTimeoutSeconds > 0) _stall?.CancelAfter(TimeSpan.FromSeconds(StallTimeoutSeconds));
    }

    /// <summary>The file a non-HTTP URL names; packaged URLs must stay inside the packaged content folder.</summary>
    internal static string? LocalPath(string url, out string? problem)
    {
        problem = null;
        const string jarAssets = "!/assets/";
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            int at = url.IndexOf(jarAssets, StringComparison.Ordinal);
            if (at < 0)
            {
                problem = "Cannot connect to destination host: not a packaged-content URL " + url;
                return null;
            }
            // Unescaped before the folder check, so the check sees the real path:
            // "!/assets/a%20b.txt" names "a b.txt" in the content folder.
            return Inside(PlatformFacts.PackagedContentFolder, Uri.UnescapeDataString(url[(at + jarAssets.Length)..]), url, out problem);
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? fileUri) || !fileUri.IsFile)
            {
                problem = "Cannot connect to destination host: malformed file URL " + url;
                return null;
            }
            return Path.GetFullPath(fileUri.LocalPath);
        }
        if (Path.IsPathFullyQualified(url)) return Path.GetFullPath(url);
        problem = "Cannot connect to destination host: unsupported URL " + url;
        return null;
    }

    private static string? Inside(string root, string relative, string url, out string? problem)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!FolderPaths.IsInside(root, full))
        {
            problem = "Cannot connect to destination host: path leaves the packaged content folder " + url;
            return null;
        }
        problem = null;
        return full;
    }

    private Outcome Describe(Exception e)
    {
        // A stall has already been handled, so a cancellation here comes from Abort or the overall
        // timer.
        if (e is OperationCanceledException)
            return new Outcome(WebRequestResult.ConnectionError, 0, !_aborted && TimeoutSeconds > 0 ? "Request timeout" : "Request aborted", []);
        // HttpClient usually wraps the socket error in an HttpRequestException, so the inner
        // exception is tried first.
        SocketException? socket = e.InnerException as SocketException ?? e as SocketException;
        string text = socket?.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            not null => "Cannot connect to destination host",
            _ => e is HttpRequestException ? "Cannot connect to destination host" : e.GetType().Name,
        };
        return new Outcome(WebRequestResult.ConnectionError, 0, text + " (" + e.Message + ")", []);
    }

    private void Complete(Outcome outcome)
    {
        Bytes = outcome.Body;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        // Set after the other results because IsDone follows from it; Finish comes last, so
        // completion handlers find everything filled in.
        Result = outcome.Result;
        _operation!.Finish();
    }

    /// <summary>
    /// Carries the complete result from the worker to Complete as one immutable value; Error is
    /// null on success.
    /// </summary>
    private readonly record struct Outcome(WebRequestResult Result, int Code, string? Error, byte[] Body);
}

/// <summary>The running side of a <see cref="WebRequest"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    /// <summary>
    /// Done and progress are read from the request, so the operation holds no state of its own that
    /// could disagree with it.
    /// </summary>
    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.DownloadProgress;

    internal void Finish() => RaiseCompleted();
}
