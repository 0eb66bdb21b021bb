using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Framework;

/// <summary>
/// One HTTP GET into a file. The body goes to a file beside the target, moved into place only when the whole body
/// arrived with a success status, exactly as long as listed and, when a digest is expected, with that digest;
/// anything else leaves no file behind. A server that sends more than listed, or goes silent for the stall time,
/// ends the download. Progress and completion are reported from the client's own threads.
/// </summary>
public sealed class FileDownload
{
    private const int BufferSize = 1 << 17;

    // Buffers between receiving and hashing: enough that neither side waits for the other on a steady link.
    private const int Buffers = 4;
    private static readonly TimeSpan m_ProgressInterval = TimeSpan.FromMilliseconds(100);

    private static readonly HttpClient m_Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri m_Uri;
    private readonly string m_Target;
    private readonly long m_ListedSize;
    private readonly string? m_Md5;

    public FileDownload(Uri uri, string target, long listedSize, string? md5 = null)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"download of {uri}: only http and https URLs can be downloaded", nameof(uri));
        ArgumentOutOfRangeException.ThrowIfNegative(listedSize);
        m_Uri = uri;
        m_Target = target;
        m_ListedSize = listedSize;
        m_Md5 = string.IsNullOrEmpty(md5) ? null : md5.ToLowerInvariant();
    }

    /// <summary>Silence, before the headers or between two parts of the body, after which the download fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(ShellSettings.DefaultStallTimeoutSeconds);

    public TimeProvider Clock { get; init; } = Quenmoor.Engine.GameHost.Current.Clock;

    /// <summary>Bytes received so far; reported now and then while the body arrives.</summary>
    public event Action<long>? ProgressChanged;

    /// <summary>The outcome: null when the file is in place, otherwise what went wrong.</summary>
    public event Action<string?>? Completed;

    public void Start(CancellationToken cancellation) => _ = Task.Run(() => RunAsync(cancellation), CancellationToken.None);

    private async Task RunAsync(CancellationToken cancellation)
    {
        string? error;
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, stall.Token);
        try
        {
            error = await FetchAsync(stall, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            error = "cancelled";
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            error = $"the server sent nothing for {StallTimeout.TotalSeconds:0.###} s (StallTimeoutSeconds)";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // Whatever went wrong (a progress receiver that threw, too), the end is reported: the update waits for it.
            error = e.GetType().Name + ": " + e.Message;
        }
        Completed?.Invoke(error);
    }

    private async Task<string?> FetchAsync(CancellationTokenSource stall, CancellationToken cancellation)
    {
        stall.CancelAfter(StallTimeout);
        using var response = await m_Http.GetAsync(m_Uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status is < 200 or >= 300) return $"HTTP {status} {response.ReasonPhrase}";
        if (response.StatusCode == HttpStatusCode.PartialContent) return "HTTP 206 Partial Content answers a request for the whole file";
        long? expected = response.Content.Headers.ContentLength;
        if (expected is { } announced && announced != m_ListedSize)
            return $"the server announced {announced} bytes for a file listed at {m_ListedSize} bytes";
        string partial = ContentFiles.PartialPathFor(m_Target);
        long received = 0;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // The digest is worked out on a second thread from buffers already written, so receiving never waits for it.
            var toHash = Channel.CreateBounded<(byte[] Buffer, int Count)>(new BoundedChannelOptions(Buffers) { SingleReader = true, SingleWriter = true });
            var free = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Buffers) { SingleReader = true, SingleWriter = true });
            for (int i = 0; i < Buffers; i++) free.Writer.TryWrite(new byte[BufferSize]);
            Task hashing = Task.Run(async () =>
            {
                await foreach ((byte[] chunk, int count) in toHash.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    md5.AppendData(chunk, 0, count);
                    free.Writer.TryWrite(chunk);
                }
            }, CancellationToken.None);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                using var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                if (expected is > 0 and < int.MaxValue) file.SetLength(expected.Value);
                var sinceReport = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    byte[] buffer = await free.Reader.ReadAsync(cancellation).ConfigureAwait(false);
                    stall.CancelAfter(StallTimeout);
                    // One byte past the listed size is enough to know the server sends too much; it is never written.
                    int room = (int)Math.Min(buffer.Length, m_ListedSize - received + 1);
                    int read = await body.ReadAsync(buffer.AsMemory(0, room), cancellation).ConfigureAwait(false);
                    if (read == 0) break;
                    if (received + read > m_ListedSize)
                        return $"the server sent more than the listed {m_ListedSize} bytes";
                    // A plain write: this runs on a pool thread already, and local writes rarely block for long.
                    file.Write(buffer, 0, read);
                    await toHash.Writer.WriteAsync((buffer, read), cancellation).ConfigureAwait(false);
                    received += read;
                    if (sinceReport.Elapsed >= m_ProgressInterval)
                    {
                        sinceReport.Restart();
                        ProgressChanged?.Invoke(received);
                    }
                }
            }
            finally
            {
                // The digest is read, or the hash released, only once the second thread is done with it.
                toHash.Writer.TryComplete();
                await hashing.ConfigureAwait(false);
            }
            if (received != m_ListedSize) return $"connection closed after {received} of the listed {m_ListedSize} bytes";
            string digest = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (m_Md5 is not null && digest != m_Md5) return $"the received bytes have the digest {digest}, the files list says {m_Md5}";
            File.Move(partial, m_Target, overwrite: true);
            return null;
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }
}
