using System.Net;
using System.Net.Http;

namespace Framework;

/// <summary>
/// One HTTP GET into a file. The body goes to a file beside the target, moved into place only when the whole body
/// arrived with a success status; anything else leaves no file behind. Progress and completion are reported from
/// the client's own threads.
/// </summary>
public sealed class FileDownload
{
    private const int BufferSize = 1 << 17;
    private static readonly TimeSpan s_progressInterval = TimeSpan.FromMilliseconds(100);

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri m_Uri;
    private readonly string m_Target;

    public FileDownload(Uri uri, string target)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"download of {uri}: only http and https URLs can be downloaded", nameof(uri));
        m_Uri = uri;
        m_Target = target;
    }

    /// <summary>Bytes received so far; reported now and then while the body arrives.</summary>
    public event Action<long>? ProgressChanged;

    /// <summary>The outcome: null when the file is in place, otherwise what went wrong.</summary>
    public event Action<string?>? Completed;

    public void Start(CancellationToken cancellation) => _ = Task.Run(() => RunAsync(cancellation), CancellationToken.None);

    private async Task RunAsync(CancellationToken cancellation)
    {
        string? error;
        try
        {
            error = await FetchAsync(cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            error = "cancelled";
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

    private async Task<string?> FetchAsync(CancellationToken cancellation)
    {
        using var response = await s_http.GetAsync(m_Uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status is < 200 or >= 300) return $"HTTP {status} {response.ReasonPhrase}";
        long? expected = response.Content.Headers.ContentLength;
        string partial = ContentFiles.PartialPathFor(m_Target);
        long received = 0;
        try
        {
            await using (var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false))
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                if (expected is > 0 and < int.MaxValue) file.SetLength(expected.Value);
                byte[] buffer = new byte[BufferSize];
                var sinceReport = System.Diagnostics.Stopwatch.StartNew();
                int read;
                while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
                {
                    // A plain write: this runs on a pool thread already, and local writes rarely block for long.
                    file.Write(buffer, 0, read);
                    received += read;
                    if (sinceReport.Elapsed >= s_progressInterval)
                    {
                        sinceReport.Restart();
                        ProgressChanged?.Invoke(received);
                    }
                }
            }
            if (expected is { } length && received != length) return $"connection closed after {received} of {length} bytes";
            File.Move(partial, m_Target, overwrite: true);
            return null;
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }
}
