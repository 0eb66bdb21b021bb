/*
 * Carries one form post from sending to a final State. SendAsync sends the form, reads the body
 * under a size limit and returns a response only when it ends as Finished. Abort and the timer
 * both stop it through m_Cancel, and m_StopReason records which came first. An instance serves one
 * send, since neither field is ever reset.
 */
using System.Net.Http;

namespace Framework.Network;

public enum HttpRequestStates
{
    Processing,
    Finished,
    Error,
    Aborted,
    TimedOut,
}

/// <summary>The final reply of a post: status, reason text and body.</summary>
public sealed class HttpPostResponse
{
    public HttpPostResponse(int statusCode, string reasonPhrase, byte[] body)
    {
        StatusCode = statusCode;
        ReasonPhrase = reasonPhrase;
        Body = body;
    }

    public int StatusCode { get; }

    public string ReasonPhrase { get; }

    public byte[] Body { get; }

    /// <summary>
    /// Decodes the body as UTF-8 on each read, whatever charset the reply's headers name.
    /// </summary>
    public string DataAsText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>
    /// The "and" binds before the "or": 204 and 304 count as success, 302 does not.
    /// </summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;
}

/// <summary>
/// One form post on the HTTP library. Runs on the library's threads; the completion handler is called on the
/// main thread with the final state.
/// </summary>
public sealed class HttpPostRequest
{
    private const int Running = 0;
    private const int AbortRequested = 1;
    private const int TimeoutReached = 2;

    private readonly CancellationTokenSource m_Cancel = new();
    /// <summary>
    /// Moves away from Running at most once, by compare-and-exchange, so an abort and a time-out
    /// that race cannot overwrite each other.
    /// </summary>
    private int m_StopReason = Running;

    internal HttpPostRequest(Uri uri, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, TimeProvider clock, int maxReplyBytes = ShellSettings.DefaultMaxReplyBytes)
    {
        Clock = clock;
        Uri = uri;
        Fields = fields;
        Timeout = timeout;
        MaxReplyBytes = maxReplyBytes;
    }

    /// <summary>Largest reply body kept; a longer one ends the post as an error.</summary>
    public int MaxReplyBytes { get; }

    public Uri Uri { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public TimeSpan Timeout { get; }

    /// <summary>What the time-out counts by.</summary>
    internal TimeProvider Clock { get; }

    /// <summary>The request's number, handed back with the reply.</summary>
    public int Tag { get; internal set; }

    public HttpRequestStates State { get; private set; } = HttpRequestStates.Processing;

    /// <summary>The error of the Error state, when there was one.</summary>
    public Exception? Exception { get; private set; }

    public void Abort()
    {
        // Does nothing once an abort or time-out has been recorded. The reason is stored before
        // cancelling, so SendAsync finds it when the cancellation surfaces.
        if (Interlocked.CompareExchange(ref m_StopReason, AbortRequested, Running) == Running) m_Cancel.Cancel();
    }

    internal async Task<HttpPostResponse?> SendAsync(System.Net.Http.HttpClient http)
    {
        using ITimer timer = Clock.CreateTimer(_ =>
        {
            if (Interlocked.CompareExchange(ref m_StopReason, TimeoutReached, Running) == Running) m_Cancel.Cancel();
        }, null, Timeout, System.Threading.Timeout.InfiniteTimeSpan);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Uri) { Content = new FormUrlEncodedContent(Fields) };
            using HttpResponseMessage reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, m_Cancel.Token).ConfigureAwait(false);
            // The send returns once the headers are in, so the body is read here, still under the
            // same timer and token.
            byte[] body = await ReadBodyAsync(reply).ConfigureAwait(false);
            State = HttpRequestStates.Finished;
            return new HttpPostResponse((int)reply.StatusCode, reply.ReasonPhrase ?? string.Empty, body);
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            // Only a cancellation from m_Cancel arrives here; another one falls to the general
            // catch and ends as Error.
            State = Volatile.Read(ref m_StopReason) == AbortRequested ? HttpRequestStates.Aborted : HttpRequestStates.TimedOut;
            return null;
        }
        catch (Exception e)
        {
            m_Cancel.Cancel();
            State = HttpRequestStates.Error;
            Exception = e;
            return null;
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage reply)
    {
        // An announced length over the limit is refused before any body is read. A reply without
        // that header passes and is measured in the loop.
        if (reply.Content.Headers.ContentLength is { } announced && announced > MaxReplyBytes) throw TooLarge();
        await using Stream body = await reply.Content.ReadAsStreamAsync(m_Cancel.Token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, m_Cancel.Token).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the kept bytes stay within the limit; a body of exactly
            // MaxReplyBytes is accepted.
            if (kept.Length + read > MaxReplyBytes) throw TooLarge();
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Thrown inside SendAsync's try block, so it ends the post as Error with this text in
    /// Exception.
    /// </summary>
    private InvalidDataException TooLarge() =>
        new($"the reply from {Uri} is larger than the limit of {MaxReplyBytes} bytes (MaxReplyBytes)");
}
