/*
 * Serves the files under one root folder over loopback HTTP and, on request, misbehaves in
 * controlled ways so that a downloading client can be tested. StartAsync checks the root, starts
 * the host and hands every request to HandleAsync, which tries the control path, the method check,
 * the failure rules and the hostile bodies in turn before it resolves and sends a file. The Faults
 * object is shared between the owner, ControlAsync and the senders, so a rule can change while the
 * server runs. StopAsync ends the host, after which StartAsync may be called again.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quenmoor.DevServer;

/// <summary>
/// Serves a published content tree as static files on 127.0.0.1: GET and HEAD only, query strings ignored,
/// no directory listings, nothing outside the root. <see cref="Faults"/> can make chosen paths fail, cut off or crawl.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>POST here with fail=, drop=, slow= (PATH=NUMBER) or clear=1 to change the faults while running.</summary>
    public const string ControlPath = "/__faults";

    private static readonly FileExtensionContentTypeProvider _types = new();

    /// <summary>
    /// Null means not running: StartAsync refuses to run when it is set, and StopAsync does nothing
    /// when it is not.
    /// </summary>
    private WebApplication? _app;
    /// <summary>
    /// Absolute and without a trailing separator; Resolve and StaysInside append the separator
    /// themselves when they compare prefixes.
    /// </summary>
    private string _root = string.Empty;

    /// <summary>
    /// The same instance serves the object's whole life, so rules set before StartAsync apply from
    /// the first request and outlast a stop and restart.
    /// </summary>
    public FaultRules Faults { get; } = new();

    /// <summary>Where request log lines go.</summary>
    public Action<string> RequestLog { get; set; } = Console.WriteLine;

    /// <summary>
    /// Null until the first successful start. StopAsync leaves the last value in place, so it does
    /// not tell whether the server is running.
    /// </summary>
    public Uri? Address { get; private set; }

    /// <summary>Cancelled when the host is asked to stop (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping { get; private set; } = CancellationToken.None;

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port. Returns the bound address.</summary>
    public async Task<Uri> StartAsync(string root, int port, CancellationToken cancellationToken = default)
    {
        if (_app is not null) throw new InvalidOperationException("the content server is already running");
        string full = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"content server root {full} does not exist");
        _root = full;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        // A terminal handler without routing: every path and method reaches HandleAsync, which
        // must answer them all itself.
        app.Run(HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Set only once the host has started, so a failed start, such as on a port in use, leaves
        // the field null and StartAsync can be tried again.
        _app = app;
        Stopping = app.Lifetime.ApplicationStopping;
        // Read after the start because port 0 becomes a real port only when the socket is bound.
        // The closing slash added below lets relative URLs combine under the address.
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(bound.TrimEnd('/') + "/");
        return Address;
    }

    public async Task StopAsync()
    {
        if (_app is null) return;
        WebApplication app = _app;
        // Cleared before the first await, so a second call, or DisposeAsync after StopAsync,
        // returns at once instead of stopping the same host twice.
        _app = null;
        // Requests in flight get five seconds to finish; a hanging or endless reply would
        // otherwise hold up the stop.
        await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string path = request.Path.Value ?? "/";
        // Takes a value only when a sender returns. If SendFileAsync throws because the client
        // left, the log line shows 0 bytes even though some were written; SendHostileAsync catches
        // that case and returns its count.
        long sent = 0;
        try
        {
            // Comes first because control requests are POSTs, which the method check below
            // refuses, and so that no fault rule can block the request that clears the rules.
            if (path == ControlPath)
            {
                await ControlAsync(context).ConfigureAwait(false);
                return;
            }
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            if (Faults.FailStatus(path) is { } status)
            {
                context.Response.StatusCode = status;
                return;
            }
            // Checked before the file is resolved, since some kinds make up their body and work
            // for paths that have no file.
            if (Faults.HostileFor(path) is { } hostile)
            {
                sent = await SendHostileAsync(context, path, hostile.Kind, hostile.Bytes).ConfigureAwait(false);
                return;
            }
            string? file = Resolve(path);
            if (file is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            sent = await SendFileAsync(context, path, file).ConfigureAwait(false);
        }
        finally
        {
            // Runs for every outcome, exceptions included. Both a client hanging up and the abort
            // in CutAsync cancel RequestAborted, so "(cut)" does not say which side ended the
            // connection.
            RequestLog($"{request.Method} {path}{request.QueryString} {context.Response.StatusCode} {sent} bytes{(context.RequestAborted.IsCancellationRequested ? " (cut)" : string.Empty)}");
        }
    }

    private async Task<long> SendFileAsync(HttpContext context, string path, string file)
    {
        HttpResponse response = context.Response;
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        long length = stream.Length;
        response.StatusCode = StatusCodes.Status200OK;
        // The full length is promised even when a drop rule will end the body early; that mismatch
        // is how the client can tell the transfer was cut.
        response.ContentLength = length;
        response.ContentType = _types.TryGetContentType(file, out string? type) ? type : "application/octet-stream";
        // HEAD gets the same headers as GET and leaves before the drop and slow rules, which act
        // only on a body.
        if (HttpMethods.IsHead(context.Request.Method)) return 0;

        // Drop and rate are read once per request, so a rule changed during a transfer affects
        // later requests only. A drop of 1000 on a 5000-byte file sends 1000 bytes and then cuts;
        // a drop of 9000 sends the whole file.
        long limit = Faults.DropAfter(path) is { } drop ? Math.Min(drop, length) : length;
        long? rate = Faults.SlowRate(path);
        // A slowed body goes out in pieces of a twentieth of a second: 1000 bytes per second gives
        // 50-byte pieces. The lower bound keeps rates under 20 from giving an empty buffer, which
        // would end the loop at once.
        int chunk = rate is { } r ? (int)Math.Clamp(r / 20, 1, 1 << 16) : 1 << 16;
        var buffer = new byte[chunk];
        long sent = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        CancellationToken aborted = context.RequestAborted;
        while (sent < limit)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent)), aborted).ConfigureAwait(false);
            // The file became shorter after its length was read; the check after the loop then
            // cuts the connection, as the promised length cannot be met.
            if (n == 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
            sent += n;
            if (rate is { } bps)
            {
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                // Pacing is measured from the start of the transfer, so time spent reading and
                // writing counts towards the wait. At 1000 bytes per second, 200 bytes are due at
                // 0.2 s; if 0.15 s have passed, the wait is 0.05 s.
                double due = sent / (double)bps;
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), aborted).ConfigureAwait(false);
            }
        }
        if (sent < length) await CutAsync(context).ConfigureAwait(false);
        return sent;
    }

    /// <summary>A line that reads like a files-list entry, so an endless body looks like an endless list.</summary>
    private static readonly byte[] _fillerLine = System.Text.Encoding.ASCII.GetBytes("filler/endless.bin|d41d8cd98f00b204e9800998ecf8427e|0\r\n");

    /// <summary>
    /// Returns the body bytes sent. The first switch holds the kinds that need no file; the others
    /// fall through to the second, which works on the real content. What "bytes" limits depends on
    /// the kind.
    /// </summary>
    private async Task<long> SendHostileAsync(HttpContext context, string path, HostileBody kind, long bytes)
    {
        HttpResponse response = context.Response;
        CancellationToken aborted = context.RequestAborted;
        // An array because an async method cannot take a ref parameter: the helpers add to it as
        // they write, and the catch below can still read the count after an abort.
        var sent = new long[1];
        try
        {
            switch (kind)
            {
                case HostileBody.Hang:
                    // Nothing is sent, not even headers. The wait ends only by cancellation, which
                    // leads to the catch.
                    await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    return 0;
                case HostileBody.Endless:
                    response.StatusCode = StatusCodes.Status200OK;
                    // No length is declared, so the client cannot know that the body has no end;
                    // writing stops when the connection does.
                    await WriteFillerAsync(response.Body, long.MaxValue, sent, aborted).ConfigureAwait(false);
                    return sent[0];
                case HostileBody.Overlong:
                    response.StatusCode = StatusCodes.Status200OK;
                    response.ContentLength = bytes;
                    await WriteFillerAsync(response.Body, bytes, sent, aborted).ConfigureAwait(false);
                    return sent[0];
                case HostileBody.GzipBomb:
                    response.StatusCode = StatusCodes.Status200OK;
                    response.Headers.ContentEncoding = "gzip";
                    // Counts compressed bytes for the log, while the filler writer gets a counter
                    // of its own, because "bytes" is the size after unpacking.
                    var wire = new CountingStream(response.Body, sent);
                    // Must be disposed before the count is returned, since disposal writes the
                    // last compressed data and the trailer. It is disposed asynchronously because
                    // Kestrel refuses synchronous body writes by default.
                    await using (var gzip = new System.IO.Compression.GZipStream(wire, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                    {
                        await WriteFillerAsync(gzip, bytes, new long[1], aborted).ConfigureAwait(false);
                    }
                    return sent[0];
            }

            string? file = Resolve(path);
            if (file is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return 0;
            }
            byte[] content = await File.ReadAllBytesAsync(file, aborted).ConfigureAwait(false);
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/octet-stream";
            switch (kind)
            {
                // Without a declared length the reply ends like a complete one, so the client can
                // notice the loss only by knowing the size or hash beforehand. Drop rules differ:
                // they promise the full length and break the connection.
                case HostileBody.Short:
                    int cut = (int)Math.Min(bytes, content.Length);
                    await response.Body.WriteAsync(content.AsMemory(0, cut), aborted).ConfigureAwait(false);
                    return cut;
                // Answers 206 without looking at whether the request asked for a range.
                case HostileBody.Partial:
                    int part = (int)Math.Min(bytes, content.Length);
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.ContentLength = part;
                    // The end of a range is inclusive: 10 bytes of 100 give "bytes 0-9/100". The
                    // lower bound avoids an end of -1 when nothing is sent.
                    response.Headers.ContentRange = $"bytes 0-{Math.Max(part - 1, 0)}/{content.Length}";
                    await response.Body.WriteAsync(content.AsMemory(0, part), aborted).ConfigureAwait(false);
                    return part;
                case HostileBody.Corrupt:
                    response.ContentLength = content.Length;
                    // Flips every bit, so 0x41 becomes 0xBE: the length is right but no byte is,
                    // and only a content check can tell.
                    for (int i = 0; i < content.Length; i++) content[i] ^= 0xFF;
                    await response.Body.WriteAsync(content, aborted).ConfigureAwait(false);
                    return content.Length;
                // Promises the whole file, delivers the first bytes and then stalls with the
                // connection open.
                default:
                    response.ContentLength = content.Length;
                    int first = (int)Math.Min(bytes, content.Length);
                    await response.Body.WriteAsync(content.AsMemory(0, first), aborted).ConfigureAwait(false);
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    // Recorded before the wait because the wait ends by an exception, and the
                    // catch reports this count.
                    sent[0] = first;
                    await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    return first;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // A client that gives up is the expected end of the hanging, endless and stalled
            // kinds, so it is not an error here. Short, partial and corrupt bodies do not update
            // the count and report 0 when interrupted.
            return sent[0];
        }
    }

    /// <summary>
    /// Writes until sent[0] reaches "bytes". The counter is also the loop condition, so it must
    /// start at 0.
    /// </summary>
    private static async Task WriteFillerAsync(Stream to, long bytes, long[] sent, CancellationToken aborted)
    {
        // A whole number of lines, so that lines join up across blocks: 55 bytes a line fit 1191
        // times into 64 KB, giving 65,505 bytes. Only the very last line may be cut short.
        byte[] block = new byte[64 * 1024 / _fillerLine.Length * _fillerLine.Length];
        for (int i = 0; i < block.Length; i++) block[i] = _fillerLine[i % _fillerLine.Length];
        while (sent[0] < bytes)
        {
            int n = (int)Math.Min(block.Length, bytes - sent[0]);
            await to.WriteAsync(block.AsMemory(0, n), aborted).ConfigureAwait(false);
            sent[0] += n;
        }
    }

    /// <summary>Counts the bytes that reach the wire under a compressing stream.</summary>
    private sealed class CountingStream(Stream inner, long[] total) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the inner write, so a write that fails is not counted.
            total[0] += count;
        }

        /// <summary>
        /// Needed for the asynchronous path: the base class would pass the data to the synchronous
        /// Write, which the response body refuses by default.
        /// </summary>
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            total[0] += buffer.Length;
        }
    }

    /// <summary>
    /// Ends the connection after what was sent so far reaches the client: a plain abort resets the socket and the
    /// peer would lose the bytes still in flight, so the sending side is shut first.
    /// </summary>
    private static async Task CutAsync(HttpContext context)
    {
        try
        {
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            // Gives the flushed bytes a moment to leave before the sending side is shut.
            await Task.Delay(100, context.RequestAborted).ConfigureAwait(false);
            context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // Outside the try, so the connection ends even if the client left first or the socket
        // could not be shut.
        context.Abort();
    }

    /// <summary>The file for a URL path, or null when it is missing, a folder, or outside the root.</summary>
    private string? Resolve(string urlPath)
    {
        // All leading slashes must go, because Path.Combine drops the root when its second part is
        // itself an absolute path.
        string relative = urlPath.TrimStart('/');
        // The bare "/" has no index page and ends as a 404. A backslash separates folders on
        // Windows and would slip past the split below, and GetFullPath throws on a null character.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        if (relative.Split('/').Any(part => part is ".." or ".")) return null;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        // The separator matters: without it, a root of /srv/www would also accept
        // /srv/www-old/a.bin.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        // A linked folder on the way leads out as surely as a linked file.
        string step = _root;
        // Checks each level in turn: for a/b/c.bin these are a, a/b and a/b/c.bin under the root.
        // The root itself is not checked and may be a link.
        foreach (string part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            step = Path.Combine(step, part);
            if (!StaysInside(step)) return null;
        }
        return full;
    }

    /// <summary>
    /// Judges one path step only and relies on Resolve having checked the folders above it.
    /// </summary>
    private bool StaysInside(string path)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (info.LinkTarget is null) return true;
        // Follows a chain of links to its end, so a link to an inner link that leads out is
        // refused. A link to the root folder itself is refused too, as its target lacks the
        // separator.
        string? target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        return target is not null && target.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes its rules from the query string, not from the body, and answers 204 even when there
    /// are none.
    /// </summary>
    private async Task ControlAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        try
        {
            foreach (var (key, values) in context.Request.Query)
            {
                // Any value clears, "clear=0" included. A repeated key carries several values, so
                // fail=/a=500&fail=/b=404 applies two rules.
                if (key == "clear") Faults.Clear();
                else foreach (string? v in values) Faults.Apply(key, v ?? string.Empty);
            }
            context.Response.StatusCode = StatusCodes.Status204NoContent;
        }
        catch (ArgumentException e)
        {
            // Rules are applied as they are read, so those handled before the bad one stay in
            // force despite the 400.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(e.Message).ConfigureAwait(false);
        }
    }
}
